namespace Wheelaway.Track;

using Wheelaway.Runner;

/// <summary>
/// Where a new run finds the character and the theme the player chose, by name. The catalogues
/// that hold them sit above the track (they are filled with track and runner types), so they put
/// their lookups here when the game's code is loaded; see Wheelaway.Content.CatalogueHooks.
/// They are the same wiring in every world and stay process-wide: set once, before any world runs,
/// to lookups that read the calling world's catalogues.
/// </summary>
public static class RunContent
{
    public static Func<string, Character?> findCharacter = static _ => null;
    public static Func<string, ThemeData?> findTheme = static _ => null;
}
