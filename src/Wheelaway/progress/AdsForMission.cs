namespace Wheelaway.Progress;

using Wheelaway.Platform.Core;

/// <summary>
/// The button that would grant an extra mission for watching an advertisement. There are no
/// advertisements, so it hides itself and its text, and its action does nothing.
/// </summary>
public class AdsForMission : Component
{
    public SceneObject? adsButton;
    public SceneObject? newMissionText;
    public string adsPlacementId = "rewardedVideo";

    protected override void OnEnable()
    {
        if (adsButton is { IsAlive: true }) adsButton.SetActive(false);
        if (newMissionText is { IsAlive: true }) newMissionText.SetActive(false);
    }

    public void ShowAds() { }
}
