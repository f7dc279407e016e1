namespace Wheelaway;

/// <summary>The power-up catalogue as the game manager sees it: something it loads when enabled.</summary>
public interface IConsumableCatalogue
{
    void Load();
}
