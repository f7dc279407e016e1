/*
 * Start closes the notice when the player data already holds an acceptance; otherwise Accepted
 * records and saves one, while Refuse quits the application.
 */
namespace Wheelaway.Ui;

using Wheelaway.Platform.Core;
using Wheelaway.Progress;

/// <summary>The terms notice shown at start until the player accepts it once.</summary>
public class LicenceDisplayer : Component
{
    [Required] public PlayerData? data;

    protected override void Start()
    {
        PlayerData.Create();
        if (data!.licenceAccepted) Close();
    }

    public void Accepted()
    {
        var data = this.data!;
        if (!data.created) PlayerData.Create();
        // Set before Save, or the acceptance would be missing from what is saved.
        data.licenceAccepted = true;
        data.Save();
        Close();
    }

    public void Refuse() => App.Quit();

    public void Close() => sceneObject.SetActive(false);
}
