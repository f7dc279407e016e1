/*
 * Turns rides into bytes and back for RideHistory, which does the file access itself. Both Write
 * overloads go through Head and Ride, so the single ride under way has the same layout as a whole
 * history and Read takes either. Read follows the order in which Ride writes, passing values
 * through Count, Amount and Level, and reports bad content as RideHistoryFormatException, which
 * RideHistory.TryRead turns into a reason.
 */
using System.Text;

namespace Wheelaway.Rides;

/// <summary>A history file that cannot be read: it ends early, holds a value no history writes, or is not a history.</summary>
public sealed class RideHistoryFormatException : Exception
{
    public RideHistoryFormatException(string message) : base(message) { }
}

/// <summary>
/// The byte layout of the ride history: the four bytes "WRDS", a version, the number of rides, then
/// each ride (little-endian) with its seconds. Parsing is complete before anything is used, and
/// every count is checked against the bytes left, so a damaged file is reported, never half read.
/// </summary>
internal static class RideHistoryFormat
{
    public const int k_Version = 1;
    static readonly byte[] k_Magic = "WRDS"u8.ToArray();
    /// <summary>
    /// Five floats and four shorts, 28 bytes; it must match what Ride writes per sample, since
    /// Read's room check relies on it.
    /// </summary>
    const int k_SampleBytes = 5 * 4 + 4 * 2;
    /// <summary>
    /// Start ticks, six floats, the score and the sample count: 40 bytes, the least a ride takes,
    /// with no samples.
    /// </summary>
    const int k_RideBytes = 8 + 6 * 4 + 4 + 4;

    public static byte[] Write(IReadOnlyList<RideRecord> rides)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            Head(w, rides.Count);
            foreach (var r in rides) Ride(w, r, r.samples);
        }
        return ms.ToArray();
    }

    /// <summary>A history of one ride whose seconds are given apart from it.</summary>
    public static byte[] Write(RideRecord ride, ReadOnlySpan<RideSample> samples)
    {
        // The 12 is the header of magic, version and ride count; a ride of 1800 samples takes 12 +
        // 40 + 50400 = 50452 bytes.
        using var ms = new MemoryStream(12 + k_RideBytes + samples.Length * k_SampleBytes);
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            Head(w, 1);
            Ride(w, ride, samples);
        }
        return ms.ToArray();
    }

    static void Head(BinaryWriter w, int rides)
    {
        w.Write(k_Magic);
        w.Write(k_Version);
        w.Write(rides);
    }

    static void Ride(BinaryWriter w, RideRecord r, ReadOnlySpan<RideSample> samples)
    {
        // Read restores these ticks as UTC, and RideHistory matches an unfinished ride to a stored
        // one by its start.
        w.Write(r.start.ToUniversalTime().Ticks);
        w.Write(r.ridingSeconds);
        w.Write(r.pausedSeconds);
        w.Write(r.worldDistance);
        w.Write(r.trainerDistance);
        w.Write(r.bestTrackSpeed);
        w.Write(r.bestTrainerSpeed);
        w.Write(r.score);
        w.Write(samples.Length);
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
    }

    public static List<RideRecord> Read(byte[] bytes)
    {
        using var r = new BinaryReader(new MemoryStream(bytes, writable: false));
        try
        {
            if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual(k_Magic)) throw Bad("it is not a ride history");
            r.BaseStream.Position = 4;
            int version = r.ReadInt32();
            if (version != k_Version) throw Bad($"its version {version} is not one this game reads");
            int count = Count(r, k_RideBytes, "rides");
            var rides = new List<RideRecord>(count);
            for (int i = 0; i < count; i++)
            {
                long ticks = r.ReadInt64();
                // The DateTime constructor would throw an ArgumentOutOfRangeException for such
                // ticks, which TryRead does not catch.
                if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw Bad($"ride {i + 1} has no valid date");
                // Initializers run in the order written here, so they must stay in the order Ride
                // writes the fields.
                var ride = new RideRecord
                {
                    start = new DateTime(ticks, DateTimeKind.Utc),
                    ridingSeconds = Amount(r), pausedSeconds = Amount(r), worldDistance = Amount(r),
                    trainerDistance = Amount(r), bestTrackSpeed = Amount(r), bestTrainerSpeed = Amount(r),
                    score = r.ReadInt32(),
                };
                var samples = new RideSample[Count(r, k_SampleBytes, "seconds")];
                for (int s = 0; s < samples.Length; s++)
                    samples[s] = new RideSample(Amount(r), Amount(r), Amount(r), Amount(r), Amount(r),
                        Level(r), Level(r), Level(r), Level(r));
                ride.samples = samples;
                rides.Add(ride);
            }
            if (r.BaseStream.Position != bytes.Length) throw Bad("it has bytes after its last ride");
            return rides;
        }
        catch (EndOfStreamException) { throw Bad("it ends early"); }
    }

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
