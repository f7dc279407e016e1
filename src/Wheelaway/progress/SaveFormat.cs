using System.Text;

namespace Wheelaway.Progress;

/// <summary>A save file that cannot be read: it ends early, holds a value no save writes, or is not a save.</summary>
public sealed class SaveFormatException : Exception
{
    public SaveFormatException(string message) : base(message) { }
}

/// <summary>Everything a save file holds, parsed completely before any of it reaches the player data.</summary>
internal sealed class SaveContent
{
    public int version;
    public int coins;
    public readonly List<KeyValuePair<ConsumableType, int>> consumables = new();
    public readonly List<string> characters = new();
    public int usedCharacter;
    public readonly List<string> characterAccessories = new();
    public readonly List<string> themes = new();
    public int usedTheme;
    public int premium;
    public readonly List<HighscoreEntry> highscores = new();
    public readonly List<MissionBase> missions = new();
    // Records that older versions lack are null and leave the in-memory values alone.
    public string? previousName;
    public bool? licenceAccepted;
    public (float master, float music, float sfx)? volumes;
    public (int ftueLevel, int rank)? levels;
}

/// <summary>
/// The byte layout of the save file: little-endian records, a version first. Texts are a byte
/// count as an unsigned LEB128 number followed by that many bytes of UTF-8.
/// </summary>
internal static class SaveFormat
{
    // Writing never fails on text: an unpaired surrogate in a typed name becomes U+FFFD.
    static readonly UTF8Encoding k_WriteText = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    // Reading is lenient: a damaged byte inside a name costs that name a U+FFFD, not the whole
    // progress. Lengths and counts are what tell a save from something that is not one.
    static readonly UTF8Encoding k_ReadText = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static byte[] Write(PlayerData d)
    {
        using var ms = new MemoryStream(256);
        using (var w = new BinaryWriter(ms, k_WriteText, leaveOpen: true))
        {
            w.Write(PlayerData.s_Version);
            w.Write(d.coins);

            w.Write(d.consumables.Count);
            foreach (var (type, count) in d.consumables)
            {
                w.Write((int)type);
                w.Write(count);
            }

            WriteList(w, d.characters);
            w.Write(d.usedCharacter);
            WriteList(w, d.characterAccessories);
            WriteList(w, d.themes);
            w.Write(d.usedTheme);
            w.Write(d.premium);

            w.Write(d.highscores.Count);
            foreach (var h in d.highscores)
            {
                w.Write(h.name ?? "");
                w.Write(h.score);
            }

            w.Write(d.missions.Count);
            foreach (var m in d.missions)
            {
                w.Write((int)m.GetMissionType());
                m.Serialize(w);
            }

            w.Write(d.previousName ?? "");
            w.Write(d.licenceAccepted);
            w.Write(d.masterVolume);
            w.Write(d.musicVolume);
            w.Write(d.masterSFXVolume);
            w.Write(d.ftueLevel);
            w.Write(d.rank);
        }
        return ms.ToArray();
    }

    static void WriteList(BinaryWriter w, List<string> list)
    {
        w.Write(list.Count);
        foreach (var s in list) w.Write(s ?? "");
    }

    /// <summary>
    /// Parses a whole file. A file of version 5 or lower comes back with only its version (its
    /// content is not read). Throws <see cref="SaveFormatException"/> for a file that cannot be read.
    /// </summary>
    public static SaveContent Read(byte[] bytes)
    {
        using var ms = new MemoryStream(bytes, writable: false);
        using var r = new BinaryReader(ms, k_ReadText);
        var c = new SaveContent();
        try
        {
            c.version = r.ReadInt32();
            if (c.version <= 0) throw new SaveFormatException($"format version {c.version} is not one any save has");
            if (c.version <= 5) return c;

            c.coins = r.ReadInt32();

            int n = ReadCount(r);
            var listed = new HashSet<ConsumableType>();
            for (int i = 0; i < n; i++)
            {
                var type = (ConsumableType)r.ReadInt32();
                int count = r.ReadInt32();
                if (!listed.Add(type)) throw new SaveFormatException($"power-up {(int)type} is listed twice");
                c.consumables.Add(new(type, count));
            }

            n = ReadCount(r);
            for (int i = 0; i < n; i++)
            {
                string name = ReadText(r);
                // Early versions spelt the character's name wrong.
                if (c.version <= 10) name = name.Replace("Racoon", "Raccoon", StringComparison.Ordinal);
                c.characters.Add(name);
            }
            // Every player owns a character and a theme from the first start on: a file without
            // one is not a save, and no choice could make it playable.
            if (c.characters.Count == 0) throw new SaveFormatException("it owns no character");
            c.usedCharacter = r.ReadInt32();
            ReadList(r, c.characterAccessories);
            ReadList(r, c.themes);
            if (c.themes.Count == 0) throw new SaveFormatException("it owns no theme");
            c.usedTheme = r.ReadInt32();
            c.premium = r.ReadInt32();

            n = ReadCount(r);
            for (int i = 0; i < n; i++)
            {
                string name = ReadText(r);
                c.highscores.Add(new HighscoreEntry(name, r.ReadInt32()));
            }

            n = ReadCount(r);
            for (int i = 0; i < n; i++)
            {
                int type = r.ReadInt32();
                var mission = MissionBase.GetNewMissionFromType((MissionBase.MissionType)type)
                    ?? throw new SaveFormatException($"mission type {type} is unknown");
                mission.Deserialize(r);
                c.missions.Add(mission);
            }

            if (c.version >= 7) c.previousName = ReadText(r);
            if (c.version >= 8) c.licenceAccepted = r.ReadByte() != 0;
            if (c.version >= 9) c.volumes = (r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            if (c.version >= 10) c.levels = (r.ReadInt32(), r.ReadInt32());
            return c;
        }
        catch (EndOfStreamException)
        {
            throw new SaveFormatException($"it ends early, after {bytes.Length} bytes");
        }
    }

    static int ReadCount(BinaryReader r)
    {
        long at = r.BaseStream.Position;
        int n = r.ReadInt32();
        if (n < 0) throw new SaveFormatException($"a negative count ({n}) at byte {at}");
        return n;
    }

    static void ReadList(BinaryReader r, List<string> into)
    {
        int n = ReadCount(r);
        for (int i = 0; i < n; i++) into.Add(ReadText(r));
    }

    static string ReadText(BinaryReader r)
    {
        long at = r.BaseStream.Position;
        int length;
        try { length = r.Read7BitEncodedInt(); }
        catch (FormatException) { throw new SaveFormatException($"a damaged text length at byte {at}"); }
        if (length < 0) throw new SaveFormatException($"a damaged text length at byte {at}");
        if (length > r.BaseStream.Length - r.BaseStream.Position) throw new EndOfStreamException();
        return k_ReadText.GetString(r.ReadBytes(length));
    }
}
