/*
 * Turns the program's arguments into an immutable options record, or into a single error message,
 * and works out the default data folder. Parse walks the arguments once, handing each option to
 * NoValue or Value, and replaces the record with a changed copy for each option it accepts. Rules
 * that span two options are checked after the walk, so the order of options on the command line
 * does not matter. Parsing stops at the first mistake and touches neither files nor the window.
 * DefaultSaveDir stands apart: Parse leaves SaveDir null when no folder was named and does not
 * call it.
 */
using System.Globalization;
using Cluckworks.Desktop.Rendering;

namespace Cluckworks.Desktop;

/// <summary>What the command line asked for. Defaults are the windowed game with the player's data folder.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Null when the option was absent; Value rejects an empty string, so Parse never stores one
    /// here.
    /// </summary>
    public string? SaveDir { get; init; }
    public string? ContentDir { get; init; }
    /// <summary>
    /// Pixels. The same 540x960 is written out in Usage, so change both together.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>--size was given: it wins over the window size saved at the last quit.</summary>
    public bool SizeGiven { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null when no limit was given. A value from Parse is finite and above zero.
    /// </summary>
    public double? Seconds { get; init; }

    /// <summary>Game seconds of each headless frame; null for the default 1/60 s.</summary>
    public double? FrameSeconds { get; init; }
    /// <summary>
    /// When Parse returns this non-null, Seconds is set and Headless is false.
    /// </summary>
    public string? Screenshot { get; init; }
    public string? Report { get; init; }
    public bool DumpSave { get; init; }
    public bool Demo { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>With <see cref="Autoplay"/>: the autopilot takes the rewards (default) or leaves them all alone.</summary>
    public bool AutoplayRewards { get; init; } = true;
    public MsaaMode Msaa { get; init; } = MsaaMode.Auto;
    /// <summary>
    /// Nullable so that seed 0 can be told from no seed at all.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>
    /// Only recorded: Parse carries on after it, so --help followed by a bad option still fails.
    /// </summary>
    public bool Help { get; init; }
}

/// <summary>Parses the program's options; a bad command line is reported as one message (the caller exits with 2).</summary>
public static class CommandLine
{
    /// <summary>
    /// Inclusive limit for each side, used by TryParseSize and quoted in the --size error.
    /// </summary>
    public const int MaxWindowSide = 16384;

    /// <summary>The longest frame the game clock counts in full (a longer one counts as this long).</summary>
    public const double MaxFrameSeconds = Cluckworks.Engine.FrameClock.MaxFrameSeconds + 1e-6;

    /// <summary>
    /// Plain text that nothing checks against the parser: a new option, default or limit has to be
    /// changed here as well as in Parse.
    /// </summary>
    public const string Usage = """
        Usage: cluckworks [options]

        Options:
          --save-dir DIR     data folder for the save, the log and the analytics file
                             (default: $XDG_DATA_HOME/cluckworks, else ~/.local/share/cluckworks)
          --content DIR      content folder (default: the content folder beside the program)
          --size WxH         window size in pixels (default: 540x960)
          --headless         no window: frames of 1/60 s of game time (see --frame-seconds) run back to back
          --seconds N        quit after N seconds of game time, through the normal quit path
          --frame-seconds S  with --headless: each frame steps S seconds of game time (default 1/60,
                             at most 1/3), so that a long run plays out quickly
          --screenshot FILE  with --seconds, windowed: write the last frame as a PNG before quitting
          --report FILE      on quit, write a JSON report (gameSeconds, frames, warnings, errors, ...)
          --dump-save        print every saved key and value as one JSON object and exit
          --demo             show the renderer's demo scene instead of the game
          --autoplay         the autopilot plays: it steers the farmer with the joystick's messages
          --autoplay-rewards on|off
                             with --autoplay: take every reward that is ready (on, the default) or
                             leave every reward alone (off)
          --msaa MODE        edge smoothing: auto (default: 4x, off under a software renderer), on or off
          --seed N           seed the game's random numbers (with --headless, two runs on fresh folders match)
          --help             show this help and exit

        In the window: F11 toggles fullscreen, F12 writes a screenshot into the data folder.
        Exit status: 0 on a normal quit; 1 when no display is available, the farm is already open in
        another copy, --dump-save cannot read the save, too few files may be open or the content holds
        no farm; 2 for a bad command line (an option given twice, an output over the game's own files
        or in a missing folder among them); 3 when the session played but its progress was not saved.
        """;

    /// <summary>Parses the arguments; on failure returns null and a message naming the bad option.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        // AutoplayRewards is true by default, so the record alone cannot show whether "on" was
        // typed; the check after the loop needs to know.
        bool autoplayRewardsGiven = false;
        // Names already met, without their values, so --seed 1 and --seed=2 collide. The short -h
        // is stored as --help, which makes the pair a duplicate too.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits --size=540x960 into the name --size and the inline value 540x960. Only the
            // first equals sign counts, so a value may contain more of them. Requiring a position
            // above 2 leaves "--=x" whole, with no empty name, and it ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            // The same option twice is a mistake in a script: which of the two was meant cannot be told.
            if (name.StartsWith('-') && !seen.Add(name == "-h" ? "--help" : name))
            {
                error = $"{name} is given more than once";
                return null;
            }

            switch (name)
            {
                case "--help" or "-h":
                    if (!NoValue(name, inline, out error)) return null;
                    o = o with { Help = true };
                    break;
                case "--headless":
                    if (!NoValue(name, inline, out error)) return null;
                    o = o with { Headless = true };
                    break;
                case "--dump-save":
                    if (!NoValue(name, inline, out error)) return null;
                    o = o with { DumpSave = true };
                    break;
                case "--demo":
                    if (!NoValue(name, inline, out error)) return null;
                    o = o with { Demo = true };
                    break;
                case "--autoplay":
                    if (!NoValue(name, inline, out error)) return null;
                    o = o with { Autoplay = true };
                    break;
                case "--autoplay-rewards":
                    // Value takes i by reference and moves it onto the value it consumes, so the
                    // loop's own increment then lands on the next option.
                    if (!Value(args, ref i, name, inline, out var takes, out error)) return null;
                    // Matching is exact and case-sensitive: "On" is an error.
                    switch (takes)
                    {
                        case "on": o = o with { AutoplayRewards = true }; break;
                        case "off": o = o with { AutoplayRewards = false }; break;
                        default:
                            error = $"--autoplay-rewards: expected on or off, got '{takes}'";
                            return null;
                    }
                    autoplayRewardsGiven = true;
                    break;
                case "--save-dir":
                    if (!Value(args, ref i, name, inline, out var dir, out error)) return null;
                    o = o with { SaveDir = dir };
                    break;
                case "--content":
                    if (!Value(args, ref i, name, inline, out var content, out error)) return null;
                    o = o with { ContentDir = content };
                    break;
                case "--report":
                    if (!Value(args, ref i, name, inline, out var report, out error)) return null;
                    o = o with { Report = report };
                    break;
                case "--screenshot":
                    if (!Value(args, ref i, name, inline, out var shot, out error)) return null;
                    o = o with { Screenshot = shot };
                    break;
                case "--msaa":
                    if (!Value(args, ref i, name, inline, out var msaa, out error)) return null;
                    switch (msaa)
                    {
                        case "auto": o = o with { Msaa = MsaaMode.Auto }; break;
                        case "on": o = o with { Msaa = MsaaMode.On }; break;
                        case "off": o = o with { Msaa = MsaaMode.Off }; break;
                        default:
                            error = $"--msaa: expected auto, on or off, got '{msaa}'";
                            return null;
                    }
                    break;
                case "--size":
                    if (!Value(args, ref i, name, inline, out var size, out error)) return null;
                    if (!TryParseSize(size, out int w, out int h))
                    {
                        error = $"--size: expected WIDTHxHEIGHT with sides from 1 to {MaxWindowSide}, e.g. 540x960, got '{size}'";
                        return null;
                    }
                    // SizeGiven is set even when the size equals the default, so an explicit
                    // 540x960 still counts as a choice.
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--seed":
                    if (!Value(args, ref i, name, inline, out var seed, out error)) return null;
                    // Digits with an optional sign only: -7 passes, while 1e3, 1.5 and 2147483648
                    // (one past the int range) fail.
                    if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    {
                        error = $"--seed: expected a whole number, got '{seed}'";
                        return null;
                    }
                    o = o with { Seed = n };
                    break;
                case "--frame-seconds":
                    if (!Value(args, ref i, name, inline, out var frame, out error)) return null;
                    // The finite test is what stops NaN, since both comparisons after it are false
                    // for NaN. The invariant culture keeps the point as the decimal mark whatever
                    // the system's language. MaxFrameSeconds lies 1e-6 above the engine's limit,
                    // so a decimal rounded up slightly past it is still accepted.
                    if (!double.TryParse(frame, NumberStyles.Float, CultureInfo.InvariantCulture, out double fs)
                        || !double.IsFinite(fs) || fs <= 0 || fs > MaxFrameSeconds)
                    {
                        error = $"--frame-seconds: expected a number of seconds above 0 and at most 1/3 (0.333), got '{frame}'";
                        return null;
                    }
                    o = o with { FrameSeconds = fs };
                    break;
                case "--seconds":
                    if (!Value(args, ref i, name, inline, out var secs, out error)) return null;
                    // There is no upper bound here, so the finite test has to reject infinity as
                    // well as NaN; 1e999, for example, parses as infinity.
                    if (!double.TryParse(secs, NumberStyles.Float, CultureInfo.InvariantCulture, out double s)
                        || !double.IsFinite(s) || s <= 0)
                    {
                        error = $"--seconds: expected a positive number of seconds, got '{secs}'";
                        return null;
                    }
                    o = o with { Seconds = s };
                    break;
                default:
                    // Quotes the whole argument, including any =value. A stray word after a
                    // complete option also ends here: in "--msaa on off" the "off" is an
                    // unexpected argument.
                    error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unexpected argument '{arg}'";
                    return null;
            }
        }

        // These checks wait until everything is read, so --autoplay may come after
        // --autoplay-rewards. The first broken rule is the one reported: --screenshot with
        // --headless and no --seconds complains about --seconds.
        if (autoplayRewardsGiven && !o.Autoplay) { error = "--autoplay-rewards needs --autoplay"; return null; }
        if (o.Screenshot is not null && o.Seconds is null) { error = "--screenshot needs --seconds (the last frame is written on quit)"; return null; }
        if (o.Screenshot is not null && o.Headless) { error = "--screenshot needs a window; it cannot be used with --headless"; return null; }
        if (o.FrameSeconds is not null && !o.Headless) { error = "--frame-seconds needs --headless (the window's frames take the time they take)"; return null; }
        return o;
    }

    /// <summary>
    /// Reads WIDTHxHEIGHT with either case of x. Use the sizes only when it returns true: a failure
    /// can leave one behind, as "540xabc" leaves width 540 and height 0.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        // Rejects a missing separator (-1), an empty width (0) and an empty height (separator
        // last). In "540x960" the index is 3.
        if (x <= 0 || x == text.Length - 1) return false;
        // NumberStyles.None allows digits alone, so signs and spaces fail, and so does a number
        // too large for an int. A second x fails in the height: "1x2x3" leaves "2x3" there.
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= 1 and <= MaxWindowSide && height is >= 1 and <= MaxWindowSide;
    }

    /// <summary>
    /// The player's data folder: $XDG_DATA_HOME/cluckworks, else ~/.local/share/cluckworks; on Windows
    /// %LOCALAPPDATA%\cluckworks, unless an earlier build's ~\.local\share\cluckworks already holds the farm.
    /// </summary>
    public static string DefaultSaveDir(Func<string, string?>? env = null, bool? windows = null, Func<string, bool>? fileExists = null)
    {
        // The three parameters replace the environment, the platform test and the file test, so
        // any platform's path can be worked out on any machine; null means the real one.
        env ??= Environment.GetEnvironmentVariable;
        fileExists ??= File.Exists;
        // Looked up before the platform is considered, so a rooted XDG_DATA_HOME wins on Windows
        // too.
        var xdg = env("XDG_DATA_HOME");
        // The XDG rules say a relative value is to be ignored.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "cluckworks");
        // Tries HOME, then USERPROFILE, then the system's own answer; a blank value counts as
        // unset.
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = env("USERPROFILE");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string unixStyle = Path.Combine(home, ".local", "share", "cluckworks");
        if (!(windows ?? OperatingSystem.IsWindows())) return unixStyle;

        // Must come before the LOCALAPPDATA lookup, or a player with a save in the older folder
        // would be sent to a different one. The test is for the save file itself; the folder alone
        // is not enough.
        if (fileExists(Path.Combine(unixStyle, Engine.SqliteStore.DefaultFileName))) return unixStyle;
        var local = env("LOCALAPPDATA");
        // A blank or relative value is replaced by the system's folder. DoNotVerify returns that
        // path even if the folder does not exist yet.
        if (string.IsNullOrWhiteSpace(local) || !Path.IsPathRooted(local))
            local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // With no local folder to be found, the Unix-style path serves on Windows as well.
        return string.IsNullOrWhiteSpace(local) ? unixStyle : Path.Combine(local, "cluckworks");
    }

    /// <summary>
    /// Tests for null and not for emptiness, so "--headless=" is refused just like "--headless=1".
    /// On success it sets error to null.
    /// </summary>
    private static bool NoValue(string name, string? inline, out string? error)
    {
        error = inline is null ? null : $"{name} takes no value";
        return inline is null;
    }

    /// <summary>
    /// Gets an option's value from the inline part, else from the next argument. On failure error
    /// is set and value must not be used.
    /// </summary>
    private static bool Value(IReadOnlyList<string> args, ref int i, string name, string? inline, out string value, out string? error)
    {
        error = null;
        // A following argument that starts with two dashes is taken for the next option, so
        // "--report --demo" reports a missing value; such a value has to be written as
        // --report=--demo. A single dash is let through, which is what makes "--seed -5" work.
        if (inline is not null) value = inline;
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
        else { value = ""; error = $"{name} needs a value"; return false; }
        // Catches both "--report=" and an empty quoted argument.
        if (value.Length == 0) { error = $"{name} needs a non-empty value"; return false; }
        return true;
    }
}
