using System.Numerics;
using Openfield.Engine;
using Openfield.StateMachines;

namespace Openfield.Game.Ui;

/// <summary>
/// Short notices across the top of the screen ("No vibrator on this device"), each for a few
/// seconds. Code posts them with <see cref="Post"/>; scenes list <see cref="watches"/>, so
/// that a state machine entering a state shows a notice. The overlay is re-filled every frame.
/// </summary>
public sealed class NoticeBoard : Component
{
    public const string ObjectName = "Notice Board";

    private static readonly SingleInstance<NoticeBoard> Single = new();

    private readonly List<Notice> _notices = [];
    private readonly List<(NoticeWatch Watch, StateMachine Machine, Action<StateMachine, MachineStep> Handler)> _hooked = [];

    /// <summary>How long a notice stays when its poster names no time.</summary>
    public float noticeSeconds = 3f;

    /// <summary>Older notices make room once this many are showing.</summary>
    public int maxNotices = 3;

    public float fontSize = 24f;

    /// <summary>Pixels from the top of the screen to the first notice.</summary>
    public float topMargin = 64f;

    public Color textColor = Color.white;

    public Color panelColor = new(0.05f, 0.05f, 0.08f, 0.75f);

    /// <summary>States that show a notice when a machine enters them.</summary>
    public List<NoticeWatch> watches = [];

    /// <summary>The board of the current runtime, if one is alive.</summary>
    public static NoticeBoard? Instance => Single.Live;

    /// <summary>Texts showing now, oldest first.</summary>
    public IReadOnlyList<string> Showing => _notices.Select(n => n.Text).ToArray();

    /// <summary>Posts a notice on the current runtime's board, making the board if the scene has none.</summary>
    public static NoticeBoard Post(string text, float? seconds = null)
    {
        var board = Single.LiveOrFind(() => SceneObject.Find(ObjectName)?.GetComponent<NoticeBoard>()) ?? new SceneObject(ObjectName).AddComponent<NoticeBoard>();
        board.Show(text, seconds);
        return board;
    }

    /// <summary>Shows a text for the given seconds (or <see cref="noticeSeconds"/>); the same text again only restarts its time.</summary>
    public void Show(string text, float? seconds = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(text);
        var until = Now + (seconds ?? noticeSeconds);
        _notices.RemoveAll(n => n.Text == text);
        _notices.Add(new Notice(text, until));
        runtime.Log.Info($"Notice: {text}");
        while (_notices.Count > Math.Max(1, maxNotices))
        {
            _notices.RemoveAt(0);
        }
    }

    // unscaled, so a paused game still lets notices go
    private double Now => runtime.Clock.UnscaledTime;

    protected override void Awake()
    {
        if (!Single.Claim(this))
        {
            var other = Single.Live!;
            // scenes loaded later may bring a board of their own; one board shows everything
            other.watches.AddRange(watches);
            watches.Clear();
            runtime.Log.Warning($"A second {nameof(NoticeBoard)} on '{name}' was removed; '{other.name}' already shows notices and takes over its watches");
            SceneObject.Destroy(this);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (_, machine, handler) in _hooked)
        {
            machine.Stepped -= handler;
        }

        _hooked.Clear();
        Single.Release(this);
    }

    /// <summary>Machines are built when their runners start, so watches are hooked up as soon as their machine exists.</summary>
    protected override void Update()
    {
        foreach (var watch in watches)
        {
            if (_hooked.Exists(h => h.Watch == watch) || watch.machineObject is not { destroyed: false } owner)
            {
                continue;
            }

            if (owner.GetComponent<StateMachineRunner>()?.Machine is { } machine)
            {
                void Handler(StateMachine m, MachineStep step)
                {
                    if (step.Kind is MachineStepKind.Entered or MachineStepKind.Started && step.State == watch.state)
                    {
                        Show(watch.text, watch.seconds > 0f ? watch.seconds : null);
                    }
                }

                machine.Stepped += Handler;
                _hooked.Add((watch, machine, Handler));
            }
        }
    }

    /// <summary>Overlay items last one frame, so the board adds its notices again every frame.</summary>
    protected override void LateUpdate()
    {
        _notices.RemoveAll(n => n.Until <= Now);
        var lineHeight = fontSize + 16f;
        for (var i = 0; i < _notices.Count; i++)
        {
            runtime.Services.Get<ScreenOverlay>().Text(_notices[i].Text, new Vector2(0f, topMargin + (i * lineHeight)), fontSize, textColor, OverlayAnchor.TopCenter, panelColor);
        }
    }

    private readonly record struct Notice(string Text, double Until);
}
