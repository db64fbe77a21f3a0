using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Cluckworks.Desktop;
using Cluckworks.Engine;
using Cluckworks.Game;

namespace Cluckworks.Desktop.Tests;

/// <summary>The pause window in the real window, reached as a player reaches it: the Escape key or the gear.</summary>
[Collection(nameof(HeadlessRunTests))]
public class PauseInputTests
{
    private static Vector2 Centre(UiButton button)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Assert.True(button.GetComponent<UiRect>()!.GetScreenCorners(corners));
        return (corners[0] + corners[2]) * 0.5f;
    }

    /// <summary>Where the gear and the pause window's quit button are in a 540 x 960 window, from the same game headless.</summary>
    private static (Vector2 gear, Vector2 quit) Layout(string data)
    {
        // The game's managers are process-wide: start from none, and leave none behind for the next boot.
        SingletonSlots.ResetAllForTests();
        try
        {
            using var session = DesktopSession.Open(new DesktopOptions { Headless = true }, data);
            var rt = session.Runtime;
            rt.Input.ScreenSize = new Vector2(540, 960);
            var host = new HeadlessHost(rt);
            session.Boot(host);
            for (int i = 0; i < 600 && GameStateMgr.Instance.curState != GameState.Battle; i++) host.Step();
            Assert.Equal(GameState.Battle, GameStateMgr.Instance.curState);
            host.RunSeconds(1);
            var gear = Centre(BattleWindow.Instance!.btnPause!);
            WindowMgr.Instance.OpenWindow<PauseWindow>();
            host.RunSeconds(1);
            return (gear, Centre(PauseWindow.Instance!.btnQuit!));
        }
        finally
        {
            SingletonSlots.ResetAllForTests();
        }
    }

    [DisplayTheory]
    [InlineData("held")]
    [InlineData("tap")] // pressed and released between two frames
    [InlineData("gear")]
    [InlineData("quick gear")] // a click pressed and released between two frames, as a touchpad tap is
    public void EscapeOrTheGearPausesAndSaveAndQuitEndsTheGameThroughTheQuitPath(string how)
    {
        var display = Display.Get();
        using var x = XTest.Open(display);
        Assert.True(x is not null, "the X display has no XTEST (libxtst6)");
        using var dir = new TempDir();
        var (gear, quit) = Layout(dir.File("probe"));
        var data = dir.File("data");
        var report = dir.File("report.json");

        using var program = new RunningProgram(["--seconds", "90", "--save-dir", data, "--report", report],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, dir.Path);
        var (wx, wy) = program.WaitForWindowAt(TimeSpan.FromSeconds(30));
        var log = Path.Combine(data, DesktopApp.LogFileName);
        var sw = Stopwatch.StartNew();
        // The play screen is up once the offline check of the first play session has run.
        while (sw.Elapsed < TimeSpan.FromSeconds(40) && !(File.Exists(log) && ReadShared(log).Contains("OffTime :", StringComparison.Ordinal)))
            Thread.Sleep(100);
        Thread.Sleep(1500);

        void Click(Vector2 p)
        {
            x!.MoveTo(wx + (int)p.X, wy + (int)p.Y);
            Thread.Sleep(400);
            x.Button(down: true);
            Thread.Sleep(500);
            x.Button(down: false);
            Thread.Sleep(900); // the window's opening animation
        }

        // The keyboard follows the pointer on a bare X server: rest it over the farm, away from every button.
        x!.MoveTo(wx + 270, wy + 600);
        Thread.Sleep(300);
        if (how == "gear") Click(gear);
        else if (how == "quick gear")
        {
            x.MoveTo(wx + (int)gear.X, wy + (int)gear.Y);
            Thread.Sleep(400);
            x.QuickClick();
            Thread.Sleep(900);
        }
        else
        {
            if (how == "tap") x.TapKey(XTest.KeysymEscape);
            else x.PressKey(XTest.KeysymEscape);
            Thread.Sleep(900);
        }
        Click(quit);

        // Well before its 90 s the game quits through the normal quit path: it writes its report and exits with 0.
        Assert.Equal(0, program.WaitForExit(TimeSpan.FromSeconds(30)));
        var text = ReadShared(log);
        Assert.Contains("[INFO ] quit from the pause window", text);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(doc.RootElement.GetProperty("gameSeconds").GetDouble() < 80);
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
    }

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }
}
