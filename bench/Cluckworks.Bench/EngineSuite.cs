/*
 * Times the engine on a synthetic farm with no window and returns one result each for the whole
 * frame, its five phases and a path request. Run builds a single BusyFarm, warms it up and passes
 * the same instance through every measurement, so each stage starts from the state the previous
 * one left. The small components at the end keep the load steady: tweens restart themselves,
 * agents ask for new destinations and circling bodies keep crossing the pads. BusyFarm.Check then
 * prints what happened in the scene, as evidence that the work was really done.
 */
using System.Diagnostics;
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Bench;

/// <summary>
/// A headless frame of a busy farm: about 2,000 objects, 300 components with an Update, ~100 running tweens
/// (each restarts when it ends), 60 trigger volumes with 15 moving bodies walking through them, and 10 agents
/// walking paths (given a new destination when they arrive).
/// </summary>
public static class EngineSuite
{
    /// <summary>
    /// Every frame advances the game by this fixed step, however long it really took, so the
    /// simulated load per frame does not depend on the machine's speed.
    /// </summary>
    private const float Frame = 1f / 60f;

    public static IReadOnlyList<BenchResult> Run(BenchArgs args)
    {
        var results = new List<BenchResult>();
        var farm = new BusyFarm(seed: 1234);
        // Warm up by frames and by wall time: the JIT only settles on its optimised code after a few seconds.
        var warm = Stopwatch.StartNew();
        // The "or" keeps the loop going until both limits are met: if the frame count is reached
        // after 1 s and the limit is 3 s, frames go on until 3 s.
        for (int i = 0; i < args.Warmup || warm.Elapsed.TotalSeconds < args.WarmupSeconds; i++) farm.Host.RunFrame(Frame);
        results.Add(MeasureFrames("engine.frame", farm, args.Frames));
        // MeasurePhases is an iterator, so its body runs only as AddRange enumerates it, which
        // places it here, before the path requests.
        results.AddRange(MeasurePhases(farm, args.Frames));
        // Comes after the frame measurements because it redirects and warps the first agent, which
        // would disturb frames timed later.
        results.Add(MeasurePathfinding(farm, 500));
        farm.Check(Console.Error);
        return results;
    }

    private static BenchResult MeasureFrames(string name, BusyFarm farm, int frames)
    {
        // Created before the first reading of the allocation counter, so the array itself is not
        // charged to the frames.
        var micros = new double[frames];
        var host = farm.Host;
        // Clears garbage left by earlier work, so that a collection it would have caused is less
        // likely to land in a timed frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The counter covers this thread only and never falls when memory is collected, so the
        // difference is all that the frames allocated here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(Frame);
            micros[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var (median, p99) = BenchReport.Stats(micros, frames);
        return new BenchResult(name, median, p99, (double)allocated / frames);
    }

    /// <summary>The same frame taken apart, in the host's order, to see where the time goes.</summary>
    private static IEnumerable<BenchResult> MeasurePhases(BusyFarm farm, int frames)
    {
        // The index of a name is the case number in the switch below and the row in both arrays; a
        // phase added or moved must change in both places.
        string[] names = { "engine.triggers", "engine.update", "engine.routines", "engine.tweens", "engine.lateUpdate" };
        var micros = new double[names.Length][];
        for (int p = 0; p < names.Length; p++) micros[p] = new double[frames];
        var allocated = new long[names.Length];
        var rt = farm.Rt;
        for (int i = 0; i < frames; i++)
        {
            // This work and the steps after the inner loop must run for the frame to be complete
            // but are not timed, so the five phases do not add up to engine.frame.
            rt.Time.BeginFrame(Frame);
            rt.Input.BeginFrame();
            rt.Ui.DispatchInput(rt.Input);
            for (int p = 0; p < names.Length; p++)
            {
                // The allocation counter is read outside the stopwatch readings on both sides, so
                // its own cost stays out of the time.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                switch (p)
                {
                    case 0: rt.Triggers.Step(); break;
                    case 1: rt.Scene.RunUpdate(); break;
                    case 2: rt.Routines.Step(); break;
                    case 3: rt.Tweens.Step(rt.Time.DeltaTime, rt.Time.UnscaledDeltaTime); break;
                    case 4: rt.Scene.RunLateUpdate(); break;
                }
                micros[p][i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                allocated[p] += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            rt.Scene.Compact();
            rt.Input.EndFrame();
            rt.CommitStore(durable: false);
        }
        for (int p = 0; p < names.Length; p++)
        {
            var (median, p99) = BenchReport.Stats(micros[p], frames);
            yield return new BenchResult(names[p], median, p99, (double)allocated[p] / frames);
        }
    }

    /// <summary>One path request across the farm (A* and smoothing), outside the frame.</summary>
    private static BenchResult MeasurePathfinding(BusyFarm farm, int count)
    {
        var micros = new double[count];
        var agent = farm.Agents[0];
        // Each request starts from this same point: the warp after the clock stops undoes any move
        // and readies the agent for the next one.
        var from = agent.Transform.Position;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            // Picked before the clock starts, as it may take several walkability tests. The
            // allocation figure, unlike the time, spans the whole loop.
            var to = farm.RandomWalkable();
            long t0 = Stopwatch.GetTimestamp();
            agent.SetDestination(to);
            micros[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            agent.Warp(from);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var (median, p99) = BenchReport.Stats(micros, count);
        return new BenchResult("engine.pathRequest", median, p99, (double)allocated / count);
    }
}

/// <summary>The benchmark scene.</summary>
internal sealed class BusyFarm
{
    public readonly Runtime Rt;
    public readonly HeadlessHost Host;
    public readonly List<NavAgent> Agents = new();
    private readonly Random _random;
    private readonly List<Vector2> _houses = new();
    /// <summary>
    /// Half the side of the ground: it is 60 by 60, and random points are drawn from -30 to 30 on X
    /// and Z.
    /// </summary>
    public const float Half = 30f;

    /// <summary>
    /// The seed feeds both the runtime and the farm's own random numbers, so crates and starting
    /// points come out the same in each run.
    /// </summary>
    public BusyFarm(int seed)
    {
        Rt = new Runtime(new RuntimeOptions { RandomSeed = seed });
        Host = new HeadlessHost(Rt);
        _random = new Random(seed);
        var scene = Rt.Scene;
        var world = scene.CreateObject("World");
        var ground = scene.CreateObject("Ground", world);
        ground.AddComponent<NavGround>().Size = new Vector3(2 * Half, 0, 2 * Half);

        // 30 buildings on a loose grid, each with a decorated model (20 objects) and two pads in front.
        int pads = 0, tickers = 0, tweens = 0;
        for (int i = 0; i < 30; i++)
        {
            // Six columns and five rows: house 0 stands at (-24, -22), house 7 at (-14.4, -12) and
            // house 29 at (24, 18).
            var at = new Vector3(-24 + (i % 6) * 9.6f, 0, -22 + (i / 6) * 10f);
            var house = scene.CreateObject($"House_{i}", world);
            house.Transform.Position = at;
            // Turns each house by a repeatable angle from -45 to 44 degrees; house 3 gets 111 % 90
            // - 45 = -24.
            house.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, (i * 37) % 90 - 45, 0);
            house.AddComponent<NavObstacle>().Size = new Vector3(3, 3, 2.5f);
            _houses.Add(new Vector2(at.X, at.Z));
            var model = scene.CreateObject("Model", house);
            for (int k = 0; k < 20; k++)
            {
                // Parts 10 to 19 hang under parts 0 to 9 (part 13 under part 3), which gives the
                // transforms another level. The first ten must therefore exist before the rest.
                var part = scene.CreateObject($"part{k}", k < 10 ? model : model.Transform.GetChild(k % 10).GameObject);
                part.Transform.LocalPosition = new Vector3(k * 0.1f, k * 0.05f, 0);
            }
            for (int p = 0; p < 2; p++)
            {
                var pad = scene.CreateObject(p == 0 ? "CollectArea" : "UpgradeArea", house);
                pad.Transform.LocalPosition = new Vector3(p == 0 ? -1f : 1f, 0, -2.6f);
                var v = pad.AddComponent<TriggerVolume>();
                v.Size = new Vector3(1.6f, 1f, 1.2f);
                v.Center = new Vector3(0, 0.5f, 0);
                pad.AddComponent<PadCounter>();
                pads++;
            }
            // Eggs on the platform: each with a timer (a nest's laying clock) and a few with tweens.
            for (int e = 0; e < 10; e++)
            {
                var egg = scene.CreateObject("Egg", house);
                egg.Transform.LocalPosition = new Vector3(-1.5f + e * 0.3f, 0.2f, -1.6f);
                // The caps count over all houses: ten timers a house reach 200 after 20 houses,
                // four tweens a house reach 100 after 25, and later eggs stay plain.
                if (tickers < 200)
                {
                    var t = egg.AddComponent<LayTimer>();
                    t.Interval = 0.5f + (e % 5) * 0.3f;
                    tickers++;
                }
                if (tweens < 100 && e < 4)
                {
                    var bouncer = egg.AddComponent<Bouncer>();
                    // Set straight after AddComponent because Bouncer.Start reads the length and
                    // kind for its first tween.
                    bouncer.Kind = tweens % 4;
                    bouncer.Seconds = 0.4f + (tweens % 4) * 0.13f + (tweens / 4) * 0.011f; // not all in step

                    tweens++;
                }
            }
        }
        // Filler: crates and fences so the scene has about 2,000 objects.
        var props = scene.CreateObject("Props", world);
        // A house accounts for 34 objects, 1,020 in all, and crates make up the rest. At least 75
        // crates are needed, as the spinners go on the first 75 children of props.
        while (scene.ObjectCount < 1975)
        {
            var crate = scene.CreateObject("Crate", props);
            crate.Transform.LocalPosition = new Vector3(_random.NextSingle() * 50 - 25, 0, _random.NextSingle() * 50 - 25);
        }
        // Remaining per-frame components: spinners that turn their object each frame (with the 25 walkers
        // below that makes 300 components with an Update).
        for (int i = 0; tickers < 275; i++, tickers++)
            props.Transform.GetChild(i).GameObject.AddComponent<Spinner>();

        // 10 workers on agents, 5 strollers on a circle: 15 moving bodies.
        for (int i = 0; i < 10; i++)
        {
            var worker = scene.CreateObject($"Worker_{i}", world);
            var agent = worker.AddComponent<NavAgent>();
            agent.Warp(RandomWalkable());
            agent.Speed = 4f;
            agent.AngularSpeed = 360f;
            var body = worker.AddComponent<MovingBody>();
            body.Radius = 0.4f;
            // Wanderer.Update uses Farm without a null test, so it must be set before the first
            // frame.
            worker.AddComponent<Wanderer>().Farm = this;
            Agents.Add(agent);
        }
        for (int i = 0; i < 5; i++)
        {
            var stroller = scene.CreateObject($"Stroller_{i}", world);
            stroller.AddComponent<MovingBody>().Radius = 0.4f;
            var c = stroller.AddComponent<Circler>();
            // Radii of 6, 10, 14, 18 and 22 keep the circles inside the ground and lead them past
            // different houses.
            c.Radius = 6f + i * 4f;
            c.Phase = i;
        }
        // 30 houses with 2 pads give 60, and 25 with 4 tweens give 100. A changed layout stops
        // here instead of yielding figures that cannot be compared.
        if (pads != 60 || tweens != 100) throw new InvalidOperationException("scene not as described");
        PadCount = pads;
    }

    public int PadCount { get; }

    public Vector3 RandomWalkable()
    {
        // Draws points until one is walkable and gives up after 100, returning the origin, so the
        // call ends even on a crowded ground. Each try advances the shared random sequence and so
        // changes all later picks.
        for (int tries = 0; tries < 100; tries++)
        {
            var p = new Vector3(_random.NextSingle() * 2 * Half - Half, 0, _random.NextSingle() * 2 * Half - Half);
            if (Rt.Navigation.IsWalkable(p)) return p;
        }
        return Vector3.Zero;
    }

    /// <summary>Prints what the scene did, so a broken scene cannot pass as a fast one.</summary>
    public void Check(TextWriter to)
    {
        var counters = new List<PadCounter>();
        Rt.Scene.FindAllOfType(counters);
        long enters = 0;
        foreach (var c in counters) enters += c.Enters;
        long arrivals = 0;
        foreach (var a in Agents) arrivals += a.GetComponent<Wanderer>()!.Arrivals;
        to.WriteLine($"objects {Rt.Scene.ObjectCount}, volumes {Rt.Triggers.VolumeCount}, bodies {Rt.Triggers.BodyCount}, " +
                     $"tweens {Rt.Tweens.ActiveCount}, trigger enters {enters}, agent arrivals {arrivals}, frames {Rt.Time.FrameCount}");
    }
}

internal sealed class PadCounter : Component
{
    public long Enters, Exits;
    protected override void OnTriggerEnter(GameObject other) => Enters++;
    protected override void OnTriggerExit(GameObject other) => Exits++;
}

/// <summary>A nest-like repeating timer.</summary>
internal sealed class LayTimer : Component
{
    public float Interval = 1f;
    public int Laid;
    private float _t;

    protected override void Update()
    {
        _t += Runtime.Time.DeltaTime;
        if (_t >= Interval)
        {
            // Subtracting the interval keeps the overshoot: at 0.51 with an interval of 0.5, 0.01
            // carries over and the average rate stays exact. At most one is laid per frame.
            _t -= Interval;
            Laid++;
        }
    }
}

/// <summary>
/// Turns one radian per second about Y, a full turn in about 6.3 s, so the transform changes each
/// frame.
/// </summary>
internal sealed class Spinner : Component
{
    protected override void Update() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Runtime.Time.DeltaTime);
}

/// <summary>Keeps one tween running on its object, starting the next when one ends.</summary>
internal sealed class Bouncer : Component
{
    public int Kind;
    public float Seconds = 0.5f;
    /// <summary>
    /// Holds one delegate for all restarts; passing the method itself each time would allocate a
    /// new one and show up in the bytes per frame.
    /// </summary>
    private Action? _restart;
    /// <summary>
    /// Refilled for each leg, which is possible because the next leg starts only once the last has
    /// completed.
    /// </summary>
    private readonly Vector3[] _path = new Vector3[2];
    /// <summary>
    /// Targets are worked out from this starting position and not from the current one, so repeated
    /// legs do not drift.
    /// </summary>
    private Vector3 _home;
    private int _leg;

    protected override void Start()
    {
        _home = Transform.LocalPosition;
        _restart = Restart;
        Restart();
    }

    private void Restart()
    {
        // Counted up first, so the first leg is 1: odd legs go out, even legs come back.
        _leg++;
        bool up = (_leg & 1) == 1;
        float time = Seconds;
        Tween t;
        switch (Kind)
        {
            case 0:
                t = Transform.TweenLocalMove(_home + (up ? new Vector3(0, 1, 0) : Vector3.Zero), time);
                break;
            case 1:
                _path[0] = _home + new Vector3(0.5f, 1.5f, 0);
                _path[1] = up ? _home + new Vector3(1, 0, 0) : _home;
                t = Transform.TweenLocalPath(_path, time);
                break;
            case 2:
                t = Transform.TweenScale(up ? 1.5f : 1f, time).SetEase(Ease.OutBack);
                break;
            default:
                t = Transform.TweenLocalRotate(new Vector3(0, up ? 180 : 0, 0), time, RotateMode.Beyond360);
                break;
        }
        // Completion calls Restart again, which keeps the chain going with one tween at a time per
        // object.
        t.OnComplete(_restart);
    }
}

/// <summary>Gives its agent a new destination whenever it has arrived.</summary>
internal sealed class Wanderer : Component
{
    public BusyFarm Farm = null!;
    public int Arrivals;
    private NavAgent _agent = null!;

    protected override void Start() => _agent = GetComponent<NavAgent>()!;

    protected override void Update()
    {
        // An agent without a path counts as arrived, so the first Update before any destination
        // counts too, as does a request that leaves it with no path.
        if (_agent.HasPath) return;
        Arrivals++;
        _agent.SetDestination(Farm.RandomWalkable());
    }
}

/// <summary>A body walking a circle through the pads.</summary>
internal sealed class Circler : Component
{
    public float Radius = 5f;
    public float Phase;
    private float _angle;

    protected override void Update()
    {
        // Dividing by the radius gives each body the same ground speed of 2 units per second: a
        // lap takes about 19 s at radius 6 and 69 s at 22. Radius must not be zero.
        _angle += Runtime.Time.DeltaTime * 2f / Radius;
        Transform.Position = new Vector3(MathF.Cos(_angle + Phase) * Radius, 0, MathF.Sin(_angle + Phase) * Radius);
    }
}
