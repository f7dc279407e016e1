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

/// <summary>Messages end with a terminator text, which is also appended to every text sent.</summary>
public sealed class TerminatorFraming : StreamFraming
{
    // A peer that never sends the terminator must not grow the buffer without bound.
    const int k_MaxMessage = 64 * 1024;
    readonly byte[] m_Terminator;
    readonly List<byte> m_Pending = new();

    public string terminator { get; }

    public TerminatorFraming(string terminator)
    {
        if (string.IsNullOrEmpty(terminator)) throw new BluetoothException(BluetoothFailure.Failed, "A message terminator must not be empty");
        this.terminator = terminator;
        m_Terminator = Bluetooth.Ascii(terminator);
    }

    public override void Receive(ReadOnlySpan<byte> data, List<byte[]> messages)
    {
        foreach (var b in data)
        {
            m_Pending.Add(b);
            if (EndsWithTerminator())
            {
                messages.Add(m_Pending.GetRange(0, m_Pending.Count - m_Terminator.Length).ToArray());
                m_Pending.Clear();
            }
            else if (m_Pending.Count > k_MaxMessage)
            {
                messages.Add(m_Pending.ToArray());
                m_Pending.Clear();
            }
        }
    }

    bool EndsWithTerminator()
    {
        int n = m_Terminator.Length, start = m_Pending.Count - n;
        if (start < 0) return false;
        for (int i = 0; i < n; i++) if (m_Pending[start + i] != m_Terminator[i]) return false;
        return true;
    }

    public override byte[] Format(byte[] data)
    {
        var r = new byte[data.Length + m_Terminator.Length];
        data.CopyTo(r, 0);
        m_Terminator.CopyTo(r, data.Length);
        return r;
    }

    public override void Reset() => m_Pending.Clear();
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
