namespace Openfield.Engine;

/// <summary>
/// A curve of keys sorted by time, evaluated with cubic hermite segments between keys and held
/// at the first and last key's value outside them. An empty curve is 0 everywhere. State-machine
/// curve variables and the engine's curve textures (masks' falloffs) share it.
/// </summary>
public sealed class Curve
{
    private readonly List<CurveKey> _keys = [];

    public Curve()
    {
    }

    public Curve(params CurveKey[] keys)
    {
        foreach (var k in keys)
        {
            AddKey(k);
        }
    }

    public IReadOnlyList<CurveKey> keys => _keys;

    public int length => _keys.Count;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>Adds a key in time order and returns its index; a key at a time already taken replaces nothing and returns -1.</summary>
    public int AddKey(CurveKey key)
    {
        var i = 0;
        while (i < _keys.Count && _keys[i].time < key.time)
        {
            i++;
        }

        if (i < _keys.Count && _keys[i].time == key.time)
        {
            return -1;
        }

        _keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public void RemoveKey(int index) => _keys.RemoveAt(index);

    public float Evaluate(float time)
    {
        if (_keys.Count == 0)
        {
            return 0f;
        }

        if (time <= _keys[0].time)
        {
            return _keys[0].value;
        }

        var last = _keys[^1];
        if (time >= last.time)
        {
            return last.value;
        }

        var i = 1;
        while (_keys[i].time < time)
        {
            i++;
        }

        var a = _keys[i - 1];
        var b = _keys[i];
        var dt = b.time - a.time;

        // an infinite tangent marks a step: hold the left key's value
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
        {
            return a.value;
        }

        var s = (time - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2f * s3) - (3f * s2) + 1f;
        var h10 = s3 - (2f * s2) + s;
        var h01 = (-2f * s3) + (3f * s2);
        var h11 = s3 - s2;
        return (h00 * a.value) + (h10 * dt * a.outTangent) + (h01 * b.value) + (h11 * dt * b.inTangent);
    }

    public Curve Clone() => new([.. _keys]);

    /// <summary>The keys as "time:value:in:out", separated by "; " (invariant numbers), the text form variables use.</summary>
    public override string ToString() => string.Join("; ", _keys.Select(k => k.ToString()));
}
