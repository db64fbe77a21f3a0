/*
 * Checks the desktop program's command line at two levels. Well-formed arguments go straight to
 * CommandLine.Parse and are compared with the expected options, while faulty ones and --help go
 * through DesktopApp.Run, so that exit codes and output streams are covered too. The last tests
 * call CommandLine.DefaultSaveDir with a made-up environment, platform flag and file check, so the
 * choice of save folder is tested for Windows and other systems without touching the real
 * variables or saves.
 */
using Cluckworks.Desktop;
using Cluckworks.Desktop.Rendering;

namespace Cluckworks.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each row names only the options that differ from the defaults, so a parse that changes
    /// anything else fails as well. The rows cover both "--name value" and "--name=value", a
    /// capital X in a size, and a dependent option placed before the one it needs. "--msaa auto"
    /// and "--autoplay-rewards on" spell out defaults and leave no trace of their own, while --size
    /// also sets SizeGiven. A seed may be negative, so a value can begin with a single dash.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> Good => new()
    {
        { [], new DesktopOptions() },
        { ["--headless", "--seconds", "2.5"], new DesktopOptions { Headless = true, Seconds = 2.5 } },
        { ["--size", "1080x1920", "--demo"], new DesktopOptions { Width = 1080, Height = 1920, SizeGiven = true, Demo = true } },
        { ["--size=300X400"], new DesktopOptions { Width = 300, Height = 400, SizeGiven = true } },
        { ["--save-dir", "/data/cw", "--content", "/games/content"], new DesktopOptions { SaveDir = "/data/cw", ContentDir = "/games/content" } },
        { ["--seconds=3", "--screenshot", "shot.png", "--report", "r.json"], new DesktopOptions { Seconds = 3, Screenshot = "shot.png", Report = "r.json" } },
        { ["--dump-save", "--save-dir=x"], new DesktopOptions { DumpSave = true, SaveDir = "x" } },
        { ["--autoplay", "--headless"], new DesktopOptions { Autoplay = true, Headless = true } },
        { ["--autoplay", "--autoplay-rewards", "off"], new DesktopOptions { Autoplay = true, AutoplayRewards = false } },
        { ["--autoplay-rewards=on", "--autoplay"], new DesktopOptions { Autoplay = true } },
        { ["--msaa", "off"], new DesktopOptions { Msaa = MsaaMode.Off } },
        { ["--msaa=on", "--autoplay"], new DesktopOptions { Msaa = MsaaMode.On, Autoplay = true } },
        { ["--msaa", "auto"], new DesktopOptions() },
        { ["--seed", "-12", "--headless"], new DesktopOptions { Seed = -12, Headless = true } },
        { ["--headless", "--frame-seconds", "0.25"], new DesktopOptions { Headless = true, FrameSeconds = 0.25 } },
        { ["--frame-seconds=0.3333", "--headless"], new DesktopOptions { Headless = true, FrameSeconds = 0.3333 } },
        { ["--help"], new DesktopOptions { Help = true } },
        { ["-h"], new DesktopOptions { Help = true } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void GoodCommandLinesParse(string[] args, DesktopOptions expected)
    {
        var options = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        // This relies on DesktopOptions comparing by value; a new option has to take part in that
        // equality to be checked here.
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The rows fall into groups: unknown or stray arguments, malformed or out-of-range values,
    /// missing values, values given to plain switches, options lacking the one they depend on, and
    /// repeats. A following "--headless" is not taken as the value of --seconds, yet "-1" is, and
    /// is then refused as a number. A repeat is caught even when the two uses are written
    /// differently, as in "--seconds=1 --seconds 2".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fly" }, "unknown option '--fly'")]
    [InlineData(new[] { "extra" }, "unexpected argument 'extra'")]
    [InlineData(new[] { "--size", "540" }, "--size: expected WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "0x960" }, "--size: expected WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "-5x10" }, "--size: expected WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "99999x10" }, "--size: expected WIDTHxHEIGHT")]
    [InlineData(new[] { "--size" }, "--size needs a value")]
    [InlineData(new[] { "--seconds", "abc" }, "--seconds: expected a positive number")]
    [InlineData(new[] { "--seconds", "0" }, "--seconds: expected a positive number")]
    [InlineData(new[] { "--seconds", "-1" }, "--seconds: expected a positive number")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds: expected a positive number")]
    [InlineData(new[] { "--seconds", "--headless" }, "--seconds needs a value")]
    [InlineData(new[] { "--save-dir=" }, "--save-dir needs a non-empty value")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--autoplay=1" }, "--autoplay takes no value")]
    [InlineData(new[] { "--msaa", "8x" }, "--msaa: expected auto, on or off, got '8x'")]
    [InlineData(new[] { "--msaa" }, "--msaa needs a value")]
    [InlineData(new[] { "--autoplay", "--autoplay-rewards", "no" }, "--autoplay-rewards: expected on or off, got 'no'")]
    [InlineData(new[] { "--autoplay-rewards", "off" }, "--autoplay-rewards needs --autoplay")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed: expected a whole number, got '1.5'")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--frame-seconds", "0.25" }, "--frame-seconds needs --headless")]
    [InlineData(new[] { "--headless", "--frame-seconds", "0" }, "--frame-seconds: expected a number of seconds above 0 and at most 1/3")]
    [InlineData(new[] { "--headless", "--frame-seconds", "0.5" }, "--frame-seconds: expected a number of seconds above 0 and at most 1/3")]
    [InlineData(new[] { "--headless", "--frame-seconds", "Infinity" }, "--frame-seconds: expected")]
    [InlineData(new[] { "--headless", "--frame-seconds" }, "--frame-seconds needs a value")]
    [InlineData(new[] { "--save-dir", "a", "--headless", "--save-dir", "b" }, "--save-dir is given more than once")]
    [InlineData(new[] { "--seconds=1", "--seconds", "2" }, "--seconds is given more than once")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --seconds")]
    [InlineData(new[] { "--screenshot", "a.png", "--seconds", "1", "--headless" }, "--screenshot needs a window")]
    public void BadCommandLinesExitWithStatusTwoAndSayWhy(string[] args, string message)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Running the whole program rather than the parser shows that each of these errors ends
        // the run before anything is written to standard output.
        int code = DesktopApp.Run(args, stdout, stderr);
        Assert.Equal(2, code);
        // Only a part of the message is matched, so the wording around it may change. The mention
        // of --help must stay, as every refusal points the player to it.
        Assert.Contains(message, stderr.ToString());
        Assert.Contains("--help", stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void MissingContentFolderIsABadValue()
    {
        var stderr = new StringWriter();
        // The arguments are well formed here; what fails is the folder check, which must give the
        // same status 2 as a parse error. The path must not exist on the machine running the test.
        int code = DesktopApp.Run(["--headless", "--content", "/no/such/content/folder"], new StringWriter(), stderr);
        Assert.Equal(2, code);
        Assert.Contains("--content: no such folder '/no/such/content/folder'", stderr.ToString());
    }

    [Fact]
    public void HelpListsEveryOptionAndExitsZero()
    {
        var stdout = new StringWriter();
        // Help that was asked for is a success: it goes to standard output with status 0, unlike
        // the hint after an error, which goes to standard error with status 2.
        int code = DesktopApp.Run(["--help"], stdout, new StringWriter());
        Assert.Equal(0, code);
        // This list is kept by hand, with the value placeholders as the help prints them; a new
        // option is covered only once it is added here.
        foreach (var option in new[] { "--save-dir DIR", "--content DIR", "--size WxH", "--headless", "--seconds N", "--frame-seconds S", "--screenshot FILE", "--report FILE", "--dump-save", "--demo", "--autoplay", "--autoplay-rewards on|off", "--msaa MODE", "--seed N", "--help" })
            Assert.Contains(option, stdout.ToString());
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME wins. Unset, blank or relative, it is ignored and the folder falls
    /// back to .local/share under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/home/hen", "/xdg/data/cluckworks")]
    [InlineData(null, "/home/hen", "/home/hen/.local/share/cluckworks")]
    [InlineData("", "/home/hen", "/home/hen/.local/share/cluckworks")]
    [InlineData("relative/data", "/home/hen", "/home/hen/.local/share/cluckworks")]
    public void SaveFolderFollowsTheXdgRules(string? xdg, string home, string expected)
    {
        string? Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        // The file check answers yes to everything, which shows that off Windows an existing save
        // does not change the choice: the first row still gives the XDG folder.
        Assert.Equal(expected, CommandLine.DefaultSaveDir(Env, windows: false, fileExists: _ => true));
    }

    // Windows players save in their local application data; a farm an earlier build kept under ~/.local/share stays put.
    [Theory]
    [InlineData(null, null, false, "/appdata/local/cluckworks")]
    [InlineData(null, "/bash/home", false, "/appdata/local/cluckworks")]
    [InlineData(null, null, true, "/users/hen/.local/share/cluckworks")]
    [InlineData(null, "/bash/home", true, "/bash/home/.local/share/cluckworks")]
    [InlineData("/xdg/data", null, false, "/xdg/data/cluckworks")]
    public void WindowsSavesInLocalAppData(string? xdg, string? home, bool earlierSave, string expected)
    {
        // The rows show the order of choice on Windows: an absolute XDG_DATA_HOME, then the
        // .local/share folder if it already holds a save, then LOCALAPPDATA. The home for the
        // second step is HOME when set, otherwise USERPROFILE.
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" => xdg, "HOME" => home, "USERPROFILE" => "/users/hen", "LOCALAPPDATA" => "/appdata/local", _ => null,
        };
        string? asked = null;
        // Records the path it was asked about as well as answering, so the test can tell that the
        // right file was looked for and not just that the right folder came out.
        bool Exists(string path) { asked = path; return earlierSave; }
        Assert.Equal(expected, CommandLine.DefaultSaveDir(Env, windows: true, fileExists: Exists));
        // Checked only without XDG_DATA_HOME, as that setting decides the folder by itself. The
        // probe must be for save.db, so a bare folder does not count as an earlier farm.
        if (xdg is null) Assert.Equal(Path.Combine(home ?? "/users/hen", ".local", "share", "cluckworks", "save.db"), asked);
    }

    /// <summary>
    /// A blank or relative LOCALAPPDATA is passed over in favour of the folder the system reports,
    /// so saves do not depend on the directory the game is started from.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("relative\\appdata")]
    public void AnUnusableLocalAppDataGivesTheSystemsFolder(string local)
    {
        string? Env(string name) => name switch { "USERPROFILE" => "/users/hen", "LOCALAPPDATA" => local, _ => null };
        // DoNotVerify returns the path even when the folder does not exist; without it a bare test
        // machine would give an empty string.
        var system = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // Guards the expected value: with an empty system folder, the combined path below would
        // shrink to a relative "cluckworks".
        Assert.False(string.IsNullOrEmpty(system));
        Assert.Equal(Path.Combine(system, "cluckworks"), CommandLine.DefaultSaveDir(Env, windows: true, fileExists: _ => false));
    }
}
