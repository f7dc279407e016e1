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

    /// <summary>A flat strip of <paramref name="n"/> × <paramref name="m"/> quads of <paramref name="size"/>, left half red, right half blue.</summary>
    static MeshData Grid(int n, int m, float size)
    {
        var pos = new List<Vector3>();
        var col = new List<uint>();
        var tri = new List<int>();
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= m; j++)
            {
                pos.Add(new Vector3(i * size, 0, j * size));
                col.Add(i * 2 < n ? 0xFF0000FFu : 0xFFFF0000u);
            }
        for (int i = 0; i < n; i++)
            for (int j = 0; j < m; j++)
            {
                int a = i * (m + 1) + j, b = a + m + 1;
                tri.AddRange([a, a + 1, b, b, a + 1, b + 1]);
            }
        return new MeshData { positions = pos.ToArray(), colors = col.ToArray(), triangles = tri.ToArray() };
    }

    static (Vector3 min, Vector3 max) Extent(MeshData d) =>
        (d.positions.Aggregate(Vector3.Min), d.positions.Aggregate(Vector3.Max));

    [Fact]
    public void A_far_copy_has_fewer_triangles_the_same_outline_and_keeps_its_colours_apart()
    {
        var fine = Grid(40, 40, 0.05f);
        var coarse = MeshSimplifier.Simplify(fine, 0.25f)!;
        Assert.NotNull(coarse);
        Assert.True(coarse.triangles.Length < fine.triangles.Length / 4, $"{coarse.triangles.Length / 3} of {fine.triangles.Length / 3} triangles");
        var (min, max) = Extent(fine);
        var (cmin, cmax) = Extent(coarse);
        Assert.True(Vector3.Distance(min, cmin) < 0.25f && Vector3.Distance(max, cmax) < 0.25f, $"{cmin}..{cmax} for {min}..{max}");
        Assert.All(coarse.triangles, t => Assert.InRange(t, 0, coarse.vertexCount - 1));
        // The red and blue halves meet in a seam; no vertex was merged across it.
        Assert.Equal(2, coarse.colors.Distinct().Count());
        // A grid that leaves nearly everything gains nothing: the mesh is drawn as it is.
        Assert.Null(MeshSimplifier.Simplify(fine, 0.001f));
    }

    [Fact]
    public void A_long_mesh_is_cut_into_pieces_that_hold_every_triangle_once_within_their_bounds()
    {
        var road = Grid(8, 300, 0.2f);   // 1.6 wide, 60 long, 4800 triangles
        var (min, max) = Extent(road);
        var cut = MeshPieces.Cut(road, new Wheelaway.Platform.Physics.Bounds((min + max) / 2, max - min));
        Assert.True(cut.pieces.Count >= 5, $"{cut.pieces.Count} pieces");
        Assert.Equal(road.triangles.Length, cut.pieces.Sum(p => p.data.triangles.Length));
        foreach (var piece in cut.pieces)
        {
            var b = piece.bounds;
            Assert.All(piece.data.positions, v => Assert.True(Vector3.Abs(v - b.center).X <= b.extents.X + 1e-4f && Vector3.Abs(v - b.center).Z <= b.extents.Z + 1e-4f));
        }
        // A small mesh stays whole.
        Assert.Single(MeshPieces.Cut(Triangle(), default).pieces);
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
    public void A_batch_of_small_copies_stands_them_in_the_world_winds_them_as_their_own_meshes_and_leaves_out_what_has_no_room()
    {
        var copies = new List<SmallMeshBatch.Copy>
        {
            new(Triangle(), Matrix4x4.CreateTranslation(5, 0, 0)),
            new(Triangle(), Matrix4x4.CreateScale(-1, 1, 1)),
        };
        var pos = new Vector3[6];
        var nrm = new Vector3[6];
        var uv = new Vector2[6];
        var col = new uint[6];
        var idx = new ushort[6];
        Assert.Equal(6, SmallMeshBatch.Write(copies, pos, nrm, uv, col, idx, out int vertices));
        Assert.Equal(6, vertices);
        Assert.Equal([new(5, 0, 0), new(6, 0, 0), new(5, 1, 0), Vector3.Zero, new(-1, 0, 0), MathX.Up], pos);
        // The plain copy wound as its own upload winds it; the mirrored one, which on its own is drawn
        // with the other faces culled, wound the other way round instead.
        var (a, b, c) = Coords.Triangle(0, 1, 2);
        Assert.Equal([(ushort)a, (ushort)b, (ushort)c, 3, 4, 5], idx);
        Assert.All(nrm, n => Assert.Equal(MathX.Up, n));
        Assert.All(col, x => Assert.Equal(0xFFFFFFFFu, x));
        // Room for one and a half copies: the second is left out whole, not cut.
        Assert.Equal(3, SmallMeshBatch.Write(copies, pos.AsSpan(0, 4), nrm, uv, col, idx, out vertices));
        Assert.Equal(3, vertices);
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

    /// <summary>A device that plays in real time: it takes a buffer (100 ms) while it has room for one, and counts every moment it ran dry.</summary>
    sealed class ClockedDevice : ISoundDevice
    {
        readonly System.Diagnostics.Stopwatch m_Clock = new();
        long m_Written;
        public readonly List<float> heard = new();
        public int dryMoments;

        public int rate => 8000;
        public int bufferFrames => 800;

        public bool WantsBuffer()
        {
            if (!m_Clock.IsRunning) return true;
            long played = (long)(m_Clock.Elapsed.TotalSeconds * rate);
            if (played > m_Written) dryMoments++;
            return m_Written - played < bufferFrames;
        }

        public void Write(float[] stereo)
        {
            lock (heard) heard.AddRange(stereo);
            m_Written += bufferFrames;
            if (!m_Clock.IsRunning && m_Written >= 2 * bufferFrames) m_Clock.Start();
        }
    }

    [Fact]
    public void AStalledFrameLeavesTheDeviceFedAndTheSoundPlaying()
    {
        using var host = new HeadlessHost();
        var device = new ClockedDevice();
        var mixer = new SoundMixer(device.rate);
        var source = new SceneObject("tune").AddComponent<AudioSource>();
        var level = new float[device.rate];
        Array.Fill(level, 0.5f);
        source.clip = AudioClip.Create("tune", level, 1, device.rate);
        source.loop = true;
        source.Play();
        host.Step();
        mixer.Publish();
        using (var thread = new MixerThread(mixer, device))
        {
            for (int i = 0; i < 20; i++)
            {
                host.Step();
                mixer.Publish();
                Thread.Sleep(16);
            }
            Thread.Sleep(500);   // the frame loop stalls: no frame, no hand-over
            for (int i = 0; i < 10; i++)
            {
                host.Step();
                mixer.Publish();
                Thread.Sleep(16);
            }
        }
        float[] heard;
        lock (device.heard) heard = device.heard.ToArray();
        // About 0.8 s of sound, every sample of it the tune: the device never waited for the frame.
        Assert.True(heard.Length / 2 >= device.rate * 0.75, $"{heard.Length / 2} frames");
        Assert.All(heard, s => Assert.Equal(0.5f, s, 3));
        Assert.Equal(0, device.dryMoments);
    }

    [Fact]
    public void APannedVoiceIsQuieterOnTheFarSideAndAChangeOfLevelGlides()
    {
        var v = new Voice { samples = [1f, 1f, 1f, 1f], channels = 1, sampleRate = 1000, loop = true, pan = 0.5f };
        var stereo = new float[2 * 100];
        SoftwareMixer.Mix(stereo, [v], 1000);
        Assert.Equal(MathF.Cos(MathF.PI / 4), stereo[0], 4);
        Assert.Equal(1f, stereo[1], 4);

        v.pan = 0f;
        v.gain = 0f;   // turned down (or stopped) at once in the model: the output fades over 10 ms
        SoftwareMixer.Mix(stereo, [v], 1000);
        for (int i = 1; i < 100; i++) Assert.True(stereo[2 * i + 1] <= stereo[2 * i - 1] + 1e-6f && stereo[2 * i - 1] - stereo[2 * i + 1] < 0.11f, $"sample {i}");
        Assert.True(stereo[1] > 0.85f);
        Assert.Equal(0f, stereo[2 * 20 + 1]);
    }

    [Fact]
    public void ADeviceThatFindsTheRingShortMixesTheRestItselfInOrderUnlessAnotherThreadIsMixing()
    {
        using var host = new HeadlessHost();
        const int rate = 1000;
        var source = new SceneObject("ramp").AddComponent<AudioSource>();
        var ramp = new float[rate];
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / (float)rate;
        source.clip = AudioClip.Create("ramp", ramp, 1, rate);
        source.Play();
        host.Step();
        var mixer = new SoundMixer(rate);
        mixer.Publish();
        var ring = new SoundRing(rate, 4, 8);
        var buffer = new float[2 * 4];
        while (ring.WantsBuffer())
        {
            mixer.Render(buffer);
            ring.Write(buffer);
        }

        // 8 frames in the ring, 12 asked: the last 4 are mixed on the spot, after the 8.
        var heard = new float[2 * 12];
        ring.Read(heard, mixer);
        for (int i = 1; i < 12; i++) Assert.Equal(heard[2 * (i - 1)] + 0.001f, heard[2 * i], 5);
        Assert.Equal(0, ring.dryReads);

        // While another thread holds the turn the device does not wait: silence, counted.
        Assert.True(mixer.TryBeginMixing());
        ring.Read(heard, mixer);
        Assert.All(heard, s => Assert.Equal(0f, s));
        Assert.Equal(1, ring.dryReads);
        mixer.EndMixing();
    }
}
