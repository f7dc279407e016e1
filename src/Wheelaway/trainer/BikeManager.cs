using System.Collections;

namespace Wheelaway.Trainer;

using Veltrix;
using Wheelaway.Platform.Core;
using Wheelaway.Track;

/// <summary>
/// The trainer in the game scene. Every frame it turns the trainer's smoothed speed into the track
/// speed, riding on the last good speed through short stops and showing the pause object once the
/// rider has stopped for more than five seconds; it shows the trainer's battery level, a short
/// instruction overlay when the scene starts, and forwards the screen's resistance and mode
/// commands. It is the only writer of <see cref="TrackManager.mspeed"/>: without a connected
/// trainer the track keeps the speed the scene gave it.
/// </summary>
public class BikeManager : Component
{
    const float k_StopHoldSeconds = 5f;
    const float k_InstructionSeconds = 2.5f;
    const float k_SpeedToTrack = 0.25f;

    /// <summary>The trainer link; the builder hands it in.</summary>
    [Required] public BLEServices device = null!;
    /// <summary>The track whose speed this controller writes; the builder hands it in.</summary>
    [Required] public TrackManager track = null!;

    public SceneObject? ConnectedObject, NotConnectedObject, ConnectButtonObject;
    public SceneObject? BatHighObject, BatMedObJect, BatLowObject, Bat3Level;
    public SceneObject? SettingMenuButtonObject;
    /// <summary>Shown when the rider has stopped pedalling for more than five seconds.</summary>
    public SceneObject? pauseObject;
    public SceneObject? instractionObject;

    /// <summary>The last smoothed speed above 3, held through a stop.</summary>
    public float OldSpeed = 0f;
    public bool speedZeroStart = false;
    public float speedZeroStartTime;
    /// <summary>The speed handed to the track this frame, in trainer units.</summary>
    public float deviceSpeed;

    // The service whose battery event this component listens to, so that it unsubscribes from
    // that one even if it was handed another in between.
    BLEServices? m_Subscribed;
    // The link as the indicators show it. The scene start sets them; a link that comes up later
    // (the game scene opened without the start screen) or drops during a run is shown as well, so
    // the screen never says "not connected" while the trainer drives the run.
    bool m_ShownConnected;

    protected override void OnEnable()
    {
        device.OnGetBatteryLevel += OnBatteryLevel;
        m_Subscribed = device;
    }

    protected override void OnDisable()
    {
        if (m_Subscribed != null) m_Subscribed.OnGetBatteryLevel -= OnBatteryLevel;
        m_Subscribed = null;
        // Leaving the game scene lets go of the trainer: vibration off, friction 0, disconnect.
        if (device is { IsAlive: true }) device.DisConnect();
    }

    protected override void Start()
    {
        StartRoutine(ShowInstruction());
        var d = device;
        if (!d.connectedOn)
        {
            Show(SettingMenuButtonObject, true);
            Show(ConnectedObject, false);
            Show(NotConnectedObject, true);
            Show(ConnectButtonObject, true);
            Connect();
        }
        if (d.connectedOn) d.ReadBattery();
        m_ShownConnected = d.connectedOn;
    }

    protected override void Update()
    {
        var d = device;
        if (d.connectedOn != m_ShownConnected) ShowLink(d);
        if (d.connectedOn) MapSpeed(d.SmoothSpeed, Time.time);
    }

    /// <summary>Shows a change of the link since the indicators were last set; a link that came up reads the battery.</summary>
    void ShowLink(BLEServices d)
    {
        bool connected = m_ShownConnected = d.connectedOn;
        Show(ConnectedObject, connected);
        Show(NotConnectedObject, !connected);
        Show(ConnectButtonObject, !connected);
        if (connected) d.ReadBattery();
        else OnBatteryLevel(0);   // a dropped link's battery is unknown
    }

    /// <summary>
    /// One frame of the speed mapping for the smoothed trainer speed <paramref name="s"/> at game
    /// time <paramref name="t"/>. A stop rides on a quarter of the last speed above 3 for five
    /// seconds; past that the pause object shows, and while it shows the track stands (speed 0:
    /// no distance, no obstacles arriving), so a rider who stopped loses nothing. Only a speed
    /// above 3 hides it and becomes the held speed; speeds from 1 to 3 drive the track otherwise.
    /// </summary>
    internal void MapSpeed(float s, float t)
    {
        var track = this.track;
        bool moving = track.isMoving;
        deviceSpeed = s;

        if (s < 1f && moving)
        {
            if (!speedZeroStart)
            {
                speedZeroStart = true;
                speedZeroStartTime = t;
                deviceSpeed = OldSpeed;
            }
            else if (t - speedZeroStartTime > k_StopHoldSeconds)
            {
                if (pauseObject != null && pauseObject.IsAlive && !pauseObject.activeSelf) pauseObject.SetActive(true);
                speedZeroStart = false;
            }
            else deviceSpeed = OldSpeed;
        }
        else if (s > 3f)
        {
            OldSpeed = s;
            if (pauseObject != null && pauseObject.IsAlive && pauseObject.activeSelf) pauseObject.SetActive(false);
        }

        // The notice says the run waits for the rider: it must, or obstacles keep coming and take lives.
        if (pauseObject != null && pauseObject.IsAlive && pauseObject.activeSelf) deviceSpeed = 0f;

        track.mspeed = deviceSpeed * k_SpeedToTrack;
    }

    IEnumerator ShowInstruction()
    {
        Show(instractionObject, true);
        yield return Wait.Seconds(k_InstructionSeconds);
        Show(instractionObject, false);
    }

    void OnBatteryLevel(int level)
    {
        Show(Bat3Level, false);
        Show(BatHighObject, false);
        Show(BatLowObject, false);
        Show(BatMedObJect, false);
        switch (level)
        {
            case 1: Show(BatLowObject, true); break;
            case 2: Show(BatMedObJect, true); break;
            case 3: Show(BatHighObject, true); break;
            case 4:
                Show(Bat3Level, true);
                Show(BatHighObject, true);
                break;
        }
    }

    public void Connect() => device.Connect();

    public void Disconnect() => device.DisConnect();

    public void SetFriction(int level)
    {
        device.frictionNO = level;
        device.sendFriction();
    }

    public void SetFtype(string typ) => device.sendFtype(typ);

    static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.IsAlive) o.SetActive(on);
    }
}
