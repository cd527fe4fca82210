/*
 * Checks when the engine calls a component's lifecycle methods: within a frame, on activation, on
 * destruction, across scene loads and when one of them throws. Recorder adds "object.moment" to
 * one static journal, and the tests step a TestEngine and compare the journal with the expected
 * order. Objects are made without naming an engine, so the TestEngine has to exist before the
 * first one. The tests clear the journal partway to look at later frames alone. Components that
 * throw are used with a captured log, to show that the fault is reported and the frame goes on.
 */
using Tolvane.Engine.Core;
using Tolvane.Engine.Hosting;

namespace Tolvane.Engine.Tests.Core;

/// <summary>Records every lifecycle moment into a shared journal.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Shared by all recorders, and it keeps the entries of objects that have since been destroyed.
    /// Tests that use it must not run at the same time; those of one class run one after another.
    /// </summary>
    public static readonly List<string> Journal = [];
    private void Note(string moment) => Journal.Add(GameObject.Name + "." + moment);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public sealed class SpawnOnUpdate : Component
{
    public bool Done;

    protected internal override void Update()
    {
        // Without this each frame would spawn another object.
        if (Done) return;
        Done = true;
        // Made in the middle of the Update pass, which is what the test on late starts needs.
        new GameObject("spawned").AddComponent<Recorder>();
    }
}

public class LifecycleTests
{
    /// <summary>
    /// The test framework constructs the class anew for each test, so no test sees entries of the
    /// one before.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Without a parent the object is a root. On an active object AddComponent runs Awake and
    /// OnEnable before it returns, so these two are in the journal before any step.
    /// </summary>
    private static Recorder Make(string label, GameObject? parent = null)
    {
        var go = new GameObject(label, parent?.Transform);
        return go.AddComponent<Recorder>();
    }

    [Fact]
    public void One_frame_calls_each_moment_in_order_and_objects_in_creation_order()
    {
        using var t = new TestEngine();
        Make("a");
        Make("b");
        // The first four entries come from Make, object by object. The step adds the rest phase by
        // phase: both objects finish one moment before either gets the next.
        t.Step();
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable",
             "a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate",
             "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"],
            Recorder.Journal);
    }

    [Fact]
    public void Physics_steps_follow_the_fixed_step_length()
    {
        using var t = new TestEngine(fixedStep: 0.02f);
        Make("a");
        t.Step(1, 0.05f); // 0.05 s holds two whole 0.02 s steps
        Assert.Equal(2, Recorder.Journal.Count(j => j == "a.FixedUpdate"));
        t.Step(1, 0.05f); // the 0.01 s left over plus 0.05 s makes three more
        Assert.Equal(5, Recorder.Journal.Count(j => j == "a.FixedUpdate"));
    }

    [Fact]
    public void Inactive_objects_get_no_frame_calls_and_awake_waits_for_activation()
    {
        using var t = new TestEngine();
        var parent = new GameObject("parent");
        // Switched off before the child is made, so the child is never active and its Awake is
        // held back.
        parent.SetActive(false);
        Make("child", parent);
        t.Step();
        Assert.Empty(Recorder.Journal);

        parent.SetActive(true);
        t.Step();
        Assert.Equal(["child.Awake", "child.OnEnable", "child.Start", "child.FixedUpdate", "child.Update", "child.LateUpdate"], Recorder.Journal);

        Recorder.Journal.Clear();
        // Only the parent is switched off, yet the child gets OnDisable and then no frame calls.
        parent.SetActive(false);
        t.Step();
        Assert.Equal(["child.OnDisable"], Recorder.Journal);
    }

    [Fact]
    public void A_component_created_during_update_starts_in_the_next_frame()
    {
        using var t = new TestEngine();
        new GameObject("spawner").AddComponent<SpawnOnUpdate>();
        t.Step();
        // The new object wakes at once inside the running Update, but gets neither Start nor
        // LateUpdate in that frame.
        Assert.Equal(["spawned.Awake", "spawned.OnEnable"], Recorder.Journal);
        t.Step();
        // Index 2 is the first entry after Awake and OnEnable, so Start comes before any other
        // frame call.
        Assert.Equal("spawned.Start", Recorder.Journal[2]);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_children_included()
    {
        using var t = new TestEngine();
        Recorder parent = Make("parent");
        Recorder child = Make("child", parent.GameObject);
        t.Step();
        Recorder.Journal.Clear();

        // The call only marks the object; it stays usable until the step has ended.
        parent.GameObject.Destroy();
        Assert.False(parent.GameObject.IsDestroyed);
        // Fetched while the child is alive. Destroying the parent must cancel it, so work tied to
        // a child stops as well.
        CancellationToken token = child.GameObject.DestroyCancellationToken;
        t.Step();
        Assert.True(parent.GameObject.IsDestroyed);
        Assert.True(child.GameObject.IsDestroyed);
        Assert.True(token.IsCancellationRequested);
        Assert.Contains("child.OnDestroy", Recorder.Journal);
        Assert.Contains("parent.OnDestroy", Recorder.Journal);
        // The entry just before the first OnDisable has to be a LateUpdate, which shows that the
        // teardown began after the frame's calls were done.
        Assert.EndsWith(".LateUpdate", Recorder.Journal[Recorder.Journal.FindIndex(j => j.EndsWith(".OnDisable", StringComparison.Ordinal)) - 1]);
        Assert.Throws<InvalidOperationException>(() => parent.GameObject.AddComponent<Recorder>());

        Recorder.Journal.Clear();
        t.Step();
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void Loading_a_scene_destroys_the_old_one_but_keeps_objects_kept_across_loads()
    {
        using var t = new TestEngine();
        t.Engine.Scenes.Register("One", () => { Make("one"); Make("kept"); SceneManager.KeepAcrossLoads(GameObject.Find("kept", true)!); });
        t.Engine.Scenes.Register("Two", () => Make("two"));
        t.Engine.Scenes.LoadNow("One");
        t.Step();
        Recorder.Journal.Clear();

        // Load only asks for the change, so the active scene keeps its name until the step;
        // LoadNow above switched at once.
        t.Engine.Scenes.Load("Two");
        Assert.Equal("One", t.Engine.Scenes.ActiveScene);
        t.Step();
        Assert.Equal("Two", t.Engine.Scenes.ActiveScene);
        // The old scene's frame ran in full, then it was torn down, then the new scene was built.
        int destroyed = Recorder.Journal.IndexOf("one.OnDestroy");
        Assert.True(destroyed > Recorder.Journal.IndexOf("one.LateUpdate"));
        Assert.True(Recorder.Journal.IndexOf("two.Awake") > destroyed);
        Assert.DoesNotContain("kept.OnDestroy", Recorder.Journal);
        Assert.NotNull(GameObject.Find("kept", false));
        Assert.Null(GameObject.Find("one", true));

        Recorder.Journal.Clear();
        t.Step();
        // "two" woke when the last step built the scene, so its Start is due now. "kept" started
        // long before and, being older, comes first in each phase.
        Assert.Equal(["two.Start", "kept.FixedUpdate", "two.FixedUpdate", "kept.Update", "two.Update", "kept.LateUpdate", "two.LateUpdate"], Recorder.Journal);
    }

    [Fact]
    public void Unknown_scene_is_logged_not_thrown()
    {
        using var t = new TestEngine();
        using var log = Log.Capture();
        // The unknown name is reported by Load itself, with no step needed.
        t.Engine.Scenes.Load("Nowhere");
        Assert.True(log.Contains(LogLevel.Error, "Scene not found. name=Nowhere"));
    }

    [Fact]
    public void A_throwing_component_does_not_stop_the_others()
    {
        using var t = new TestEngine();
        using var log = Log.Capture();
        // Made first, so it throws before "good" gets its turn in the same pass.
        new GameObject("bad").AddComponent<Throws>();
        Make("good");
        t.Step();
        Assert.Contains("good.Update", Recorder.Journal);
        Assert.True(log.Contains(LogLevel.Error, "boom"));
    }

    private sealed class Throws : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_start_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestEngine();
        using var log = Log.Capture();
        ThrowsInStart bad = new GameObject("bad").AddComponent<ThrowsInStart>();
        Make("good");
        t.Step();
        // The component created after the faulty one still starts, and both get their frame work.
        Assert.Contains("good.Start", Recorder.Journal);
        Assert.Contains("good.Update", Recorder.Journal);
        // A failed Start does not cost the component its updates.
        Assert.Equal(1, bad.Updates);
        Assert.True(log.Contains(LogLevel.Error, "ThrowsInStart.Start on 'bad'"));
        Assert.True(log.Contains(LogLevel.Error, "start failed"));
        t.Step();
        Assert.Equal(1, bad.Starts); // Start is not tried again
        Assert.Equal(2, bad.Updates);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("OnDisable")]
    public void A_throwing_awake_enable_or_disable_is_logged_and_the_caller_goes_on(string moment)
    {
        using var t = new TestEngine();
        using var log = Log.Capture();
        var go = new GameObject("bad");
        ThrowsIn bad = go.AddComponent<ThrowsIn>();
        bad.Moment = moment;
        // Moment was still empty when the component was added, so nothing has thrown yet. This
        // call sets off the OnDisable case and the next one the OnEnable case.
        go.SetActive(false);
        go.SetActive(true); // Awake ran before Moment was set; enabling and disabling call the others
        if (moment == "Awake")
        {
            var second = new GameObject("bad2");
            // Awake runs inside AddComponent, before a caller could set Moment on the new
            // component, so it has to be armed beforehand through a static.
            ThrowsIn.NextAwakeThrows = true;
            second.AddComponent<ThrowsIn>();
        }
        t.Step();
        Assert.True(log.Contains(LogLevel.Error, $"ThrowsIn.{moment} on"), moment + " was not logged");
        // The exception must not undo the activation.
        Assert.True(go.ActiveSelf);
    }

    private sealed class ThrowsIn : Component
    {
        /// <summary>
        /// Kept per thread, so arming it affects only components that wake on this thread.
        /// </summary>
        [ThreadStatic] public static bool NextAwakeThrows;
        public string Moment = "";

        protected internal override void Awake()
        {
            if (!NextAwakeThrows) return;
            // Cleared before the throw, since nothing after it runs; otherwise the next component
            // would throw as well.
            NextAwakeThrows = false;
            throw new InvalidOperationException("awake failed");
        }

        protected internal override void OnEnable()
        {
            if (Moment == "OnEnable") throw new InvalidOperationException("enable failed");
        }

        protected internal override void OnDisable()
        {
            if (Moment == "OnDisable") throw new InvalidOperationException("disable failed");
        }
    }

    private sealed class ThrowsInStart : Component
    {
        public int Starts, Updates;

        protected internal override void Start()
        {
            // Counted before the throw, so a failed attempt still counts and a second one would
            // show.
            Starts++;
            throw new InvalidOperationException("start failed");
        }

        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Find_by_path_and_component_lookup()
    {
        using var t = new TestEngine();
        var root = new GameObject("shape");
        var container = new GameObject("container", root.Transform);
        var goal = new GameObject("Goal", container.Transform);
        goal.AddComponent<Recorder>();
        // The path starts below the object it is asked of, so "shape" itself is left out.
        Assert.Same(goal, root.Find("container/Goal"));
        Assert.Null(root.Find("container/Nope"));
        Assert.NotNull(root.GetComponentInChildren<Recorder>());
        goal.SetActive(false);
        // The component is still there, but its object is inactive and is passed over unless asked
        // for.
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.NotNull(root.GetComponentInChildren<Recorder>(includeInactive: true));
    }
}
