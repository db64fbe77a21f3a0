using System.Globalization;
using System.Numerics;
using Cluckworks.Desktop.Rendering;
using Cluckworks.Engine;
using Raylib_cs;
using Color = Cluckworks.Engine.Color;

namespace Cluckworks.Samples;

/// <summary>
/// The few lines every sample shares: a window, the engine's frame and the game's renderer, the left mouse button
/// as the pointer. Close the window to quit. <c>--seconds N</c> quits after N seconds and <c>--screenshot FILE</c>
/// writes the last frame first, so a sample can be run unattended.
/// </summary>
internal static class SampleWindow
{
    /// <summary>A runtime over the repository's content that logs to the console.</summary>
    public static Runtime NewRuntime()
    {
        var rt = new Runtime(new RuntimeOptions());
        rt.Log.AddSink(new ConsoleLogSink());
        return rt;
    }

    /// <summary>Runs the scene that <paramref name="build"/> made; <paramref name="drawn"/> sees each frame's draw figures.</summary>
    public static int Run(string title, string[] args, Action<Runtime> build, Action<FrameStats>? drawn = null)
    {
        double seconds = double.PositiveInfinity;
        string? screenshot = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--screenshot") screenshot = args[i + 1];
        }

        var rt = NewRuntime();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(Multisampling.WindowFlags(MsaaMode.Auto) | ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, title);
        if (!Raylib.IsWindowReady()) return 1;
        var renderer = new FrameRenderer(rt) { MsaaSamples = Multisampling.Choose(MsaaMode.Auto, rt.Log) };
        var host = new GameHost(rt);
        rt.Input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        build(rt);

        bool held = false, last = false;
        host.Render = () =>
        {
            Raylib.BeginDrawing();
            renderer.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Rlgl.DrawRenderBatchActive();
            if (last && screenshot is not null)
            {
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, screenshot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            drawn?.Invoke(renderer.LastStats);
        };
        while (!Raylib.WindowShouldClose() && !last)
        {
            var input = rt.Input;
            input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var mouse = Raylib.GetMousePosition();
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) { input.PointerDown(mouse); held = true; }
            else if (held && Raylib.IsMouseButtonDown(MouseButton.Left)) input.PointerDrag(mouse);
            if (held && !Raylib.IsMouseButtonDown(MouseButton.Left)) { input.PointerUp(mouse); held = false; }

            float dt = Math.Clamp(Raylib.GetFrameTime(), 1f / 240f, 1f / 15f);
            last = rt.Time.UnscaledTime + dt >= seconds;
            host.RunFrame(dt);
        }
        renderer.Dispose(); // its GPU buffers go before the window's context does
        Raylib.CloseWindow();
        return rt.Log.ErrorCount == 0 ? 0 : 1;
    }

    /// <summary>A camera looking down at the origin from behind, and a light: the stage every sample starts from.</summary>
    public static Camera Stage(Runtime rt, float height = 9f, float back = 9f)
    {
        var cam = rt.Scene.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0, height, -back);
        cam.Transform.LookAt(Vector3.Zero);
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = new Color(0.65f, 0.85f, 0.95f, 1f);
        rt.Scene.CreateObject("Light").AddComponent<SceneLight>();
        var ground = rt.Scene.CreateObject("Ground");
        var mesh = ground.AddComponent<MeshRenderer>();
        mesh.Shape = MeshShape.Plane;
        mesh.Size = new Vector3(30, 1, 30);
        mesh.Color = new Color(0.53f, 0.77f, 0.44f, 1f);
        return camera;
    }

    /// <summary>A screen canvas with one line of text at the top.</summary>
    public static UiText Caption(Runtime rt, string text)
    {
        var canvas = rt.Scene.CreateObject("Screen");
        canvas.AddComponent<UiCanvas>();
        var line = rt.Scene.CreateObject("Caption", canvas.Transform);
        var rect = line.AddComponent<UiRect>();
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.SizeDelta = new Vector2(-40, 80);
        line.Transform.LocalPosition = new Vector3(0, -60, 0);
        var label = line.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = 34;
        label.Color = new Color(0.15f, 0.2f, 0.1f, 1f);
        return label;
    }
}
