using System.Text;

namespace Wheelaway.Tests;

/// <summary>
/// Builds a save file byte by byte, independently of the game's writer, and remembers the length
/// after every value so a test can cut the file at each boundary.
/// </summary>
public sealed class SaveBytes
{
    readonly List<byte> m_Bytes = new();
    public readonly List<(string after, int length)> boundaries = new();

    public SaveBytes I32(int v, string what)
    {
        uint u = unchecked((uint)v);
        for (int i = 0; i < 4; i++) m_Bytes.Add((byte)(u >> (8 * i)));
        return Mark(what);
    }

    public SaveBytes F32(float v, string what) => I32(BitConverter.SingleToInt32Bits(v), what);

    public SaveBytes Bool(bool v, string what)
    {
        m_Bytes.Add(v ? (byte)1 : (byte)0);
        return Mark(what);
    }

    public SaveBytes Str(string s, string what)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(s);
        uint n = (uint)utf8.Length;
        do
        {
            byte b = (byte)(n & 0x7F);
            n >>= 7;
            if (n != 0) b |= 0x80;
            m_Bytes.Add(b);
        } while (n != 0);
        m_Bytes.AddRange(utf8);
        return Mark(what);
    }

    public SaveBytes Raw(params byte[] bytes)
    {
        m_Bytes.AddRange(bytes);
        return this;
    }

    SaveBytes Mark(string what)
    {
        boundaries.Add((what, m_Bytes.Count));
        return this;
    }

    public byte[] ToArray() => m_Bytes.ToArray();

    /// <summary>The sample's values a test may change.</summary>
    public sealed class Values
    {
        public int usedCharacter = 1, usedTheme = 1, powerUpType = 1, powerUpCount = 2, secondScore = 300;
        public float missionMax = 2000;
    }

    /// <summary>
    /// A complete file with one or more of everything: two power-ups, a "Racoon", an accessory name
    /// longer than 127 bytes (a two-byte length), a name outside ASCII, two highscores, two missions.
    /// Records that <paramref name="version"/> does not hold are left out.
    /// </summary>
    public static SaveBytes Sample(int version, Values? values = null)
    {
        var v = values ?? new Values();
        var b = new SaveBytes()
            .I32(version, "version")
            .I32(120, "coins")
            .I32(2, "power-up count").I32(v.powerUpType, "power-up type").I32(v.powerUpCount, "power-up count 1").I32(4, "power-up type").I32(1, "power-up count 2")
            .I32(2, "character count").Str("Scraggles", "character 1").Str("Racoon", "character 2")
            .I32(v.usedCharacter, "usedCharacter")
            .I32(1, "accessory count").Str(LongAccessory, "accessory")
            .I32(2, "theme count").Str("Day", "theme 1").Str("NightTime", "theme 2")
            .I32(v.usedTheme, "usedTheme")
            .I32(7, "premium")
            .I32(2, "highscore count").Str("Zoë", "highscore name 1").I32(900, "highscore score 1").Str("Bob", "highscore name 2").I32(v.secondScore, "highscore score 2")
            .I32(2, "mission count")
            .I32(1, "mission type 1").F32(12.5f, "progress 1").F32(v.missionMax, "max 1").I32(2, "reward 1")
            .I32(4, "mission type 2").F32(0, "progress 2").F32(5, "max 2").I32(2, "reward 2");
        if (version >= 7) b.Str("Zoë", "previousName");
        if (version >= 8) b.Bool(true, "licenceAccepted");
        if (version >= 9) b.F32(-10, "masterVolume").F32(-20, "musicVolume").F32(-30, "masterSFXVolume");
        if (version >= 10) b.I32(2, "ftueLevel").I32(4, "rank");
        return b;
    }

    /// <summary>A version 11 save whose power-up record lists <paramref name="entries"/> different types, one unit each.</summary>
    public static byte[] ManyPowerUps(int entries)
    {
        var b = new SaveBytes().I32(11, "version").I32(0, "coins").I32(entries, "power-up count");
        for (int i = 1; i <= entries; i++) b.I32(i, "type").I32(1, "count");
        b.I32(1, "characters").Str("Scraggles", "character").I32(0, "used").I32(0, "accessories")
            .I32(1, "themes").Str("Day", "theme").I32(0, "used").I32(0, "premium").I32(0, "highscores").I32(0, "missions")
            .Str("Scraggles", "previousName").Bool(false, "licence").F32(0, "master").F32(0, "music").F32(0, "sfx").I32(0, "ftue").I32(0, "rank");
        return b.ToArray();
    }

    public static readonly string LongAccessory = "Racoon:" + new string('x', 140);
}
