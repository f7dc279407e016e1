namespace Wheelaway.Ui;

using Wheelaway.Platform.Core;
using Wheelaway.Progress;

/// <summary>The start screen's start button: records the first start and opens the game scene.</summary>
public class StartButton : Component
{
    public const string k_GameSceneName = "main";

    [Required] public PlayerData? data;

    public void StartGame()
    {
        var data = this.data!;
        if (!data.created) PlayerData.Create();
        if (data.ftueLevel == 0)
        {
            data.ftueLevel = 1;
            data.Save();
        }
        Scenes.Load(k_GameSceneName);
    }
}

/// <summary>A button that opens the named scene in place of all open ones.</summary>
public class MainMenu : Component
{
    public void LoadScene(string name) => Scenes.Load(name);
}

/// <summary>A button that opens the named scene in place of all open ones.</summary>
public class LevelLoader : Component
{
    public void LoadLevel(string name) => Scenes.Load(name);
}

/// <summary>A button that opens a web page in the system browser (http and https only).</summary>
public class OpenURL : Component
{
    public string websiteAddress = "";

    public void OpenURLOnClick() => App.OpenURL(websiteAddress);
}

/// <summary>Marks a field or class as reported to analytics. Nothing reads it.</summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false)]
public sealed class ExposedToAnalyticsAttribute : Attribute
{
}
