/*
 * Times two ways of drawing one fixed scene and reports them side by side. Run reads the options,
 * opens a window and calls Measure, which builds the scene with BenchScene, steps it, and then
 * feeds FrameRenderer and PlainLoop in turn to RunFrames. PlainLoop is constructed from the
 * stepped scene and from one recorded frame of the renderer, so it has to come after both.
 * RunFrames fills a Timings object per side, and the medians of those become the two JSON rows.
 * Everything that touches the GPU must happen between opening and closing the window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Cluckworks.Desktop;
using Cluckworks.Desktop.Rendering;
using Cluckworks.Engine;
using Raylib_cs;
using EColor = Cluckworks.Engine.Color;

namespace Cluckworks.Bench;

/// <summary>
/// The renderer against a plain Raylib-cs loop drawing the same frame. The scene: about 800 meshes of 12 kinds of
/// farm object (eggs, crates, hen houses, roofs, fences, hay, trees, workers, tyres, silos, cones, platforms) and a
/// full interface layer. The plain loop draws the same meshes with the same shader in the cheapest way there is:
/// instance buffers filled once, one instanced draw per mesh, and the interface as a fixed list of quads. Runs of
/// each alternate; the figure is the median frame time (draw, flush and buffer swap).
/// <c>render [--out FILE] [--frames N] [--rounds N]</c>, needs a display.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Shared by the window, the runtime's screen size, the renderer's Draw and PlainLoop's default
    /// view, so both sides draw at one size.
    /// </summary>
    internal const int Width = 540, Height = 960;

    /// <summary>
    /// Returns 0 on success, 1 when no display or window is available, and 2 for a bad option.
    /// Besides the options in the summary it takes --screenshot FILE, which saves one renderer
    /// frame after the timing, and --no-msaa, which leaves out the multisampling hint.
    /// </summary>
    public static int Run(string[] args)
    {
        string? outPath = null, shotPath = null;
        int frames = 240, rounds = 5;
        bool msaa = true;
        for (int i = 0; i < args.Length; i++)
        {
            // Declared outside the try but called inside it, so a missing value is reported like
            // any other bad option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--out": outPath = Next(); break;
                    case "--screenshot": shotPath = Next(); break;
                    case "--no-msaa": msaa = false; break;
                    case "--frames": frames = BenchArgs.PositiveInt(Next()); break;
                    case "--rounds": rounds = BenchArgs.PositiveInt(Next()); break;
                    default: throw new ArgumentException($"unknown option {args[i]}");
                }
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"render: {e.Message}");
                return 2;
            }
        }
        // Asked before raylib is touched, so a missing display gives a readable message and no
        // attempt to open a window.
        if (DisplayProbe.Problem() is string problem)
        {
            Console.Error.WriteLine($"render: needs a display ({problem}); run it under Xvfb, e.g. xvfb-run -s '-screen 0 1280x1024x24'");
            return 1;
        }

        // raylib logs to standard output, where the JSON also goes. Raising the level before the
        // window opens keeps its start-up information out of the report.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // As the game's window, but without vsync or a frame cap so the frames run back to back.
        if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        // Config flags take effect when the window is created, so the multisampling hint has to be
        // set before this call.
        Raylib.InitWindow(Width, Height, "Cluckworks render bench");
        // InitWindow does not throw on failure, so the state is checked here. This return lies
        // before the try, so CloseWindow is not called for a window that never opened.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("render: the window could not be opened");
            return 1;
        }
        try
        {
            // Measure disposes its renderer and plain loop before it returns or throws, so their
            // GPU objects are released while the window's graphics context still exists; the
            // finally block closes it afterwards.
            var results = Measure(frames, rounds, shotPath);
            var json = ToJson(results);
            if (outPath is not null)
            {
                // GetFullPath gives a bare name such as "out.json" a directory, the current one.
                // CreateDirectory does nothing when the directory is already there.
                var dir = Path.GetDirectoryName(Path.GetFullPath(outPath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllText(outPath, json);
            }
            Console.WriteLine(json);
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// DrawMillis is the median issue time, written as "issueMillis"; MedianMillis covers the whole
    /// frame. RatioToRaw is this row's median divided by the plain loop's, so the plain row holds
    /// 1.
    /// </summary>
    private sealed record Result(string Name, double MedianMillis, double RatioToRaw, int DrawCalls, int Meshes, int Quads,
        double DrawMillis, double AllocatedBytesPerFrame);

    /// <summary>Frame times and, separately, the time spent issuing the frame (before the batch flush and swap).</summary>
    internal sealed class Timings(int capacity)
    {
        // Sized up front so that keeping the figures allocates nothing while frames are measured.
        public readonly List<double> Frame = new(capacity);
        /// <summary>
        /// Gets one entry for each entry in Frame, at the same index.
        /// </summary>
        public readonly List<double> Issue = new(capacity);
        /// <summary>
        /// Bytes allocated on the drawing thread, summed over the recorded runs; divide by Frames
        /// for the average.
        /// </summary>
        public long Allocated;
        public int Frames;
        /// <summary>
        /// Frames during which the thread's allocation counter moved. It tells a steady small
        /// allocation apart from a rare large one, which the average alone cannot.
        /// </summary>
        public int AllocatingFrames;
    }

    /// <summary>
    /// Needs an open window. Returns the renderer's row first and the plain loop's second.
    /// </summary>
    private static List<Result> Measure(int frames, int rounds, string? shotPath)
    {
        // The fixed seed keeps the runtime's random choices from differing between runs.
        var rt = new Runtime(new RuntimeOptions { ContentRoot = Runtime.DefaultContentRoot(), RandomSeed = 1 });
        var metrics = FontMetrics.Load(rt.Resources.ContentRoot, rt.Log);
        // Without font metrics the runtime keeps the text measurer it already has.
        if (metrics is not null) rt.Ui.TextMeasurer = metrics;
        // Set before the scene is built and stepped, so whatever reads the screen size there sees
        // the size drawn later.
        rt.Input.ScreenSize = new Vector2(Width, Height);
        BenchScene.Build(rt);
        // Nothing in this method steps the runtime after this, so the frames being compared come
        // from one settled scene. PlainLoop copies matrices and quads below, which is why the
        // steps must be finished by then.
        new HeadlessHost(rt).Step(2);

        using var renderer = new FrameRenderer(rt);
        // Constructing it draws one frame with the renderer. The using declarations dispose in
        // reverse order, so this goes before the renderer it was built from.
        using var raw = new PlainLoop(rt, renderer);

        // Each side records frames * rounds entries, 1200 with the defaults, so the lists never
        // need to grow.
        var ours = new Timings(frames * rounds);
        var plain = new Timings(frames * rounds);
        // Warm both paths (JIT, driver caches) before anything counts.
        RunFrames(60, () => renderer.Draw(Width, Height), null);
        // With null as the target the same loop runs but keeps no figures.
        RunFrames(60, raw.Draw, null);
        // Taking turns spreads a slow drift in machine speed over both sides instead of charging
        // it to one.
        for (int r = 0; r < rounds; r++)
        {
            RunFrames(frames, () => renderer.Draw(Width, Height), ours);
            RunFrames(frames, raw.Draw, plain);
        }
        if (shotPath is not null)
        {
            // The renderer's frame, for looking at what was measured.
            Raylib.BeginDrawing();
            // The pixels are read from the back buffer, so the order matters: draw, flush what is
            // still batched, read, and only then swap. The image lives in native memory and has to
            // be unloaded by hand.
            renderer.Draw(Width, Height);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, shotPath);
            Raylib.UnloadImage(image);
            Raylib.SwapScreenBuffer();
        }
        var stats = renderer.LastStats;
        // Both counts are at least 1, so these medians rest on real samples. Medians of 3.0 and
        // 2.0 ms give a ratio of 1.5: the renderer takes half as long again.
        double oursMedian = Median(ours.Frame), rawMedian = Median(plain.Frame);
        return
        [
            new Result("renderer", oursMedian, oursMedian / rawMedian, stats.DrawCalls, stats.MeshInstances, stats.Quads,
                Median(ours.Issue), ours.Allocated / (double)Math.Max(ours.Frames, 1)),
            new Result("raw-raylib", rawMedian, 1.0, raw.DrawCalls, raw.Instances, raw.QuadCount,
                Median(plain.Issue), plain.Allocated / (double)Math.Max(plain.Frames, 1)),
        ];
    }

    /// <summary>
    /// Draws the given number of frames back to back and, when into is set, adds their figures to
    /// it; repeated calls accumulate. The caller creates the delegate before the allocation counter
    /// is first read, so that object is not charged to the frames.
    /// </summary>
    internal static void RunFrames(int frames, Action draw, Timings? into)
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // Read before the timestamp and compared at the end of the frame. The counter covers
            // the current thread only, so work done on other threads does not show.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            draw();
            // Splits the frame: issue time covers BeginDrawing and draw, including any flush that
            // draw makes itself, as PlainLoop.Draw does.
            long t1 = Stopwatch.GetTimestamp();
            // Flush, swap and polling are called one by one in place of EndDrawing, which leaves
            // room for the timestamp above and skips EndDrawing's frame-cap wait.
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            Raylib.PollInputEvents();
            if (into is null) continue;
            // Taken after the swap and the input poll, so both count towards the frame time.
            into.Frame.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            into.Issue.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            // The two Add calls lie inside the compared span. They stay invisible only while the
            // lists have spare capacity; a list that had to grow would mark this frame as
            // allocating.
            if (GC.GetAllocatedBytesForCurrentThread() != a0) into.AllocatingFrames++;
        }
        if (into is null) return;
        into.Allocated += GC.GetAllocatedBytesForCurrentThread() - allocated;
        into.Frames += frames;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its frame order. Values 4, 1, 3, 2 give 0.5 * (2 +
    /// 3) = 2.5, and an empty list gives 0.
    /// </summary>
    internal static double Median(List<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        int n = a.Length;
        return n == 0 ? 0 : n % 2 == 1 ? a[n / 2] : 0.5 * (a[n / 2 - 1] + a[n / 2]);
    }

    /// <summary>
    /// Has its own layout because these rows carry milliseconds, a ratio and draw counts, which
    /// BenchResult has no room for.
    /// </summary>
    private static string ToJson(List<Result> results)
    {
        using var stream = new MemoryStream();
        // Closing this block flushes the writer; copying the stream any earlier could miss the end
        // of the text.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("suite", "render");
            w.WriteStartArray("results");
            foreach (var r in results)
            {
                w.WriteStartObject();
                w.WriteString("name", r.Name);
                w.WriteNumber("medianMillis", Math.Round(r.MedianMillis, 3));
                w.WriteNumber("ratioToRaw", Math.Round(r.RatioToRaw, 3));
                w.WriteNumber("drawCalls", r.DrawCalls);
                w.WriteNumber("meshes", r.Meshes);
                w.WriteNumber("quads", r.Quads);
                w.WriteNumber("issueMillis", Math.Round(r.DrawMillis, 3));
                w.WriteNumber("allocatedBytesPerFrame", Math.Round(r.AllocatedBytesPerFrame, 1));
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }


    /// <summary>
    /// The same frame with nothing but raylib: instance data per mesh put into instance buffers once, the interface
    /// recorded once as quads and replayed through raylib's immediate mode.
    /// </summary>
    internal sealed class PlainLoop : IDisposable
    {
        private readonly LitShader _shader;
        private readonly InstancedMesh[] _meshes;
        /// <summary>
        /// Instances per shape: _counts[s] belongs to _meshes[s], and s is the shape's numeric
        /// value.
        /// </summary>
        private readonly int[] _counts;
        /// <summary>
        /// Interface quads in the order the renderer issued them; Draw relies on that order for
        /// what lies on top.
        /// </summary>
        private readonly List<RecordedQuad> _quads = new();
        private readonly Matrix4x4 _viewProj;
        private readonly LightSettings _light;
        private readonly Vector3 _cameraPos;
        private readonly EColor _clear;
        private readonly Vector2 _fogRange;

        /// <summary>
        /// Copies everything Draw needs out of the scene, so later scene changes do not reach this
        /// loop. It needs an open window and a scene that has been stepped, and it draws and swaps
        /// one frame of its own.
        /// </summary>
        public PlainLoop(Runtime rt, FrameRenderer renderer, int width = Width, int height = Height)
        {
            _shader = LitShader.Load(rt.Resources.ContentRoot, rt.Log) ?? throw new InvalidOperationException("lit shader missing");
            // The arrays are filled by position in this list but looked up by (int)r.Shape further
            // down. The two agree only while the enum's values run from 0 upwards without gaps or
            // duplicates.
            var shapes = Enum.GetValues<MeshShape>();
            _meshes = new InstancedMesh[shapes.Length];
            _counts = new int[shapes.Length];
            var perShape = new List<InstanceData>[shapes.Length];
            for (int s = 0; s < shapes.Length; s++)
            {
                _meshes[s] = new InstancedMesh(MeshGen.Build(shapes[s]), _shader.TransformLocation, _shader.ColorLocation);
                perShape[s] = new List<InstanceData>();
            }
            var renderers = new List<MeshRenderer>();
            rt.Scene.FindAllOfType(renderers);
            foreach (var r in renderers)
            {
                var c = r.Color;
                perShape[(int)r.Shape].Add(new InstanceData { Transform = r.WorldMatrix, Color = new Vector4(c.R, c.G, c.B, c.A) });
                Instances++;
            }
            for (int s = 0; s < shapes.Length; s++)
            {
                // A shape that no object uses gets an empty array and a count of 0, which
                // DrawCalls leaves out.
                _meshes[s].Upload(perShape[s].ToArray());
                _counts[s] = perShape[s].Count;
            }
            // The scene must contain a main camera; BenchScene.Build adds one. The view is fixed
            // here for the given width and height.
            var cam = Camera.FindMain(rt.Scene)!;
            _viewProj = cam.ViewProjection(new Vector2(width, height));
            _cameraPos = cam.Transform.Position;
            _clear = cam.ClearColor;
            _light = SceneLight.For(rt.Scene);
            _fogRange = renderer.FogRange;

            // Record the interface quads the renderer draws, to replay them as fixed data.
            Raylib.BeginDrawing();
            // Recording is on for exactly one Draw. It is cleared straight afterwards so that the
            // timed renderer frames do not write to the list this loop replays.
            renderer.Quads.Recording = _quads;
            renderer.Draw(width, height);
            renderer.Quads.Recording = null;
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            // Counts runs of equal texture, the rule Draw uses to start a new batch: textures 3,
            // 3, 5, 3 make 3 calls. uint.MaxValue stands for "no texture yet", so the first quad
            // opens a run.
            uint tex = uint.MaxValue;
            foreach (var q in _quads) if (q.Texture != tex) { tex = q.Texture; UiCalls++; }
        }

        public int Instances { get; }
        public int QuadCount => _quads.Count;
        private int UiCalls { get; }
        /// <summary>
        /// One call per shape in use plus one per texture run. It is worked out again on each read,
        /// which happens after the timing.
        /// </summary>
        public int DrawCalls => _counts.Count(c => c > 0) + UiCalls;

        /// <summary>
        /// Draws the meshes first with the depth test on and blending off, then the interface over
        /// them with blending on and the depth test off.
        /// </summary>
        public void Draw()
        {
            Raylib.ClearBackground(FrameRenderer.ToRl(_clear));
            // State changes act at once while batched vertices wait, so anything pending has to go
            // out before the shader and render state change.
            Rlgl.DrawRenderBatchActive();
            _shader.Begin(_viewProj, _light, _cameraPos, _clear, _fogRange);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableColorBlend();
            for (int s = 0; s < _meshes.Length; s++) _meshes[s].DrawUploaded(_counts[s]);
            Rlgl.EnableColorBlend();
            _shader.End();
            // The quads are layered by their order, not by depth, and with culling off they show
            // whichever way they wind.
            Rlgl.DisableDepthTest();
            Rlgl.DisableBackfaceCulling();
            uint tex = uint.MaxValue;
            for (int i = 0; i < _quads.Count; i++)
            {
                var q = _quads[i];
                // The texture can only change between Begin and End pairs, so a new texture closes
                // the open run, if there is one, and starts another.
                if (q.Texture != tex)
                {
                    if (tex != uint.MaxValue) Rlgl.End();
                    tex = q.Texture;
                    Rlgl.SetTexture(tex);
                    Rlgl.Begin(DrawMode.Quads);
                }
                // rlgl attaches the current colour and texture coordinate to a vertex as Vertex3f
                // is called, so both must be set beforehand. One colour serves all four corners.
                Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
                Rlgl.TexCoord2f(q.Ta.X, q.Ta.Y); Rlgl.Vertex3f(q.A.X, q.A.Y, q.A.Z);
                Rlgl.TexCoord2f(q.Tb.X, q.Tb.Y); Rlgl.Vertex3f(q.B.X, q.B.Y, q.B.Z);
                Rlgl.TexCoord2f(q.Tc.X, q.Tc.Y); Rlgl.Vertex3f(q.C.X, q.C.Y, q.C.Z);
                Rlgl.TexCoord2f(q.Td.X, q.Td.Y); Rlgl.Vertex3f(q.D.X, q.D.Y, q.D.Z);
            }
            // With no quads nothing was begun, so there is nothing to end. Texture 0 goes back to
            // raylib's default, so later drawing does not inherit the last one used here.
            if (tex != uint.MaxValue) { Rlgl.End(); Rlgl.SetTexture(0); }
            // The quads must be flushed while culling is still off; the next line turns it on
            // again for whatever draws next.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }

        /// <summary>
        /// Frees the meshes and shader created here and must run before the window closes. The
        /// renderer passed to the constructor belongs to the caller.
        /// </summary>
        public void Dispose()
        {
            foreach (var m in _meshes) m.Dispose();
            _shader.Dispose();
        }
    }
}

/// <summary>
/// The render benchmark's farm: nine nests with 40 eggs each, hen houses with roofs, crates, fences, hay, trees,
/// workers, tyres, silos and cones (about 800 meshes of 12 kinds), and a screen interface as busy as the play screen.
/// </summary>
public static class BenchScene
{
    /// <summary>
    /// Creates 794 meshes: 1 ground plane, 51 for each of 9 nests (459), 60 crates, 92 fence parts,
    /// 48 tree parts, 112 for workers and their eggs, and 22 for tyres and silos. Changing a loop
    /// bound changes the workload, so figures from before and after no longer compare.
    /// </summary>
    public static void Build(Runtime rt)
    {
        var s = rt.Scene;
        var root = s.CreateObject("Farm");
        var cam = s.CreateObject("Camera", root);
        cam.Transform.Position = new Vector3(0, 24, -20);
        cam.Transform.EulerAngles = new Vector3(50, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55;
        camera.ClearColor = Hex("#A7D8F2");
        s.CreateObject("Light", root).AddComponent<SceneLight>();

        Mesh(root, MeshShape.Plane, "#86C56F", new Vector3(0, 0, 4), new Vector3(40, 1, 46));
        // Used only for the crates' small turns. The fixed seed repeats them on each run, and
        // Next(-8, 8) gives whole degrees from -8 to 7.
        var rnd = new Random(7);
        string[] eggColours = ["#FFF6E5", "#F5DDBE", "#EFD3A3", "#FFFFFF", "#E8C48E"];
        for (int n = 0; n < 9; n++)
        {
            // Lays the nests out three by three, 9 units apart: n = 5 gives column 2 and row 1, so
            // x = 9 and z = 7.
            var at = new Vector3(-9 + (n % 3) * 9, 0, -2 + (n / 3) * 9);
            // Hen house: walls and two roof slabs.
            Mesh(root, MeshShape.Box, "#F4E6CC", at + new Vector3(0, 0.9f, 2.2f), new Vector3(2.6f, 1.8f, 2.2f));
            // The two slabs mirror each other: the x offset and the tilt change sign together, so
            // adjust them as a pair.
            Mesh(root, MeshShape.Box, "#D9534F", at + new Vector3(-0.68f, 2.18f, 2.2f), new Vector3(1.65f, 0.16f, 2.5f), new Vector3(0, 0, 35));
            Mesh(root, MeshShape.Box, "#C9443F", at + new Vector3(0.68f, 2.18f, 2.2f), new Vector3(1.65f, 0.16f, 2.5f), new Vector3(0, 0, -35));
            // Platform with straw, and its eggs.
            Mesh(root, MeshShape.Box, "#C89B6D", at + new Vector3(0, 0.05f, -0.6f), new Vector3(3.2f, 0.1f, 1.8f));
            Mesh(root, MeshShape.Cylinder, "#E8C766", at + new Vector3(2.1f, 0.1f, 1.0f), new Vector3(1.2f, 0.2f, 1.2f));
            // Two layers of two rows of ten: e = 27 is column 7, upper layer, first row, at offset
            // (0.77, 0.68, -1.2). Adding n to the colour index starts neighbouring nests on
            // different colours.
            for (int e = 0; e < 40; e++)
                Mesh(root, MeshShape.Sphere, eggColours[(n + e) % eggColours.Length],
                    at + new Vector3(-1.4f + (e % 10) * 0.31f, 0.3f + (e / 20) * 0.38f, -1.2f + ((e / 10) % 2) * 0.6f), new Vector3(0.28f, 0.36f, 0.28f));
            // Hay and cones by the house.
            Mesh(root, MeshShape.Cylinder, "#E9C46A", at + new Vector3(-2.2f, 0.45f, 1.2f), new Vector3(0.9f, 0.9f, 0.9f), new Vector3(0, 0, 90));
            Mesh(root, MeshShape.Cylinder, "#E0B85A", at + new Vector3(-2.2f, 0.45f, 2.3f), new Vector3(0.9f, 0.9f, 0.9f), new Vector3(0, 0, 90));
            for (int c = 0; c < 4; c++)
                Mesh(root, MeshShape.Cone, "#F28C28", at + new Vector3(-1.5f + c, 0.25f, -2.2f), new Vector3(0.3f, 0.5f, 0.3f));
        }
        // The sale area: stacks of crates.
        for (int i = 0; i < 60; i++)
            Mesh(root, MeshShape.Box, i % 2 == 0 ? "#B5793F" : "#A86D36",
                new Vector3(12 + (i % 5) * 0.85f, 0.4f + (i / 20) * 0.8f, -4 + ((i / 5) % 4) * 0.85f), new Vector3(0.8f, 0.8f, 0.8f),
                new Vector3(0, rnd.Next(-8, 8), 0));
        // Fences round the farm.
        for (int i = 0; i < 36; i++)
        {
            // One row runs along z = 25 from x = -17 to 18, the other along x = -17.5 from z = -9
            // to 24.25.
            Mesh(root, MeshShape.Cylinder, "#C89B6D", new Vector3(-17 + i, 0.5f, 25), new Vector3(0.18f, 1, 0.18f));
            Mesh(root, MeshShape.Cylinder, "#C89B6D", new Vector3(-17.5f, 0.5f, -9 + i * 0.95f), new Vector3(0.18f, 1, 0.18f));
        }
        for (int i = 0; i < 10; i++)
        {
            // Each rail is as long as the 3.6 step and the extra 1.8 centres it, so rails meet end
            // to end: the first spans -17 to -13.4, where the second begins.
            Mesh(root, MeshShape.Box, "#D8AE7E", new Vector3(-17 + i * 3.6f + 1.8f, 0.7f, 25), new Vector3(3.6f, 0.12f, 0.08f));
            Mesh(root, MeshShape.Box, "#D8AE7E", new Vector3(-17 + i * 3.6f + 1.8f, 0.35f, 25), new Vector3(3.6f, 0.12f, 0.08f));
        }
        // Trees beyond the fence.
        for (int i = 0; i < 24; i++)
        {
            // Staggers the trees over three depths, z = 27.5, 28.8 and 30.1, all past the fence at
            // 25.
            var p = new Vector3(-18 + i * 1.6f, 0, 27.5f + (i % 3) * 1.3f);
            Mesh(root, MeshShape.Cylinder, "#8B5E3C", p + new Vector3(0, 0.7f, 0), new Vector3(0.35f, 1.4f, 0.35f));
            Mesh(root, MeshShape.Sphere, i % 2 == 0 ? "#4FA046" : "#5BB252", p + new Vector3(0, 2, 0), new Vector3(2, 1.8f, 2));
        }
        // Workers walking the paths.
        for (int i = 0; i < 14; i++)
        {
            var p = new Vector3(-12 + i * 1.9f, 0, 6 + (i % 3) * 2.5f);
            Mesh(root, MeshShape.Capsule, "#3D7DD8", p + new Vector3(0, 0.7f, 0), new Vector3(1.2f, 1.4f, 1.2f));
            Mesh(root, MeshShape.Sphere, "#F1C27D", p + new Vector3(0, 1.55f, 0), new Vector3(0.45f, 0.45f, 0.45f));
            // The stack of eggs each one carries.
            for (int e = 0; e < 6; e++)
                Mesh(root, MeshShape.Sphere, eggColours[e % eggColours.Length], p + new Vector3(0, 0.9f + e * 0.3f, -0.45f), new Vector3(0.26f, 0.32f, 0.26f));
        }
        // Tyres and silos.
        for (int i = 0; i < 10; i++)
            Mesh(root, MeshShape.Torus, "#3A3A3A", new Vector3(-14 + i * 3, 0.15f, 21), new Vector3(1, 1.2f, 1));
        for (int i = 0; i < 6; i++)
        {
            Mesh(root, MeshShape.Cylinder, "#C8D3DC", new Vector3(16, 2, 6 + i * 3), new Vector3(2, 4, 2));
            Mesh(root, MeshShape.HemiSphere, "#AEBBC6", new Vector3(16, 4, 6 + i * 3), new Vector3(2, 2, 2));
        }
        BuildInterface(s, root);
    }

    /// <summary>
    /// Mixes plain images, radial fills, buttons and text in Latin and Chinese characters, so the
    /// interface part of the frame is not one uniform kind of quad.
    /// </summary>
    private static void BuildInterface(Scene s, GameObject root)
    {
        var canvas = s.CreateObject("Screen", root);
        canvas.AddComponent<UiCanvas>();
        // Top bar: three currency counters.
        for (int i = 0; i < 3; i++)
        {
            // A step of 240 with a width of 230 leaves gaps of 10. The pivot equals the anchor, so
            // the position is the offset of the panel's own corner from the canvas corner.
            var panel = Rect(canvas, "Counter", new Vector2(0, 1), new Vector2(20 + i * 240, -20), new Vector2(230, 70), new Vector2(0, 1));
            Image(panel, "#00000066");
            var icon = Rect(panel, "Icon", new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(56, 56));
            Image(icon, i == 0 ? "#FFC83D" : i == 1 ? "#7FD36B" : "#8AC6FF");
            var amount = Rect(panel, "Amount", new Vector2(0, 0.5f), new Vector2(145, 0), new Vector2(150, 60));
            Text(amount, i == 0 ? "12.5M" : i == 1 ? "3,480" : "Lv 12", 34, "#FFFFFF");
        }
        // Boost buttons down the left side, each with a timer ring and a label.
        string[] boosts = ["x2", "免费", "Speed", "Giant"];
        for (int i = 0; i < 4; i++)
        {
            var b = Rect(canvas, "Boost", new Vector2(0, 0.5f), new Vector2(70, 260 - i * 130), new Vector2(110, 110));
            Image(b, "#2B3A4ACC");
            var ring = Rect(b, "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
            var img = Image(ring, "#FFD166");
            img.FillMethod = UiFillMethod.Radial360;
            img.FillOrigin = 2;
            // Gives 0.25, 0.45, 0.65 and 0.85, so each ring is partly filled, neither empty nor
            // whole.
            img.FillAmount = 0.25f + 0.2f * i;
            var label = Rect(b, "Label", new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(110, 40));
            Text(label, boosts[i], 26, "#FFFFFF");
            b.AddComponent<UiButton>();
        }
        // An upgrade panel with six rows.
        var window = Rect(canvas, "Upgrades", new Vector2(0.5f, 0), new Vector2(60, 560), new Vector2(560, 560));
        Image(window, "#FFF4D6EE");
        var title = Rect(window, "Title", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(500, 60));
        Text(title, "Workers 未解锁", 38, "#5A3B1E");
        for (int r = 0; r < 6; r++)
        {
            // Rows 64 high at a step of 72 leave gaps of 8. The last is centred at -470 and ends
            // at -502, inside the 560-high window.
            var row = Rect(window, "Row", new Vector2(0.5f, 1), new Vector2(0, -110 - r * 72), new Vector2(520, 64));
            Image(row, r % 2 == 0 ? "#F3E2BD" : "#EAD6AA");
            Image(Rect(row, "Icon", new Vector2(0, 0.5f), new Vector2(38, 0), new Vector2(52, 52)), "#C98B4B");
            Text(Rect(row, "Name", new Vector2(0, 0.5f), new Vector2(170, 0), new Vector2(200, 50)), $"Track {r + 1}  Lv {r * 3}", 26, "#5A3B1E");
            var buy = Rect(row, "Buy", new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(140, 50));
            // The first and last rows have fixed labels and the last is also grey; rows 1 to 4
            // show 300K to 750K.
            Image(buy, r == 5 ? "#9AA5AE" : "#F4A23A");
            Text(Rect(buy, "Price", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 50)), r == 0 ? "免费" : r == 5 ? "已满" : $"{(r + 1) * 150}K", 28, "#FFFFFF");
            buy.AddComponent<UiButton>();
        }
        // The joystick and a tip line.
        var stick = Rect(canvas, "Joystick", new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(220, 220));
        Image(stick, "#FFFFFF44");
        Image(Rect(stick, "Knob", new Vector2(0.5f, 0.5f), new Vector2(20, 10), new Vector2(90, 90)), "#FFFFFFAA");
        Text(Rect(canvas, "Tip", new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(700, 50)), "没有足够的金币 · 广告未准备好", 30, "#2B3A4A");
    }

    /// <summary>
    /// Both anchors are the same point, so the element does not stretch with its parent and size is
    /// its full size. pos is the offset from that point to the pivot, which is the centre unless
    /// given.
    /// </summary>
    private static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = parent.Scene.CreateObject(name, parent);
        var r = go.AddComponent<UiRect>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.SizeDelta = size;
        go.Transform.LocalPosition = new Vector3(pos, 0);
        return go;
    }

    /// <summary>
    /// Returns the component so that a caller can go on to set its fill, as the boost rings do.
    /// </summary>
    private static UiImage Image(GameObject go, string colour)
    {
        var img = go.AddComponent<UiImage>();
        img.Color = Hex(colour);
        return img;
    }

    private static void Text(GameObject go, string text, float size, string colour)
    {
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = Hex(colour);
    }

    /// <summary>
    /// Position and angles are relative to the parent. The size goes to the renderer and not to the
    /// transform's scale, and without angles the default rotation stays.
    /// </summary>
    private static void Mesh(GameObject parent, MeshShape shape, string colour, Vector3 pos, Vector3 size, Vector3? euler = null)
    {
        var go = parent.Scene.CreateObject(shape.ToString(), parent);
        go.Transform.LocalPosition = pos;
        if (euler is Vector3 e) go.Transform.LocalEulerAngles = e;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Color = Hex(colour);
    }

    /// <summary>
    /// A string that does not parse becomes white without an error, so an unexpectedly white object
    /// points to a mistyped colour.
    /// </summary>
    private static EColor Hex(string s) => EColor.TryParseHex(s, out var c) ? c : EColor.White;
}
