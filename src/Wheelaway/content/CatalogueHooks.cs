using System.Runtime.CompilerServices;

namespace Wheelaway.Content;

using Wheelaway.Progress;
using Wheelaway.Track;

/// <summary>
/// The two places below the catalogues that must reach them: creating the player data starts
/// loading them, and a new run looks up its character and theme in them. Those layers name no
/// catalogue; the hooks are set here, once, when the game's code is loaded, before any of it runs,
/// so no scene, test or tool can start without them.
/// </summary>
static class CatalogueHooks
{
#pragma warning disable CA2255 // The game's own assembly wires its layers at load; nothing else can run first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        PlayerData.startLoadingCatalogues = AssetBundlesDatabaseHandler.Load;
        RunContent.findCharacter = CharacterDatabase.GetCharacter;
        RunContent.findTheme = ThemeDatabase.GetThemeData;
    }
}
