/*
 * Turns a command line into a scene and screenshots in two passes. The first pass reads the
 * options and collects the steps with their values; the second opens a window and runs the steps
 * in order on one runtime, so each step sees what the earlier ones left behind. The camera hangs
 * under a rig object: focus and follow move the rig, while lens changes the camera's place within
 * it. Game time advances only in the run step, and a shot draws the scene as it stands. Steps name
 * their nodes by slash paths that are looked up when the step runs.
 */
using System.Globalization;
using System.Numerics;
using Cluckworks.Desktop.Rendering;
using Cluckworks.Engine;
using Raylib_cs;
using Transform = Cluckworks.Engine.Transform;

namespace Cluckworks.Viewer;

/// <summary>
/// Shows templates through the game's own renderer and writes screenshots, so content can be looked at without the
/// game's start-up. Steps run in the order given on the command line.
/// </summary>
public static class Program
{
    private const string Usage = """
        Usage: cw-viewer --out FILE.png [options] STEP...

        Options:
          --content DIR          content folder (default: the repository's content)
          --size WxH             window size (default 540x960)
          --camera PATH          camera template placed under the rig (default Prefab/Camera/MainCamera)
        Steps (in order):
          --spawn PATH[@x,y,z[,yaw]]         instantiate a template at the scene root
          --focus x,y,z                      put the camera rig there
          --lens H,D,PITCH,FOV               camera height, distance back, pitch and field of view
          --follow NODE                      the rig follows a node (looked up once per frame)
          --set NODE=on|off                  show or hide a node (slash path from the scene root)
          --child NODE=PATH                  instantiate a template under a node
          --param NAME=true|false|trigger    on every animator that has the parameter
          --play NODE                        play the particle effects at and below a node
          --stack NODE=PATH:N                N eggs on a stack anchor (columns of 30, 0.32 apart, scale 3)
          --grid NEST=PATH:N                 N eggs on a nest's platform grid (scale 5)
          --carton NODE=PATH:N               N eggs on the carton places (scale 5)
          --move NODE=x,y,z[,yaw]            place a node (world position, yaw in degrees)
          --run SECONDS                      run frames of 1/60 s
          --shot FILE.png                    draw a frame and write it
        """;

    /// <summary>
    /// Returns 0 after the help text or when the steps are through, 1 when no window opens, and 2
    /// for a stray argument or an unknown step. Malformed numbers are not caught and end the run
    /// with an exception.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args.Contains("--help")) { Console.WriteLine(Usage); return 0; }
        string content = FindContent();
        int w = 540, h = 960;
        string cameraTemplate = "Prefab/Camera/MainCamera";
        var steps = new List<(string op, string value)>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Each option takes the argument after it as its value, hence the extra i++ in the
            // cases below; the last argument gets an empty value.
            string v = i + 1 < args.Length ? args[i + 1] : "";
            switch (a)
            {
                case "--content": content = Path.GetFullPath(v); i++; break;
                case "--size":
                    var p = v.Split('x');
                    w = int.Parse(p[0], CultureInfo.InvariantCulture);
                    h = int.Parse(p[1], CultureInfo.InvariantCulture);
                    i++;
                    break;
                case "--camera": cameraTemplate = v; i++; break;
                case "--out": steps.Add(("--shot", v)); i++; break;
                // The name is not checked here. An unknown step is refused only when its turn
                // comes in the second pass, after the steps before it have run and written their
                // pictures.
                default:
                    if (!a.StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine($"unexpected '{a}'"); return 2; }
                    steps.Add((a, v));
                    i++;
                    break;
            }
        }

        var log = new Log();
        var sink = new ConsoleLogSink();
        log.AddSink(sink);
        // The fixed seed gives repeated runs the same random numbers, so their pictures can be
        // compared.
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = content, Log = log, RandomSeed = 1 });
        // GameEntry.Boot is not called here, so the game's component types are registered by hand,
        // before the first template is instantiated.
        ComponentRegistry.RegisterAll(typeof(Cluckworks.Game.GameEntry).Assembly);
        var host = new HeadlessHost(rt);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads this flag when it creates the window, so it has to be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(w, h, "cw-viewer");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 1; }
        try
        {
            rt.Input.ScreenSize = new Vector2(w, h);
            // Disposed when the try block is left, which is before the finally block closes the
            // window, so the renderer is released while its graphics context still exists. The
            // early return for an unknown step takes the same way out.
            using var renderer = new FrameRenderer(rt);
            var rig = rt.Scene.CreateObject("CameraRig");
            var cam = rt.Templates.Instantiate(cameraTemplate, rig.Transform);
            // The fixed name lets steps address the camera as CameraRig/Camera whichever template
            // was chosen.
            if (cam is not null) cam.Name = "Camera";
            Transform? follow = null;
            foreach (var (op, value) in steps)
            {
                switch (op)
                {
                    case "--spawn": Spawn(rt, value); break;
                    case "--focus": rig.Transform.Position = Vec(value); break;
                    case "--lens":
                    {
                        // height, distance back, pitch, field of view: try camera placements without editing the template
                        var l = Vec4(value);
                        if (cam is null) break;
                        // A lens of 10,8,50,40 puts the camera 10 above and 8 behind the rig,
                        // pitched by 50 degrees with a field of view of 40.
                        cam.Transform.LocalPosition = new Vector3(0, l.X, -l.Y);
                        cam.Transform.LocalEulerAngles = new Vector3(l.Z, 0, 0);
                        var c = cam.GetComponent<Camera>();
                        if (c is not null) c.FieldOfView = l.W;
                        break;
                    }
                    // Only remembers the node; the rig moves after each frame of a run step, so a
                    // shot taken straight after this step still shows the old place. A path that
                    // is not found ends the following.
                    case "--follow": follow = Node(rt, value); break;
                    case "--set":
                    {
                        var (node, state) = Split(value, '=');
                        // Every state other than "on" hides the node, also a missing one.
                        Node(rt, node)?.GameObject.SetActive(state == "on");
                        break;
                    }
                    case "--child":
                    {
                        var (node, path) = Split(value, '=');
                        var parent = Node(rt, node);
                        if (parent is not null) rt.Templates.Instantiate(path, parent);
                        break;
                    }
                    case "--param": SetParam(rt, value); break;
                    case "--play":
                    {
                        var effects = new List<ParticleEffect>();
                        // The second argument includes effects on inactive objects.
                        Node(rt, value)?.GameObject.GetComponentsInChildren(effects, true);
                        foreach (var e in effects) e.Play();
                        break;
                    }
                    case "--stack": Eggs(rt, value, Stack); break;
                    case "--grid": Eggs(rt, value, Grid); break;
                    case "--carton": Eggs(rt, value, Carton); break;
                    case "--move": Move(rt, value); break;
                    case "--run":
                    {
                        // Rounded to whole frames: 0.51 s is 30.6 frames and runs 31.
                        int frames = (int)Math.Round(double.Parse(value, CultureInfo.InvariantCulture) * 60);
                        for (int f = 0; f < frames; f++)
                        {
                            host.Step();
                            // Done after the step, so the rig takes the position the node has at
                            // the end of this frame and a later shot does not lag behind.
                            if (follow is not null) rig.Transform.Position = follow.Position;
                        }
                        break;
                    }
                    case "--shot": Shot(renderer, w, h, value); break;
                    default: Console.Error.WriteLine($"unknown step {op}"); return 2;
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return 0;
    }

    private static string FindContent()
    {
        // From the working folder up: the build output holds a stale copy of the content.
        var dir = new DirectoryInfo(Environment.CurrentDirectory);
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "refdata"))) dir = dir.Parent;
        // The search accepts a folder only if it holds content/refdata. If no parent has one, the
        // path under the working folder is returned without a check that it exists.
        return dir is null ? Path.GetFullPath("content") : Path.Combine(dir.FullName, "content");
    }

    /// <summary>
    /// Cuts at the last separator, and returns the whole text and an empty second part when there
    /// is none. Egg steps are cut twice: "Nest=Egg:20" gives "Nest" and "Egg:20", then "Egg" and
    /// "20".
    /// </summary>
    private static (string, string) Split(string s, char c)
    {
        int i = s.LastIndexOf(c);
        return i < 0 ? (s, "") : (s[..i], s[(i + 1)..]);
    }

    /// <summary>
    /// Missing numbers count as 0, so "3,7" is x = 3 and y = 7, not z. The invariant culture keeps
    /// the point as decimal sign on each system.
    /// </summary>
    private static Vector3 Vec(string s)
    {
        var p = s.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(p[0], p.Length > 1 ? p[1] : 0, p.Length > 2 ? p[2] : 0);
    }

    /// <summary>
    /// Unlike Vec this needs all four numbers; fewer throw.
    /// </summary>
    private static Vector4 Vec4(string s)
    {
        var p = s.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new Vector4(p[0], p[1], p[2], p[3]);
    }

    /// <summary>
    /// Reports a path that is not found and returns null. Callers then go on with the next step, so
    /// a mistyped path shows on the error stream but does not change the exit code.
    /// </summary>
    private static Transform? Node(Runtime rt, string path)
    {
        var go = rt.Scene.Find(path);
        if (go is null) Console.Error.WriteLine($"no node {path}");
        return go?.Transform;
    }

    /// <summary>
    /// Without "@" the object stays where its template puts it. With "@" all three coordinates are
    /// needed, and a yaw replaces the whole rotation, so any pitch or roll of the template is lost.
    /// </summary>
    private static void Spawn(Runtime rt, string value)
    {
        var parts = value.Split('@');
        var go = rt.Templates.Instantiate(parts[0]);
        if (go is null || parts.Length < 2) return;
        var p = parts[1].Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        go.Transform.Position = new Vector3(p[0], p[1], p[2]);
        if (p.Length > 3) go.Transform.EulerAngles = new Vector3(0, p[3], 0);
    }

    private static void Move(Runtime rt, string value)
    {
        var (node, where) = Split(value, '=');
        var t = Node(rt, node);
        if (t is null) return;
        var p = where.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        // Sets the world position, whatever the parent's place. The rotation changes only if a
        // fourth number is given.
        t.Position = new Vector3(p[0], p[1], p[2]);
        if (p.Length > 3) t.EulerAngles = new Vector3(0, p[3], 0);
    }

    private static void SetParam(Runtime rt, string value)
    {
        var (name, v) = Split(value, '=');
        var list = new List<Animator>();
        rt.Scene.FindAllOfType(list);
        foreach (var a in list)
        {
            var c = a.Loaded;
            // An animator without a loaded controller, or whose controller lacks the name, gives
            // −1 and is skipped.
            int i = c?.ParameterIndex(name) ?? -1;
            if (i < 0) continue;
            // The same name can be a trigger on one controller and a bool on another: each gets its own kind.
            var type = c!.Parameters[i].Type;
            // The value must suit the kind: "trigger" leaves a bool alone, and "true" leaves a
            // trigger alone. For a bool, any other text than "true" sets false.
            if (type == AnimatorParameterType.Trigger && v == "trigger") a.SetTrigger(name);
            else if (type == AnimatorParameterType.Bool && v != "trigger") a.SetBool(name, v == "true");
        }
    }

    /// <summary>
    /// Gives the place and scale of egg n, counted from 0. Stack answers relative to its anchor,
    /// the other layouts in world space; Eggs relies on that difference.
    /// </summary>
    private delegate Vector3 Slot(Transform at, int n, out float scale);

    private static void Eggs(Runtime rt, string value, Slot slot)
    {
        var (node, rest) = Split(value, '=');
        var (path, count) = Split(rest, ':');
        var at = Node(rt, node);
        if (at is null) return;
        // Stack eggs become children of the anchor and take a local position, so they move with
        // it. Eggs of the other layouts stand at the scene root in world space. A new layout with
        // local places has to be added to this test.
        bool onStack = slot == Stack;
        int n = int.Parse(count, CultureInfo.InvariantCulture);
        for (int i = 0; i < n; i++)
        {
            var pos = slot(at, i, out float scale);
            var egg = rt.Templates.Instantiate(path, onStack ? at : null);
            // A template that cannot be instantiated would fail for each egg, so the loop ends at
            // the first.
            if (egg is null) return;
            if (onStack) egg.Transform.LocalPosition = pos;
            else egg.Transform.Position = pos;
            egg.Transform.LocalScale = new Vector3(scale);
        }
    }

    // The farmer's layout: slot n / 30, (n % 30) × 0.32 up.
    private static Vector3 Stack(Transform anchor, int n, out float scale)
    {
        scale = 3f;
        // Egg 65 belongs to column 2 and sits 65 % 30 = 5 places up, 5 × 0.32 = 1.6 above the
        // anchor's child of that index.
        int column = n / 30;
        var slot = column < anchor.ChildCount ? anchor.GetChild(column).LocalPosition : Vector3.Zero;
        return slot + new Vector3(0, (n % 30) * 0.32f, 0);
    }

    // A nest's grid: columns along +x, rows along -z, 0.6 apart, 0.25 above the ground.
    private static Vector3 Grid(Transform nest, int n, out float scale)
    {
        scale = 5f;
        // Both marker nodes must exist below the nest; they are the first and last corner of the
        // grid.
        var start = nest.Find("Root/ProductPlatform/start")!.Position;
        var end = nest.Find("Root/ProductPlatform/end")!.Position;
        // A platform 2.4 wide has 2.4 / 0.6 + 1 = 5 columns. The small addition keeps a quotient
        // such as 3.9999998 from being floored to 3, which would lose a column.
        int cols = (int)MathF.Floor((end.X - start.X) / 0.6f + 1e-3f) + 1;
        // Rows run towards −z, so start has the larger z and the difference is taken the other way
        // round.
        int rows = (int)MathF.Floor((start.Z - end.Z) / 0.6f + 1e-3f) + 1;
        // With 5 columns and 4 rows a layer holds 20 eggs: egg 27 is in layer 1 with r = 7, so
        // column 2 and row 1, which is 1.2 along x, 0.75 high and 0.6 back.
        int layer = n / (cols * rows), r = n % (cols * rows);
        return new Vector3(start.X + 0.6f * (r % cols), 0.5f * layer + 0.25f, start.Z - 0.6f * (r / cols));
    }

    private static Vector3 Carton(Transform carton, int n, out float scale)
    {
        scale = 5f;
        var points = carton.Find("ProductPoints")!;
        // Eggs beyond the last place all land on it. The carton needs a ProductPoints node with at
        // least one child.
        return points.GetChild(Math.Min(n, points.ChildCount - 1)).Position;
    }

    private static void Shot(FrameRenderer renderer, int w, int h, string file)
    {
        // Draw twice: the first frame packs sprites and glyphs into the atlas.
        for (int i = 0; i < 2; i++)
        {
            Raylib.BeginDrawing();
            renderer.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            // Raylib collects draw calls in a batch; without this flush, calls still waiting would
            // be missing from the image read below.
            Rlgl.DrawRenderBatchActive();
            if (i == 1)
            {
                // Read before EndDrawing swaps the buffers. The image lies in unmanaged memory, so
                // it has to be unloaded by hand.
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, file);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
        // The size is the one asked for, while drawing uses the render size, which can differ on a
        // scaled display. The counts belong to the second draw.
        Console.WriteLine($"wrote {file} ({w}x{h}, {renderer.LastStats.DrawCalls} draw calls, {renderer.LastStats.MeshInstances} meshes)");
    }
}
