/*
 * Turns the command-line arguments into one immutable settings record, or into a one-line reason
 * why they can't be used. Parse walks the arguments once, from left to right, and replaces the
 * record with a changed copy for each accepted option. Rules that involve two options wait until
 * the walk is over, so the order in which the options were typed does not change the outcome.
 * Parsing reads the current directory and looks at the file system to check paths, but it creates
 * nothing and starts nothing. The help text is a hand-written constant beside the parser, and the
 * two have to be kept in step.
 */
namespace Wheelaway.Desktop;

/// <summary>Where the trainer's speed comes from.</summary>
public enum TrainerMode
{
    /// <summary>The BlueZ transport when a Bluetooth adapter is present, the simulated trainer otherwise.</summary>
    Auto,
    /// <summary>
    /// Set by the exact word "sim".
    /// </summary>
    Sim,
    /// <summary>
    /// Set by the exact word "ble"; parsing accepts it without looking for a Bluetooth adapter.
    /// </summary>
    Ble,
}

/// <summary>The command line of the executable, parsed.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Null when the option was not given, otherwise an absolute path. The folder need not exist at
    /// parse time.
    /// </summary>
    public string? dataDir { get; init; }
    public TrainerMode trainer { get; init; } = TrainerMode.Auto;
    /// <summary>
    /// Kept as typed and not compared with the list of scenes in the usage text. A chosen workout
    /// replaces the default "start" with "main".
    /// </summary>
    public string scene { get; init; } = "start";
    /// <summary>Frames to run before quitting; 0 runs until the player quits.</summary>
    public int frames { get; init; }
    /// <summary>
    /// Absolute path of the PNG, or null for none. Parse never returns it together with headless.
    /// </summary>
    public string? screenshot { get; init; }
    public bool headless { get; init; }
    public bool help { get; init; }
    public bool version { get; init; }
    /// <summary>Write every kept ride as a TCX file into this folder, then exit.</summary>
    public string? exportRides { get; init; }
    /// <summary>Start the game scene with the workout of this name chosen.</summary>
    public string? workout { get; init; }

    /// <summary>
    /// Nothing here is generated from Parse: a new option, a changed default or a new accepted word
    /// has to be edited in both places. The indentation of the closing quotes is stripped from
    /// every line, so moving them shifts the printed text.
    /// </summary>
    public const string Usage =
        """
        Usage: Wheelaway.Desktop [options]

        Options:
          --data-dir DIR         where save.bin and settings.json live (default: the per-user data
                                 folder: ~/.local/share/Wheelaway on Linux, %LOCALAPPDATA%\Wheelaway
                                 on Windows, ~/Library/Application Support/Wheelaway on macOS)
          --trainer auto|sim|ble where the trainer speed comes from: auto uses the BlueZ transport
                                 when a Bluetooth adapter is present and the simulated trainer
                                 otherwise (default: auto)
          --scene NAME           the first scene: start (the start screen, the default), main
                                 (the game scene: loadout, run and game over), shop, or a
                                 Bluetooth example: examples (their list), Scene1, Scene2,
                                 LedOnOffManager, LedOnOff, BTManager, manager, Demo,
                                 ScanAndConnect, SphereContRot, BLE, BLEServicesManager,
                                 ScanScene2, ScanSceneManager
          --frames N             run N frames, then quit as the game's own quit does
          --screenshot FILE      write a PNG of the last frame before quitting
          --headless             no window and no sound, a fixed frame time
          --export-rides DIR     write every kept ride as a TCX and a FIT file into DIR, then exit
          --version              print the game's version
          --workout NAME         start the game scene with the workout of that name chosen (in
                                 quotes when it has spaces, e.g. --workout "30 minutes steady")
          --help                 show this text

        Keys (and gamepad buttons; every one can be rebound in Settings, Controls):
          arrows, Tab / Shift+Tab  move the focus on every screen and panel (D-pad or left stick)
          Enter                  press the control with the focus (pad A)
          Backspace              close the panel on top; on game over: to the loadout (pad B)
          Esc                    in a run: pause; on a panel: close it; on a screen: ask
                                 "Quit Wheelaway?" (the focus starts on Keep riding: Enter or
                                 Esc keeps riding, Q or Quit quits)
          Pause/Break            asks "Quit Wheelaway?" everywhere
          Left/Right or A/D      in a run: change lane; Up, W or Space: jump; Down or S: slide
                                 (D-pad or left stick)
          E                      in a run: use the carried power-up (pad X)
          P                      in a run: pause; P resumes, Q quits the run (pad Start)
          G                      in the second-chance popup: game over
          [ / ]                  the trainer's resistance down and up, 0 to 10 (pad LB / RB);
                                 when steering with the machine's resistance, the simulated
                                 machine's own buttons
          + / - (or keypad + / -, Page Up / Page Down)  the simulated trainer: faster, slower
          C, X                   the simulated trainer: steady cruise on and off, stop
          mouse                  the touch screen: press, drag to swipe, release; click buttons
          Tab                    after a game over: the ride's summary or the highscores
          R                      in the loadout: the Rides screen (Up / Down choose a ride, Page Up /
                                 Page Down a page, Home / End the ends, Enter exports it as TCX,
                                 F as FIT, Backspace closes)
          T                      on the start screen: the device picker (1 to 6 choose a row, R
                                 scans again, E the elliptical trainer by name, N no strap,
                                 Backspace closes)
          1 to 4, Tab (Shift+Tab), Left / Right  in the shop: the power-up, character, accessory
                                 and theme lists
          Up / Down, Enter       in the shop: pick a row and buy it
          Page Up / Page Down, Home / End, mouse wheel, drag  in the shop: scroll a long list
          W                      in the loadout: the next workout (the arrows beside it go both ways)
          1, 2                   on the start screen, asked "How do you ride?": Classic, Gentle
          O                      in the second-chance popup on Gentle: the second chance for coins
          F11                    fullscreen on and off
          Alt+F4                 closing the window quits as the game's own quit does
        """;

    /// <summary>
    /// Parses the arguments. Options take their value as the next argument or after '='.
    /// On a bad command line returns null and a one-line reason.
    /// </summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        // Holds option names without their "=value" part, so "--frames=1 --frames 2" counts as a
        // repeat. It is read again after the loop to tell a typed --scene from the default one.
        var seen = new HashSet<string>();
        // Stays null on success; every path that returns null sets it first.
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so "--data-dir=/a=b" gives the value "/a=b". Requiring eq
            // > 2 means at least one character of name after the dashes: "--=x" stays whole and
            // ends up as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            if (!seen.Add(name))
            {
                error = $"{name} is given more than once";
                return null;
            }

            // Takes the text after '=' if there was one, even when empty, and otherwise the next
            // argument. Taking the next argument advances the loop's own i so that it isn't parsed
            // again as an option; call this only once per option. An argument starting with "--"
            // is not taken, so "--scene --headless" reports a missing scene name, while a value
            // with a single dash is taken. Callers must handle both null and empty.
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (name)
            {
                case "--help" or "-h":
                    // Tests for null and not for empty, so "--help=" is refused too.
                    if (inline != null) { error = $"{name} takes no value"; return null; }
                    // The walk goes on after this, so a bad option later on the line still yields
                    // an error instead of the help flag.
                    o = o with { help = true };
                    break;
                case "--version":
                    if (inline != null) { error = $"{name} takes no value"; return null; }
                    o = o with { version = true };
                    break;
                case "--headless":
                    if (inline != null) { error = $"{name} takes no value"; return null; }
                    o = o with { headless = true };
                    break;
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder"; return null; }
                    // Made absolute now, against the current directory, so a later change of
                    // directory does not move it.
                    o = o with { dataDir = Path.GetFullPath(v) };
                    break;
                }
                case "--trainer":
                {
                    var v = Value();
                    // Case matters: "Sim" falls through to null, as do a missing and an empty
                    // value.
                    TrainerMode? mode = v switch { "auto" => TrainerMode.Auto, "sim" => TrainerMode.Sim, "ble" => TrainerMode.Ble, _ => null };
                    if (mode == null) { error = $"--trainer takes auto, sim or ble, not '{v}'"; return null; }
                    o = o with { trainer = mode.Value };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name"; return null; }
                    o = o with { scene = v };
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None admits digits only, so "+5", " 5" and "1,000" fail, as
                    // does 2147483648, which overflows int. Refusing 0 leaves frames == 0 to mean
                    // only that the option was not given.
                    if (!int.TryParse(v, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames takes a whole number of at least 1, not '{v}'";
                        return null;
                    }
                    o = o with { frames = n };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name"; return null; }
                    var full = Path.GetFullPath(v);
                    var dir = Path.GetDirectoryName(full);
                    // Checked before the parent folder, because an existing folder would pass that
                    // check too. An existing file is accepted.
                    if (Directory.Exists(full)) { error = $"--screenshot: '{v}' is a folder"; return null; }
                    // With "shots/" the parent is "shots" itself, so a trailing slash on a folder
                    // that isn't there is reported here.
                    if (dir != null && !Directory.Exists(dir)) { error = $"--screenshot: the folder '{dir}' does not exist"; return null; }
                    o = o with { screenshot = full };
                    break;
                }
                case "--export-rides":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--export-rides needs a folder"; return null; }
                    var full = Path.GetFullPath(v);
                    // Only an existing file is refused; a folder that does not exist yet passes.
                    if (File.Exists(full)) { error = $"--export-rides: '{v}' is a file, not a folder"; return null; }
                    o = o with { exportRides = full };
                    break;
                }
                case "--workout":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = "--workout needs a workout's name"; return null; }
                    // Outer spaces are dropped; whether a workout has this name is not checked
                    // here.
                    o = o with { workout = v.Trim() };
                    break;
                }
                default:
                    // A leading dash decides the wording: "-x" is an unknown option, "foo" an
                    // unexpected argument.
                    error = arg.StartsWith('-') ? $"unknown option '{name}' (see --help)" : $"unexpected argument '{arg}' (see --help)";
                    return null;
            }
        }
        if (o.workout != null)
        {
            // The workout is chosen in the game scene: that is where the run starts.
            if (seen.Contains("--scene") && o.scene != "main")
            {
                error = $"--workout starts the game scene: it cannot be used with --scene {o.scene}";
                return null;
            }
            o = o with { scene = "main" };
        }
        // Tested after the loop so that both orders of the two options are caught.
        if (o.headless && o.screenshot != null)
        {
            error = "--screenshot needs the window: it cannot be used with --headless";
            return null;
        }
        return o;
    }
}
