using System.Buffers.Binary;

namespace Wheelaway.Platform.Bluetooth.Fitness;

/// <summary>
/// Reads little-endian fields one after another from a notification. A field that does not fit
/// in what is left marks the reader short; callers then drop the whole record, so a record whose
/// flags promise more than arrived is never read from the wrong bytes.
/// </summary>
ref struct FieldReader(ReadOnlySpan<byte> data)
{
    readonly ReadOnlySpan<byte> m_Data = data;
    int m_At;

    public bool isShort { get; private set; }

    ReadOnlySpan<byte> Take(int n)
    {
        if (isShort || m_At + n > m_Data.Length)
        {
            isShort = true;
            return default;
        }
        var s = m_Data.Slice(m_At, n);
        m_At += n;
        return s;
    }

    public int U8() => Take(1) is { Length: 1 } s ? s[0] : 0;
    public int U16() => Take(2) is { Length: 2 } s ? BinaryPrimitives.ReadUInt16LittleEndian(s) : 0;
    public int S16() => Take(2) is { Length: 2 } s ? BinaryPrimitives.ReadInt16LittleEndian(s) : 0;
    public int U24() => Take(3) is { Length: 3 } s ? s[0] | s[1] << 8 | s[2] << 16 : 0;
    public uint U32() => Take(4) is { Length: 4 } s ? BinaryPrimitives.ReadUInt32LittleEndian(s) : 0;
    public void Skip(int n) => Take(n);
}
