using System.Buffers.Binary;

namespace Wheelaway.Rides;

/// <summary>
/// Writes a ride as a FIT activity file, the binary format training logs read first: the file's
/// identity, the device, the timer's start, a record a second (time, distance, speed, heart rate,
/// cadence, power) with a stop and a start of the timer around each pause, the timer's stop, a lap
/// per lap of the ride, the session and the activity, framed by the header's and the file's CRC.
/// It carries the same points and laps as the TCX file (<see cref="RidePoints"/>); a record's time
/// is a whole second, as the format counts time, the laps' times are to the millisecond. The ride
/// is an elliptical trainer's: sport fitness equipment, sub-sport elliptical.
/// </summary>
public static class FitExport
{
    /// <summary>Seconds from the Unix epoch to the format's (1989-12-31T00:00:00Z).</summary>
    public const long k_EpochOffset = 631065600;
    public const ushort k_Manufacturer = 255;   // development
    public const ushort k_Product = 1;
    public const ushort k_SoftwareVersion = 100;   // 1.00
    public const byte k_Sport = 4, k_SubSport = 15;   // fitness equipment, elliptical
    const ushort k_ProfileVersion = 2132;
    const byte k_ProtocolVersion = 0x20;

    // Message numbers and the local types they are written under.
    const ushort k_FileId = 0, k_DeviceInfo = 23, k_Event = 21, k_Record = 20, k_Lap = 19, k_Session = 18, k_Activity = 34;
    // Base types.
    const byte k_Enum = 0x00, k_U8 = 0x02, k_U16 = 0x84, k_U32 = 0x86, k_U32z = 0x8C;
    // Event numbers and types.
    const byte k_Timer = 0, k_LapEvent = 9, k_SessionEvent = 8, k_ActivityEvent = 26, k_Start = 0, k_Stop = 1, k_StopAll = 4;
    // The format's largest valid values (the next is "unknown").
    const int k_MaxU8 = 254, k_MaxU16 = 65534;

    /// <summary>A file name from the ride's start, the same for the same ride on every machine.</summary>
    public static string FileName(RideRecord ride) => Path.ChangeExtension(TcxExport.FileName(ride), ".fit");

    /// <summary>The format's time of a moment (seconds since its epoch).</summary>
    public static uint Time(DateTime utc) => (uint)Math.Clamp(new DateTimeOffset(utc.ToUniversalTime()).ToUnixTimeSeconds() - k_EpochOffset, 0, uint.MaxValue - 1);

    public static byte[] Write(RideRecord ride) => Write(ride, RidePoints.Of(ride));

    public static byte[] Write(RideRecord ride, RidePoints plan)
    {
        var w = new Body();
        var start = ride.start.ToUniversalTime();
        uint t0 = Time(start);
        uint At(double seconds) => t0 + (uint)Math.Max(0, Math.Floor(seconds + 0.5));
        var points = plan.points;
        uint end = points.Length > 0 ? Math.Max(At(plan.laps[^1].end), At(points[^1].at)) : At(plan.laps[^1].end);

        w.Define(0, k_FileId, (0, 1, k_Enum), (1, 2, k_U16), (2, 2, k_U16), (3, 4, k_U32z), (4, 4, k_U32));
        w.Data(0).U8(4).U16(k_Manufacturer).U16(k_Product).U32(1).U32(t0);

        w.Define(1, k_DeviceInfo, (253, 4, k_U32), (0, 1, k_U8), (2, 2, k_U16), (4, 2, k_U16), (5, 2, k_U16));
        w.Data(1).U32(t0).U8(0).U16(k_Manufacturer).U16(k_Product).U16(k_SoftwareVersion);

        w.Define(2, k_Event, (253, 4, k_U32), (0, 1, k_Enum), (1, 1, k_Enum));
        w.Data(2).U32(t0).U8(k_Timer).U8(k_Start);

        w.Define(3, k_Record, (253, 4, k_U32), (5, 4, k_U32), (6, 2, k_U16), (3, 1, k_U8), (4, 1, k_U8), (7, 2, k_U16));
        uint previous = t0;
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            uint t = Math.Max(At(p.at), i > 0 ? previous + 1 : t0);
            // A pause is a gap of more than the second ridden: the timer stops with the last
            // record before it and starts again a second before the first after it.
            if (i > 0 && t - previous > 1)
            {
                w.Data(2).U32(previous).U8(k_Timer).U8(k_Stop);
                w.Data(2).U32(t - 1).U8(k_Timer).U8(k_Start);
            }
            w.Data(3).U32(t).U32(Scaled(p.distance, 100)).U16(Speed(p.speed))
                .U8(p.heartRate >= 1 ? (byte)Math.Min((int)p.heartRate, k_MaxU8) : (byte)0xFF)
                .U8(p.cadence >= 0 ? (byte)Math.Min((int)p.cadence, k_MaxU8) : (byte)0xFF)
                .U16(p.power >= 0 ? (ushort)Math.Min((int)p.power, k_MaxU16) : (ushort)0xFFFF);
            previous = t;
        }
        end = Math.Max(end, previous);
        w.Data(2).U32(end).U8(k_Timer).U8(k_StopAll);

        w.Define(4, k_Lap, (253, 4, k_U32), (0, 1, k_Enum), (1, 1, k_Enum), (2, 4, k_U32), (7, 4, k_U32), (8, 4, k_U32), (9, 4, k_U32),
            (13, 2, k_U16), (14, 2, k_U16), (15, 1, k_U8), (16, 1, k_U8), (17, 1, k_U8), (18, 1, k_U8), (19, 2, k_U16), (20, 2, k_U16),
            (24, 1, k_Enum), (25, 1, k_Enum), (39, 1, k_Enum), (254, 2, k_U16));
        for (int i = 0; i < plan.laps.Length; i++)
        {
            var lap = plan.laps[i];
            bool last = i == plan.laps.Length - 1;
            var hr = plan.Stats(lap, static p => p.heartRate, 1, k_MaxU8);
            var cad = plan.Stats(lap, static p => p.cadence, 0, k_MaxU8);
            var pw = plan.Stats(lap, static p => p.power, 0, k_MaxU16);
            w.Data(4).U32(last ? end : At(lap.end)).U8(k_LapEvent).U8(k_Stop).U32(At(lap.start))
                .U32(Scaled((float)(lap.end - lap.start), 1000)).U32(Scaled(lap.ridingSeconds, 1000)).U32(Scaled(lap.distance, 100))
                .U16(Speed(lap.ridingSeconds > 0f ? lap.distance / lap.ridingSeconds : 0f)).U16(Speed(lap.bestSpeed))
                .U8(Byte(hr?.average)).U8(Byte(hr?.max)).U8(Byte(cad?.average)).U8(Byte(cad?.max)).U16(Word(pw?.average)).U16(Word(pw?.max))
                .U8(last ? (byte)7 : (byte)0).U8(k_Sport).U8(k_SubSport).U16((ushort)i);
        }

        float riding = ride.ridingSeconds, distance = ride.worldDistance;
        var shr = plan.Stats(static p => p.heartRate, 1, k_MaxU8);
        var scad = plan.Stats(static p => p.cadence, 0, k_MaxU8);
        var spw = plan.Stats(static p => p.power, 0, k_MaxU16);
        double elapsed = plan.laps[^1].end - plan.laps[0].start;
        float best = 0;
        foreach (var lap in plan.laps) best = MathF.Max(best, lap.bestSpeed);
        w.Define(5, k_Session, (253, 4, k_U32), (0, 1, k_Enum), (1, 1, k_Enum), (2, 4, k_U32), (5, 1, k_Enum), (6, 1, k_Enum),
            (7, 4, k_U32), (8, 4, k_U32), (9, 4, k_U32), (14, 2, k_U16), (15, 2, k_U16), (16, 1, k_U8), (17, 1, k_U8), (18, 1, k_U8),
            (20, 2, k_U16), (25, 2, k_U16), (26, 2, k_U16), (28, 1, k_Enum), (254, 2, k_U16));
        w.Data(5).U32(end).U8(k_SessionEvent).U8(k_Stop).U32(t0).U8(k_Sport).U8(k_SubSport)
            .U32(Scaled((float)elapsed, 1000)).U32(Scaled(riding, 1000)).U32(Scaled(distance, 100))
            .U16(Speed(riding > 0f ? distance / riding : 0f)).U16(Speed(best))
            .U8(Byte(shr?.average)).U8(Byte(shr?.max)).U8(Byte(scad?.average)).U16(Word(spw?.average))
            .U16(0).U16((ushort)plan.laps.Length).U8(0).U16(0);

        long offset = (long)TimeZoneInfo.Local.GetUtcOffset(start.AddSeconds(end - t0)).TotalSeconds;
        w.Define(6, k_Activity, (253, 4, k_U32), (0, 4, k_U32), (1, 2, k_U16), (2, 1, k_Enum), (3, 1, k_Enum), (4, 1, k_Enum), (5, 4, k_U32));
        w.Data(6).U32(end).U32(Scaled(riding, 1000)).U16(1).U8(0).U8(k_ActivityEvent).U8(k_Stop).U32((uint)Math.Clamp(end + offset, 0, uint.MaxValue - 1));

        return w.File();
    }

    static uint Scaled(float v, double scale) => (uint)Math.Clamp(Math.Round(Math.Max(0.0, v) * scale), 0, uint.MaxValue - 1);
    static ushort Speed(float metresPerSecond) => (ushort)Math.Min(Scaled(metresPerSecond, 1000), (uint)k_MaxU16);
    static byte Byte(int? v) => v is int x ? (byte)Math.Clamp(x, 0, k_MaxU8) : (byte)0xFF;
    static ushort Word(int? v) => v is int x ? (ushort)Math.Clamp(x, 0, k_MaxU16) : (ushort)0xFFFF;

    /// <summary>The CRC the format frames its header and its file with.</summary>
    public static ushort Crc(ReadOnlySpan<byte> bytes, ushort crc = 0)
    {
        ReadOnlySpan<ushort> t = [0x0000, 0xCC01, 0xD801, 0x1400, 0xF001, 0x3C00, 0x2800, 0xE401, 0xA001, 0x6C00, 0x7800, 0xB401, 0x5000, 0x9C01, 0x8801, 0x4400];
        foreach (byte b in bytes)
        {
            ushort tmp = t[crc & 0xF];
            crc = (ushort)((crc >> 4) & 0x0FFF);
            crc = (ushort)(crc ^ tmp ^ t[b & 0xF]);
            tmp = t[crc & 0xF];
            crc = (ushort)((crc >> 4) & 0x0FFF);
            crc = (ushort)(crc ^ tmp ^ t[(b >> 4) & 0xF]);
        }
        return crc;
    }

    /// <summary>The data records as they are written, then framed as a file.</summary>
    sealed class Body
    {
        readonly MemoryStream m_Bytes = new();
        Span<byte> Room(int n)
        {
            long at = m_Bytes.Length;
            m_Bytes.SetLength(at + n);
            m_Bytes.Position = at + n;
            return m_Bytes.GetBuffer().AsSpan((int)at, n);
        }

        public void Define(byte local, ushort message, params (byte number, byte size, byte type)[] fields)
        {
            var head = Room(6);
            head[0] = (byte)(0x40 | local);
            head[1] = 0;
            head[2] = 0;   // little-endian
            BinaryPrimitives.WriteUInt16LittleEndian(head[3..], message);
            head[5] = (byte)fields.Length;
            foreach (var (number, size, type) in fields)
            {
                var f = Room(3);
                (f[0], f[1], f[2]) = (number, size, type);
            }
        }

        public Body Data(byte local) => U8(local);
        public Body U8(byte v)
        {
            Room(1)[0] = v;
            return this;
        }
        public Body U16(ushort v)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(Room(2), v);
            return this;
        }
        public Body U32(uint v)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(Room(4), v);
            return this;
        }

        public byte[] File()
        {
            int size = (int)m_Bytes.Length;
            var file = new byte[14 + size + 2];
            file[0] = 14;
            file[1] = k_ProtocolVersion;
            BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), k_ProfileVersion);
            BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)size);
            ".FIT"u8.CopyTo(file.AsSpan(8));
            BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(12), Crc(file.AsSpan(0, 12)));
            m_Bytes.GetBuffer().AsSpan(0, size).CopyTo(file.AsSpan(14));
            BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(14 + size), Crc(file.AsSpan(0, 14 + size)));
            return file;
        }
    }

}
