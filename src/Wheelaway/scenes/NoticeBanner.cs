using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Platform.Core;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;

/// <summary>
/// A short notice near the top of every screen, under the score, for a few seconds: what went wrong with the
/// player's files, told in the game and not only in the log. One at a time, in the order posted.
/// One per app, on a kept-alive canvas over the screens.
/// </summary>
public sealed class NoticeBanner : Component
{
    const float k_ShowSeconds = 6f;

    static readonly WorldLocal<NoticeBanner?> s_Instance = new();

    public SceneObject? plate;
    public Text? text;
    float m_HideAt;

    public static void Ensure()
    {
        if (s_Instance.Value is { IsAlive: true }) return;
        var canvas = UiBuild.Canvas("NoticeCanvas", SceneStyle.Reference, sortingOrder: 150);
        SceneObject.KeepAlive(canvas.sceneObject);
        var banner = s_Instance.Value = canvas.sceneObject.AddComponent<NoticeBanner>();
        // Clear of the score above, the link's buttons to the right and the arrows below; presses go through it.
        var back = UiBuild.Image(canvas.transform, "Notice", UiBuild.Top, new Vector2(0, -140), new Vector2(640, 76),
            new Color(0.55f, 0.14f, 0.12f, 1f));
        back.raycastTarget = false;
        // A few seconds over whatever screen is up, on purpose.
        back.sceneObject.AddComponent<UiOverlay>();
        banner.text = UiBuild.Label(back.transform, "NoticeText", UiBuild.Center, Vector2.Zero, new Vector2(620, 76), "", 22,
            color: Color.white);
        banner.text.raycastTarget = false;
        banner.plate = back.sceneObject;
        back.sceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (plate == null || text == null) return;
        // Real time: a notice posted while a run is paused still goes away.
        float now = Time.realtimeSinceStartup;
        if (plate.activeSelf && now < m_HideAt) return;
        if (ProgressNotices.TryTake(out string notice))
        {
            text.text = notice;
            m_HideAt = now + k_ShowSeconds;
            plate.SetActive(true);
        }
        else if (plate.activeSelf) plate.SetActive(false);
    }
}
