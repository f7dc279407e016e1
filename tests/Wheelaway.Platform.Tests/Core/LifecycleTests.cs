/*
 * Drives a HeadlessHost frame by frame and checks the order of component callbacks, the progress
 * of routines, the errors that bad requests and throwing callbacks leave in the log, and the
 * renewal of copies. The small component classes record what happens to them, several of them in
 * the shared list s_Calls, which a test clears before each stretch it compares. Every test makes
 * its host first, because objects, Time, Scenes and Log are reached through static members that
 * work on the current host's world.
 */
using System.Collections;
using System.Numerics;

namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Physics;

public class LifecycleTests
{
    /// <summary>
    /// Static, so it outlives a test: clear it after making the host. xUnit runs the tests of one
    /// class one after another, so it needs no lock.
    /// </summary>
    static readonly List<string> s_Calls = new();

    class Probe : Component
    {
        public static string next = "p";
        /// <summary>
        /// Taken while the component is constructed. AddComponent runs Awake and OnEnable before it
        /// returns, so a name set on the returned component would come too late for them; set next
        /// before the call instead.
        /// </summary>
        public string tagName = next;
        protected internal override void Awake() => s_Calls.Add(tagName + ".Awake");
        protected internal override void OnEnable() => s_Calls.Add(tagName + ".OnEnable");
        protected internal override void Start() => s_Calls.Add(tagName + ".Start");
        protected internal override void Update() => s_Calls.Add(tagName + ".Update");
        protected internal override void OnDisable() => s_Calls.Add(tagName + ".OnDisable");
        protected internal override void OnDestroy() => s_Calls.Add(tagName + ".OnDestroy");
    }

    class Spawner : Component
    {
        public SceneObject? spawned;
        protected internal override void Update()
        {
            // Spawns once only, so later frames show nothing but the spawned component's own
            // calls.
            if (spawned != null) return;
            spawned = new SceneObject("late");
            Probe.next = "late";
            spawned.AddComponent<Probe>();
            // Written after AddComponent returns, so its place in the list proves that Awake and
            // OnEnable ran inside that call.
            s_Calls.Add("late added");
        }
    }

    [Fact]
    public void Callbacks_run_in_order_through_creation_activation_and_destruction()
    {
        using var host = new HeadlessHost();
        s_Calls.Clear();
        var o = new SceneObject("a");
        Probe.next = "a";
        var p = o.AddComponent<Probe>();
        Probe.next = "b";
        o.AddComponent<Probe>();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, s_Calls);

        s_Calls.Clear();
        host.Step();
        // Every Start comes before the first Update, rather than each component starting and
        // updating in turn.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update" }, s_Calls);

        s_Calls.Clear();
        o.SetActive(false);
        host.Step();
        o.SetActive(true);
        // The step taken while the object was inactive adds no Update, and switching it on again
        // repeats OnEnable but neither Awake nor Start.
        Assert.Equal(new[] { "a.OnDisable", "b.OnDisable", "a.OnEnable", "b.OnEnable" }, s_Calls);

        s_Calls.Clear();
        SceneObject.Destroy(o);
        Assert.True(o.IsAlive);
        host.Step();
        Assert.False(o.IsAlive);
        Assert.False(p.IsAlive);
        // Destruction waits for the end of the frame: the frame's updates still ran.
        Assert.Equal(new[] { "a.Update", "b.Update", "a.OnDisable", "b.OnDisable", "a.OnDestroy", "b.OnDestroy" }, s_Calls);
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void A_component_added_during_update_starts_on_the_next_frame_and_inactive_objects_wait_for_awake()
    {
        using var host = new HeadlessHost();
        s_Calls.Clear();
        new SceneObject("s").AddComponent<Spawner>();
        host.Step();
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late added" }, s_Calls);
        s_Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "late.Start", "late.Update" }, s_Calls);

        s_Calls.Clear();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = SceneObject.CreateChild("child", parent.transform);
        Probe.next = "c";
        child.AddComponent<Probe>();
        // The child is active by its own flag, but its parent is not, so even Awake is held back
        // until the whole chain is active.
        Assert.Empty(s_Calls);
        Assert.False(child.activeInHierarchy);
        Assert.Null(parent.GetComponentInChildren<Probe>());
        Assert.NotNull(parent.GetComponentInChildren<Probe>(includeInactive: true));
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, s_Calls);
    }

    class Counter : Component
    {
        public int steps;
        /// <summary>
        /// Steps is 1 once the routine has started and grows by one for each wait that ends. The
        /// function is called again on every pass, so each pass gets a new wait.
        /// </summary>
        public IEnumerator Body(Func<object?> wait)
        {
            steps++;
            while (true)
            {
                yield return wait();
                steps++;
            }
        }
    }

    [Fact]
    public void Routines_run_their_first_step_at_once_and_honour_scaled_time_and_deactivation()
    {
        using var host = new HeadlessHost { frameTime = 0.1f };
        var c = new SceneObject("r").AddComponent<Counter>();
        c.StartRoutine(c.Body(() => Wait.Seconds(0.25f)));
        Assert.Equal(1, c.steps);

        // At 0.1 s a frame, two frames make 0.2 s, short of the 0.25 s wait; the third makes 0.3 s
        // and lets the routine go on.
        host.Step(2);
        Assert.Equal(1, c.steps);
        host.Step(1);
        Assert.Equal(2, c.steps);

        Time.timeScale = 0;
        // With a time scale of 0 the scaled clock stands still, so the second 0.25 s wait does not
        // end however many frames pass.
        host.Step(20);
        Assert.Equal(2, c.steps);

        var real = new SceneObject("real").AddComponent<Counter>();
        real.StartRoutine(real.Body(() => Wait.RealSeconds(0.15f)));
        // Real seconds ignore the time scale: 0.1 s after one frame is too little for 0.15 s, 0.2
        // s after two is enough, which makes one step at the start and one more.
        host.Step(2);
        Assert.Equal(2, real.steps);

        Time.timeScale = 1;
        c.sceneObject.SetActive(false);
        host.Step(10);
        c.sceneObject.SetActive(true);
        host.Step(10);
        // Deactivation ended the routine for good. The ten frames after reactivation make a full
        // second, enough for several waits of 0.25 s, yet the count has not moved.
        Assert.Equal(2, c.steps);
    }

    class Waiter : Component
    {
        public readonly List<string> seen = new();
        /// <summary>
        /// Waits in turn for another routine, an async operation, the end of the frame and a nested
        /// enumerator, noting each one as it ends, so the list shows how far the routine has come.
        /// </summary>
        public IEnumerator Outer(Routine inner, ManualAsyncOp op)
        {
            yield return inner;
            seen.Add("inner done");
            yield return op;
            seen.Add("op done");
            yield return Wait.EndOfFrame;
            seen.Add("end of frame " + Time.frameCount);
            yield return Nested();
            seen.Add("after nested");
        }

        public IEnumerator Inner()
        {
            yield return null;
            yield return null;
        }

        IEnumerator Nested()
        {
            seen.Add("nested");
            // Tied to a frame number so that the test can tell exactly in which frame the outer
            // routine finishes.
            yield return Wait.Until(() => Time.frameCount >= 10);
        }
    }

    [Fact]
    public void Routines_wait_for_other_routines_async_operations_and_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var w = new SceneObject("w").AddComponent<Waiter>();
        var op = new ManualAsyncOp();
        var inner = w.StartRoutine(w.Inner());
        var outer = w.StartRoutine(w.Outer(inner, op));
        // Inner waits for two frames, so three steps are enough for it to end and for Outer to go
        // on to the operation, where it stays until Complete is called.
        host.Step(3);
        Assert.Equal(new[] { "inner done" }, w.seen);
        op.Complete();
        host.Step();
        // One frame carries Outer past the operation and the end of frame 4 into Nested, whose
        // first part runs at once instead of a frame later.
        Assert.Equal(new[] { "inner done", "op done", $"end of frame {Time.frameCount}", "nested" }, w.seen);
        Assert.False(outer.isDone);
        host.RunUntil(() => outer.isDone, 20);
        Assert.Equal("after nested", w.seen[^1]);
        // The condition first holds in frame 10, and Nested and Outer both finish in that same
        // frame, well inside the limit of 20.
        Assert.Equal(10, Time.frameCount);
    }

    [Fact]
    public void Bad_requests_write_one_error_line_and_change_nothing()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("idle");
        var c = o.AddComponent<Counter>();
        o.SetActive(false);
        // On an inactive object the routine comes back already done, and not even the part of Body
        // before its first wait runs, so steps stays 0.
        var r = c.StartRoutine(c.Body(() => null));
        Assert.True(r.isDone);
        Assert.Equal(0, c.steps);

        Scenes.Load("nowhere");
        var template = SceneObject.CreateTemplate("gone");
        SceneObject.Destroy(template);
        // Destruction waits for the end of a frame, so the template is gone only after this step.
        host.Step();
        Assert.Null(SceneObject.Instantiate(template));

        // One line each for the refused routine, the unknown scene and the dead template, in the
        // order of the calls, which is why index 1 holds the scene's name.
        Assert.Equal(3, Log.Errors.Count);
        Assert.Contains("nowhere", Log.Errors[1]);
        Assert.Same(o.scene, Scenes.active);
    }

    class Thrower : Component
    {
        public int updates;
        protected internal override void Update()
        {
            // Counted before the throw, so the count shows that a component that failed once is
            // still updated in the next frame.
            updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("t").AddComponent<Thrower>();
        var after = new SceneObject("after").AddComponent<Counter>();
        after.StartRoutine(after.Body(() => null));
        host.Step(2);
        Assert.Equal(2, t.updates);
        // One step when the routine started and one for each of the two frames, so the exception
        // did not hold up an object made after the failing one.
        Assert.Equal(3, after.steps);
        // The same exception is logged in each frame it is thrown, not just the first time.
        Assert.Equal(2, Log.Errors.Count(e => e.Contains("boom")));
    }
    class Ticker : Component
    {
        /// <summary>
        /// Static because the tickers are made inside OnDestroy, where the test gets no reference
        /// to them.
        /// </summary>
        public static int updates;
        protected internal override void Update() => updates++;
    }

    /// <summary>Leaves something behind when it goes: a new object, a sibling under its parent, a component on its own object.</summary>
    class Leaver : Component
    {
        public string what = "";
        protected internal override void OnDestroy()
        {
            switch (what)
            {
                case "object": new SceneObject("leftover").AddComponent<Ticker>(); break;
                case "sibling": SceneObject.CreateChild("leftover", transform.parent!).AddComponent<Ticker>(); break;
                case "component": sceneObject.AddComponent<Ticker>(); break;
            }
        }
    }

    [Theory]
    [InlineData("sibling", false)]
    [InlineData("component", false)]
    [InlineData("object", true)]
    public void What_OnDestroy_makes_in_a_dying_tree_or_a_closing_scene_goes_with_it(string what, bool bySceneLoad)
    {
        using var host = new HeadlessHost();
        SceneObject? parent = null;
        Scenes.Register("a", () =>
        {
            parent = new SceneObject("parent");
            var child = SceneObject.CreateChild("child", parent.transform);
            child.AddComponent<Leaver>().what = what;
            SceneObject.CreateChild("other", parent.transform);
        });
        Scenes.Register("b", () => { });
        Scenes.Load("a");
        // A load takes effect at the start of the next frame, so scene "a" is built and parent is
        // set only by this step.
        host.Step();
        if (bySceneLoad) Scenes.Load("b");
        else SceneObject.Destroy(parent);
        host.Step();
        // Reset after the frame that did the destroying, so only a ticker that outlived it could
        // count; one that did would reach 3.
        Ticker.updates = 0;
        host.Step(3);

        Assert.Empty(Log.Errors);
        Assert.False(parent!.IsAlive);
        Assert.Equal(0, Ticker.updates);
        Assert.Null(SceneObject.Find("leftover"));
    }
    class Reusable : Component
    {
        public int authored = 3;
        protected internal override void Start() => s_Calls.Add(name + ".Start");
        protected internal override void Update() => s_Calls.Add(name + ".Update");
        /// <summary>
        /// Receives the template's component during a renewal and takes back the value it was
        /// authored with. The cast relies on both being of the same type.
        /// </summary>
        protected internal override void OnReuse(Component original) => authored = ((Reusable)original).authored;
    }

    [Fact]
    public void A_renewed_copy_starts_over_as_a_fresh_copy_after_older_objects_and_a_reshaped_or_active_one_is_refused()
    {
        using var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("t");
        template.AddComponent<Reusable>();
        var part = SceneObject.CreateChild("part", template.transform);
        part.transform.localPosition = new Vector3(1, 2, 3);
        part.AddComponent<BoxCollider>();

        var copy = SceneObject.Instantiate(template)!;
        copy.name = "reused";
        // Made after the copy, so at first it updates after the copy; that order must turn round
        // once the copy is renewed.
        new SceneObject("other").AddComponent<Reusable>();
        // Lets both components run Start now, so another Start for the copy later on can only come
        // from the renewal.
        host.Step();

        // Play changes the copy: a field, a part moved, hidden and its collider off; then it is put away.
        copy.GetComponent<Reusable>()!.authored = 9;
        var copyPart = copy.transform.GetChild(0);
        copyPart.localPosition = Vector3.Zero;
        copyPart.sceneObject.GetComponent<BoxCollider>()!.enabled = false;
        copyPart.sceneObject.SetActive(false);
        copy.SetActive(false);

        // The copy must be inactive here, and it stays inactive until it is switched on by hand.
        Assert.True(copy.RenewFrom(template));
        Assert.False(copy.activeSelf);
        copy.SetActive(true);
        s_Calls.Clear();
        host.Step();
        // It starts again and, like a copy made now, updates after what was made before it.
        Assert.Equal(new[] { "reused.Start", "other.Update", "reused.Update" }, s_Calls);
        // The 9 set during play is back to the template's 3, through OnReuse.
        Assert.Equal(3, copy.GetComponent<Reusable>()!.authored);
        Assert.Equal(new Vector3(1, 2, 3), copyPart.localPosition);
        Assert.True(copyPart.sceneObject.activeInHierarchy);
        Assert.True(copyPart.sceneObject.GetComponent<BoxCollider>()!.isActiveAndEnabled);

        // Refused because the copy is active again.
        Assert.False(copy.RenewFrom(template));
        copy.SetActive(false);
        SceneObject.Destroy(copyPart.sceneObject);
        host.Step();
        // The copy is inactive but has lost its child, so its shape no longer matches the
        // template. A refusal is told by the return value alone and logs no error.
        Assert.False(copy.RenewFrom(template));
        Assert.Empty(Log.Errors);
    }
}
