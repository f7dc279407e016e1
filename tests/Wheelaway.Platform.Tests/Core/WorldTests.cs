/*
 * Checks the world that components live in: copying templates, transform arithmetic, the order of
 * roots, scene loads, the random generator, app notifications and frames whose drawing fails. Each
 * test makes its own host and then works through the static API, stepping the host wherever a
 * change takes effect only with a frame, as scene loads and destruction do. The nested component
 * classes hold the fields to be copied or record what reached them.
 */
using System.Numerics;

namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;

public class WorldTests
{
    sealed class Mesh : Asset { }

    [Serializable]
    public class Settings
    {
        public int count;
        public SceneObject? target;
        // Runtime state inside copied data starts as the class sets it, not as null.
        public Dictionary<string, int> cache = new();
        [NonSerialized] public List<int> scratch = new();
    }

    /// <summary>
    /// Holds one field for each kind of value that copying treats differently: references inside
    /// and outside the copied tree, assets, collections, nested data and a plain value.
    /// </summary>
    class Wiring : Component
    {
        public SceneObject? child;
        public Transform? childTransform;
        public Wiring? self;
        public SceneObject? outside;
        public Mesh? mesh;
        public List<SceneObject> list = new();
        public SceneObject[] array = Array.Empty<SceneObject>();
        public Settings settings = new();
        public Dictionary<string, int> runtime = new();
        public Vector3 offset;
        public Vector3 awakePosition;
        /// <summary>
        /// Records where the object stands when Awake runs, to show that a copy is placed first and
        /// woken afterwards.
        /// </summary>
        protected internal override void Awake() => awakePosition = transform.position;
    }

    [Fact]
    public void Instantiation_remaps_references_inside_the_copy_and_keeps_those_outside()
    {
        using var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        var mesh = new Mesh { name = "cube" };
        var template = SceneObject.CreateTemplate("tpl");
        var child = SceneObject.CreateChild("child", template.transform);
        child.transform.localPosition = new Vector3(0, 1, 0);
        var w = template.AddComponent<Wiring>();
        w.child = child;
        w.childTransform = child.transform;
        w.self = w;
        w.outside = outside;
        w.mesh = mesh;
        w.list.Add(child);
        w.list.Add(outside);
        w.array = new[] { child };
        w.settings = new Settings { count = 3, target = child };
        w.runtime["x"] = 1;
        w.offset = new Vector3(1, 2, 3);
        Assert.Equal(Vector3.Zero, w.awakePosition); // templates get no callbacks

        var copy = SceneObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity)!;
        var cw = copy.GetComponent<Wiring>()!;
        var copiedChild = copy.transform.GetChild(0).sceneObject;
        Assert.NotSame(child, copiedChild);
        Assert.Same(copiedChild, cw.child);
        Assert.Same(copiedChild.transform, cw.childTransform);
        Assert.Same(cw, cw.self);
        Assert.Same(outside, cw.outside);
        Assert.Same(mesh, cw.mesh);
        Assert.NotSame(w.list, cw.list);
        // The list is a new one, and each entry is decided by itself: the child becomes the copied
        // child while the outside object stays the same.
        Assert.Equal(new[] { copiedChild, outside }, cw.list);
        Assert.Same(copiedChild, cw.array[0]);
        Assert.NotSame(w.settings, cw.settings);
        Assert.Equal(3, cw.settings.count);
        Assert.Same(copiedChild, cw.settings.target);
        Assert.NotNull(cw.settings.cache);
        Assert.NotNull(cw.settings.scratch);
        // The template's dictionary holds "x", but the copy keeps the empty one from its own
        // initialiser, as dictionaries are not copied.
        Assert.Empty(cw.runtime);
        Assert.Equal(new Vector3(1, 2, 3), cw.offset);
        // This would be zero if Awake had run before the copy was moved.
        Assert.Equal(new Vector3(5, 0, 0), cw.awakePosition);
        // The copy's position (5, 0, 0) plus the child's local (0, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), copiedChild.transform.position);
        Assert.True(copy.activeInHierarchy);
        Assert.True(template.isTemplate);
    }

    [Fact]
    public void Transforms_compose_rotation_and_scale_and_reparenting_keeps_or_drops_the_world_placement()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        // A quarter turn about Y takes forward from +Z to +X and right from +X to -Z.
        parent.transform.rotation = MathX.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.transform.position = new Vector3(0, 0, 1);

        Assert.Equal(Vector3.UnitX, Round(parent.transform.forward));
        Assert.Equal(-Vector3.UnitZ, Round(parent.transform.right));

        // Passing true keeps the world placement, so the child stays at (0, 0, 1) although its new
        // parent is moved, turned and scaled.
        child.transform.SetParent(parent.transform, true);
        Assert.Equal(new Vector3(0, 0, 1), Round(child.transform.position));
        // Y alone is enough: had the child taken on the parent's quarter turn about Y, it would be
        // 0.7071 instead of 0.
        Assert.Equal(Quaternion.Identity.Y, Round(child.transform.rotation).Y);

        child.transform.SetParent(null, true);
        child.transform.localPosition = new Vector3(0, 0, 1);
        child.transform.SetParent(parent.transform, false);
        // Passing false keeps the local values: (0, 0, 1) is doubled to (0, 0, 2), turned to (2,
        // 0, 0) and moved by 10 to (12, 0, 0).
        Assert.Equal(new Vector3(12, 0, 0), Round(child.transform.position));
        Assert.Equal(Vector3.UnitX, Round(child.transform.forward));

        var second = SceneObject.CreateChild("second", parent.transform);
        Assert.Equal(1, second.transform.GetSiblingIndex());
        second.transform.SetAsFirstSibling();
        Assert.Same(second.transform, parent.transform.GetChild(0));
        // The same steps backwards: (12, 0, 0) less 10 is (2, 0, 0), turned back it is (0, 0, 2),
        // and halved it is (0, 0, 1).
        Assert.Equal(new Vector3(0, 0, 1), Round(parent.transform.InverseTransformPoint(child.transform.position)));

        // World values are cached: a change anywhere up the chain must reach every descendant.
        var grandchild = SceneObject.CreateChild("grandchild", child.transform);
        grandchild.transform.localPosition = new Vector3(0, 1, 0);
        // The parent's scale reaches through the child: the local height of 1 becomes 2, above the
        // child at (12, 0, 0).
        Assert.Equal(new Vector3(12, 2, 0), Round(grandchild.transform.position));
        parent.transform.position = new Vector3(0, 0, 0);
        Assert.Equal(new Vector3(2, 2, 0), Round(grandchild.transform.position));
        parent.transform.localScale = Vector3.One;
        Assert.Equal(new Vector3(1, 1, 0), Round(grandchild.transform.position));
        child.transform.SetParent(null, false);
        // Without the parent, the child's local (0, 0, 1) is its world position, and the
        // grandchild stands 1 above it.
        Assert.Equal(new Vector3(0, 1, 1), Round(grandchild.transform.position));
        Assert.Equal(Vector3.UnitZ, Round(grandchild.transform.forward));
    }

    /// <summary>
    /// Four decimals hide the float error of sines and products; adding 0f turns a negative zero
    /// into a plain one.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4) + 0f, MathF.Round(v.Y, 4) + 0f, MathF.Round(v.Z, 4) + 0f);
    static Quaternion Round(Quaternion q) => new(MathF.Round(q.X, 4), MathF.Round(q.Y, 4), MathF.Round(q.Z, 4), MathF.Round(q.W, 4));

    [Fact]
    public void Roots_keep_the_order_they_became_roots_in_through_many_reparentings()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("holder");
        var objects = Enumerable.Range(0, 200).Select(i => new SceneObject("o" + i)).ToList();
        var scene = holder.scene!;
        // Most go under the holder and some come back: a pool's copies do this all the time.
        for (int i = 0; i < objects.Count; i++) objects[i].transform.SetParent(holder.transform, true);
        // Neither the order of making nor its reverse, so the expected list can come only from the
        // order in which they became roots again.
        var back = new[] { 150, 3, 77, 199 };
        foreach (int i in back) objects[i].transform.SetParent(null, true);
        var expected = new[] { "holder" }.Concat(back.Select(i => "o" + i)).ToArray();
        Assert.Equal(expected, scene.rootObjects.Select(o => o.name).ToArray());
        // Roots count as siblings of one another: holder is 0, o150 is 1 and o3 is 2.
        Assert.Equal(2, objects[3].transform.GetSiblingIndex());

        // A root destroyed leaves the others in order; one made after goes last.
        SceneObject.Destroy(objects[3]);
        host.Step();
        new SceneObject("late");
        Assert.Equal(new[] { "holder", "o150", "o77", "o199", "late" }, scene.rootObjects.Select(o => o.name).ToArray());
        Assert.Equal(3, objects[199].transform.GetSiblingIndex());
    }

    [Fact]
    public void A_scene_load_replaces_open_scenes_and_keeps_kept_alive_objects()
    {
        using var host = new HeadlessHost();
        SceneObject? kept = null;
        Scenes.Register("one", () =>
        {
            new SceneObject("one-object");
            kept = new SceneObject("kept");
            // Moves the object out of the scene being built into Scenes.keptAlive, so loading
            // "two" does not destroy it.
            SceneObject.KeepAlive(kept);
        });
        Scenes.Register("two", () => new SceneObject("two-object"));
        Scenes.Register("shop", () => new SceneObject("shop-object"));

        Scenes.Load("one");
        Assert.Null(SceneObject.Find("one-object")); // takes effect at the start of the next frame
        host.Step();
        Assert.NotNull(SceneObject.Find("one-object"));

        Scenes.Load("two");
        host.Step();
        Assert.Null(SceneObject.Find("one-object"));
        Assert.NotNull(SceneObject.Find("two-object"));
        Assert.True(kept!.IsAlive);
        Assert.Same(Scenes.keptAlive, kept.scene);

        // Opens "shop" beside "two" without replacing it, and "two" stays the active scene.
        Scenes.LoadAdditive("shop");
        host.Step();
        Assert.NotNull(SceneObject.Find("shop-object"));
        Assert.Equal("two", Scenes.active.name);
        Scenes.Unload("shop");
        host.Step();
        Assert.Null(SceneObject.Find("shop-object"));
        Assert.NotNull(SceneObject.Find("two-object"));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_ranges_keep_their_bounds()
    {
        int[] Draw()
        {
            // Seeds again on each call, so both calls start from the same state.
            Rng.InitState(42);
            return Enumerable.Range(0, 64).Select(_ => Rng.Range(0, 3)).ToArray();
        }
        Assert.Equal(Draw(), Draw());
        Rng.InitState(7);
        var ints = Enumerable.Range(0, 10_000).Select(_ => Rng.Range(-1, 2)).ToArray();
        // For whole numbers the upper bound is left out, so -1 to 2 gives -1, 0 and 1; with 10,000
        // draws, missing one of the three by chance is practically impossible.
        Assert.Equal(new[] { -1, 0, 1 }, ints.Distinct().Order());
        var floats = Enumerable.Range(0, 10_000).Select(_ => Rng.Range(2f, 3f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, 2f, 3f));
        // Equal bounds are allowed and give back that number, although the upper one is otherwise
        // left out.
        Assert.Equal(5, Rng.Range(5, 5));
    }

    class Quitter : Component
    {
        public readonly List<string> seen = new();
        protected internal override void OnApplicationPause(bool paused) => seen.Add("pause " + paused);
        protected internal override void OnApplicationFocus(bool focused) => seen.Add("focus " + focused);
        protected internal override void OnApplicationQuit() => seen.Add("quit");
    }

    [Fact]
    public void App_notifications_reach_live_components_and_quit_ends_the_frames()
    {
        using var host = new HeadlessHost();
        var q = new SceneObject("q").AddComponent<Quitter>();
        host.SendPause(true);
        host.SendFocus(false);
        App.Quit();
        // Three frames are asked for, but the quit takes effect in the first, so the frame count
        // stays at 1 and the component hears of it once.
        host.Step(3);
        Assert.Equal(new[] { "pause True", "focus False", "quit" }, q.seen);
        Assert.Equal(1, Time.frameCount);
        // The return value tells whether the address was accepted: a file address is refused, an
        // https one is not.
        Assert.False(App.OpenURL("file:///etc/passwd"));
        Assert.True(App.OpenURL("https://example.org/terms"));
    }
    /// <summary>A host whose drawing fails: every frame with one of two faults, in turn.</summary>
    sealed class FaultyDrawHost : HeadlessHost
    {
        public int draws;
        protected override void Render()
        {
            // The number goes up with every draw, giving 1, 3, 5 and so on, so no two messages of
            // this kind are the same text.
            if (draws++ % 2 == 0) throw new InvalidOperationException($"no GPU buffer for mesh {draws}");
            throw new NullReferenceException();
        }
    }

    class FrameCounter : Component
    {
        public int updates, endsOfFrame;
        public SceneObject? doomed;
        protected internal override void Start() => StartRoutine(CountEnds());
        protected internal override void Update()
        {
            updates++;
            // Destroys the object in a frame whose drawing fails, to show that destruction at the
            // end of the frame still happens.
            if (updates == 3) SceneObject.Destroy(doomed);
        }
        System.Collections.IEnumerator CountEnds()
        {
            while (true)
            {
                // Started from Start in the first frame, so it reaches the end of that frame too
                // and counts as many ends as there are updates.
                yield return Wait.EndOfFrame;
                endsOfFrame++;
            }
        }
    }

    [Fact]
    public void A_fault_while_drawing_is_one_line_per_kind_and_the_frames_go_on()
    {
        using var host = new FaultyDrawHost();
        var counter = new SceneObject("counter").AddComponent<FrameCounter>();
        counter.doomed = new SceneObject("doomed");
        host.Step(10);
        Assert.Equal(10, host.draws);
        // Equal counts show that the part of the frame after the failed drawing ran every time,
        // not only the updates before it.
        Assert.Equal((10, 10), (counter.updates, counter.endsOfFrame));
        Assert.False(counter.doomed.IsAlive);
        var errors = Log.Errors;
        // Ten faults leave two lines, one for each exception type. The later messages with other
        // mesh numbers add none, so it is not the text that tells the kinds apart.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.StartsWith("Drawing failed: InvalidOperationException") && e.Contains("no GPU buffer for mesh 1"));
        Assert.Contains(errors, e => e.StartsWith("Drawing failed: NullReferenceException"));
        App.Quit();
        host.Step();
        // Quitting works as usual although this frame's drawing may fail as well.
        Assert.True(host.hasQuit);
    }
}
