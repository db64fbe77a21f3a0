using System.Text.Json;
using Cluckworks.Desktop;
using Cluckworks.Engine;

namespace Cluckworks.Desktop.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void HeadlessRunStopsAfterTheGameSecondsAndWritesTheReportAndLog()
    {
        using var dir = new TempDir();
        var report = dir.File("out/report.json");
        var data = dir.File("data");
        int code = DesktopApp.Run(["--headless", "--demo", "--seconds", "1.5", "--save-dir", data, "--report", report], new StringWriter(), new StringWriter());
        Assert.Equal(0, code);

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        var keys = root.EnumerateObject().Select(p => p.Name).Take(4).ToArray();
        Assert.Equal(["gameSeconds", "frames", "warnings", "errors"], keys);
        Assert.Equal(90, root.GetProperty("frames").GetInt32()); // 1.5 s of 1/60 s frames
        Assert.InRange(root.GetProperty("gameSeconds").GetDouble(), 1.49, 1.51);
        Assert.Equal(0, root.GetProperty("errors").GetInt32());

        var log = File.ReadAllText(Path.Combine(data, DesktopApp.LogFileName));
        Assert.Contains("[INFO ] content ", log);
    }

    [Fact]
    public void QuitRunsTheFocusLossStepsFirstThenTheQuitStepsOnce()
    {
        using var dir = new TempDir();
        var options = new DesktopOptions { Headless = true, Demo = true };
        var steps = new List<string>();
        using (var session = DesktopSession.Open(options, dir.File("data")))
        {
            session.Runtime.FocusChanged += focus => steps.Add(focus ? "focus" : "focus lost");
            session.Runtime.Quitting += () => steps.Add("quitting");
            session.Quit();
            session.Quit();
        }
        Assert.Equal(["focus lost", "quitting"], steps);
    }

    [Fact]
    public void DumpOfAMissingSaveIsAnEmptyObjectAndCreatesNothing()
    {
        using var dir = new TempDir();
        var data = dir.File("never-played");
        var stdout = new StringWriter();
        int code = DesktopApp.Run(["--dump-save", "--save-dir", data], stdout, new StringWriter());
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(stdout.ToString());
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        Assert.Empty(doc.RootElement.EnumerateObject());
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void AnUnusableDataFolderIsLoggedAndTheRunGoesOn()
    {
        using var dir = new TempDir();
        var blocker = dir.File("file-not-folder");
        File.WriteAllText(blocker, "x");
        using var session = DesktopSession.Open(new DesktopOptions { Headless = true }, Path.Combine(blocker, "data"));
        Assert.Null(session.Runtime.DataFolder);
        Assert.Equal(1, session.Runtime.Log.ErrorCount);
        session.Runtime.Store.SetInt("k", 3);
        Assert.Equal(3, session.Runtime.Store.GetInt("k"));
    }
}
