using System.Numerics;
using Raylib_cs;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// Sprites, radial fills and group opacity as the window draws them: a small scene in a throwaway content folder
/// is shown with --demo and its screenshot read back.
/// </summary>
public unsafe class InterfaceDrawingTests
{
    // 750 interface units across 540 pixels; the canvas centre is the window centre, y up.
    private const float Scale = 540f / 750f;
    private static Vector2 Px(float x, float y) => new(270f + x * Scale, 480f - y * Scale);

    private const string Scene = """
        { "name": "DemoScene", "children": [
          { "name": "Camera", "components": [ { "type": "Camera", "ClearColor": "#202020" } ] },
          { "name": "Screen", "components": [ { "type": "UiCanvas" } ], "children": [
            { "name": "Sprite", "position": [0, 300], "components": [
              { "type": "UiRect", "SizeDelta": [200, 100] }, { "type": "UiImage", "Sprite": "Demo/Split" } ] },
            { "name": "Pie", "position": [0, -200], "components": [
              { "type": "UiRect", "SizeDelta": [200, 200] },
              { "type": "UiImage", "Color": "#00FF00", "FillMethod": "Radial360", "FillOrigin": 2, "FillAmount": 0.25 } ] },
            { "name": "Faded", "components": [ { "type": "UiGroup", "Alpha": 0.5 } ], "children": [
              { "name": "Square", "components": [ { "type": "UiRect", "SizeDelta": [100, 100] }, { "type": "UiImage", "Color": "#FFFFFF" } ] } ] }
          ] } ] }
        """;

    [DisplayFact]
    public void SpritesFillsAndGroupOpacityDrawWhereAndHowTheySay()
    {
        var display = Display.Get();
        using var dir = new TempDir();
        var content = Path.Combine(dir.Path, "content");
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content", "Fonts"), Path.Combine(content, "Fonts"));
        CopyTree(Path.Combine(AppContext.BaseDirectory, "content", "Shaders"), Path.Combine(content, "Shaders"));
        Directory.CreateDirectory(Path.Combine(content, "Demo"));
        File.WriteAllText(Path.Combine(content, "Demo", "DemoScene.json"), Scene);
        WriteSplitPng(Path.Combine(content, "Demo", "Split.png"));

        var shot = dir.File("shot.png");
        var r = ProgramRunner.Run(["--demo", "--content", content, "--seconds", "0.5", "--screenshot", shot, "--save-dir", dir.File("data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(r.ExitCode == 0, r.Stderr);
        var px = PngPixels.Load(shot);
        var background = new Vector3(32, 32, 32);

        // The sprite: its left half red, its right half blue, as in the picture.
        Assert.True(Vector3.Distance(px.Mean(Px(-50, 300)), new Vector3(255, 0, 0)) < 30, $"left of sprite {px.Mean(Px(-50, 300))}");
        Assert.True(Vector3.Distance(px.Mean(Px(50, 300)), new Vector3(0, 0, 255)) < 30, $"right of sprite {px.Mean(Px(50, 300))}");

        // A quarter of a radial fill from the top, clockwise: only the top-right quarter is green.
        Assert.True(Vector3.Distance(px.Mean(Px(50, -150)), new Vector3(0, 255, 0)) < 30, "top-right quarter not filled");
        foreach (var (x, y) in new[] { (-50f, -150f), (-50f, -250f), (50f, -250f) })
            Assert.True(Vector3.Distance(px.Mean(Px(x, y)), background) < 20, $"quarter at {x},{y} should be empty: {px.Mean(Px(x, y))}");

        // Half opacity over the dark background.
        var faded = px.Mean(Px(0, 0));
        Assert.InRange(faded.X, 130, 160);
    }

    private static void WriteSplitPng(string path)
    {
        var img = Raylib.GenImageColor(64, 32, new Raylib_cs.Color(255, 0, 0, 255));
        Raylib.ImageDrawRectangle(ref img, 32, 0, 32, 32, new Raylib_cs.Color(0, 0, 255, 255));
        Assert.True(Raylib.ExportImage(img, path));
        Raylib.UnloadImage(img);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
