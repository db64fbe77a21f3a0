using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Cluckworks.Desktop;
using Cluckworks.Engine;
using Cluckworks.Game;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// A fresh farm's first minutes in the real window with the keyboard only: walk to nest 1 and buy it, collect its
/// eggs, sell them, then pause, open the settings, switch the sounds off and close both, all by keys.
/// Where to walk and for how long comes from the same fresh farm played headless with the same keys first.
/// </summary>
[Collection(nameof(HeadlessRunTests))]
public class KeysOnlyPlayTests
{
    private readonly record struct Step(ulong[] Keys, double Seconds, string What);

    private static readonly Dictionary<Key, ulong> Keysyms = new()
    {
        [Key.W] = 'w', [Key.A] = 'a', [Key.S] = 's', [Key.D] = 'd',
    };

    /// <summary>
    /// Plays the walk headless, steering with W A S D towards each pad until the farmer is on it, waiting there
    /// until the pad has done its work; returns the keys and how long each was held.
    /// </summary>
    private static List<Step> PlanTheWalk(string data)
    {
        SingletonSlots.ResetAllForTests();
        try
        {
            using var session = DesktopSession.Open(new DesktopOptions { Headless = true }, data);
            var rt = session.Runtime;
            rt.Input.ScreenSize = new Vector2(540, 960);
            var host = new HeadlessHost(rt);
            session.Boot(host);
            Assert.True(host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle, 20));
            host.RunSeconds(1.5);
            var steps = new List<Step>();
            var player = PlayerMgr.Instance.moveProxy!;
            var input = rt.Input;

            int Hold(Key key, Func<bool> done, int maxFrames)
            {
                input.SetKey(key, true);
                int frames = 0;
                while (!done() && frames < maxFrames) { host.Step(); frames++; }
                input.SetKey(key, false);
                host.Step();
                steps.Add(new Step([Keysyms[key]], frames / 60.0, key.ToString()));
                return frames;
            }

            void Wait(Func<bool> done, double maxSeconds, double margin, string what)
            {
                double start = rt.Time.UnscaledTime;
                Assert.True(host.RunUntil(done, maxSeconds), what);
                host.RunSeconds(margin);
                steps.Add(new Step([], rt.Time.UnscaledTime - start, what));
            }

            // The ground under a step right and a step up the screen, measured by walking.
            Vector3 Measure(Key key)
            {
                var from = player.Transform.Position;
                Hold(key, () => false, 30);
                host.RunSeconds(0.3);
                steps.Add(new Step([], 0.3, "stop"));
                var d = player.Transform.Position - from;
                return Vector3.Normalize(d with { Y = 0 });
            }
            var right = Measure(Key.D);
            var up = Measure(Key.W);

            void WalkTo(TriggerVolume pad, string what)
            {
                var target = pad.Transform.TransformPoint(pad.Center);
                // The target in steps right and up: solve target - pos = a·right + b·up on the ground.
                (float a, float b) Remaining()
                {
                    var d = target - player.Transform.Position;
                    float det = right.X * up.Z - up.X * right.Z;
                    return ((d.X * up.Z - up.X * d.Z) / det, (right.X * d.Z - d.X * right.Z) / det);
                }
                var (a0, _) = Remaining();
                Key h = a0 > 0 ? Key.D : Key.A;
                Hold(h, () => Math.Sign(Remaining().a) != Math.Sign(a0), 600);
                var (_, b0) = Remaining();
                Key v = b0 > 0 ? Key.W : Key.S;
                Hold(v, () => Math.Sign(Remaining().b) != Math.Sign(b0), 600);
                host.RunSeconds(0.3);
                steps.Add(new Step([], 0.3, "stop"));
                Assert.True(pad.IsTouching(player.GameObject), $"not on {what}: {player.Transform.Position} vs {target}");
            }

            var nest = WorldCtrl.Instance.GetNestView(1)!;
            var store = rt.Store;
            WalkTo(nest.triggerVolume!, "nest 1's pad");
            Wait(() => store.GetInt(SaveKeys.NestLv(1000, 1)) >= 1, 30, 1.5, "nest 1 bought");
            WalkTo(nest.collectArea!.triggerVolume!, "nest 1's eggs");
            Wait(() => player.productList.Count >= 4, 30, 1, "eggs collected");
            WalkTo(WorldCtrl.Instance.GetSaleArea()!.triggerVolume!, "the sale area");
            Wait(() => player.productList.Count == 0, 30, 2, "eggs sold");
            return steps;
        }
        finally
        {
            SingletonSlots.ResetAllForTests();
        }
    }

    [DisplayFact]
    public void AFreshFarmIsPlayedByKeysOnlyBuyingNestOneSellingItsEggsAndChangingASettingThroughThePauseWindow()
    {
        var display = Display.Get();
        using var x = XTest.Open(display);
        Assert.True(x is not null, "the X display has no XTEST (libxtst6)");
        using var dir = new TempDir();
        var plan = PlanTheWalk(dir.File("probe"));
        var data = dir.File("data");
        var report = dir.File("report.json");

        using var program = new RunningProgram(["--seconds", "240", "--save-dir", data, "--report", report],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, dir.Path);
        var (wx, wy) = program.WaitForWindowAt(TimeSpan.FromSeconds(30));
        Assert.NotNull(program.WaitForLine("OffTime :", TimeSpan.FromSeconds(40)));
        // The keyboard follows the pointer on a bare X server: rest it over the farm. Then as long as the probe's first walk waited.
        x!.MoveTo(wx + 270, wy + 600);
        Thread.Sleep(1500);

        var clock = Stopwatch.StartNew();
        foreach (var step in plan)
        {
            foreach (var k in step.Keys) x.Key(k, true);
            var until = clock.Elapsed + TimeSpan.FromSeconds(step.Seconds);
            while (clock.Elapsed < until) Thread.Sleep(1);
            foreach (var k in step.Keys) x.Key(k, false);
        }

        void Tap(ulong keysym) => TapAndSettle(x, keysym);
        Tap(XTest.KeysymEscape);      // the pause window, Resume focused
        Tap(XTest.KeysymTab);         // Settings
        Tap(XTest.KeysymReturn);      // the settings window, Music focused
        Tap(XTest.KeysymDown);        // Sounds
        Tap(XTest.KeysymSpace);       // off
        Tap(XTest.KeysymEscape);      // closes the settings
        Tap(XTest.KeysymEscape);      // closes the pause window: play again
        Thread.Sleep(1000);

        program.Signal(2);
        Assert.Equal(0, program.WaitForExit(TimeSpan.FromSeconds(30)));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        var nest1 = root.GetProperty("worlds")[0].GetProperty("nests")[0];
        Assert.True(nest1.GetProperty("level").GetInt32() >= 1, nest1.ToString());
        Assert.True(root.GetProperty("farm").GetProperty("eggsSold").GetInt32() >= 1, root.GetProperty("farm").ToString());
        var log = File.ReadAllText(Path.Combine(data, DesktopApp.LogFileName));
        var dump = ProgramRunner.Run(["--dump-save", "--save-dir", data]);
        using var save = JsonDocument.Parse(dump.Stdout);
        Assert.Equal(0, save.RootElement.GetProperty(SaveKeys.OpenSound).GetInt32());
        // The game ran on: the pause window was closed again before the end.
        Assert.True(root.GetProperty("gameSeconds").GetDouble() > 10, log);
    }

    [DisplayFact]
    public void StartANewFarmByKeysKeepsTheFarmAsANamedBackupAndBootsTheGameAgainInTheSameRun()
    {
        var display = Display.Get();
        using var x = XTest.Open(display);
        Assert.True(x is not null, "the X display has no XTEST (libxtst6)");
        using var dir = new TempDir();
        var data = dir.File("data");
        var report = dir.File("report.json");
        using var program = new RunningProgram(["--seconds", "240", "--save-dir", data, "--report", report],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, dir.Path);
        var (wx, wy) = program.WaitForWindowAt(TimeSpan.FromSeconds(30));
        Assert.NotNull(program.WaitForLine("OffTime :", TimeSpan.FromSeconds(40)));
        x!.MoveTo(wx + 270, wy + 600);
        Thread.Sleep(1500);

        void Tap(ulong keysym, int settle = 800) => TapAndSettle(x, keysym, settle);
        Tap(XTest.KeysymEscape);                          // pause
        Tap(XTest.KeysymTab);                             // Settings
        Tap(XTest.KeysymReturn);                          // the settings
        for (int i = 0; i < 6; i++) Tap(XTest.KeysymTab, 200); // Music, Sounds, -, +, Fullscreen, chime: Start a new farm
        Tap(XTest.KeysymReturn);                          // the confirmation, Keep playing focused
        Tap(XTest.KeysymTab);                             // Start over
        Tap(XTest.KeysymReturn);

        var fresh = program.WaitForLine("a new farm starts", TimeSpan.FromSeconds(30));
        Assert.True(fresh is not null, program.Output);
        var backupLine = program.WaitForLine("the farm so far is kept as the backup ", TimeSpan.FromSeconds(1))!;
        var backup = backupLine[(backupLine.IndexOf("backup ", StringComparison.Ordinal) + 7)..].Trim();
        Assert.True(File.Exists(backup), backup);
        // The game boots again in the same run, in a window of its own.
        var sw = Stopwatch.StartNew();
        while (program.Output.Split('\n').Count(l => l.Contains(" Launch Awake Begin", StringComparison.Ordinal)) < 2 && sw.Elapsed < TimeSpan.FromSeconds(40))
            Thread.Sleep(200);
        Assert.Equal(2, program.Output.Split('\n').Count(l => l.Contains("window 540x960 at ", StringComparison.Ordinal) && !l.Contains("saved", StringComparison.Ordinal)));
        Assert.NotNull(program.WaitForLine("Launch Awake Begin", TimeSpan.FromSeconds(1)));
        Thread.Sleep(3000);

        program.Signal(2);
        Assert.Equal(0, program.WaitForExit(TimeSpan.FromSeconds(30)));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
        Assert.Equal(2, program.Output.Split('\n').Count(l => l.Contains(" Launch Awake Begin", StringComparison.Ordinal)));
    }

    // A key held for a few frames, then time for what it opened or closed to finish its animation.
    private static void TapAndSettle(XTest x, ulong keysym, int settle = 800)
    {
        x.Key(keysym, true);
        Thread.Sleep(120);
        x.Key(keysym, false);
        Thread.Sleep(settle);
    }
}
