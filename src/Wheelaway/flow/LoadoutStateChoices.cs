namespace Wheelaway.Flow;

using Wheelaway.Content;

public partial class LoadoutState
{
    /// <summary>
    /// Once the catalogues are in, a selected character or theme they do not hold is replaced by
    /// one they do, so Run never sends the player straight back here. Allocates nothing while the
    /// choices are fine.
    /// </summary>
    void KeepChoicesPlayable()
    {
        if (!ThemeDatabase.loaded || !CharacterDatabase.loaded) return;
        data!.KeepChoicesPlayable(
            static name => CharacterDatabase.GetCharacter(name) != null,
            static name => ThemeDatabase.GetThemeData(name) != null);
    }
}
