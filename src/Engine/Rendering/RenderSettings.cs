namespace Openfield.Engine;

/// <summary>
/// The one owner of the scene-wide lighting, fog and sky colours of a runtime; the renderer
/// draws with <see cref="Look"/>, and everyone else asks to write, naming who they are.
/// Who wins:
/// - among the scene's writers (atmosphere, brightness, hosts) the last write wins;
/// - while a sky has written (until it releases), its look is shown and the scene's is kept
///   underneath: the sky writes every frame, so in a scene with a sky the sky's write wins;
/// - the menus' brightness sets the scene's ambient colour exactly (<see cref="SetBrightnessAmbient"/>);
///   the brightness chosen there reaches a sky's world as <see cref="brightnessFactor"/>, which
///   scales the sky's ambient light here (and the sky's own sun, which reads it).
/// </summary>
public sealed class RenderSettings
{
    private RenderLook _scene = new();
    private RenderLook? _sky;
    private float _brightnessFactor = 1f;

    public RenderSettings()
    {
        Look = _scene;
    }

    /// <summary>The render settings of the current runtime.</summary>
    public static RenderSettings Current => Runtime.Current.Services.Get<RenderSettings>();

    /// <summary>What is drawn, by the rule above.</summary>
    public RenderLook Look { get; private set; }

    /// <summary>True while a sky's look is the one shown.</summary>
    public bool HasSky => _sky is not null;

    /// <summary>The factor on a sky's light that carries the chosen brightness; 1 leaves it as the sky gives it.</summary>
    public float brightnessFactor
    {
        get => _brightnessFactor;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "brightnessFactor must be a finite number of 0 or more");
            }

            _brightnessFactor = value;
            Resolve();
        }
    }

    /// <summary>The look a writer last gave; a sky that has not written yet starts from the scene's.</summary>
    public RenderLook LookOf(RenderWriter writer) => writer == RenderWriter.Sky ? _sky ?? _scene : _scene;

    public void Write(RenderWriter writer, RenderLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        switch (writer)
        {
            case RenderWriter.Scene:
                _scene = look;
                break;
            case RenderWriter.Sky:
                _sky = look;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(writer), writer, "unknown render writer");
        }

        Resolve();
    }

    /// <summary>Changes part of what the writer gave: <c>Edit(RenderWriter.Scene, l => l with { fog = true })</c>.</summary>
    public void Edit(RenderWriter writer, Func<RenderLook, RenderLook> change) => Write(writer, change(LookOf(writer)));

    /// <summary>A sky that goes away hands the view back to the scene's look.</summary>
    public void Release(RenderWriter writer)
    {
        if (writer == RenderWriter.Sky)
        {
            _sky = null;
            Resolve();
        }
    }

    /// <summary>The menus' brightness: the scene's ambient colour becomes (v, v, v, 1).</summary>
    public void SetBrightnessAmbient(float value) =>
        Edit(RenderWriter.Scene, look => look with { ambientLight = new Color(value, value, value, 1f) });

    private void Resolve()
    {
        if (_sky is not { } sky)
        {
            Look = _scene;
            return;
        }

        var a = sky.ambientLight;
        var k = _brightnessFactor;
        Look = k == 1f ? sky : sky with { ambientLight = new Color(a.r * k, a.g * k, a.b * k, a.a) };
    }
}
