/*
 * Checks the order in which a host calls Update: types given to UpdateOrder.Declare come first,
 * the others follow as they were added, and neither switching components off and on nor adding one
 * during a frame upsets this. Components derived from Tagged write their tag to the shared list
 * s_Calls, which a test clears before it steps the host and compares. Spawner and Switcher make
 * their changes from inside Update, after writing their own tag.
 */
namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;

public class UpdateOrderTests
{
    static readonly List<string> s_Calls = new();

    class Tagged : Component
    {
        public string tagName = "";
        protected internal override void Update() => s_Calls.Add(tagName);
    }
    class Input : Tagged { }
    class Track : Tagged { }
    class FastTrack : Track { }
    class Screen : Tagged { }

    class Spawner : Tagged
    {
        bool m_Done;
        protected internal override void Update()
        {
            base.Update();
            if (m_Done) return;
            m_Done = true;
            Add<Input>("input added while updating");
        }
    }

    /// <summary>
    /// Sets the target's enabled flag to each state in turn within one Update, then drops the
    /// target, so each assignment by the test works in one frame only.
    /// </summary>
    class Switcher : Tagged
    {
        public Tagged? target;
        public bool[] states = [];
        protected internal override void Update()
        {
            base.Update();
            if (target == null) return;
            foreach (bool on in states) target.enabled = on;
            target = null;
        }
    }

    static T Add<T>(string name) where T : Tagged, new()
    {
        // The tag is set after AddComponent has returned, which is early enough because only
        // Update reads it.
        var c = new SceneObject(name).AddComponent<T>();
        c.tagName = name;
        return c;
    }

    [Fact]
    public void Declared_types_update_first_in_declared_order_subclasses_with_their_base_the_rest_as_added()
    {
        using var host = new HeadlessHost();
        s_Calls.Clear();
        Add<Screen>("screen 1");
        Add<Track>("track 1");
        Add<Spawner>("spawner");
        Add<FastTrack>("fast track");
        Add<Input>("input 1");
        Add<Screen>("screen 2");
        // Declared after the components were added, so the order has to apply to those already
        // there.
        UpdateOrder.Declare(typeof(Input), typeof(Track));

        host.Step();
        Assert.Equal(new[] { "input 1", "track 1", "fast track", "screen 1", "spawner", "screen 2" }, s_Calls);

        // What a component made while updating waits for the next frame, then takes its declared place.
        s_Calls.Clear();
        host.Step();
        Assert.Equal(new[] { "input 1", "input added while updating", "track 1", "fast track", "screen 1", "spawner", "screen 2" }, s_Calls);

        // A new host forgets the order: the game declares it for its own worlds.
        using var next = new HeadlessHost();
        Assert.Empty(UpdateOrder.declared);
    }

    [Fact]
    public void Components_switched_off_and_on_again_update_in_the_place_of_their_addition()
    {
        using var host = new HeadlessHost();
        s_Calls.Clear();
        var a = Add<Screen>("a");
        var b = Add<Screen>("b");
        Add<Screen>("c");
        // Added last, so by the time it acts in a frame, a, b and c have had their turn.
        var switcher = Add<Switcher>("switcher");
        host.Step();

        string[] Frame()
        {
            s_Calls.Clear();
            host.Step();
            return s_Calls.ToArray();
        }

        a.enabled = false;
        b.sceneObject.SetActive(false);
        Assert.Equal(new[] { "c", "switcher" }, Frame());
        b.sceneObject.SetActive(true);
        a.enabled = true;
        Assert.Equal(new[] { "a", "b", "c", "switcher" }, Frame());

        // Switched while the frame updates: off after its update, then on again before its place
        // comes round, then on and off within one update.
        (switcher.target, switcher.states) = (a, [false]);
        // a had updated before it was switched off, so it is missing only from the next frame.
        Assert.Equal(new[] { "a", "b", "c", "switcher" }, Frame());
        Assert.Equal(new[] { "b", "c", "switcher" }, Frame());
        (switcher.target, switcher.states) = (a, [true]);
        // a's place has gone by when it is switched on, so it is not updated late but waits for
        // the next frame.
        Assert.Equal(new[] { "b", "c", "switcher" }, Frame());
        Assert.Equal(new[] { "a", "b", "c", "switcher" }, Frame());
        (switcher.target, switcher.states) = (b, [false, true, false]);
        // The last of the three states is off, so only the frame after this one shows the result.
        Frame();
        Assert.Equal(new[] { "a", "c", "switcher" }, Frame());
        b.enabled = true;
        Assert.Equal(new[] { "a", "b", "c", "switcher" }, Frame());
    }
}
