/*
 * Checks the FIT and TCX files written for a ride. FitReader decodes a FIT file on its own,
 * sharing no code with FitExport, so an error in the writer is not repeated in the reader. The
 * tests build a RideRecord, read the FIT bytes into messages and compare raw field values with
 * numbers worked out by hand. The TCX file of the same ride is then held against those FIT values.
 */
using System.Xml.Linq;

namespace Wheelaway.Tests;

using Wheelaway.Rides;

/// <summary>A small FIT reader of the tests' own: the header, definitions and data messages, both CRCs checked bit by bit.</summary>
static class FitReader
{
    /// <summary>
    /// Values are the raw unsigned bits, before any scale or "no value" mark is applied, so a
    /// missing one-byte reading shows up as 0xFF. Asking for a field the message lacks throws and
    /// fails the test.
    /// </summary>
    public sealed record Message(ushort global, Dictionary<byte, ulong> fields)
    {
        public ulong this[byte field] => fields[field];
    }

    public static List<Message> Read(byte[] file)
    {
        Assert.Equal(14, file[0]);
        Assert.Equal(0x20, file[1]);
        uint size = BitConverter.ToUInt32(file, 4);
        // The size counts the messages alone: 14 header bytes before them and 2 CRC bytes after
        // them make the 16.
        Assert.Equal(file.Length - 16, (int)size);
        Assert.Equal(".FIT"u8.ToArray(), file[8..12]);
        Assert.Equal(Crc(file.AsSpan(0, 12)), BitConverter.ToUInt16(file, 12));
        Assert.Equal(Crc(file.AsSpan(0, file.Length - 2)), BitConverter.ToUInt16(file, file.Length - 2));

        // Keyed by local number. A later definition with the same number replaces the earlier one,
        // so data messages are read by the latest.
        var defs = new Dictionary<int, (ushort global, List<(byte num, byte size, byte type)> fields)>();
        var messages = new List<Message>();
        int at = 14, end = 14 + (int)size;
        while (at < end)
        {
            byte head = file[at++];
            Assert.Equal(0, head & 0x80);   // normal headers only
            int local = head & 0x0F;
            if ((head & 0x40) != 0)
            {
                // The byte at the current position is reserved; then come the byte order, two
                // bytes of global number and the field count, five bytes in all.
                Assert.Equal(0, file[at + 1]);   // little-endian
                ushort global = BitConverter.ToUInt16(file, at + 2);
                int n = file[at + 4];
                at += 5;
                var fields = new List<(byte, byte, byte)>();
                for (int i = 0; i < n; i++, at += 3)
                {
                    var (num, sz, type) = (file[at], file[at + 1], file[at + 2]);
                    // An unlisted type gives -1 and fails. As the size must equal that of one
                    // value, arrays and texts are refused as well.
                    Assert.Equal(type switch { 0x00 or 0x02 or 0x0A => 1, 0x84 or 0x8B => 2, 0x86 or 0x8C => 4, _ => -1 }, sz);
                    fields.Add((num, sz, type));
                }
                defs[local] = (global, fields);
                continue;
            }
            var (g, fs) = defs[local];
            var values = new Dictionary<byte, ulong>();
            foreach (var (num, sz, _) in fs)
            {
                ulong v = 0;
                // Goes from the highest byte down because the lowest is stored first: 10 27
                // becomes 0x27, then 0x2710, which is 10000.
                for (int b = sz - 1; b >= 0; b--) v = (v << 8) | file[at + b];
                values[num] = v;
                at += sz;
            }
            messages.Add(new Message(g, values));
        }
        Assert.Equal(end, at);
        return messages;
    }

    /// <summary>CRC-16 (reflected 0x8005), bit by bit.</summary>
    static ushort Crc(ReadOnlySpan<byte> bytes)
    {
        ushort crc = 0;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int i = 0; i < 8; i++) crc = (ushort)((crc & 1) != 0 ? (crc >> 1) ^ 0xA001 : crc >> 1);
        }
        return crc;
    }
}

public class FitExportTests
{
    static readonly XNamespace Tcd = TcxExport.Ns;
    /// <summary>
    /// 13,270 days and six hours after the format's epoch: 13,270 * 86,400 + 21,600 =
    /// 1,146,549,600, the value of k_T0.
    /// </summary>
    static readonly DateTime k_Start = new(2026, 5, 1, 6, 0, 0, DateTimeKind.Utc);
    // Seconds from the format's epoch (1989-12-31T00:00:00Z) to the ride's start.
    const uint k_T0 = 1_146_549_600;

    /// <summary>
    /// Trainer speed and distance are four times the world's, so an export that took the wrong pair
    /// would show at once.
    /// </summary>
    static RideSample S(float t, float speed, float dist, short cad, short power, short hr) => new(t, speed * 4, speed, dist, dist * 4, cad, power, hr, 3);

    /// <summary>Two laps, a pause of four seconds in the first, sensors unknown now and then, a cadence past the formats' 254.</summary>
    static RideRecord TwoLaps() => new()
    {
        start = k_Start, ridingSeconds = 5, pausedSeconds = 4.4f, worldDistance = 55, trainerDistance = 220,
        bestTrackSpeed = 13, bestTrainerSpeed = 52, score = 77,
        samples = [S(1, 10, 10, 60, 100, 120), S(2, 10, 20, 300, 110, -1), S(3, 10, 30, 62, -1, 0), S(8, 12, 42, 70, 150, 130), S(9, 13, 55, 72, 160, 132)],
        laps = [new RideLap(0, 3, 0, 3, 30, 120, RideLap.NoTarget, "Warm up"), new RideLap(3, 2, 3, 2, 25, 100, 5, "Climb")],
    };

    [Fact]
    public void A_ride_with_laps_and_a_pause_reads_back_field_by_field_as_the_ride_and_as_its_tcx()
    {
        var ride = TwoLaps();
        var m = FitReader.Read(FitExport.Write(ride));

        Assert.Equal(new ushort[] { 0, 23, 21, 20, 20, 20, 21, 21, 20, 20, 21, 19, 19, 18, 34 }, m.Select(x => x.global));
        var fileId = m[0];
        Assert.Equal((4UL, 255UL, k_T0), (fileId[0], fileId[1], (uint)fileId[4]));
        Assert.NotEqual(0UL, fileId[3]);
        Assert.Equal((k_T0, 0UL, 255UL, 100UL), ((uint)m[1][253], m[1][0], m[1][2], m[1][5]));
        // From second 3 to second 8 lie four paused seconds and one ridden, so the timer starts
        // again at 7, not at 8.
        var events = m.Where(x => x.global == 21).Select(x => (x[253] - k_T0, x[0], x[1])).ToArray();
        // Timer start, stop before the pause, start after it, stop all at the end.
        Assert.Equal(new[] { (0UL, 0UL, 0UL), (3UL, 0UL, 1UL), (7UL, 0UL, 0UL), (9UL, 0UL, 4UL) }, events);

        var records = m.Where(x => x.global == 20).ToList();
        Assert.Equal(new ulong[] { 1, 2, 3, 8, 9 }, records.Select(r => r[253] - k_T0));
        Assert.Equal(new ulong[] { 1000, 2000, 3000, 4200, 5500 }, records.Select(r => r[5]));
        Assert.Equal(new ulong[] { 10000, 10000, 10000, 12000, 13000 }, records.Select(r => r[6]));
        Assert.Equal(new ulong[] { 120, 0xFF, 0xFF, 130, 132 }, records.Select(r => r[3]));     // none, and 0 is no reading
        // 300 is capped at 254, because 255 in a one-byte field means no value.
        Assert.Equal(new ulong[] { 60, 254, 62, 70, 72 }, records.Select(r => r[4]));
        Assert.Equal(new ulong[] { 100, 110, 0xFFFF, 150, 160 }, records.Select(r => r[7]));

        // timestamp, start, elapsed ms, timer ms, distance cm, avg/max speed mm/s, avg/max hr, avg/max cadence, avg/max power, trigger, sport, sub-sport, index
        ulong[][] laps =
        [
            [k_T0 + 7, k_T0, 7000, 3000, 3000, 10000, 10000, 120, 120, 125, 254, 105, 110, 0, 4, 15, 0],
            [k_T0 + 9, k_T0 + 7, 2400, 2000, 2500, 12500, 13000, 131, 132, 71, 72, 155, 160, 7, 4, 15, 1],
        ];
        // In the order of the columns in laps. The first lap lasts 7000 ms, 3 s ridden and 4 s
        // paused; its average cadence uses the capped value, (60 + 254 + 62) / 3 = 125, and its
        // average power skips the missing reading, (100 + 110) / 2 = 105. The second gets the rest
        // of the 9.4 s, 2400 ms.
        byte[] lapFields = [253, 2, 7, 8, 9, 13, 14, 15, 16, 17, 18, 19, 20, 24, 25, 39, 254];
        var lapMessages = m.Where(x => x.global == 19).ToList();
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal((9UL, 1UL), (lapMessages[i][0], lapMessages[i][1]));
            Assert.Equal(laps[i], lapFields.Select(f => lapMessages[i][f]));
        }
        // The session averages come from the samples, not from the laps: cadence 518 / 5 = 103.6,
        // rounded to 104, and heart rate (120 + 130 + 132) / 3 = 127. Speed is 55 m over 5 ridden
        // seconds, 11000 mm/s.
        var session = m[^2];
        byte[] sessionFields = [253, 0, 1, 2, 5, 6, 7, 8, 9, 14, 15, 16, 17, 18, 20, 25, 26, 28, 254];
        Assert.Equal(new ulong[] { k_T0 + 9, 8, 1, k_T0, 4, 15, 9400, 5000, 5500, 11000, 13000, 127, 132, 104, 130, 0, 2, 0, 0 },
            sessionFields.Select(f => session[f]));
        var activity = m[^1];
        Assert.Equal(new ulong[] { k_T0 + 9, 5000, 1, 0, 26, 1 }, new byte[] { 253, 0, 1, 2, 3, 4 }.Select(f => activity[f]));

        // The TCX file carries the same laps, times and distances.
        var tcxLaps = XDocument.Load(new MemoryStream(TcxExport.Write(ride))).Descendants(Tcd + "Lap").ToList();
        Assert.Equal(2, tcxLaps.Count);
        var points = tcxLaps.SelectMany(l => l.Descendants(Tcd + "Trackpoint")).ToList();
        // FIT distances are in centimetres and TCX ones in metres, hence the 100.
        Assert.Equal(records.Select(r => r[5] / 100.0), points.Select(p => (double)p.Element(Tcd + "DistanceMeters")!));
        Assert.Equal(records.Select(r => k_Start.AddSeconds(r[253] - k_T0)), points.Select(p => ((DateTime)p.Element(Tcd + "Time")!).ToUniversalTime()));
        for (int i = 0; i < 2; i++)
        {
            var l = tcxLaps[i];
            Assert.Equal(k_Start.AddSeconds(laps[i][1] - k_T0), ((DateTime)l.Attribute("StartTime")!).ToUniversalTime());
            Assert.Equal((laps[i][3] / 1000.0, laps[i][4] / 100.0), ((double)l.Element(Tcd + "TotalTimeSeconds")!, (double)l.Element(Tcd + "DistanceMeters")!));
            Assert.Equal(laps[i][9], (ulong)(int)l.Element(Tcd + "Cadence")!);
            Assert.Equal(laps[i][7], (ulong)(int)l.Element(Tcd + "AverageHeartRateBpm")!.Element(Tcd + "Value")!);
        }
        Assert.Equal("ride-2026-05-01T06-00-00Z.fit", FitExport.FileName(ride));
    }

    [Fact]
    public void A_ride_without_a_kept_second_still_has_a_point_at_its_end_in_both_formats()
    {
        // Has no samples, so the single point must come from the totals: 0.8 s ridden and 0.2 s
        // paused put it one second after the start, at 5 m.
        var ride = new RideRecord { start = k_Start, ridingSeconds = 0.8f, pausedSeconds = 0.2f, worldDistance = 5, bestTrackSpeed = 7 };

        var point = Assert.Single(XDocument.Load(new MemoryStream(TcxExport.Write(ride))).Descendants(Tcd + "Trackpoint"));
        Assert.Equal(("2026-05-01T06:00:01.000Z", 5.0), ((string)point.Element(Tcd + "Time")!, (double)point.Element(Tcd + "DistanceMeters")!));
        var m = FitReader.Read(FitExport.Write(ride));
        var record = Assert.Single(m, x => x.global == 20);
        Assert.Equal((k_T0 + 1, 500UL), ((uint)record[253], record[5]));
        var lap = Assert.Single(m, x => x.global == 19);
        Assert.Equal((1000UL, 800UL, 500UL, 7000UL), (lap[7], lap[8], lap[9], lap[14]));
    }
}
