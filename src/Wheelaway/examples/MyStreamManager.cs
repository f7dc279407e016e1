namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;

/// <summary>
/// A framing of one's own, for a maker to start from: every received piece is one message, and
/// what is sent goes unchanged; both ways are logged. Install it with
/// <see cref="DeviceHandle.SetFraming"/>.
/// </summary>
public sealed class MyStreamManager : StreamFraming
{
    public override void Receive(ReadOnlySpan<byte> data, List<byte[]> messages)
    {
        Log.Info("Received data " + Bluetooth.AsciiText(data));
        messages.Add(data.ToArray());
    }

    public override byte[] Format(byte[] data)
    {
        Log.Info("Formatting data before sending " + Bluetooth.AsciiText(data));
        return data;
    }
}
