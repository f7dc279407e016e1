using System.Buffers.Binary;

namespace Wheelaway.Platform.Bluetooth.Fitness;

/// <summary>Fitness Machine Control Point: the requests the game writes and the indications that answer them.</summary>
public static class ControlPoint
{
    public const byte RequestControl = 0x00, Reset = 0x01, SetTargetResistance = 0x04, SetTargetPower = 0x05,
        StartOrResume = 0x07, StopOrPause = 0x08, ResponseCode = 0x80;

    public const byte Stop = 0x01, Pause = 0x02;

    public static byte[] RequestControlBytes() => [RequestControl];
    public static byte[] StartBytes() => [StartOrResume];
    public static byte[] StopBytes() => [StopOrPause, Stop];

    /// <summary>Set Target Resistance Level in tenths: a signed 16-bit parameter, as most machines take it,
    /// or the single byte of the first text of the standard.</summary>
    public static byte[] SetResistanceBytes(int tenths, bool oneByte)
    {
        if (oneByte) return [SetTargetResistance, (byte)Math.Clamp(tenths, 0, 255)];
        var b = new byte[3];
        b[0] = SetTargetResistance;
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(1), (short)Math.Clamp(tenths, short.MinValue, short.MaxValue));
        return b;
    }

    /// <summary>An indication 80, request op code, result; anything else is not an answer.</summary>
    public static bool TryResponse(ReadOnlySpan<byte> data, out byte request, out ControlResult result)
    {
        request = 0;
        result = 0;
        if (data.Length < 3 || data[0] != ResponseCode) return false;
        request = data[1];
        result = (ControlResult)data[2];
        return true;
    }
}

public enum ControlResult : byte
{
    Success = 0x01,
    NotSupported = 0x02,
    InvalidParameter = 0x03,
    Failed = 0x04,
    ControlNotPermitted = 0x05,
}
