namespace Wheelaway.Platform.Bluetooth;

/// <summary>
/// Cuts the bytes of a serial stream into messages and prepares outgoing data. Received bytes may
/// arrive in any pieces; a framing keeps what it cannot cut yet for the next piece.
/// </summary>
public abstract class StreamFraming
{
    /// <summary>Adds received bytes; every complete message goes to <paramref name="messages"/>.</summary>
    public abstract void Receive(ReadOnlySpan<byte> data, List<byte[]> messages);

    /// <summary>The bytes to send for one outgoing message.</summary>
    public virtual byte[] Format(byte[] data) => data;

    /// <summary>Forgets any partial message (a new link starts clean).</summary>
    public virtual void Reset() { }
}

/// <summary>
/// Messages end with a terminator text, which is also appended to every text sent. A message that
/// grows past 64 KiB without one is cut there (its 64 KiB and one byte are one message). Received
/// pieces are searched as a whole, not byte by byte, so a flood costs little per byte.
/// </summary>
public sealed class TerminatorFraming : StreamFraming
{
    // A peer that never sends the terminator must not grow the buffer without bound.
    const int k_MaxMessage = 64 * 1024;
    readonly byte[] m_Terminator;
    // The message begun so far: m_Count bytes of m_Buffer, never more than k_MaxMessage.
    byte[] m_Buffer = [];
    int m_Count;

    public string terminator { get; }

    public TerminatorFraming(string terminator)
    {
        if (string.IsNullOrEmpty(terminator)) throw new BluetoothException(BluetoothFailure.Failed, "A message terminator must not be empty");
        this.terminator = terminator;
        m_Terminator = Bluetooth.Ascii(terminator);
    }

    public override void Receive(ReadOnlySpan<byte> data, List<byte[]> messages)
    {
        ReadOnlySpan<byte> term = m_Terminator;
        int t = term.Length;
        while (data.Length > 0)
        {
            int p = m_Count;
            // The byte of the data that would make the message one byte too long.
            int tooLong = k_MaxMessage - p;
            // Where in the data the first terminator ends: one begun in the bytes kept from before ends soonest.
            int end = -1;
            for (int s = Math.Max(0, p - t + 1); s < p && end < 0; s++)
            {
                int kept = p - s;
                if (data.Length >= t - kept && m_Buffer.AsSpan(s, kept).SequenceEqual(term[..kept]) && data[..(t - kept)].SequenceEqual(term[kept..]))
                    end = t - kept - 1;
            }
            if (end < 0)
            {
                int at = data[..Math.Min(data.Length, tooLong + 1)].IndexOf(term);
                if (at >= 0) end = at + t - 1;
            }
            if (end >= 0 && end <= tooLong)
            {
                messages.Add(Take(p + end + 1 - t, data));
                data = data[(end + 1)..];
            }
            else if (data.Length > tooLong)
            {
                messages.Add(Take(k_MaxMessage + 1, data));
                data = data[(tooLong + 1)..];
            }
            else
            {
                if (m_Buffer.Length < p + data.Length) Array.Resize(ref m_Buffer, Math.Min(k_MaxMessage, Math.Max(p + data.Length, m_Buffer.Length * 2)));
                data.CopyTo(m_Buffer.AsSpan(p));
                m_Count = p + data.Length;
                return;
            }
        }
    }

    // The first `length` bytes of what was kept followed by the data, as one message; the kept bytes are gone.
    byte[] Take(int length, ReadOnlySpan<byte> data)
    {
        var m = new byte[length];
        int fromKept = Math.Min(m_Count, length);
        m_Buffer.AsSpan(0, fromKept).CopyTo(m);
        if (length > fromKept) data[..(length - fromKept)].CopyTo(m.AsSpan(fromKept));
        m_Count = 0;
        return m;
    }

    public override byte[] Format(byte[] data)
    {
        var r = new byte[data.Length + m_Terminator.Length];
        data.CopyTo(r, 0);
        m_Terminator.CopyTo(r, data.Length);
        return r;
    }

    public override void Reset() => m_Count = 0;
}

/// <summary>Each message is one length byte (0-255) followed by that many bytes, both ways.</summary>
public sealed class LengthPrefixFraming : StreamFraming
{
    readonly List<byte> m_Pending = new();
    int m_Expected = -1;

    public override void Receive(ReadOnlySpan<byte> data, List<byte[]> messages)
    {
        foreach (var b in data)
        {
            if (m_Expected < 0) m_Expected = b;
            else m_Pending.Add(b);
            if (m_Expected >= 0 && m_Pending.Count == m_Expected)
            {
                messages.Add(m_Pending.ToArray());
                m_Pending.Clear();
                m_Expected = -1;
            }
        }
    }

    public override byte[] Format(byte[] data)
    {
        if (data.Length > 255) throw new BluetoothException(BluetoothFailure.Failed, $"A message of {data.Length} bytes is longer than a length byte can say (255)");
        var r = new byte[data.Length + 1];
        r[0] = (byte)data.Length;
        data.CopyTo(r, 1);
        return r;
    }

    public override void Reset()
    {
        m_Pending.Clear();
        m_Expected = -1;
    }
}

/// <summary>Every n received bytes are one message; sent data goes unchanged.</summary>
public sealed class FixedLengthFraming : StreamFraming
{
    readonly List<byte> m_Pending = new();
    public int length { get; }

    public FixedLengthFraming(int length)
    {
        if (length < 1) throw new BluetoothException(BluetoothFailure.Failed, $"A fixed message length must be at least 1, not {length}");
        this.length = length;
    }

    public override void Receive(ReadOnlySpan<byte> data, List<byte[]> messages)
    {
        foreach (var b in data)
        {
            m_Pending.Add(b);
            if (m_Pending.Count == length)
            {
                messages.Add(m_Pending.ToArray());
                m_Pending.Clear();
            }
        }
    }

    public override void Reset() => m_Pending.Clear();
}
