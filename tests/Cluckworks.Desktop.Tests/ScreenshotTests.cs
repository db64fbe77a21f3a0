using System.Numerics;
using Cluckworks.Desktop;
using Cluckworks.Desktop.Rendering;
using Cluckworks.Engine;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// The built program run under a display: its screenshot of the demo is checked against where the demo's own camera
/// puts things (laid out headless from the same template).
/// </summary>
public class ScreenshotTests
{
    private static readonly Vector2 Window = new(540, 960);

    private static (PngPixels shot, Runtime layout) RunDemo()
    {
        var display = Display.Get();
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        var report = dir.File("report.json");
        var r = ProgramRunner.Run(["--demo", "--seconds", "3", "--screenshot", shot, "--save-dir", dir.File("data"), "--report", report],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot), "no screenshot was written: " + r.Stdout + r.Stderr);
        var pixels = PngPixels.Load(shot);
        // No missing shader, font, sprite or glyph: any of those would log a warning or an error.
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report)))
        {
            Assert.True(doc.RootElement.GetProperty("errors").GetInt32() == 0, r.Stdout);
            Assert.True(doc.RootElement.GetProperty("warnings").GetInt32() == 0, r.Stdout);
            Assert.InRange(doc.RootElement.GetProperty("gameSeconds").GetDouble(), 3.0, 3.2);
        }

        var rt = new Runtime(new RuntimeOptions { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") });
        rt.Ui.TextMeasurer = FontMetrics.Load(rt.Resources.ContentRoot, rt.Log)!;
        Assert.NotNull(DemoScene.Build(rt));
        rt.Input.ScreenSize = Window;
        new HeadlessHost(rt).Step(2);
        return (pixels, rt);
    }

    private static Vector3 Rgb(Cluckworks.Engine.Color c) => new(c.R8, c.G8, c.B8);

    [DisplayFact]
    public void TheDemoScreenshotShowsLitShapesWhereTheCameraSeesThemAndDrawsItsTexts()
    {
        var (shot, rt) = RunDemo();
        Assert.Equal(540, shot.Width);
        Assert.Equal(960, shot.Height);
        var cam = Camera.FindMain(rt.Scene)!;
        var sky = Rgb(cam.ClearColor);

        // Shapes: the pixel where each object's centre projects has that object's colour, shaded but not flat.
        foreach (var path in new[] { "DemoScene/World/Farmer/Body", "DemoScene/World/HenHouse/Walls", "DemoScene/World/Pond", "DemoScene/World/Hay" })
        {
            var r = rt.Scene.Find(path)!.GetComponent<MeshRenderer>()!;
            var p = cam.WorldToScreenPoint(r.WorldMatrix.Translation, Window);
            Assert.InRange(p.X, 0, 540);
            Assert.InRange(p.Y, 0, 960);
            var seen = shot.Mean(new Vector2(p.X, p.Y));
            var baseColour = Rgb(r.Color);
            Assert.True(Vector3.Distance(seen, sky) > 40, $"{path} at {p} shows the sky colour {seen}");
            // Lighting scales the colour: the seen colour points the same way as the base colour.
            float cos = Vector3.Dot(Vector3.Normalize(seen), Vector3.Normalize(baseColour));
            Assert.True(cos > 0.98f, $"{path} at {p}: seen {seen}, base {baseColour}");
        }

        // The light comes from above: the top of a tree crown is brighter than its underside (a crown clear of the interface).
        var list = rt.Ui.BuildDrawList();
        Span<Vector2> corners = stackalloc Vector2[4];
        var covered = new List<RectI>();
        foreach (var item in list.Items)
            if (item.Object.Transform.PathFromRoot().StartsWith("DemoScene/Screen/", StringComparison.Ordinal))
            {
                item.GetCorners(corners);
                covered.Add(RectI.Around(corners));
            }
        bool Clear(Vector3 p) => p.Z > 0 && !covered.Any(r => p.X >= r.X - 4 && p.X <= r.X + r.W + 4 && p.Y >= r.Y - 4 && p.Y <= r.Y + r.H + 4);
        var crowns = new List<MeshRenderer>();
        rt.Scene.FindAllOfType(crowns);
        bool checkedOne = false;
        foreach (var crown in crowns.Where(c => c.Name == "Crown" && c.Shape == MeshShape.Sphere))
        {
            var centre = crown.WorldMatrix.Translation;
            float radius = crown.Size.Y * crown.Transform.LossyScale.Y * 0.5f;
            var top = cam.WorldToScreenPoint(centre + new Vector3(0, radius * 0.6f, 0), Window);
            var under = cam.WorldToScreenPoint(centre - new Vector3(0, radius * 0.6f, 0), Window);
            if (!Clear(top) || !Clear(under)) continue;
            float Brightness(Vector3 c) => c.X + c.Y + c.Z;
            float lit = Brightness(shot.Mean(new Vector2(top.X, top.Y))), shaded = Brightness(shot.Mean(new Vector2(under.X, under.Y)));
            Assert.True(lit > shaded + 30, $"{crown.Transform.PathFromRoot()}: top {lit} vs underside {shaded}");
            checkedOne = true;
        }
        Assert.True(checkedOne, "no tree crown is clear of the interface");

        // Texts: inside each text's rectangle many pixels carry the text colour; the same colour is rare on the ground.
        foreach (var name in new[] { "Title", "Welcome", "Label", "Hint" })
        {
            var item = list.Items.First(i => i.Kind == UiDrawKind.Text && !i.IsShadow && i.Object.Name == name
                && i.Object.Transform.PathFromRoot().StartsWith("DemoScene/Screen/", StringComparison.Ordinal));
            item.GetCorners(corners);
            var rect = RectI.Around(corners);
            int ink = shot.CountNear(rect, Rgb(item.Color), 60);
            Assert.True(ink > 150, $"{name} ('{item.Text!.Text}') has only {ink} pixels of its colour in {rect}");
        }
        var groundPatch = new RectI(200, 600, 140, 40);
        Assert.True(shot.CountNear(groundPatch, new Vector3(255, 255, 255), 60) < 20, "the path has text-coloured pixels");
    }
}
