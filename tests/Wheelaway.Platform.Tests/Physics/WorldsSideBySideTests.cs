using System.Numerics;

namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Content;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Physics;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;

/// <summary>
/// Two worlds on two threads at once: what one sets, presses, builds or steps is never seen by the
/// other. Each side writes, then both wait for each other before reading, so a value that is the
/// process's and not the world's shows as the other side's.
/// </summary>
public class WorldsSideBySideTests
{
    static void SideBySide(Action<int, Barrier> side)
    {
        using var barrier = new Barrier(2);
        // A side that fails leaves the barrier, so the other goes on alone instead of waiting for ever.
        Task Run(int me) => Task.Run(() =>
        {
            try { side(me, barrier); }
            catch
            {
                barrier.RemoveParticipant();
                throw;
            }
        });
        var both = new[] { Run(0), Run(1) };
        Assert.True(Task.WaitAll(both, TimeSpan.FromMinutes(1)), "the two worlds did not finish");
    }

    [Fact]
    public void Input_layers_fog_shader_values_gui_audio_and_the_bundle_folder_are_each_worlds_own()
    {
        Key[] keys = [Key.A, Key.B];
        string[] layerNames = ["Left", "Right"];
        string[] folders = ["/content/left", "/content/right"];

        SideBySide((me, barrier) =>
        {
            int other = 1 - me;
            new WorldState().Bind();
            for (int round = 0; round < 50; round++)
            {
                var input = ScriptedInput.Install();
                input.ScreenSize(100 + me, 200 + me).KeyDown(keys[me]).TouchDown(new Vector2(me, round), fingerId: me)
                    .Type(me == 0 ? "l" : "r").Scroll(Vector2.Zero, me + 1);
                Input.BeginFrame();
                Input.ClaimKey(keys[me], this);
                Layers.SetName(20, layerNames[me]);
                Fog.enabled = me == 1;
                Fog.start = me * 10;
                Gui.fontSize = 30 + me;
                Audio.paused = me == 0;
                BundleLoader.SetBaseLocation(folders[me]);
                // Both worlds ask for new names at once: the ids are shared, the values are not.
                int id = ShaderGlobals.PropertyToId("_Side" + round);
                ShaderGlobals.SetFloat(id, me + 1);

                barrier.SignalAndWait();
                Assert.True(Input.GetKeyDown(keys[me]));
                Assert.False(Input.GetKey(keys[other]));
                Assert.Equal(1, Input.touchCount);
                Assert.Equal((me, new Vector2(me, round)), (Input.GetTouch(0).fingerId, Input.GetTouch(0).position));
                Assert.Equal((100 + me, 200 + me), (Screen.width, Screen.height));
                Assert.Equal(me == 0 ? "l" : "r", Input.typedText);
                Assert.Equal(me + 1, Input.scrollDelta);
                Assert.False(Input.IsKeyClaimed(keys[other]));
                Assert.Equal(20, Layers.IndexOf(layerNames[me]));
                Assert.Equal(-1, Layers.IndexOf(layerNames[other]));
                Assert.Equal((me == 1, me * 10f), (Fog.enabled, Fog.start));
                Assert.Equal(30 + me, Gui.fontSize);
                Assert.Equal(me == 0, Audio.paused);
                Assert.Equal(folders[me], BundleLoader.baseLocation);
                Assert.Equal(me + 1f, ShaderGlobals.GetFloat(id));
                Assert.Equal(id, ShaderGlobals.PropertyToId("_Side" + round));

                // Lifted before the next round writes again.
                input.KeyUp(keys[me]).TouchUp(new Vector2(me, round), fingerId: me);
                Input.BeginFrame();
                Input.BeginFrame();
                Input.ReleaseKey(keys[me], this);
                barrier.SignalAndWait();
            }
        });
    }

    sealed class Toucher : Component, ITriggerListener
    {
        public int touches;
        public void OnTriggerEnter(Collider other) => touches++;
    }

    [Fact]
    public void Two_hosts_stepping_at_once_each_see_only_their_own_colliders_widgets_renderers_and_keys() =>
        SideBySide(HostSide);

    static void HostSide(int me, Barrier barrier)
    {
        using var host = new HeadlessHost();
        var input = ScriptedInput.Install();
        input.ScreenSize(800, 600);
        host.Step();

        // Side 0 builds two boxes on layer 9, side 1 three; each asker touches all of its own.
        var asker = new SceneObject("Runner") { layer = 9 };
        var toucher = asker.AddComponent<Toucher>();
        var box = asker.AddComponent<BoxCollider>();
        box.detectContacts = true;
        box.size = new Vector3(20, 1, 1);
        for (int i = 0; i <= me; i++)
        {
            var o = new SceneObject("Pickup") { layer = 9 };
            o.transform.position = new Vector3(i * 2, 0, 0);
            o.AddComponent<BoxCollider>().isTrigger = true;
        }
        var canvas = UiBuild.Canvas("Canvas", new Vector2(800, 600));
        int clicks = 0;
        UiBuild.Button(canvas.transform, "Go", UiBuild.Center, Vector2.Zero, new(200, 100), "Go", () => clicks++);
        for (int i = 0; i <= me; i++) Rendering.CreatePrimitive(PrimitiveShape.Cube);
        barrier.SignalAndWait();

        // Only side 1 taps its button and presses a key; side 0 steps the same frames with none.
        if (me == 1) input.KeyDown(Key.Space).TouchDown(new Vector2(400, 300)).NextFrame().TouchUp(new Vector2(400, 300));
        for (int frame = 0; frame < 10; frame++)
        {
            host.Step();
            if (frame == 0) Assert.Equal(me == 1, Input.GetKeyDown(Key.Space));
            barrier.SignalAndWait();
        }

        Assert.Equal(me + 2, Physics.liveColliderCount);
        Assert.Equal(me + 1, toucher.touches);
        Assert.Equal(me + 2, Physics.OverlapBox(Vector3.Zero, new Vector3(10, 1, 1), Quaternion.Identity, Layers.MaskOf(9)).Length);
        Assert.Equal(me, clicks);
        Assert.Equal(me + 1, Rendering.renderers.Count);
        Assert.Single(Ui.VisibleCanvases());
        Assert.Empty(Log.Errors);
    }
}
