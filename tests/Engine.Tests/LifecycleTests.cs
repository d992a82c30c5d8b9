/*
 * Pins when the runtime calls a component's hooks: the order within a frame, components added late
 * or under an inactive parent, exceptions, and destruction. Small private components record or
 * provoke each situation while TestHost steps the frames. All Recorder instances write to one
 * static list, so a test that uses it holds a lock on the list for its whole run and clears it
 * before creating anything.
 */
using Openfield.Engine;

namespace Openfield.Engine.Tests;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public static List<string> Calls { get; } = [];

        /// <summary>
        /// Read at the moment a hook runs. On an active object Awake and OnEnable run inside
        /// AddComponent, before the caller can set a label, so they are recorded as ".Awake" and
        /// ".OnEnable".
        /// </summary>
        public string Label = "";

        private void Add(string hook) => Calls.Add($"{Label}.{hook}");

        protected override void Awake() => Add("Awake");
        protected override void OnEnable() => Add("OnEnable");
        protected override void OnDisable() => Add("OnDisable");
        protected override void Start() => Add("Start");
        protected override void Update() => Add("Update");
        protected override void LateUpdate() => Add("LateUpdate");
        protected override void OnApplicationQuit() => Add("Quit");
        protected override void OnDestroy() => Add("OnDestroy");
    }

    private sealed class Spawner : Component
    {
        public List<string> Log { get; } = [];
        public Recorder? Spawned;

        protected override void Update()
        {
            // Without this check a new Recorder would be added in each frame.
            if (Spawned is null)
            {
                Spawned = sceneObject.AddComponent<Recorder>();
                Spawned.Label = "late";
            }
        }
    }

    [Fact]
    public void Hooks_run_in_frame_order_and_start_runs_once_before_the_first_update()
    {
        lock (Recorder.Calls)
        {
            Recorder.Calls.Clear();
            using var host = new TestHost();
            var obj = host.Create("a");
            var r = obj.AddComponent<Recorder>();
            r.Label = "a";
            host.Step(2);
            // Switching the object off and on gives OnDisable and OnEnable only. Awake and Start
            // are not repeated.
            obj.SetActive(false);
            obj.SetActive(true);
            // Quitting runs the quit hook first, then disables and destroys the component, all
            // before this call returns, so the list below can include it.
            host.Runtime.Quit();

            Assert.Equal(
                [
                    ".Awake", ".OnEnable",
                    "a.Start", "a.Update", "a.LateUpdate",
                    "a.Update", "a.LateUpdate",
                    "a.OnDisable", "a.OnEnable",
                    "a.Quit", "a.OnDisable", "a.OnDestroy",
                ],
                Recorder.Calls);
        }
    }

    [Fact]
    public void A_component_added_during_a_frame_waits_for_the_next_frame_to_start()
    {
        lock (Recorder.Calls)
        {
            Recorder.Calls.Clear();
            using var host = new TestHost();
            var spawner = host.Create("s").AddComponent<Spawner>();
            host.Step();
            // The spawner adds the recorder during Update. It wakes at once but gets neither Start
            // nor the LateUpdate of that same frame.
            Assert.Equal([".Awake", ".OnEnable"], Recorder.Calls);
            host.Step();
            Assert.Equal([".Awake", ".OnEnable", "late.Start", "late.Update", "late.LateUpdate"], Recorder.Calls);
        }
    }

    [Fact]
    public void Components_of_an_inactive_object_are_not_created_until_it_becomes_active()
    {
        lock (Recorder.Calls)
        {
            Recorder.Calls.Clear();
            using var host = new TestHost();
            var parent = host.Create("parent");
            parent.SetActive(false);
            var child = host.Create("child");
            // The child is never switched off itself; it is inactive only through its parent.
            child.transform.SetParent(parent.transform);
            // Awake has not run yet when the label is set, so the first entry later reads
            // "c.Awake" and not ".Awake".
            child.AddComponent<Recorder>().Label = "c";
            host.Step();
            Assert.Empty(Recorder.Calls);

            parent.SetActive(true);
            host.Step();
            Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate"], Recorder.Calls);
        }
    }

    private sealed class Thrower : Component
    {
        public int Updates;

        protected override void Update()
        {
            // Counted before the throw, so the number shows how many times the hook was entered.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void A_component_that_throws_is_logged_and_disabled_and_the_frame_goes_on()
    {
        using var host = new TestHost();
        // The host is strict unless told otherwise, and the exception would then leave Step, as
        // the next test shows.
        host.Runtime.StrictMode = false;
        var thrower = host.Create("t").AddComponent<Thrower>();
        var counter = host.Create("c").AddComponent<Counter>();
        host.Step(3);

        // Three frames but one call: the first exception disables the component. The counter on
        // the other object still gets all three updates.
        Assert.Equal(1, thrower.Updates);
        Assert.False(thrower.enabled);
        Assert.Equal(3, counter.Updates);
        var error = Assert.Single(host.Captured.Messages(LogLevel.Error));
        Assert.Contains("Update of t (Thrower) failed", error);
        Assert.Contains("boom", error);
    }

    [Fact]
    public void Strict_mode_rethrows()
    {
        using var host = new TestHost();
        host.Create("t").AddComponent<Thrower>();
        Assert.Throws<InvalidOperationException>(() => host.Step());
    }

    private sealed class Counter : Component
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_destroy_immediate_does_not()
    {
        using var host = new TestHost();
        var killer = host.Create("killer").AddComponent<DestroyOnUpdate>();
        var victim = host.Create("victim");
        victim.AddComponent<Counter>();
        killer.Target = victim;
        host.Step();
        // The killer saw its target alive right after Destroy, within Update. By the time Step
        // returns the target is gone, and Find no longer returns it.
        Assert.True(victim.destroyed);
        Assert.Null(SceneObject.Find("victim"));

        var other = host.Create("other");
        SceneObject.DestroyImmediate(other);
        Assert.True(other.destroyed);
    }

    private sealed class DestroyOnUpdate : Component
    {
        public SceneObject? Target;
        public bool SeenAliveAfterDestroy;

        protected override void Update()
        {
            SceneObject.Destroy(Target);
            SeenAliveAfterDestroy = Target is { destroyed: false };
            // A failure here reaches the test because the host is strict. With StrictMode off it
            // would be logged instead.
            Assert.True(SeenAliveAfterDestroy);
        }
    }
}
