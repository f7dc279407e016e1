namespace Wheelaway.Progress;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;

/// <summary>
/// The player's bindings as <c>settings.json</c> keeps them: per action that differs from its
/// defaults, its keys ("Key.Left") and pad buttons ("Pad.A"). A mapping that cannot be read (an
/// action, key or button this game does not know) is damage: the settings file is kept aside as
/// "settings.json.unreadable" with one line, every action gets its defaults, and the other
/// settings stay.
/// </summary>
public static class ControlsMapping
{
    const string k_Key = "Key.", k_Pad = "Pad.";

    public static string Name(Key k) => k_Key + k;
    public static string Name(PadButton p) => k_Pad + p;

    /// <summary>Sets <paramref name="bindings"/> from <paramref name="settings"/>; false when the mapping was damaged.</summary>
    public static bool Apply(GameSettings settings, InputBindings bindings, string path)
    {
        bindings.ResetToDefaults();
        if (settings.controls is not { } map) return true;
        var keys = new List<Key>();
        var pads = new List<PadButton>();
        string? problem = null;
        var read = new List<(InputAction, Key[], PadButton[])>();
        foreach (var (name, inputs) in map)
        {
            if (!Enum.TryParse(name, ignoreCase: false, out InputAction action) || !Enum.IsDefined(action) || inputs == null)
            {
                problem = $"no action \"{name}\"";
                break;
            }
            keys.Clear();
            pads.Clear();
            foreach (var input in inputs)
            {
                if (input != null && input.StartsWith(k_Key, StringComparison.Ordinal)
                    && Enum.TryParse(input.AsSpan(k_Key.Length), false, out Key k) && Enum.IsDefined(k) && k != Key.None) keys.Add(k);
                else if (input != null && input.StartsWith(k_Pad, StringComparison.Ordinal)
                    && Enum.TryParse(input.AsSpan(k_Pad.Length), false, out PadButton p) && Enum.IsDefined(p) && p != PadButton.None) pads.Add(p);
                else
                {
                    problem = $"\"{input}\" for {name} is no key or pad button";
                    break;
                }
            }
            if (problem != null) break;
            read.Add((action, keys.ToArray(), pads.ToArray()));
        }
        if (problem == null)
        {
            foreach (var (action, k, p) in read)
            {
                bindings.SetKeys(action, k);
                bindings.SetPads(action, p);
            }
            return true;
        }
        string aside = AtomicFile.FreeAsideName(path, ".unreadable");
        try { File.Copy(path, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = path; }
        Log.Error($"The controls in the settings file could not be read ({problem}); it was kept as {Path.GetFileName(aside)} and the default controls apply");
        settings.controls = null;
        return false;
    }

    /// <summary>Writes <paramref name="bindings"/> into <paramref name="settings"/>: the actions that differ from their defaults.</summary>
    public static void Store(GameSettings settings, InputBindings bindings)
    {
        Dictionary<string, string[]>? map = null;
        for (int i = 0; i < InputBindings.ActionCount; i++)
        {
            var a = (InputAction)i;
            if (bindings.IsDefault(a)) continue;
            map ??= new Dictionary<string, string[]>();
            map[a.ToString()] = bindings.KeysOf(a).Select(Name).Concat(bindings.PadsOf(a).Select(Name)).ToArray();
        }
        settings.controls = map;
    }
}
