using System.Text;

namespace Wheelaway.Rides;

/// <summary>A ride file that cannot be read: it ends early, holds a value no ride has, or is not a ride file.</summary>
public sealed class RideHistoryFormatException : Exception
{
    public RideHistoryFormatException(string message) : base(message) { }
}

/// <summary>
/// The byte layouts of the ride history (little-endian throughout).
/// <para>A ride file: the four bytes "WRID", version 2, the ride's summary (start, times,
/// distances, best speeds, score, the number of seconds, the laps), its seconds, then a CRC-32 of
/// everything before it. One file a ride, written once, so a damaged file costs that ride only.</para>
/// <para>The index: "WRDI", version 2, then one entry a ride in the order they were kept: its
/// length, the ride file's name and its summary, and a CRC-32 of the entry. A new ride is one
/// entry appended; the index is only a quick way to the summaries and can be made again from the
/// ride files.</para>
/// <para>The first version: a single file "WRDS", version 1, the number of rides, then each ride
/// with its seconds. It is only read now, to convert it (and a ride under way a previous version
/// kept).</para>
/// Parsing is complete before anything is used, every count is checked against the bytes left and
/// every value against what a ride can hold (<see cref="RideCheck"/>), so a damaged file is
/// reported, never half read.
/// </summary>
internal static class RideHistoryFormat
{
    public const int k_FirstVersion = 1;
    public const int k_Version = 2;
    static readonly byte[] k_FirstMagic = "WRDS"u8.ToArray();
    static readonly byte[] k_RideMagic = "WRID"u8.ToArray();
    static readonly byte[] k_IndexMagic = "WRDI"u8.ToArray();
    const int k_SampleBytes = 5 * 4 + 4 * 2;
    const int k_FirstRideBytes = 8 + 6 * 4 + 4 + 4;
    const int k_SummaryBytes = 8 + 6 * 4 + 4 + 4 + 4;
    const int k_LapBytes = 4 + 4 + 4 * 4 + 2 + 1;
    /// <summary>The index's head: its magic and version.</summary>
    public const int k_IndexHeadBytes = 8;

    // ---- ride files ----

    /// <summary>A ride file of the ride whose seconds are <paramref name="samples"/>.</summary>
    public static byte[] WriteRide(RideRecord ride, ReadOnlySpan<RideSample> samples)
    {
        using var ms = new MemoryStream(8 + k_SummaryBytes + samples.Length * k_SampleBytes + 64);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(k_RideMagic);
            w.Write(k_Version);
            Summary(w, ride, samples.Length);
            foreach (var s in samples)
            {
                w.Write(s.elapsed);
                w.Write(s.trainerSpeed);
                w.Write(s.trackSpeed);
                w.Write(s.worldDistance);
                w.Write(s.trainerDistance);
                w.Write(s.cadence);
                w.Write(s.power);
                w.Write(s.heartRate);
                w.Write(s.resistance);
            }
            w.Flush();
            w.Write(Crc32.Of(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        }
        return ms.ToArray();
    }

    /// <summary>True for the bytes of a ride file (of any content), false for anything else.</summary>
    public static bool IsRideFile(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual(k_RideMagic);

    /// <summary>The ride of a ride file, with its seconds.</summary>
    public static RideRecord ReadRide(byte[] bytes)
    {
        if (!IsRideFile(bytes) || bytes.Length < 12) throw Bad("it is not a ride file");
        uint crc = BitConverter.ToUInt32(bytes, bytes.Length - 4);
        if (Crc32.Of(bytes.AsSpan(0, bytes.Length - 4)) != crc) throw Bad("its check sum does not match: it was damaged");
        using var r = new BinaryReader(new MemoryStream(bytes, 0, bytes.Length - 4, writable: false));
        try
        {
            r.BaseStream.Position = 4;
            int version = r.ReadInt32();
            if (version != k_Version) throw Bad($"its version {version} is not one this game reads");
            var ride = Summary(r, out int count);
            if ((long)count * k_SampleBytes != r.BaseStream.Length - r.BaseStream.Position)
                throw Bad($"it counts {count} seconds where there is room for {(r.BaseStream.Length - r.BaseStream.Position) / k_SampleBytes}");
            var samples = new RideSample[count];
            for (int s = 0; s < count; s++) samples[s] = Sample(r);
            ride.samples = samples;
            RideCheck.Seconds(ride, samples);
            return ride;
        }
        catch (EndOfStreamException) { throw Bad("it ends early"); }
    }

    // ---- the index ----

    public static byte[] IndexHead()
    {
        var head = new byte[k_IndexHeadBytes];
        k_IndexMagic.CopyTo(head, 0);
        BitConverter.GetBytes(k_Version).CopyTo(head, 4);
        return head;
    }

    /// <summary>One index entry: the ride's file name and summary, framed by its length and check sum.</summary>
    public static byte[] IndexEntry(string file, RideRecord ride, int sampleCount)
    {
        using var ms = new MemoryStream(4 + k_SummaryBytes + 64);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(0);
            w.Write(file);
            Summary(w, ride, sampleCount);
            w.Flush();
            int length = (int)ms.Length - 4;
            var buffer = ms.GetBuffer();
            BitConverter.TryWriteBytes(buffer.AsSpan(0, 4), length);
            w.Write(Crc32.Of(buffer.AsSpan(4, length)));
        }
        return ms.ToArray();
    }

    /// <summary>The whole index of these rides, each under the name it is kept as.</summary>
    public static byte[] Index(IReadOnlyList<(string file, RideRecord ride, int samples)> rides)
    {
        using var ms = new MemoryStream();
        ms.Write(IndexHead());
        foreach (var (file, ride, samples) in rides) ms.Write(IndexEntry(file, ride, samples));
        return ms.ToArray();
    }

    /// <summary>
    /// The entries of an index: each readable one with its file name; <paramref name="damaged"/>
    /// is set when an entry could not be read (the index is then to be made again from the files),
    /// including a last entry cut short by a crash. Throws when the bytes are no index at all.
    /// </summary>
    public static List<(string file, RideRecord ride)> ReadIndex(byte[] bytes, out bool damaged)
    {
        if (bytes.Length < k_IndexHeadBytes || !bytes.AsSpan(0, 4).SequenceEqual(k_IndexMagic)) throw Bad("it is not a ride index");
        int version = BitConverter.ToInt32(bytes, 4);
        if (version != k_Version) throw Bad($"its version {version} is not one this game reads");
        var entries = new List<(string, RideRecord)>(bytes.Length / 80);
        damaged = false;
        int at = k_IndexHeadBytes;
        // One reader for every entry, each read within its own bounds.
        using var r = new BinaryReader(new MemoryStream(bytes, writable: false));
        while (at < bytes.Length)
        {
            if (bytes.Length - at < 8)
            {
                damaged = true;
                break;
            }
            int length = BitConverter.ToInt32(bytes, at);
            if (length <= 0 || length > bytes.Length - at - 8)
            {
                damaged = true;
                break;
            }
            var payload = bytes.AsSpan(at + 4, length);
            uint crc = BitConverter.ToUInt32(bytes, at + 4 + length);
            at += 8 + length;
            if (Crc32.Of(payload) != crc)
            {
                damaged = true;
                continue;
            }
            try
            {
                r.BaseStream.Position = at - 4 - length;
                string file = r.ReadString();
                var ride = Summary(r, out _);
                if (r.BaseStream.Position != at - 4 || !SafeName(file)) throw Bad("the entry has bytes no entry holds");
                entries.Add((file, ride));
            }
            catch (Exception e) when (e is RideHistoryFormatException or EndOfStreamException or DecoderFallbackException)
            {
                damaged = true;
            }
        }
        return entries;
    }

    /// <summary>A ride file's name as the history makes them: a plain name inside the history's folder, never a path.</summary>
    public static bool SafeName(string file) =>
        file.Length is > 0 and < 100 && file.EndsWith(".ride", StringComparison.Ordinal) &&
        file.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !file.StartsWith('.');

    // ---- summaries ----

    static void Summary(BinaryWriter w, RideRecord r, int sampleCount)
    {
        w.Write(r.start.ToUniversalTime().Ticks);
        w.Write(r.ridingSeconds);
        w.Write(r.pausedSeconds);
        w.Write(r.worldDistance);
        w.Write(r.trainerDistance);
        w.Write(r.bestTrackSpeed);
        w.Write(r.bestTrainerSpeed);
        w.Write(r.score);
        w.Write(sampleCount);
        w.Write(r.laps.Length);
        foreach (var lap in r.laps)
        {
            w.Write(lap.firstSample);
            w.Write(lap.sampleCount);
            w.Write(lap.startRidingSeconds);
            w.Write(lap.ridingSeconds);
            w.Write(lap.worldDistance);
            w.Write(lap.trainerDistance);
            w.Write(lap.targetResistance);
            w.Write(lap.name ?? "");
        }
    }

    static RideRecord Summary(BinaryReader r, out int sampleCount)
    {
        long ticks = r.ReadInt64();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw Bad("the ride has no valid date");
        var ride = new RideRecord
        {
            start = new DateTime(ticks, DateTimeKind.Utc),
            ridingSeconds = Amount(r), pausedSeconds = Amount(r), worldDistance = Amount(r),
            trainerDistance = Amount(r), bestTrackSpeed = Amount(r), bestTrainerSpeed = Amount(r),
            score = r.ReadInt32(),
        };
        sampleCount = r.ReadInt32();
        ride.m_StoredSamples = sampleCount;
        int laps = r.ReadInt32();
        if (laps < 0 || (long)laps * k_LapBytes > r.BaseStream.Length - r.BaseStream.Position)
            throw Bad($"it counts {laps} laps where there is no room for them");
        if (laps > 0)
        {
            ride.laps = new RideLap[laps];
            for (int i = 0; i < laps; i++)
                ride.laps[i] = new RideLap(r.ReadInt32(), r.ReadInt32(), Amount(r), Amount(r), Amount(r), Amount(r), r.ReadInt16(), r.ReadString());
        }
        RideCheck.Summary(ride, sampleCount);
        if (!RideCheck.LapsFit(ride, sampleCount)) ride.laps = Array.Empty<RideLap>();
        return ride;
    }

    // ---- the first version ----

    /// <summary>The rides of a first-version history (or of a ride under way that version kept).</summary>
    public static List<RideRecord> ReadFirst(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes, writable: false));
        try
        {
            if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual(k_FirstMagic)) throw Bad("it is not a ride history");
            r.BaseStream.Position = 4;
            int version = r.ReadInt32();
            if (version != k_FirstVersion) throw Bad($"its version {version} is not one this game reads");
            int count = Count(r, k_FirstRideBytes, "rides");
            var rides = new List<RideRecord>(count);
            for (int i = 0; i < count; i++)
            {
                long ticks = r.ReadInt64();
                if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw Bad($"ride {i + 1} has no valid date");
                var ride = new RideRecord
                {
                    start = new DateTime(ticks, DateTimeKind.Utc),
                    ridingSeconds = Amount(r), pausedSeconds = Amount(r), worldDistance = Amount(r),
                    trainerDistance = Amount(r), bestTrackSpeed = Amount(r), bestTrainerSpeed = Amount(r),
                    score = r.ReadInt32(),
                };
                var samples = new RideSample[Count(r, k_SampleBytes, "seconds")];
                for (int s = 0; s < samples.Length; s++) samples[s] = Sample(r);
                ride.samples = samples;
                rides.Add(ride);
            }
            if (r.BaseStream.Position != bytes.Length) throw Bad("it has bytes after its last ride");
            return rides;
        }
        catch (EndOfStreamException) { throw Bad("it ends early"); }
    }

    /// <summary>True for the bytes of a first-version history.</summary>
    public static bool IsFirstVersion(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual(k_FirstMagic);

    static RideSample Sample(BinaryReader r) =>
        new(Amount(r), Amount(r), Amount(r), Amount(r), Amount(r), Level(r), Level(r), Level(r), Level(r));

    static int Count(BinaryReader r, int bytesEach, string what)
    {
        int n = r.ReadInt32();
        long left = r.BaseStream.Length - r.BaseStream.Position;
        // The product is taken as a long because a damaged count could overflow an int. With 100
        // bytes left, 3 samples (84 bytes) pass and 4 (112) do not.
        if (n < 0 || (long)n * bytesEach > left) throw Bad($"it counts {n} {what} where there is no room for them");
        return n;
    }

    static float Amount(BinaryReader r)
    {
        float v = r.ReadSingle();
        if (!float.IsFinite(v) || v < 0f) throw Bad($"it holds the amount {v}");
        return v;
    }

    /// <summary>
    /// Unknown, -1, is the lowest level accepted, as it marks a sensor that gave no value.
    /// </summary>
    static short Level(BinaryReader r)
    {
        short v = r.ReadInt16();
        if (v < RideSample.Unknown) throw Bad($"it holds the level {v}");
        return v;
    }

    static RideHistoryFormatException Bad(string why) => new(why);
}

/// <summary>The CRC-32 of zip files and PNG pictures (reflected, polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    static readonly uint[] s_Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> bytes)
    {
        var t = s_Table;
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = t[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
