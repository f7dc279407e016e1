using System.Globalization;

namespace Wheelaway.Ui;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;

/// <summary>
/// The missions panel. Opening it lists the active missions, one <see cref="MissionEntry"/> each,
/// so the player sees their progress and can claim a complete one.
/// </summary>
public class MissionUI : Component
{
    /// <summary>The area that holds the mission list.</summary>
    public RectTransform? missionPlace;
    public MissionEntry? missionEntryPrefab;
    /// <summary>The advertisement button for an extra mission; no advertisement is offered.</summary>
    public AdsForMission? addMissionButtonPrefab;
    [Required] public PlayerData? data;

    public void Open()
    {
        sceneObject.SetActive(true);
        if (missionPlace == null) return;

        var place = missionPlace.transform;
        for (int i = 0; i < place.childCount; i++)
        {
            var old = place.GetChild(i).sceneObject;
            // Destruction waits for the end of the frame; hidden now, the old rows leave the list at once.
            old.SetActive(false);
            SceneObject.Destroy(old);
        }

        var data = this.data!;
        if (missionEntryPrefab == null) return;
        for (int i = 0; i < data.missions.Count; i++)
        {
            var entry = SceneObject.Instantiate(missionEntryPrefab, place, false);
            if (entry == null) continue;
            entry.sceneObject.name = "Mission" + i.ToString(CultureInfo.InvariantCulture);
            entry.sceneObject.SetActive(true);
            entry.FillWithMission(data.missions[i], this);
        }
    }

    public void Close() => sceneObject.SetActive(false);

    /// <summary>Pays the mission's reward, draws a replacement, saves, and lists the missions again.</summary>
    public void Claim(MissionBase m)
    {
        data!.ClaimMission(m);
        Open();
    }
}

/// <summary>One mission on the missions panel: what to do, the reward, and the progress or the claim button.</summary>
public class MissionEntry : Component
{
    public Text? descText;
    public Text? rewardText;
    public Button? claimButton;
    public Text? progressText;
    public Image? background;
    public Color notCompletedColor = new(0.85f, 0.85f, 0.85f, 1f);
    // Deep enough that white reads on it, and it reads on the grey of an open mission.
    public Color completedColor = new(0.12f, 0.42f, 0.18f, 1f);

    public void FillWithMission(MissionBase m, MissionUI owner)
    {
        if (descText != null) descText.text = m.GetMissionDesc();
        if (rewardText != null) rewardText.text = RewardText(m.reward);

        if (m.isComplete)
        {
            if (claimButton != null)
            {
                claimButton.sceneObject.SetActive(true);
                claimButton.onClick.AddListener(() => owner.Claim(m));
            }
            progressText?.sceneObject.SetActive(false);
            if (background != null) background.color = completedColor;
            if (progressText != null) progressText.color = Color.white;
            if (descText != null) descText.color = Color.white;
            if (rewardText != null) rewardText.color = Color.white;
        }
        else
        {
            claimButton?.sceneObject.SetActive(false);
            if (progressText != null)
            {
                progressText.sceneObject.SetActive(true);
                progressText.text = Whole(m.progress) + " / " + Whole(m.max);
                progressText.color = Color.black;
            }
            if (background != null) background.color = notCompletedColor;
            if (descText != null) descText.color = completedColor;
        }
    }

    /// <summary>"Reward: 2 gems" (one gem: "Reward: 1 gem").</summary>
    public static string RewardText(int gems) =>
        "Reward: " + gems.ToString(CultureInfo.InvariantCulture) + (gems == 1 ? " gem" : " gems");

    static string Whole(float v) => ((int)v).ToString(CultureInfo.InvariantCulture);
}
