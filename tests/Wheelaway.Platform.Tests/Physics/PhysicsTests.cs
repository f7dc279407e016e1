/*
 * Checks the physics queries, layers and trigger contacts against boxes whose world position can
 * be worked out by hand. Each test opens its own headless host, places colliders with Box and then
 * asks Physics directly. Queries are expected to see changes of transform, size, layer or enabled
 * state at once, with no step in between. Contacts and destroyed objects are different: the tests
 * step the host before they look. Small components at the side of the tests build objects during a
 * frame or record the contact reports they receive.
 */
using System.Numerics;

namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Physics;

public class PhysicsTests
{
    /// <summary>
    /// The layer is set before the collider is added, so the collider starts out on it. The size is
    /// the full edge length, so a size of one reaches half a unit to each side of the position.
    /// </summary>
    static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>
    /// A query this small behaves as a point test, so the expected answers depend only on the box's
    /// shape.
    /// </summary>
    const float k_Tiny = 0.001f;

    // A 2×2×2 box turned 45° about y is a diamond in the x-z plane reaching √2 along x and z.
    [Theory]
    [InlineData(1.3f, 0f, true, false)]   // beyond the unturned face, inside the diamond's tip
    [InlineData(0.9f, 0.9f, false, true)] // inside the unturned corner, outside the diamond
    [InlineData(0f, 1.4f, true, false)]
    [InlineData(0.6f, 0.6f, true, true)]
    public void A_rotated_box_is_found_by_sphere_and_box_queries_where_it_really_is(float x, float z, bool turned, bool unturned)
    {
        using var host = new HeadlessHost();
        var box = Box("box", Vector3.Zero, new Vector3(2, 2, 2));
        box.transform.rotation = MathX.Euler(0, 45, 0);
        var p = new Vector3(x, 0, z);
        // The diamond holds the points where |x| + |z| ≤ √2 ≈ 1.414. So (0.9, 0.9) sums to 1.8 and
        // is outside, while (0.6, 0.6) sums to 1.2 and is inside.
        Assert.Equal(turned, Physics.CheckSphere(p, k_Tiny));
        Assert.Equal(turned, Physics.CheckBox(p, new Vector3(k_Tiny), Quaternion.Identity));
        // Turning the same box back without a step also shows that the query uses the current
        // rotation and not the one it answered for before.
        box.transform.rotation = Quaternion.Identity;
        Assert.Equal(unturned, Physics.CheckSphere(p, k_Tiny));
    }

    [Fact]
    public void A_ray_hits_a_rotated_and_scaled_box_at_its_surface_and_not_from_inside()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.transform.localScale = new Vector3(2, 2, 2);
        var box = Box("box", Vector3.Zero, Vector3.One);
        // With false the box keeps its local values, so the parent's scale doubles the unit box to
        // 2×2×2 in the world.
        box.transform.SetParent(parent.transform, false);
        box.transform.localRotation = MathX.Euler(0, 45, 0);

        // At z = 1.2 the turned 2×2 box spans |x| ≤ √2 − 1.2; the unturned one would miss.
        Assert.True(Physics.Raycast(new Vector3(-5, 0, 1.2f), Vector3.UnitX * 3f, out var hit));
        // The ray's direction is three units long, yet the distance below is in world units: the
        // edge is at √2 − 1.2 ≈ 0.214, so the hit lies 5 − 0.214 ≈ 4.786 from the start.
        Assert.Same(box, hit.collider);
        float edge = MathF.Sqrt(2f) - 1.2f;
        Assert.Equal(-edge, hit.point.X, 4);
        Assert.Equal(5f - edge, hit.distance, 4);
        Assert.Equal(1.2f, hit.point.Z, 4);
        // The normal has unit length in the world despite the parent's scale: a face turned by 45°
        // gives √½ ≈ 0.707 along x.
        Assert.Equal(-MathF.Sqrt(0.5f), hit.normal.X, 4);

        // The first ray ends 0.01 short of the surface. The second has no such limit but runs at z
        // = 1.5, past the diamond's tip at 1.414.
        Assert.False(Physics.Raycast(new Vector3(-5, 0, 1.2f), Vector3.UnitX, 5f - edge - 0.01f));
        Assert.False(Physics.Raycast(new Vector3(-5, 0, 1.5f), Vector3.UnitX, out _));
        Assert.False(Physics.Raycast(Vector3.Zero, -MathX.Up, out _), "a ray from inside the box");

        // Straight down onto the top face: the box is 2 high, so the top is at y = 1.
        Assert.True(Physics.Raycast(new Vector3(0.3f, 5, 0), -MathX.Up, out hit, 100f));
        Assert.Equal(1f, hit.point.Y, 4);
        Assert.Equal(4f, hit.distance, 4);
        // The bounds are aligned to the world's axes, so the turn about y leaves the height at 2
        // but widens x to the diagonal, 2√2 ≈ 2.83.
        Assert.Equal(2f, box.bounds.size.Y, 4);
        Assert.Equal(2f * MathF.Sqrt(2f), box.bounds.size.X, 4);
    }

    // A box offset from its object and stretched by its parent reaches far from the object's origin:
    // its world box spans x 5..7 (centre 3 times the parent's 2, size 1 times 2).
    [Theory]
    [InlineData(7.9f, 1f, true)]
    [InlineData(8.1f, 1f, false)]
    [InlineData(4.2f, 0.3f, false)]
    public void Queries_find_a_box_offset_and_scaled_far_from_its_object_where_it_reaches(float x, float radius, bool found)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.transform.localScale = new Vector3(2, 2, 2);
        var box = Box("box", Vector3.Zero, Vector3.One);
        box.center = new Vector3(3, 0, 0);
        box.transform.SetParent(parent.transform, false);
        var p = new Vector3(x, 0, 0);
        // From 7.9 a radius of 1 reaches back to 6.9, inside the box; from 8.1 it reaches only
        // 7.1. The query at 4.2 ends at 4.5, short of 5, but would touch a box whose size was
        // scaled and whose centre was not, as that would span 2..4.
        Assert.Equal(found, Physics.CheckSphere(p, radius));
        Assert.Equal(found, Physics.CheckBox(p, new Vector3(radius), Quaternion.Identity));
    }

    [Fact]
    public void Oriented_box_queries_separate_on_edge_axes()
    {
        using var host = new HeadlessHost();
        var box = Box("box", Vector3.Zero, new Vector3(2, 2, 2));
        // The box turned about z has a top edge along z at height √2; the query box turned about x
        // has a bottom edge along x. Above 2√2 only the cross of those edges separates them.
        box.transform.rotation = MathX.Euler(0, 0, 45);
        var turned = MathX.Euler(45, 0, 0);
        // The query box's lower edge is √2 below its centre. At 3.0 it is at about 1.59, above the
        // box's top edge at 1.41; at 2.7 it is at about 1.29, and the two overlap.
        Assert.False(Physics.CheckBox(new Vector3(0, 3.0f, 0), Vector3.One, turned));
        Assert.True(Physics.CheckBox(new Vector3(0, 2.7f, 0), Vector3.One, turned));
        box.transform.rotation = Quaternion.Identity;
        // CheckBox takes half extents, so Vector3.One reaches 1 from its centre, as does the box
        // of size 2. They part when the centres are more than 2 from each other.
        Assert.True(Physics.CheckBox(new Vector3(1.99f, 0, 0), Vector3.One, Quaternion.Identity));
        Assert.False(Physics.CheckBox(new Vector3(2.01f, 0, 0), Vector3.One, Quaternion.Identity));
    }

    [Fact]
    public void A_mask_excludes_other_layers_for_every_query()
    {
        using var host = new HeadlessHost();
        var coin = Box("coin", new Vector3(0, 0, 2), Vector3.One, Layers.Collectable, trigger: true);
        var wall = Box("wall", new Vector3(0, 0, 5), Vector3.One, Layers.Obstacle);
        int obstacles = 1 << Layers.IndexOf("Obstacle");
        // Layer 9 gives 1 << 9 = 512. Later tests pass 512 for obstacles and 256 for collectables
        // as bare numbers, so renumbering those layers means changing them too.
        Assert.Equal(512, obstacles);

        Assert.False(Physics.CheckSphere(new Vector3(0, 0, 2), 0.4f, obstacles));
        Assert.True(Physics.CheckSphere(new Vector3(0, 0, 2), 0.4f, Layers.MaskOf(Layers.Collectable)));
        Assert.Empty(Physics.OverlapBox(new Vector3(0, 0, 2), Vector3.One, Quaternion.Identity, obstacles));
        // The ray passes through the nearer coin to the wall behind it.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, obstacles));
        Assert.Same(wall, hit.collider);
        // Without a mask the ray stops at the coin even though it is a trigger; its near face is
        // at 2 − 0.5 = 1.5.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(coin, hit.collider);
        Assert.Equal(1.5f, hit.distance, 4);
    }

    [Fact]
    public void A_collider_whose_object_changes_layer_is_found_on_its_new_layer_only()
    {
        using var host = new HeadlessHost();
        var box = Box("box", Vector3.Zero, Vector3.One, Layers.Collectable);
        var other = Box("other", new Vector3(5, 0, 0), Vector3.One, Layers.Collectable);
        int coins = Layers.MaskOf(Layers.Collectable), obstacles = Layers.MaskOf(Layers.Obstacle);

        box.sceneObject.layer = Layers.Obstacle;
        Assert.False(Physics.CheckSphere(Vector3.Zero, 0.1f, coins));
        Assert.True(Physics.CheckSphere(Vector3.Zero, 0.1f, obstacles));
        Assert.True(Physics.CheckSphere(new Vector3(5, 0, 0), 0.1f, coins), "the collider left behind on the old layer");

        // Changed while switched off, it counts on the new layer once it is back.
        box.enabled = false;
        box.sceneObject.layer = Layers.Collectable;
        box.enabled = true;
        Assert.True(Physics.CheckSphere(Vector3.Zero, 0.1f, coins));
        Assert.False(Physics.CheckSphere(Vector3.Zero, 0.1f, obstacles));

        // A layer outside the 32 is on no mask, and going back to a real one is found again.
        box.sceneObject.layer = 40;
        // In C# the shift 1 << 40 wraps to 1 << 8, which is the Collectable bit, so a mask built
        // from the layer without a range check would find this box.
        Assert.False(Physics.CheckSphere(Vector3.Zero, 0.1f));
        Assert.False(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10f));
        box.sceneObject.layer = Layers.Obstacle;
        Assert.True(Physics.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10f, obstacles));
        // Removing the neighbour must not disturb the box, which has been moved between layers
        // several times by now.
        SceneObject.Destroy(other.sceneObject);
        host.Step();
        Assert.True(Physics.CheckSphere(Vector3.Zero, 0.1f, obstacles));
    }

    [Fact]
    public void A_box_is_found_where_it_is_after_its_parent_its_size_or_its_centre_changes()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var box = Box("box", Vector3.Zero, Vector3.One);
        box.transform.SetParent(parent.transform, true);
        Assert.True(Physics.CheckSphere(Vector3.Zero, 0.1f));

        parent.transform.position = new Vector3(10, 0, 0);
        Assert.False(Physics.CheckSphere(Vector3.Zero, 0.1f));
        Assert.True(Physics.CheckSphere(new Vector3(10, 0, 0), 0.1f));

        parent.transform.localScale = new Vector3(4, 1, 1);
        // Scaled by 4 about x = 10, the unit box spans 8..12, so 11.9 is inside.
        Assert.True(Physics.CheckSphere(new Vector3(11.9f, 0, 0), 0.01f));

        // The width is now 0.1 × 4 = 0.4, spanning 9.8..10.2. The centre set next moves it by 0.45
        // × 4 = 1.8, to 11.6..12, which takes in 11.9 again.
        box.size = new Vector3(0.1f, 1, 1);
        Assert.False(Physics.CheckSphere(new Vector3(11.9f, 0, 0), 0.01f));
        box.center = new Vector3(0.45f, 0, 0);
        Assert.True(Physics.CheckSphere(new Vector3(11.9f, 0, 0), 0.01f));
        Assert.Equal(new Vector3(11.8f, 0, 0), box.bounds.center, new Vector3Comparer(1e-4f));
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal though their components differ, so only a
        /// constant hash agrees with Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void A_callers_buffer_is_filled_to_its_size_and_no_further()
    {
        using var host = new HeadlessHost();
        for (int i = 0; i < 5; i++) Box("coin" + i, new Vector3(i * 0.1f, 0, 0), Vector3.One, Layers.Collectable);
        var sentinel = Box("far", new Vector3(100, 0, 0), Vector3.One);

        var small = new Collider[3];
        // All five coins overlap the query, but the result is the number written, capped by the
        // buffer's three places. The far box is out of reach and also off the mask.
        Assert.Equal(3, Physics.OverlapBox(Vector3.Zero, new Vector3(20, 1, 1), small, Quaternion.Identity, 256));
        Assert.All(small, c => Assert.StartsWith("coin", c.name));

        // Every place starts as the far box, so a write beyond the five results would show. The
        // distinct names prove that no coin is written twice.
        var large = Enumerable.Repeat<Collider>(sentinel, 8).ToArray();
        Assert.Equal(5, Physics.OverlapSphere(Vector3.Zero, 1f, large, 256));
        Assert.Equal(5, large.Take(5).Select(c => c.name).Distinct().Count());
        Assert.All(large.Skip(5), c => Assert.Same(sentinel, c));

        Assert.Equal(0, Physics.OverlapSphere(Vector3.Zero, 1f, Array.Empty<Collider>()));
        // An empty or null buffer gives zero and does not throw.
        Assert.Equal(0, Physics.OverlapBox(Vector3.Zero, Vector3.One, null));
    }

    sealed class Builder : Component
    {
        public bool sawIt;
        protected internal override void Update()
        {
            // Acts in one frame only, the second of the two the test steps, so the objects are
            // created in the middle of a running frame.
            if (Time.frameCount != 2) return;
            var template = SceneObject.CreateTemplate("obstacle");
            template.layer = Layers.Obstacle;
            template.AddComponent<BoxCollider>();
            Assert.False(Physics.CheckSphere(Vector3.Zero, 0.4f, 512), "a template is outside the world");
            SceneObject.Instantiate(template, new Vector3(0, 0, 3), Quaternion.Identity);
            // The copy is queried in the same Update that created it, before the frame ends.
            sawIt = Physics.CheckSphere(new Vector3(0, 0, 3), 0.4f, 512);
        }
    }

    [Fact]
    public void A_query_sees_a_collider_created_earlier_in_the_same_frame_and_not_inactive_or_disabled_ones()
    {
        using var host = new HeadlessHost();
        var builder = new SceneObject("builder").AddComponent<Builder>();
        host.Step(2);
        Assert.True(builder.sawIt);

        var box = Box("box", new Vector3(10, 0, 0), Vector3.One);
        Assert.True(Physics.CheckSphere(new Vector3(10, 0, 0), 0.1f));
        box.enabled = false;
        Assert.False(Physics.CheckSphere(new Vector3(10, 0, 0), 0.1f));
        // Enabled again before the object is deactivated, so that only the inactive object can
        // hide the box from the next query.
        box.enabled = true;
        box.sceneObject.SetActive(false);
        Assert.False(Physics.CheckSphere(new Vector3(10, 0, 0), 0.1f));
        box.sceneObject.SetActive(true);
        SceneObject.Destroy(box.sceneObject);
        host.Step();
        Assert.False(Physics.CheckSphere(new Vector3(10, 0, 0), 0.1f));
    }

    sealed class Recorder : Component, ITriggerListener
    {
        public readonly List<string> touched = new();
        /// <summary>
        /// Keeps one entry per report, so a repeated contact shows as a repeated name.
        /// </summary>
        public void OnTriggerEnter(Collider other) => touched.Add(other.name);
    }

    [Fact]
    public void A_trigger_contact_is_reported_once_to_both_objects_and_again_after_it_ends_and_restarts()
    {
        using var host = new HeadlessHost();
        var runner = Box("runner", Vector3.Zero, Vector3.One, trigger: true);
        // Only the runner detects contacts; the coin and the bystander hear of theirs through it.
        runner.detectContacts = true;
        var runnerLog = runner.sceneObject.AddComponent<Recorder>();
        var coin = Box("coin", new Vector3(0, 0, 5), Vector3.One, Layers.Collectable, trigger: true);
        var coinLog = coin.sceneObject.AddComponent<Recorder>();
        // A solid box in the coin's place: a contact needs just one of the two colliders to be a
        // trigger.
        var bystander = Box("bystander", new Vector3(0, 0, 5), Vector3.One);
        var bystanderLog = bystander.sceneObject.AddComponent<Recorder>();

        host.Step();
        Assert.Empty(runnerLog.touched);

        runner.transform.position = new Vector3(0, 0, 4.5f);
        // At z = 4.5 the runner spans 4..5 and the others 4.5..5.5. They overlap for all three
        // steps but are reported once.
        host.Step(3);
        // Sorted in descending order, so the test does not depend on which of the two contacts is
        // reported first.
        Assert.Equal(new[] { "coin", "bystander" }, runnerLog.touched.Order().Reverse());
        Assert.Equal(new[] { "runner" }, coinLog.touched);
        Assert.Equal(new[] { "runner" }, bystanderLog.touched);

        // Apart for a frame, then back: a new contact.
        runner.transform.position = Vector3.Zero;
        host.Step();
        runner.transform.position = new Vector3(0, 0, 4.5f);
        host.Step();
        Assert.Equal(2, coinLog.touched.Count);

        // Switched off and on while overlapping (a pooled coin handed out again): a new contact.
        coin.sceneObject.SetActive(false);
        coin.sceneObject.SetActive(true);
        host.Step();
        Assert.Equal(3, coinLog.touched.Count);
        // The bystander was not switched, so its contact simply went on and its count stays at 2.
        Assert.Equal(2, bystanderLog.touched.Count);

        // Two solid colliders never make a contact.
        runner.isTrigger = false;
        coin.isTrigger = false;
        // Moved away and back again, so the overlap is a new one and would be reported if solid
        // pairs counted.
        runner.transform.position = Vector3.Zero;
        host.Step();
        runner.transform.position = new Vector3(0, 0, 4.5f);
        host.Step();
        Assert.Equal(3, coinLog.touched.Count);
    }

    sealed class Disabler : Component, ITriggerListener
    {
        public int hits;
        public void OnTriggerEnter(Collider other)
        {
            hits++;
            // Switches the other collider off from inside the report, while that contact is still
            // being handled.
            other.enabled = false;
        }
    }

    [Fact]
    public void A_collider_switched_off_by_a_contact_report_is_not_reported_again_that_frame()
    {
        using var host = new HeadlessHost();
        var runner = Box("runner", Vector3.Zero, Vector3.One, trigger: true);
        runner.detectContacts = true;
        var disabler = runner.sceneObject.AddComponent<Disabler>();
        var obstacle = Box("obstacle", Vector3.Zero, Vector3.One, Layers.Obstacle);
        var obstacleLog = obstacle.sceneObject.AddComponent<Recorder>();
        host.Step(3);
        Assert.Equal(1, disabler.hits);
        Assert.False(obstacle.enabled);
        // The runner's listener is told first and switches the obstacle off, so the obstacle's own
        // listener gets no report of the same contact.
        Assert.Empty(obstacleLog.touched);
    }
}
