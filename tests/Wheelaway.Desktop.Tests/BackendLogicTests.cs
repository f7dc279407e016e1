/*
 * Exercises the sound mixer, the mesh merger and the voice table on small hand-made data, with no
 * window and no sound device. The mixer tests fill voices directly and compare the interleaved
 * output; the merge tests compare vertices and indices. The last test links the layers: a headless
 * host moves the model's time, Audio lists what plays, the voice table turns that into voices, and
 * the mixer moves them on.
 */
using System.Numerics;

namespace Wheelaway.Desktop.Tests;

using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Raylib;

public class BackendLogicTests
{
    [Theory]
    // A looping voice wraps to its start; a one-shot ends and is marked finished.
    [InlineData(true, 1f, new[] { 0.1f, 0.2f, 0.3f, 0.1f, 0.2f, 0.3f }, false)]
    [InlineData(false, 1f, new[] { 0.1f, 0.2f, 0.3f, 0f, 0f, 0f }, true)]
    // Double pitch skips every other sample.
    [InlineData(true, 2f, new[] { 0.1f, 0.3f, 0.2f, 0.1f, 0.3f, 0.2f }, false)]
    public void VoicesLoopEndAndFollowPitch(bool loop, float pitch, float[] expectedLeft, bool finished)
    {
        // Source and output both run at 100 frames a second, so pitch alone sets the step. At
        // pitch 2 the looping position goes 0, 2, 4 which wraps to 1, then 3 which wraps to 0:
        // 0.1, 0.3, 0.2, 0.1.
        var v = new Voice { samples = [0.1f, 0.2f, 0.3f], channels = 1, sampleRate = 100, loop = loop, pitch = pitch };
        var stereo = new float[12];
        SoftwareMixer.Mix(stereo, [v], 100);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(expectedLeft[i], stereo[2 * i], 4);
            Assert.Equal(stereo[2 * i], stereo[2 * i + 1]);
        }
        Assert.Equal(finished, v.finished);
    }

    [Fact]
    public void LoudOverlapsAreClippedAndPausedVoicesWait()
    {
        var a = new Voice { samples = [0.8f, 0.8f], channels = 1, sampleRate = 10, gain = 1f };
        var b = new Voice { samples = [0.8f, 0.8f], channels = 1, sampleRate = 10, gain = 1f };
        var held = new Voice { samples = [0.5f], channels = 1, sampleRate = 10, paused = true };
        var stereo = new float[4];
        SoftwareMixer.Mix(stereo, [a, b, held], 10);
        // 0.8 + 0.8 = 1.6 is cut to 1. The held voice would vanish in the clipping if it were
        // mixed, so its position is checked as well.
        Assert.All(stereo, s => Assert.Equal(1f, s));
        Assert.Equal(0, held.position);
    }

    static MeshData Triangle() => new()
    {
        positions = [Vector3.Zero, Vector3.UnitX, MathX.Up],
        triangles = [0, 1, 2],
    };

    [Fact]
    public void MergingMovesVerticesIntoTheRootAndKeepsFacesFacingOut()
    {
        var moved = Matrix4x4.CreateTranslation(5, 0, 0);
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1);
        var merged = Assert.Single(MeshMerger.Merge([new(Triangle(), moved), new(Triangle(), mirrored)]));
        Assert.Equal(new Vector3(6, 0, 0), merged.positions[1]);
        // The second triangle's indices start after the first one's 3 vertices. Mirroring turns a
        // face inside out, so its last two corners swap: 3, 4, 5 becomes 3, 5, 4.
        Assert.Equal([0, 1, 2, 3, 5, 4], merged.triangles);
    }

    [Fact]
    public void MergingSplitsBeforeTheIndexLimit()
    {
        var big = new MeshData { positions = new Vector3[40_000], triangles = [0, 1, 2] };
        var parts = MeshMerger.Merge([new(big, Matrix4x4.Identity), new(big, Matrix4x4.Identity), new(Triangle(), Matrix4x4.Identity)]);
        // The two big meshes may not share a part, but the small triangle still fits behind the
        // second: 40,000 + 3.
        Assert.Equal([40_000, 40_003], parts.Select(p => p.vertexCount));
        Assert.All(parts, p => Assert.True(p.triangles.Max() < p.vertexCount));
    }
    [Theory]
    [InlineData(0f)]   // the sound device ran dry while the frame stalled
    [InlineData(1f)]   // it played on through the stall
    public void ASoundKeepsItsPlaceAcrossAStallAndMovesOnlyWhenSought(float playedDuringStall)
    {
        const int rate = 600;   // a sixtieth of a second is 10 frames of sound
        using var host = new HeadlessHost();
        var source = new SceneObject("tune").AddComponent<AudioSource>();
        source.clip = AudioClip.Create("tune", new float[10 * rate], 1, rate);
        source.Play();
        var table = new VoiceTable();
        var playing = new List<PlayingSound>();
        Voice? voice = null;
        // Passes the model's playing sounds to the table, as a frame would. The voice is looked up
        // once and kept, so every later check is of the same voice object.
        void Sync()
        {
            Audio.GetPlaying(playing);
            table.Sync(playing);
            voice ??= table.Find(Assert.Single(playing).voice);
        }
        // Takes the place of the sound device: a sixtieth of a second is 10 frames, so 20 floats
        // in stereo.
        void Play(float seconds) => SoftwareMixer.Mix(new float[2 * (int)MathF.Round(seconds * rate)], table.mixing, rate);

        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Sync();
            Play(1f / 60);
        }
        Assert.Equal(10 + 300, voice!.position, 3);   // it started a frame in, then 30 frames were mixed

        // A frame of a whole second: the model's time moves by the frame-time cap only.
        host.frameTime = 1f;
        Play(playedDuringStall);
        double heard = voice.position;
        host.Step();
        Sync();
        // Whether the device mixed nothing (position 310) or a full second (position 910), the
        // sync must not pull the voice back to the model's slower time.
        Assert.Equal(heard, voice.position, 3);
        host.frameTime = 1f / 60;
        host.Step();
        Sync();
        Play(1f / 60);
        Assert.Equal(heard + 10, voice.position, 3);

        source.time = 2f;
        Sync();
        // A set time is a seek, and only then does the sync move the voice: 2 s at 600 frames a
        // second is 1200.
        Assert.Equal(2 * rate, voice.position, 3);
    }
}
