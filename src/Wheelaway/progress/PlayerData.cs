namespace Wheelaway.Progress;

using Wheelaway.Platform.Core;

/// <summary>
/// The player's progress, kept in memory and in "save.bin" in the persistent data folder. Each host
/// has one record (<see cref="shared"/>), which the scene builders hand to every component that
/// reads or changes it; <see cref="Create"/> reads it from the file, and <see cref="instance"/> is
/// the record once it has been read.
/// </summary>
public partial class PlayerData
{
    /// <summary>The format version <see cref="Save"/> writes.</summary>
    public static readonly int s_Version = 11;

    public const string k_SaveFileName = "save.bin";

    /// <summary>What a host keeps of the player data: its one record and whether saving is failing.</summary>
    sealed class State
    {
        public PlayerData? record;
        public bool saveFailing;
    }

    static readonly WorldLocal<State> s_State = new(static () => new State());

    // Set by the first Create of the host: from then on the record is the file's.
    bool m_Created;

    public string saveFile = "";
    public int coins;
    public int premium;
    public Dictionary<ConsumableType, int> consumables = new();
    public List<string> characters = new();
    public int usedCharacter;
    /// <summary>Not saved.</summary>
    public int usedAccessory = -1;
    public List<string> characterAccessories = new();
    public List<string> themes = new();
    public int usedTheme;
    public List<HighscoreEntry> highscores = new();
    public List<MissionBase> missions = new();
    public string previousName = "Scraggles";
    public bool licenceAccepted;
    /// <summary>The lowest finite float means no level was recorded yet.</summary>
    public float masterVolume = float.MinValue, musicVolume = float.MinValue, masterSFXVolume = float.MinValue;
    public int ftueLevel;
    public int rank;

    /// <summary>The host's record once <see cref="Create"/> has read it; null before.</summary>
    public static PlayerData? instance => s_State.Value.record is { m_Created: true } d ? d : null;

    /// <summary>
    /// The host's one record, made on first ask but not read: the scene builders hand it to the
    /// components, and <see cref="Create"/> fills it from the file when the game first needs it.
    /// </summary>
    public static PlayerData shared => s_State.Value.record ??= new PlayerData();

    /// <summary>Whether <see cref="Create"/> has read this record yet.</summary>
    public bool created => m_Created;

    /// <summary>
    /// Starts loading the character and theme catalogues; the catalogues set it, as they sit above
    /// the player data. It is the same for every host: the game's assembly sets it once as it loads.
    /// </summary>
    public static Action startLoadingCatalogues = static () => { };

    /// <summary>Creates the instance on first use (which starts loading the catalogues) and (re)reads the save file, or starts a new one.</summary>
    public static void Create()
    {
        var d = shared;
        if (!d.m_Created)
        {
            d.m_Created = true;
            startLoadingCatalogues();
        }

        d.saveFile = Path.Combine(App.persistentDataPath, k_SaveFileName);
        // A save still writing is the file's newest content; the file settled on is on the disk on return.
        BackgroundWrites.WaitAll();
        if (File.Exists(d.saveFile)) d.Read();
        else NewSave();

        d.CheckMissionsCount();
        BackgroundWrites.WaitAll();
    }

    /// <summary>
    /// Starts the progress over and saves it. Highscores, the last name, the terms flag and the
    /// audio levels stay as they are in memory.
    /// </summary>
    public static void NewSave()
    {
        var d = instance;
        if (d == null) return;
        d.ResetProgress();
        d.Save();
    }

    void ResetProgress()
    {
        characters.Clear();
        themes.Clear();
        missions.Clear();
        characterAccessories.Clear();
        consumables.Clear();
        usedTheme = 0;
        usedCharacter = 0;
        usedAccessory = -1;
        coins = 0;
        premium = 0;
        characters.Add(k_FirstCharacter);
        themes.Add(k_FirstTheme);
        ftueLevel = 0;
        rank = 0;
        CheckMissionsCount();
    }

    public void Add(ConsumableType type)
    {
        consumables.TryGetValue(type, out int count);
        consumables[type] = count + 1;
        Save();
    }

    public void Consume(ConsumableType type)
    {
        if (!consumables.TryGetValue(type, out int count)) return;
        if (count - 1 <= 0) consumables.Remove(type);
        else consumables[type] = count - 1;
        Save();
    }

    public void AddCharacter(string name) => characters.Add(name);
    public void AddTheme(string theme) => themes.Add(theme);
    public void AddAccessory(string name) => characterAccessories.Add(name);

    // ---- missions

    /// <summary>Keeps two missions active.</summary>
    public void CheckMissionsCount()
    {
        while (missions.Count < 2) AddMission();
    }

    public void AddMission()
    {
        int type = Rng.Range(0, (int)MissionBase.MissionType.MAX);
        var mission = MissionBase.GetNewMissionFromType((MissionBase.MissionType)type)!;
        mission.Created();
        missions.Add(mission);
    }

    public void StartRunMissions(IMissionRun manager)
    {
        for (int i = 0; i < missions.Count; i++) missions[i].RunStart(manager);
    }

    public void UpdateMissions(IMissionRun manager)
    {
        for (int i = 0; i < missions.Count; i++) missions[i].Update(manager);
    }

    /// <summary>The runner's coin counter for this run went up by <paramref name="amount"/>: the missions hear of it, once.</summary>
    public void RunCoinsGained(int amount)
    {
        for (int i = 0; i < missions.Count; i++) missions[i].RunCoinsGained(amount);
    }

    public bool AnyMissionComplete() => missions.Exists(m => m.isComplete);

    public void ClaimMission(MissionBase mission)
    {
        premium += mission.reward;
        missions.Remove(mission);
        CheckMissionsCount();
        Save();
    }

    // ---- highscores

    /// <summary>
    /// Where <paramref name="score"/> belongs in the best-first table: the index of an equal entry
    /// the binary search meets, otherwise the insertion point.
    /// </summary>
    public int GetScorePlace(int score)
    {
        int lo = 0, hi = highscores.Count - 1;
        while (lo <= hi)
        {
            int i = lo + (hi - lo) / 2;
            int at = highscores[i].score;
            if (score == at) return i;
            if (score > at) hi = i - 1;
            else lo = i + 1;
        }
        return lo;
    }

    /// <summary>How many scores the table keeps.</summary>
    public const int k_HighscoreCount = 10;

    /// <summary>Inserts in place and keeps the best ten. Does not save.</summary>
    public void InsertScore(int score, string name)
    {
        highscores.Insert(GetScorePlace(score), new HighscoreEntry(name, score));
        while (highscores.Count > k_HighscoreCount) highscores.RemoveAt(highscores.Count - 1);
    }

    // ---- the file

    /// <summary>
    /// Saves the whole record without holding up the frame: the bytes are made now, then written in
    /// the background to a temporary file beside the save, flushed to the disk and renamed over the
    /// save, so that a crash, a killed process or a full disk leaves either the old file or the new
    /// one, never half of one. A newer save asked before the last one started replaces it. A save
    /// that fails is logged and the old file stays. The app waits for the last save when it quits.
    /// Main thread only: the record is changed by the frame, and its bytes are made here.
    /// </summary>
    public void Save()
    {
        MainThread.Check("PlayerData.Save", "the record may be saved half changed");
        var bytes = SaveFormat.Write(this);
        string path = saveFile;
        BackgroundWrites.Enqueue(path, () =>
        {
            bool written = AtomicFile.TryWrite(path, bytes, out string problem);
            if (!written) Log.Error($"Could not save the player data to {path} ({problem}); the previous save is kept");
            // The player hears of it on the main thread, at the next frame.
            MainThread.Post(written ? s_SaveWorked : s_SaveFailed);
        });
    }

    static readonly Action s_SaveWorked = static () => s_State.Value.saveFailing = false;
    static readonly Action s_SaveFailed = static () =>
    {
        // Told once, not at every later save that fails the same way; a save that works again re-arms it.
        var s = s_State.Value;
        if (s.saveFailing) return;
        s.saveFailing = true;
        ProgressNotices.Post("Your progress could not be saved (is the disk full or read-only?)");
    };

    /// <summary>Waits until every save asked for so far is on the disk (or has failed).</summary>
    public static void WaitForSaves() => BackgroundWrites.WaitAll();

    /// <summary>
    /// Writes as <see cref="Save"/> does, but now, and without a line in the log: false, with the
    /// reason, when the file still holds the previous save. The saves queued before it land first,
    /// so an older one can never overwrite it.
    /// </summary>
    public bool TrySave(out string problem)
    {
        BackgroundWrites.WaitAll();
        return AtomicFile.TryWrite(saveFile, SaveFormat.Write(this), out problem);
    }

    /// <summary>
    /// Reads the save file into this instance. A file of version 5 or lower is copied aside and
    /// replaced by a new save. A file that cannot be read changes nothing in memory: it is moved
    /// aside under a name that says so, one error line names it, and the game goes on from a new
    /// save. Selections and tables that a readable file holds out of range are brought back into it,
    /// with one line saying what changed, and the file is written again with them.
    /// </summary>
    public void Read()
    {
        // Reading is a load, not a running frame: a save still writing lands first, and the file
        // this read settles on (a fresh or repaired save) is on the disk when it returns.
        BackgroundWrites.WaitAll();
        ReadNow();
        BackgroundWrites.WaitAll();
    }

    void ReadNow()
    {
        if (!TryParse(out var content, out var repairs, out string problem))
        {
            Recover(problem);
            return;
        }
        if (content.version <= 5)
        {
            ReplaceOldVersion(content.version);
            return;
        }
        Apply(content);
        if (repairs.Count == 0) return;
        Log.Warning($"The save file {saveFile} held values no game writes; brought back: {string.Join("; ", repairs)}");
        // Written back at once, so the next read finds a clean file and says nothing.
        Save();
    }

    bool TryParse(out SaveContent content, out List<string> repairs, out string problem)
    {
        content = null!;
        repairs = null!;
        problem = "";
        try
        {
            content = SaveFormat.Read(File.ReadAllBytes(saveFile));
            repairs = SaveRepair.Repair(content);
            return true;
        }
        catch (SaveFormatException e) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        return false;
    }

    /// <summary>An old format's content is not read; the file is kept beside the new save, so nothing is lost for good.</summary>
    void ReplaceOldVersion(int version)
    {
        string aside;
        try
        {
            aside = FreeAsideName(".v" + version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.Copy(saveFile, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The save file {saveFile} is of the old version {version} and could not be copied aside ({e.Message}); playing on from new progress that replaces it at the next save");
            ResetProgress();
            return;
        }
        Log.Warning($"The save file {saveFile} is of the old version {version}; it was copied to {aside} and a new save was started");
        NewSave();
        // Read the fresh file back; if the save above failed the old file is still there and
        // the fresh values in memory are all there is.
        if (TryParse(out var content, out _, out _) && content.version > 5) Apply(content);
    }

    void Apply(SaveContent c)
    {
        coins = c.coins;
        consumables.Clear();
        foreach (var (type, count) in c.consumables) consumables.Add(type, count);
        Replace(characters, c.characters);
        usedCharacter = c.usedCharacter;
        Replace(characterAccessories, c.characterAccessories);
        Replace(themes, c.themes);
        usedTheme = c.usedTheme;
        premium = c.premium;
        highscores.Clear();
        highscores.AddRange(c.highscores);
        missions.Clear();
        missions.AddRange(c.missions);
        if (c.previousName != null) previousName = c.previousName;
        if (c.licenceAccepted is bool accepted) licenceAccepted = accepted;
        if (c.volumes is var (master, music, sfx))
        {
            masterVolume = master;
            musicVolume = music;
            masterSFXVolume = sfx;
        }
        if (c.levels is var (ftue, r))
        {
            ftueLevel = ftue;
            rank = r;
        }
    }

    static void Replace(List<string> list, List<string> from)
    {
        list.Clear();
        list.AddRange(from);
    }

    void Recover(string problem)
    {
        string? aside = null;
        string moveError = "";
        try
        {
            aside = FreeAsideName(".unreadable");
            File.Move(saveFile, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            aside = null;
            moveError = e.Message;
        }

        if (aside != null)
        {
            Log.Error($"The save file {saveFile} could not be read ({problem}); it was kept as {aside} and a new save was started");
            ProgressNotices.Post($"Your progress file could not be read; it was kept as {Path.GetFileName(aside)}");
            NewSave();
        }
        else
        {
            // Without a copy aside, writing a new save now would destroy the only one.
            Log.Error($"The save file {saveFile} could not be read ({problem}) nor moved aside ({moveError}); playing on from new progress that replaces it at the next save");
            ProgressNotices.Post("Your progress file could not be read; new progress replaces it at the next save");
            ResetProgress();
        }
    }

    string FreeAsideName(string suffix) => AtomicFile.FreeAsideName(saveFile, suffix);

    // ---- choices the content can play

    /// <summary>
    /// Once the catalogues are in: brings a selected character or theme that the content does not
    /// know (a damaged name, content that was removed) to the first owned one it knows, or else to
    /// the one every player starts with, so the loadout can always start a run. One line says what
    /// changed; true when anything did. Nothing is saved here: the next save writes the choice.
    /// </summary>
    public bool KeepChoicesPlayable(Predicate<string> isCharacter, Predicate<string> isTheme)
    {
        string? character = Keep(characters, ref usedCharacter, isCharacter, k_FirstCharacter);
        string? theme = Keep(themes, ref usedTheme, isTheme, k_FirstTheme);
        if (character == null && theme == null) return false;
        var changes = new List<string>(2);
        if (character != null) changes.Add("character " + character);
        if (theme != null) changes.Add("theme " + theme);
        Log.Warning($"The selected {string.Join(" and the selected ", changes)}");
        return true;
    }

    public const string k_FirstCharacter = "Scraggles", k_FirstTheme = "Day";

    static string? Keep(List<string> owned, ref int used, Predicate<string> known, string first)
    {
        if (used >= 0 && used < owned.Count && known(owned[used])) return null;
        string was = used >= 0 && used < owned.Count ? $"'{owned[used]}'" : $"{used}";
        int found = owned.FindIndex(known);
        if (found < 0)
        {
            if (!known(first)) return null;   // the content itself is broken; the loadout says so
            owned.Add(first);
            found = owned.Count - 1;
        }
        used = found;
        return $"{was} is not in the game's content; '{owned[found]}' is selected instead";
    }
}
