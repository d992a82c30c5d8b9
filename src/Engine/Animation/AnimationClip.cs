namespace Openfield.Engine;

/// <summary>
/// Keyframed members of an object and its children over time. A clip file
/// (<c>animations/x.clip.json</c>) is an asset that states of several controllers can share.
/// </summary>
public sealed class AnimationClip : Asset, ICheckedAsset
{
    /// <summary>Seconds; zero takes the time of the last key.</summary>
    public float length;

    public bool loop;

    public List<ClipCurve> curves = [];

    /// <summary>The clip's length in seconds: <see cref="length"/>, or the last key's time when that is zero.</summary>
    public float duration
    {
        get
        {
            if (length > 0f)
            {
                return length;
            }

            var last = 0f;
            foreach (var c in curves)
            {
                if (c.keys.Count > 0)
                {
                    last = MathF.Max(last, c.keys[^1].time);
                }
            }

            return last;
        }
    }

    /// <summary>Where in the clip a state that has played for <paramref name="seconds"/> is: wrapped when it loops, held at the ends when not.</summary>
    public float ClipTime(float seconds)
    {
        var d = duration;
        if (d <= 0f)
        {
            return 0f;
        }

        return loop ? MathUtil.Repeat(seconds, d) : Math.Clamp(seconds, 0f, d);
    }

    public void Check(Action<string, string> problem) => CheckCurves(length, curves, "fields.", problem);

    /// <summary>The rules of a clip's fields, for clip files and for states that carry their curves themselves.</summary>
    internal static void CheckCurves(float length, List<ClipCurve> curves, string prefix, Action<string, string> problem)
    {
        if (!float.IsFinite(length) || length < 0f)
        {
            problem($"{prefix}length", "a clip's length is zero (from the keys) or a positive number of seconds");
        }

        var seen = new Dictionary<(string, string, string), int>();
        for (var i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var at = $"{prefix}curves[{i}]";
            c.Prepare((p, what) => problem($"{at}.{p}", what));
            if (!seen.TryAdd((c.path, c.component, c.member), i))
            {
                problem(at, $"curves[{seen[(c.path, c.component, c.member)]}] already animates {c.component}.{c.member} at path '{c.path}'");
            }
        }
    }
}
