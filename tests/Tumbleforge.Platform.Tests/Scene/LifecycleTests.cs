/*
 * Pins down the order in which the engine calls behaviour hooks as objects are created, switched
 * on and off, reparented, paused and destroyed. Recorder components append "Name.Hook" to the
 * static s_calls list; Expect compares the whole list with the expected calls and empties it, so
 * each Expect covers only what happened since the last one. Immediate effects are checked before
 * _host.Step and frame effects after it. Subclasses of Recorder add the frame hooks, and small
 * probe behaviours and systems cover timing, failures and interference between behaviours.
 */
using Tumbleforge.Platform.Hosting;
using Tumbleforge.Platform.Scene;
using Tumbleforge.Platform.Timing;

namespace Tumbleforge.Platform.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// Static so that the nested behaviours can reach it without a test instance; the constructor
    /// empties it for each test.
    /// </summary>
    private static readonly List<string> s_calls = [];
    private readonly HeadlessHost _host = new();

    public LifecycleTests() => s_calls.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_behaviour_added_to_an_active_object_wakes_and_enables_at_once_and_starts_before_its_first_update()
    {
        var obj = new SceneObject("A");
        obj.AddComponent<FrameRecorder>();
        // Both hooks run inside AddComponent, before any frame.
        Expect("A.Awake", "A.OnEnable");

        _host.Step();
        // No FixedUpdate in the first frame: fixed steps come before Start, and a behaviour gets
        // no frame hooks until it has started.
        Expect("A.Start", "A.Update", "A.LateUpdate");

        _host.Step(2);
        Expect("A.FixedUpdate", "A.Update", "A.LateUpdate", "A.FixedUpdate", "A.Update", "A.LateUpdate");
    }

    [Fact]
    public void An_object_created_inactive_wakes_only_when_first_activated()
    {
        var obj = new SceneObject("A");
        obj.SetActive(false);
        obj.AddComponent<Recorder>();
        // Shows that a passing frame does not wake a component on an inactive object.
        _host.Step();
        Expect();

        obj.SetActive(true);
        Expect("A.Awake", "A.OnEnable");

        obj.SetActive(false);
        obj.SetActive(true);
        // Awake is not repeated; later activations only toggle between OnDisable and OnEnable.
        Expect("A.OnDisable", "A.OnEnable");
    }

    [Fact]
    public void Activation_follows_the_hierarchy()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        var grandchild = new SceneObject("G");
        grandchild.Transform.SetParent(child.Transform);
        child.AddComponent<Recorder>();
        grandchild.AddComponent<Recorder>();
        // The child's own flag is still on; it is inactive only through its parent.
        Assert.False(child.ActiveInHierarchy);
        Expect();

        parent.SetActive(true);
        Assert.True(grandchild.ActiveInHierarchy);
        // Parent before child, and each behaviour completes Awake and OnEnable before the next one
        // wakes.
        Expect("C.Awake", "C.OnEnable", "G.Awake", "G.OnEnable");

        child.SetActive(false);
        Assert.True(grandchild.ActiveSelf);
        Assert.False(grandchild.ActiveInHierarchy);
        Expect("C.OnDisable", "G.OnDisable");

        // Switching the parent while the child is off changes nothing for the child's subtree.
        parent.SetActive(false);
        parent.SetActive(true);
        Expect();

        child.SetActive(true);
        // Only OnEnable, since both woke earlier.
        Expect("C.OnEnable", "G.OnEnable");
    }

    [Fact]
    public void A_child_that_is_inactive_itself_stays_asleep_when_its_parent_activates()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var child = new SceneObject("C");
        child.SetActive(false);
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();

        // The child's own flag is off, so its parent's activation does not reach it until the
        // child is switched on below.
        parent.SetActive(true);
        Expect();

        child.SetActive(true);
        Expect("C.Awake", "C.OnEnable");
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it_and_moving_it_back_enables_it()
    {
        var sleeping = new SceneObject("Sleeping");
        sleeping.SetActive(false);
        var obj = new SceneObject("A");
        obj.AddComponent<Recorder>();
        Expect("A.Awake", "A.OnEnable");

        obj.Transform.SetParent(sleeping.Transform);
        Expect("A.OnDisable");

        // A null parent moves the object back to the scene's root level, where nothing above it is
        // inactive.
        obj.Transform.SetParent(null);
        Expect("A.OnEnable");
    }

    [Fact]
    public void The_enabled_flag_switches_enable_and_disable_without_waking_twice()
    {
        var obj = new SceneObject("A");
        obj.SetActive(false);
        var recorder = obj.AddComponent<Recorder>();
        // Disabled before the object was ever active, to separate waking, which depends on the
        // object, from enabling, which also depends on this flag.
        recorder.Enabled = false;
        Expect();

        obj.SetActive(true);
        Expect("A.Awake");
        Assert.False(recorder.IsActiveAndEnabled);

        recorder.Enabled = true;
        Expect("A.OnEnable");
        Assert.True(recorder.IsActiveAndEnabled);

        // Assigning the value the flag already has must not call OnEnable again; the doubled false
        // below checks the same for OnDisable.
        recorder.Enabled = true;
        Expect();

        recorder.Enabled = false;
        recorder.Enabled = false;
        Expect("A.OnDisable");

        // The flag can change while the object is inactive; nothing runs until the object is active again.
        obj.SetActive(false);
        recorder.Enabled = true;
        Expect();
        obj.SetActive(true);
        Expect("A.OnEnable");
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_even_when_enabled_twice_before_the_frame()
    {
        var obj = new SceneObject("A");
        var recorder = obj.AddComponent<FrameRecorder>();
        // Toggling before the first frame could queue Start twice; the step below must still run
        // it once.
        recorder.Enabled = false;
        recorder.Enabled = true;
        s_calls.Clear();

        _host.Step();
        Expect("A.Start", "A.Update", "A.LateUpdate");

        recorder.Enabled = false;
        recorder.Enabled = true;
        _host.Step();
        // The first two calls come from the setter, outside the frame. FixedUpdate appears now
        // because the behaviour started in the previous frame.
        Expect("A.OnDisable", "A.OnEnable", "A.FixedUpdate", "A.Update", "A.LateUpdate");
    }

    [Fact]
    public void A_behaviour_disabled_before_its_first_frame_starts_when_it_is_enabled_again()
    {
        var obj = new SceneObject("A");
        var recorder = obj.AddComponent<FrameRecorder>();
        recorder.Enabled = false;
        _host.Step(2);
        // Two frames pass without Start, because it waits for a behaviour that is enabled when the
        // frame runs.
        Expect("A.Awake", "A.OnEnable", "A.OnDisable");

        recorder.Enabled = true;
        _host.Step();
        // Start was only postponed. As in any starting frame, FixedUpdate is missing, since the
        // fixed steps are already over.
        Expect("A.OnEnable", "A.Start", "A.Update", "A.LateUpdate");
    }

    [Fact]
    public void One_frame_runs_fixed_steps_start_update_routines_late_update_end_of_frame_and_destroys_in_that_order()
    {
        // Marks the engine's own phases between the behaviour hooks, so the full frame order can
        // be read from one list.
        var probe = new LoopProbe();
        _host.Runtime.AddSystem(probe);
        _host.Runtime.FrameDrawn += () => s_calls.Add("drawn");
        var a = new SceneObject("A");
        a.AddComponent<OrderProbe>();
        var b = new SceneObject("B");
        b.AddComponent<OrderProbe>();
        s_calls.Clear();

        _host.Step();
        // The end-of-frame routine, started in Start, already resumes in this frame, after
        // drawing. The per-frame routine first reaches its yield, so its entry does not show until
        // the next frame.
        Expect(
            "FixedStep", "A.Start", "B.Start", "PreUpdate", "A.Update", "B.Update", "PostRoutines",
            "A.LateUpdate", "B.LateUpdate", "PreDraw", "drawn", "A.endOfFrame", "B.endOfFrame");

        // Requested before the frame, yet A still gets every phase of it; OnDisable and OnDestroy
        // come last, after the end-of-frame routines.
        EngineObject.Destroy(a);
        _host.Step();
        Expect(
            "FixedStep", "A.FixedUpdate", "B.FixedUpdate", "PreUpdate", "A.Update", "B.Update", "A.routine", "B.routine",
            "PostRoutines", "A.LateUpdate", "B.LateUpdate", "PreDraw", "drawn", "A.endOfFrame", "B.endOfFrame",
            "A.OnDisable", "A.OnDestroy");

        _host.Step();
        // Nothing from A remains, its two coroutines included.
        Expect(
            "FixedStep", "B.FixedUpdate", "PreUpdate", "B.Update", "B.routine", "PostRoutines", "B.LateUpdate", "PreDraw",
            "drawn", "B.endOfFrame");
    }

    /// <summary>
    /// The expected count is four frames of scaled time divided by the step: 4 × 0.25 / 0.125 = 8,
    /// and half that at scale 0.5. With 0.125 s frames and a 0.25 s step, time must carry over so
    /// that every second frame steps, giving 2. In the last row a frame has time for 18 steps but
    /// runs 8, so 4 × 8 = 32.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.125f, 1f, 8)]
    [InlineData(0.25f, 0.125f, 0.5f, 4)]
    [InlineData(0.125f, 0.125f, 0f, 0)]
    [InlineData(0.125f, 0.25f, 1f, 2)]
    [InlineData(0.3f, 1f / 60f, 1f, 32)] // at most eight steps a frame; the backlog is dropped
    public void Fixed_steps_follow_the_scaled_time_of_each_frame(float frameSeconds, float fixedDelta, float timeScale, int expectedOverFourFrames)
    {
        _host.FrameSeconds = frameSeconds;
        Time.FixedDeltaTime = fixedDelta;
        Time.TimeScale = timeScale;
        var counter = new SceneObject("A").AddComponent<StepCounter>();
        _host.Step(); // starts the counter

        // Only this counter is reset. Updates keeps the starting frame, which is why 1 is
        // subtracted from it below.
        counter.FixedUpdates = 0;
        _host.Step(4);

        Assert.Equal(expectedOverFourFrames, counter.FixedUpdates);
        Assert.Equal(4, counter.Updates - 1);
        // At time scale 0 no fixed step runs and FixedDeltaSeen is never written, so there is
        // nothing to compare.
        if (counter.FixedUpdates > 0)
        {
            // Time.DeltaTime reads as the fixed step inside FixedUpdate, but as the scaled frame
            // time inside Update.
            Assert.Equal(fixedDelta, counter.FixedDeltaSeen);
        }

        Assert.Equal(frameSeconds * timeScale, counter.DeltaSeen, 5);
    }

    /// <summary>
    /// The expected arrays hold only calls made after the list is cleared. The deactivated and
    /// disabled cases therefore show no OnDisable: it ran during setup. "running" needs no extra
    /// setup and matches no branch.
    /// </summary>
    [Theory]
    [InlineData("never active", new string[0])]
    [InlineData("awoken, then deactivated", new[] { "A.OnDestroy" })]
    [InlineData("running", new[] { "A.OnDisable", "A.OnDestroy" })]
    [InlineData("awoken but disabled", new[] { "A.OnDestroy" })]
    public void OnDestroy_reaches_only_behaviours_that_woke(string situation, string[] expected)
    {
        var obj = new SceneObject("A");
        // Must happen before AddComponent, which would otherwise wake the recorder at once.
        if (situation == "never active")
        {
            obj.SetActive(false);
        }

        var recorder = obj.AddComponent<Recorder>();
        switch (situation)
        {
            case "awoken, then deactivated":
                obj.SetActive(false);
                break;
            case "awoken but disabled":
                recorder.Enabled = false;
                break;
        }

        _host.Step();
        s_calls.Clear();
        EngineObject.Destroy(obj);
        _host.Step();
        Expect(expected);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_parent_disables_the_whole_subtree_before_any_destroy_call()
    {
        var parent = new SceneObject("P");
        parent.AddComponent<Recorder>();
        var child = new SceneObject("C");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        _host.Step();
        s_calls.Clear();

        EngineObject.Destroy(parent);
        _host.Step();

        // Two passes over the subtree, parent first in each. A child's OnDisable thus runs before
        // its parent's OnDestroy.
        Expect("P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy");
        Assert.True(child.IsDestroyed);
    }

    /// <summary>
    /// Behaviours update in creation order here. With the disabler first, C loses both Update and
    /// LateUpdate; with C first, its Update has already run and only LateUpdate is lost.
    /// FixedUpdate comes earlier in the frame either way.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "C.FixedUpdate", "C.OnDisable" })]
    [InlineData(false, new[] { "C.FixedUpdate", "C.Update", "C.OnDisable" })]
    public void A_behaviour_disabled_by_another_during_update_misses_the_rest_of_that_frame(bool disablerRunsFirst, string[] expected)
    {
        Disabler disabler;
        FrameRecorder target;
        if (disablerRunsFirst)
        {
            disabler = new SceneObject("D").AddComponent<Disabler>();
            target = new SceneObject("C").AddComponent<FrameRecorder>();
        }
        else
        {
            target = new SceneObject("C").AddComponent<FrameRecorder>();
            disabler = new SceneObject("D").AddComponent<Disabler>();
        }

        // Target is still null, so both behaviours can start undisturbed.
        _host.Step();
        s_calls.Clear();

        disabler.Target = target;
        _host.Step();
        Expect(expected);

        // Without this the disabler would switch the target off again in the next frame.
        disabler.Target = null;
        target.Enabled = true;
        _host.Step();
        Expect("C.OnEnable", "C.FixedUpdate", "C.Update", "C.LateUpdate");
    }

    [Fact]
    public void Pause_focus_and_quit_reach_the_running_behaviours()
    {
        new SceneObject("A").AddComponent<Recorder>();
        var sleeping = new SceneObject("S");
        sleeping.SetActive(false);
        sleeping.AddComponent<Recorder>();
        s_calls.Clear();

        _host.Runtime.SetPaused(true);
        // Repeating the current pause state, like the second Quit below, must not reach the
        // behaviours again.
        _host.Runtime.SetPaused(true);
        _host.Runtime.SetPaused(false);
        _host.Runtime.Quit();
        _host.Runtime.Quit();

        // S never woke, so it hears none of these calls.
        Expect("A.OnApplicationPause(True)", "A.OnApplicationPause(False)", "A.OnApplicationQuit");
        Assert.True(_host.Runtime.IsQuitting);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_others_still_run()
    {
        using var log = new EngineLogCapture();
        // Created before A, so its exception is thrown while A's Update is still to come.
        new SceneObject("Bad").AddComponent<Thrower>();
        new SceneObject("A").AddComponent<FrameRecorder>();
        _host.Step(2);

        Assert.Contains(log.Messages(Diagnostics.LogType.Exception), m => m.Contains("Update of Bad") && m.Contains("boom"));
        // Once per frame: the exception cost A neither of the two frames.
        Assert.Equal(2, s_calls.Count(c => c == "A.Update"));
    }

    /// <summary>
    /// Called without arguments, it asserts that nothing was recorded. Clearing comes after the
    /// assertion, so a failure reports the whole list.
    /// </summary>
    private void Expect(params string[] calls)
    {
        Assert.Equal(calls, s_calls);
        s_calls.Clear();
    }

    /// <summary>
    /// Leaves out the frame hooks, so tests about activation can step frames without Update entries
    /// filling the list.
    /// </summary>
    private class Recorder : Behaviour
    {
        protected internal override void Awake() => Record("Awake");

        protected internal override void OnEnable() => Record("OnEnable");

        protected internal override void Start() => Record("Start");

        protected internal override void OnDisable() => Record("OnDisable");

        protected internal override void OnDestroy() => Record("OnDestroy");

        protected internal override void OnApplicationPause(bool paused) => Record($"OnApplicationPause({paused})");

        protected internal override void OnApplicationQuit() => Record("OnApplicationQuit");

        protected void Record(string hook) => s_calls.Add($"{GameObject.Name}.{hook}");
    }

    private class FrameRecorder : Recorder
    {
        protected internal override void FixedUpdate() => Record("FixedUpdate");

        protected internal override void Update() => Record("Update");

        protected internal override void LateUpdate() => Record("LateUpdate");
    }

    /// <summary>
    /// Empties Awake and OnEnable to keep the frame listing to the loop's own phases, and starts
    /// two endless coroutines that show when routines resume.
    /// </summary>
    private sealed class OrderProbe : FrameRecorder
    {
        protected internal override void Awake()
        {
        }

        protected internal override void OnEnable()
        {
        }

        protected internal override void Start()
        {
            // Recorded before the coroutines start, as each runs up to its first yield.
            base.Start();
            StartCoroutine(EveryFrame());
            StartCoroutine(EveryEndOfFrame());
        }

        private System.Collections.IEnumerator EveryFrame()
        {
            while (true)
            {
                // Yields before recording, so each entry marks a resumption, never the start of
                // the coroutine.
                yield return null;
                Record("routine");
            }
        }

        private System.Collections.IEnumerator EveryEndOfFrame()
        {
            while (true)
            {
                yield return WaitForEndOfFrame.Instance;
                Record("endOfFrame");
            }
        }
    }

    /// <summary>
    /// One system implementing four phase interfaces, so a single AddSystem call registers it for
    /// all of them.
    /// </summary>
    private sealed class LoopProbe : IFixedStepSystem, IPreUpdateSystem, IPostRoutineSystem, IPreDrawSystem
    {
        public void FixedStep(float deltaTime) => s_calls.Add("FixedStep");

        public void PreUpdate() => s_calls.Add("PreUpdate");

        public void PostRoutines() => s_calls.Add("PostRoutines");

        public void PreDraw() => s_calls.Add("PreDraw");
    }

    private sealed class StepCounter : Behaviour
    {
        public int FixedUpdates;
        public int Updates;
        public float FixedDeltaSeen;
        public float DeltaSeen;

        protected internal override void FixedUpdate()
        {
            FixedUpdates++;
            // Captured inside the hook, because the value of Time.DeltaTime depends on the phase
            // in which it is read.
            FixedDeltaSeen = Time.DeltaTime;
        }

        protected internal override void Update()
        {
            Updates++;
            DeltaSeen = Time.DeltaTime;
        }
    }

    private sealed class Disabler : Behaviour
    {
        public Behaviour? Target;

        protected internal override void Update()
        {
            if (Target is not null)
            {
                // Repeated each frame while Target is set; only the first assignment changes
                // anything, as the flag ignores equal values.
                Target.Enabled = false;
            }
        }
    }

    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Throws on every Update, to show that the loop catches a hook's exception and logs it
        /// with the hook and object name.
        /// </summary>
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
