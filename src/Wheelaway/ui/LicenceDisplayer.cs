/*
 * Hides the notice at start if the player data already records acceptance; otherwise it stays up
 * until the player accepts, which records and saves that, or refuses, which quits the app.
 */
namespace Wheelaway.Ui;

using Wheelaway.Platform.Core;
using Wheelaway.Progress;

/// <summary>The terms notice shown at start until the player accepts it once.</summary>
public class LicenceDisplayer : Component
{
    protected override void Start()
    {
        // Must run first: the next line reads the instance without a null check.
        PlayerData.Create();
        if (PlayerData.instance!.licenceAccepted) Close();
    }

    public void Accepted()
    {
        var data = PlayerData.instance;
        if (data == null)
        {
            PlayerData.Create();
            data = PlayerData.instance!;
        }
        data.licenceAccepted = true;
        data.Save();
        Close();
    }

    public void Refuse() => App.Quit();

    public void Close() => sceneObject.SetActive(false);
}
