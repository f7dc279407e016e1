namespace Wheelaway.Flow;

using Wheelaway.Content;

public partial class LoadoutState
{
    static readonly Predicate<string> s_IsCharacter = static name => !CharacterDatabase.loaded || CharacterDatabase.GetCharacter(name) != null;
    static readonly Predicate<string> s_IsTheme = static name => !ThemeDatabase.loaded || ThemeDatabase.GetThemeData(name) != null;

    int m_CharacterChoices, m_ThemeChoices;
    (int characters, int themes, bool charactersLoaded, bool themesLoaded) m_CountedFor = (-1, -1, false, false);

    /// <summary>
    /// The owned entry <paramref name="dir"/> steps from <paramref name="from"/>, round the ends,
    /// past names the content does not know: a damaged name stays in the save (the content may
    /// know it again) but is no choice, so an arrow never lands on it to be sent straight back.
    /// </summary>
    static int Step(List<string> owned, int from, int dir, Predicate<string> known)
    {
        int n = owned.Count, at = Math.Clamp(from, 0, n - 1);
        for (int i = 0; i < n; i++)
        {
            at = ((at + dir) % n + n) % n;
            if (known(owned[at])) return at;
        }
        return Math.Clamp(from, 0, n - 1);
    }

    // The arrows show while there are two choices or more; counted again only when the lists or the catalogues change.
    void CountChoices()
    {
        var data = this.data!;
        var now = (data.characters.Count, data.themes.Count, CharacterDatabase.loaded, ThemeDatabase.loaded);
        if (now == m_CountedFor) return;
        m_CountedFor = now;
        m_CharacterChoices = data.characters.FindAll(s_IsCharacter).Count;
        m_ThemeChoices = data.themes.FindAll(s_IsTheme).Count;
    }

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
