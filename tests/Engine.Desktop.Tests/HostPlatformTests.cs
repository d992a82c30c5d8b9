/*
 * Runs the real host loop for a few frames and checks its effect on the pointer, the sound
 * settings and the URL opener. Script components change the state in Start or Update, while the
 * Frames driver samples it after each draw and ends the run. The loop goes through window.Run, and
 * the samples are collected in locals that are asserted on once it returns.
 */
using System.Numerics;
using Raylib_cs;

namespace Openfield.Engine.Desktop.Tests;

/// <summary>What the host does for the game each frame besides drawing: the pointer's lock and visibility, the sound device, web addresses.</summary>
[Collection(WindowCollection.Name)]
public sealed class HostPlatformTests(WindowFixture window)
{
    /// <summary>
    /// Drives the host for a fixed number of frames. AfterDraw counts a frame before calling back,
    /// so Finished turns true once the callback has been given count frames; input is left to the
    /// host.
    /// </summary>
    private sealed class Frames(int count, Action<HostFrame> afterDraw) : IHostDriver
    {
        private int _seen;

        public bool ReplacesInput => false;

        public bool Finished => _seen >= count;

        public void BeforeFrame(HostFrame frame)
        {
        }

        public void AfterDraw(HostFrame frame)
        {
            _seen++;
            afterDraw(frame);
        }
    }

    /// <summary>Locks and hides the pointer for the first three frames, then frees and shows it.</summary>
    private sealed class PointerScript : Component
    {
        private int _frame;

        protected override void Update()
        {
            // Counted before the comparison, so updates 1, 2 and 3 hold the pointer and the fourth
            // lets it go.
            _frame++;
            var hold = _frame <= 3;
            Cursor.lockState = hold ? CursorLockMode.Locked : CursorLockMode.None;
            Cursor.visible = !hold;
        }
    }

    private sealed class VolumeScript : Component
    {
        /// <summary>
        /// Update overwrites this value before the first sample is taken after the draw, so the
        /// samples all read 0.25.
        /// </summary>
        protected override void Start() => AudioListener.volume = 1.5f;

        protected override void Update() => AudioListener.volume = 0.25f;
    }

    [DisplayFact]
    public void A_locked_pointer_is_hidden_and_held_at_the_centre_until_the_game_lets_it_go()
    {
        using var host = new TestHost(frameTime: 1f / 60f);
        host.Create("pointer").AddComponent<PointerScript>();
        var seen = new List<(int Frame, bool Hidden, Vector2 Pointer, int Width, int Height)>();

        window.Run(h =>
        {
            h.Run(host.Runtime, new Frames(6, f => seen.Add((f.DrawnFrames, Raylib.IsCursorHidden(), f.Runtime.Input.mousePosition, f.Width, f.Height))));
            return 0;
        });

        Assert.Equal([true, true, true, false, false, false], seen.Select(s => s.Hidden));
        // The position is checked on frames 2 and 3, when the lock asked for in the first Update
        // has had time to act. Later frames are free to have the pointer anywhere.
        foreach (var s in seen.Where(s => s.Frame is 2 or 3))
        {
            Assert.Equal(new Vector2(s.Width / 2f, s.Height / 2f), s.Pointer);
        }

        Assert.False(window.Run(_ => Raylib.IsCursorHidden()), "the run gives the pointer back as it ends");
    }

    [DisplayFact]
    public void The_master_volume_is_kept_clamped_with_or_without_a_sound_device_and_a_missing_device_is_said_once()
    {
        using var host = new TestHost(frameTime: 1f / 60f);
        host.Create("volume").AddComponent<VolumeScript>();
        var seen = new List<(float Volume, bool Device)>();

        window.Run(h =>
        {
            h.Run(host.Runtime, new Frames(4, f =>
            {
                var settings = AudioSettings.Of(f.Runtime);
                seen.Add((settings.volume, settings.Device is not null));
            }));
            return 0;
        });

        Assert.All(seen, s => Assert.Equal(0.25f, s.Volume));
        var told = host.Infos.Count(m => m.StartsWith("No sound device", StringComparison.Ordinal));
        // The result depends on the machine: with a device no message is expected, without one
        // exactly one over the four frames, so a message repeated per frame would fail.
        Assert.Equal(seen[0].Device ? 0 : 1, told);
    }

    [DisplayFact]
    public void A_run_gives_the_game_the_system_opener_unless_one_was_handed_in()
    {
        using var plain = new TestHost(frameTime: 1f / 60f);
        using var recorded = new TestHost(frameTime: 1f / 60f);
        var double_ = new NoOpener();
        // Registered before the run starts, because the host supplies its own opener only where
        // the runtime has none.
        recorded.Runtime.Services.Add<IUrlOpener>(double_);
        IUrlOpener? plainOpener = null;
        IUrlOpener? recordedOpener = null;

        window.Run(h =>
        {
            h.Run(plain.Runtime, new Frames(1, f => plainOpener = f.Runtime.Services.TryGet<IUrlOpener>()));
            h.Run(recorded.Runtime, new Frames(1, f => recordedOpener = f.Runtime.Services.TryGet<IUrlOpener>()));
            return 0;
        });

        Assert.IsType<SystemUrlOpener>(plainOpener);
        // Compares identity, not type, so wrapping or replacing the given instance would fail.
        Assert.Same(double_, recordedOpener);
    }

    /// <summary>
    /// Stands in for a real opener so that nothing can be launched; its identity is all the test
    /// needs.
    /// </summary>
    private sealed class NoOpener : IUrlOpener
    {
        public void Open(Uri address)
        {
        }
    }
}
