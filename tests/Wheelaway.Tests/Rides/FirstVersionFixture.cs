using System.Text;

namespace Wheelaway.Tests;

using Wheelaway.Rides;

/// <summary>
/// The first version's history writer, as the game had it: histories that version left on a
/// rider's disk are made with it. "Fixtures/rides-v1.bin" was written by the game itself.
/// </summary>
static class FirstVersionFixture
{
    public static string File => Path.Combine(AppContext.BaseDirectory, "Rides", "Fixtures", "rides-v1.bin");

    public static byte[] Write(IReadOnlyList<RideRecord> rides)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("WRDS"u8.ToArray());
            w.Write(1);
            w.Write(rides.Count);
            foreach (var r in rides)
            {
                w.Write(r.start.ToUniversalTime().Ticks);
                w.Write(r.ridingSeconds);
                w.Write(r.pausedSeconds);
                w.Write(r.worldDistance);
                w.Write(r.trainerDistance);
                w.Write(r.bestTrackSpeed);
                w.Write(r.bestTrainerSpeed);
                w.Write(r.score);
                w.Write(r.samples.Length);
                foreach (var s in r.samples)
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
        }
        return ms.ToArray();
    }
}
