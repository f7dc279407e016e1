using System.Buffers.Binary;
using System.Globalization;

namespace Veltrix;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Trainer;

/// <summary>
/// The game's one link to the elliptical trainer, on a scene object of its own that survives scene
/// loads. Finds the trainer "Elliptical" over Bluetooth LE, connects, decodes its speed
/// notifications and smooths them every frame, reads its battery on request, writes friction and
/// mode commands as ASCII text, and lets go of it cleanly (vibration off, friction 0, disconnect).
/// </summary>
public partial class BLEServices : Component
{
    float smoothSpeed = 0f;
    int speedGet = 0;
    // The world's link; each world (each host) has its own.
    static readonly WorldLocal<BLEServices?> s_Instance = new();

    public string speed = "0";
    int m_SpeedShown;
    public string comments = "Wait for connection";
    public string batteryLavel = "0";
    public int batteryLavelI = 0;
    public bool vibrationOn = false;
    public bool connectedOn = false;

    string serviceUUID = "4FAFC201-1FB5-459E-8FCC-C5C9C331914B";
    string uuidSpeed = "BEB5483E-36E1-4688-B7F5-EA07361C9EED";
    string uuidFR = "0ED5180C-FF47-4F82-BA62-D9CEA2C8CB12";
    string uuidVB = "541D88BF-11B8-43CC-9FB5-842067B2AD59";
    string uuidBT = "4A6EBD19-0072-4051-8E19-D20DDC73DECC";
    string dvname = "Elliptical";

    public int frictionNO = 0;

    // What a machine or a strap may tell beyond the speed; null while nothing has told it.
    public int? cadence;
    public int? power;
    public int? heartRate;

    float nextTimeCheckConnection = 0.5f;
    float rateCheckConnection = 1.0f;

    GattCharacteristic? ch;
    GattCharacteristic? ch1;
    // The references handed to the link, made again only when the inspector-set UUIDs change.
    GattCharacteristic? m_BatteryRef, m_SpeedRef;
    GattCharacteristic BatteryRef => m_BatteryRef is { } r && r.name == uuidBT && r.serviceName == serviceUUID ? r : m_BatteryRef = new GattCharacteristic(uuidBT, serviceUUID);
    GattCharacteristic SpeedRef => m_SpeedRef is { } r && r.name == uuidSpeed && r.serviceName == serviceUUID ? r : m_SpeedRef = new GattCharacteristic(uuidSpeed, serviceUUID);
    static readonly string[] s_LevelTexts = Enumerable.Range(0, 256).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    // Until the player lets go of the trainer (DisConnect), a lost link is taken up again by itself.
    bool m_WantLink;

    /// <summary>Raised with each battery level of 1 or more.</summary>
    public event Action<int>? OnGetBatteryLevel;

    /// <summary>How many handlers listen to the battery level (a screen that forgets to let go shows up here).</summary>
    internal int batteryListenerCount => OnGetBatteryLevel?.GetInvocationList().Length ?? 0;

    DeviceHandle? helper;

    /// <summary>
    /// When set, the quit keys call this instead of <see cref="Quit"/>: a desktop asks the rider
    /// first, since there Esc is the key pressed to pause. The answer calls <see cref="Quit"/>.
    /// </summary>
    public static Action? askBeforeQuit
    {
        get => s_AskBeforeQuit.Value;
        set => s_AskBeforeQuit.Value = value;
    }

    static readonly WorldLocal<Action?> s_AskBeforeQuit = new();

    /// <summary>What Esc does when no panel took it (the game pauses a run or asks); none: as Break does.</summary>
    public static Action? onEscape
    {
        get => s_OnEscape.Value;
        set => s_OnEscape.Value = value;
    }

    static readonly WorldLocal<Action?> s_OnEscape = new();

    /// <summary>The settings the link reads its choice of devices and the speed mapping from; whoever makes the link hands them in.</summary>
    [Required] public GameSettings settings = null!;

    /// <summary>
    /// The service, created with its kept-alive object on first use and handed the world's settings.
    /// Components do not call this: their builder hands them the link.
    /// </summary>
    public static BLEServices Instance
    {
        get
        {
            var current = s_Instance.Value;
            if (current != null && current.IsAlive) return current;
            s_Instance.Value = null;
            var made = new SceneObject("BLEServices").AddComponent<BLEServices>();
            made.settings = GameSettings.current;
            return made;
        }
    }

    public float SmoothSpeed => smoothSpeed;

    /// <summary>The service when one exists; unlike <see cref="Instance"/> it never makes one.</summary>
    public static BLEServices? Current => s_Instance.Value is { IsAlive: true } current ? current : null;

    protected override void Awake()
    {
        if (s_Instance.Value is { IsAlive: true }) return;
        s_Instance.Value = this;
        SceneObject.KeepAlive(sceneObject);
    }

    protected override void Start()
    {
        Bluetooth.bleMode = true;
        StartStandard();
        helper = DeviceHandle.GetShared(dvname);
        helper.ScanEnded += OnScanEnded;
        helper.Connected += OnConnected;
        helper.ConnectionFailed += OnConnectionFailed;
        helper.CharacteristicChanged += OnCharacteristicChanged;
        helper.CharacteristicNotFound += OnCharacteristicNotFound;
        helper.ServiceNotFound += OnServiceNotFound;
        // Without Bluetooth (or before the stack has answered) the scan cannot start: a status line,
        // and the rest of start-up still happens; the reconnect check asks again.
        m_WantLink = true;
        Rescan(helper);
        Permissions.RequestUserPermission("android.permission.ACCESS_COARSE_LOCATION");
        ch1 = SpeedRef;
    }

    protected override void Update()
    {
        FrameUpdate();
        if (m_WantLink && !connectedOn) CheckIfConnected();
    }

    /// <summary>The per-frame work: the quit keys, then the smoothing. Allocates nothing.</summary>
    internal void FrameUpdate()
    {
        bool escape = EscapeDown();
        if (escape && s_OnEscape.Value is { } onEsc) onEsc();
        else if (escape || (Input.GetKeyDown(Key.Break) && Ui.rawKeysOwner == null))
        {
            var ask = s_AskBeforeQuit.Value;
            if (ask != null) ask();
            else Quit();
        }
        TickStandard();

        float target = speedGet;
        float step = 10f * Time.deltaTime;
        if (MathF.Abs(target - smoothSpeed) <= step) smoothSpeed = target;
        else if (target - smoothSpeed >= 0f) smoothSpeed += step;
        else smoothSpeed -= step;
    }

    /// <summary>Esc, unless a screen took it for itself (the shop closes on it).</summary>
    static bool EscapeDown() => Input.GetKeyDown(Key.Escape) && Ui.rawKeysOwner == null && (!Input.IsKeyClaimed(Key.Escape) || Ui.keyboardQuestion != null);

    // ---------------------------------------------------------------- events of the handle

    void OnScanEnded(DeviceHandle h, IReadOnlyList<DeviceRecord> devices)
    {
        // A scan the adapter refused ends at once: asking again now would ask every frame. The
        // reason is the status line; the reconnect check asks again after a full period.
        if (h.lastScanFailure.Length > 0)
        {
            comments = RiderWords.WithoutDetail(h.lastScanFailure) + " try again";
            nextTimeCheckConnection = Time.realtimeSinceStartup + rateCheckConnection;
            return;
        }
        try
        {
            if (h.isPaired) h.Connect();
            else h.Scan();
        }
        catch (BluetoothException e) { comments = e.Message + " try again"; }
    }

    void OnConnected(DeviceHandle h)
    {
        connectedOn = true;
        comments = "Connected";
        if (AttachStandard(h)) return;
        h.Subscribe(ch1 ?? SpeedRef);
    }

    void OnConnectionFailed(DeviceHandle h)
    {
        DetachStandard();
        connectedOn = false;
        comments = "Connection failed";
        // The scan below looks for the trainer; the reconnect check leaves it a full period first.
        nextTimeCheckConnection = Time.realtimeSinceStartup + rateCheckConnection;
        Rescan(h);
    }

    // Bluetooth switched off (or gone) is a status line; the reconnect check tries again later.
    void Rescan(DeviceHandle h)
    {
        try { h.Scan(); }
        catch (BluetoothException e) { comments = e.Message + " try again"; }
    }

    // Decoded by the characteristic that sent the data, not by the one last asked for: a trainer
    // whose battery never answers must not have its speed notifications taken for battery levels.
    void OnCharacteristicChanged(DeviceHandle h, byte[] value, GattCharacteristic characteristic)
    {
        if (TakeStandard(value, characteristic)) return;
        if (GattUuid.Same(characteristic.name, uuidBT))
        {
            if (value.Length == 0) return;
            batteryLavel = s_LevelTexts[value[^1]];
            batteryLavelI = int.Parse(batteryLavel, CultureInfo.InvariantCulture);
            if (batteryLavelI == 0) ReadBattery();
            if (batteryLavelI >= 1) OnGetBatteryLevel?.Invoke(batteryLavelI);
            ch1 = SpeedRef;
        }
        else if (GattUuid.Same(characteristic.name, uuidSpeed))
        {
            if (value.Length < 4) return;
            int reported = BinaryPrimitives.ReadInt32LittleEndian(value);
            // A negative or absurd reading counts as standing still: it must never run the track
            // backwards nor take points off the score.
            speedGet = RiderFigures.Speed(reported);
            // The text changes only with the value: a steady ride makes no new string per notification.
            if (speedGet != m_SpeedShown) speed = speedGet.ToString(CultureInfo.InvariantCulture);
            m_SpeedShown = speedGet;
        }
    }

    void OnServiceNotFound(DeviceHandle h, string service)
    {
        if (!OtherDevicesAsking(service)) comments = service + " Not found";
    }

    void OnCharacteristicNotFound(DeviceHandle h, string service, string characteristic)
    {
        if (ch != null && !OtherDevicesAsking(service)) comments = ch + " Not found";
    }

    // ---------------------------------------------------------------- operations

    public void ReadBattery()
    {
        if (standard)
        {
            machine!.ReadBattery();
            return;
        }
        batteryLavelI = 0;
        batteryLavel = "0";
        ch1 = BatteryRef;
        if (helper == null)
        {
            Log.Error("Trainer battery not read: Bluetooth is not ready");
            return;
        }
        try
        {
            helper.ReadCharacteristic(ch1);
            helper.Subscribe(ch1);
        }
        catch (BluetoothException e) { Log.Error("Trainer battery not read: " + e.Message); }
    }

    public void Connect()
    {
        m_WantLink = true;
        try
        {
            if (helper == null) throw new BluetoothException(BluetoothFailure.NotReady, "Bluetooth is not ready");
            helper.deviceName = dvname;
            helper.Connect();
            comments = "Connecting";
            speed = "0";
            m_SpeedShown = 0;
            batteryLavel = "0";
        }
        catch (BluetoothException e)
        {
            comments = e.Message + " try again";
        }
    }

    public void DisConnect()
    {
        m_WantLink = false;
        if (helper == null || !helper.isConnected) return;
        if (standard)
        {
            machine!.LetGo();
            frictionNO = 0;   // its minimum, which letting go sets
        }
        else
        {
            if (vibrationOn) sendVBoff();
            frictionNO = 0;
            sendFriction();
        }
        DetachStandard();
        helper.Disconnect();
        connectedOn = false;
        comments = "DisConnected";
    }

    /// <summary>Asks for the link again when it is down, at most once per <c>rateCheckConnection</c>
    /// seconds of real time (a connect that fails rescans for the trainer). Called every frame while
    /// the link is wanted and down, so a trainer lost mid-run comes back without the player.</summary>
    public void CheckIfConnected()
    {
        if (Time.realtimeSinceStartup < nextTimeCheckConnection) return;
        nextTimeCheckConnection = Time.realtimeSinceStartup + rateCheckConnection;
        if (helper == null || helper.isConnected || helper.isConnecting) return;
        // After a scan the adapter refused there is no trainer seen to connect to: a connect would
        // only fail and flash "Connection failed" over the reason. Scan again; the status keeps why.
        if (helper.lastScanFailure.Length > 0 && !helper.isPaired) Rescan(helper);
        else Connect();
    }

    public void sendFriction()
    {
        if (standard) machine!.SetResistance(frictionNO, Wheelaway.Trainer.StandardMachine.k_GameLevels);
        else Send(uuidFR, frictionNO.ToString(CultureInfo.InvariantCulture));
    }

    public void sendVBon()
    {
        Send(uuidVB, "1");
        vibrationOn = true;
    }

    public void sendVBoff()
    {
        Send(uuidVB, "0");
        vibrationOn = false;
    }

    public void sendOTA()
    {
        Send(uuidVB, "OTA");
        vibrationOn = true;
    }

    public void sendHID()
    {
        Send(uuidVB, "HID");
        vibrationOn = true;
    }

    public void sendFtype(string typ)
    {
        Send(uuidVB, typ ?? "");
        vibrationOn = true;
    }

    // A command to a trainer that is not there is one error line, not a failure out of a button.
    void Send(string uuid, string text)
    {
        if (standard)
        {
            Log.Info($"Trainer command \"{text}\" not sent: the machine in use does not take the trainer's commands");
            return;
        }
        ch = new GattCharacteristic(uuid, serviceUUID);
        if (helper == null)
        {
            Log.Error($"Trainer command \"{text}\" not sent: Bluetooth is not ready");
            return;
        }
        try { helper.WriteCharacteristic(ch, Bluetooth.Ascii(text)); }
        catch (BluetoothException e) { Log.Error($"Trainer command \"{text}\" not sent: {e.Message}"); }
    }

    public void Quit()
    {
        LetGoOnce();
        App.Quit();
    }

    // Every way out of the app (the quit keys, a quit button on any screen, closing the window,
    // the end of a timed run) ends in the quit notification, and the link lives across scenes, so
    // letting go of the trainer here covers them all, whichever screen is up.
    protected override void OnApplicationQuit() => LetGoOnce();

    bool m_LetGo;

    /// <summary>The disconnect sequence on the way out, at most once per app.</summary>
    void LetGoOnce()
    {
        if (m_LetGo) return;
        m_LetGo = true;
        if (helper != null && helper.isConnected) DisConnect();
    }

    protected override void OnDestroy()
    {
        if (s_Instance.Value == this) s_Instance.Value = null;
        StopStandard();
        if (helper == null) return;
        helper.ScanEnded -= OnScanEnded;
        helper.Connected -= OnConnected;
        helper.ConnectionFailed -= OnConnectionFailed;
        helper.CharacteristicChanged -= OnCharacteristicChanged;
        helper.CharacteristicNotFound -= OnCharacteristicNotFound;
        helper.ServiceNotFound -= OnServiceNotFound;
        helper.Disconnect();
    }
}
