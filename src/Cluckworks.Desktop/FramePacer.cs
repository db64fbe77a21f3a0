using Cluckworks.Engine;

namespace Cluckworks.Desktop;

/// <summary>How the window spends its frames.</summary>
public enum Pacing
{
    /// <summary>Focused and playing: stepped and drawn every frame, 60 a second.</summary>
    Playing,

    /// <summary>The farm stands still (the pause window or settings open): drawn only when the picture changes; between events the program waits.</summary>
    Paused,

    /// <summary>Visible but another window has the focus: stepped every frame, drawn at most 12 times a second.</summary>
    Unfocused,

    /// <summary>Minimised or unmapped: stepped every frame, never drawn.</summary>
    Hidden,
}

/// <summary>
/// Chooses the pacing from what the window and the game say, logs each change once, and decides per frame whether
/// it is drawn. The game itself steps at the same rate in every pacing but paused, whose farm does not move.
/// </summary>
public sealed class FramePacer
{
    public const double FrameSeconds = 1.0 / 60.0;
    public const double UnfocusedDrawSeconds = 1.0 / 12.0;

    /// <summary>
    /// The longest a paused wait lasts without an event: the game clock keeps up with the wall clock (a frame counts
    /// at most a third of a second) and a text that counts wall-clock time down still changes on screen.
    /// </summary>
    public const double PausedWakeSeconds = 0.25;

    // A frame a little early still counts: the sleep before it can end a moment before its time.
    private const double Slack = 0.004;

    private readonly Log _log;
    private double _lastDraw = double.NegativeInfinity;
    private ulong _lastPicture;
    private bool _pictureKnown;

    private readonly double[] _seconds = new double[4];
    private readonly long[] _frames = new long[4], _drawn = new long[4];
    private double _stintSeconds;
    private long _stintFrames, _stintDrawn;

    public FramePacer(Log log) => _log = log;

    public Pacing Current { get; private set; } = Pacing.Playing;

    /// <summary>Wall seconds, frames stepped and frames drawn in each pacing so far (for the run report).</summary>
    public (double seconds, long frames, long drawn) Totals(Pacing pacing) =>
        (_seconds[(int)pacing], _frames[(int)pacing], _drawn[(int)pacing]);

    /// <summary>Counts a frame of the current pacing: the wall time it took, and whether it was drawn.</summary>
    public void Record(double seconds, bool drawn)
    {
        int i = (int)Current;
        _seconds[i] += seconds;
        _frames[i]++;
        _stintSeconds += seconds;
        _stintFrames++;
        if (drawn)
        {
            _drawn[i]++;
            _stintDrawn++;
        }
    }

    /// <summary>The report's section: per pacing, its wall seconds, frames stepped and drawn.</summary>
    public Dictionary<string, object> Report()
    {
        var section = new Dictionary<string, object>();
        foreach (var p in Enum.GetValues<Pacing>())
        {
            var (s, f, d) = Totals(p);
            section[Name(p)] = new Dictionary<string, object> { ["seconds"] = Math.Round(s, 3), ["frames"] = f, ["drawn"] = d };
        }
        return section;
    }

    public static string Name(Pacing pacing) => pacing switch
    {
        Pacing.Playing => "playing",
        Pacing.Paused => "paused",
        Pacing.Unfocused => "unfocused",
        _ => "hidden",
    };

    public static Pacing Choose(bool hidden, bool focused, bool paused) =>
        hidden ? Pacing.Hidden : paused ? Pacing.Paused : focused ? Pacing.Playing : Pacing.Unfocused;

    public static string Describe(Pacing pacing) => pacing switch
    {
        Pacing.Playing => "pacing: playing, drawn every frame",
        Pacing.Paused => "pacing: paused, drawn only when something on screen changes",
        Pacing.Unfocused => "pacing: unfocused, the farm plays on and is drawn 12 times a second",
        _ => "pacing: hidden, the farm plays on and nothing is drawn",
    };

    /// <summary>Takes the pacing for this frame; a change is logged once.</summary>
    public void Set(Pacing pacing)
    {
        if (pacing == Current) return;
        // The line also says how the pacing left behind went: enough to tell a stuck draw or a runaway loop.
        _log.Info(FormattableString.Invariant(
            $"{Describe(pacing)} (after {Name(Current)} for {_stintSeconds:0.0} s: {_stintFrames} frames, {_stintDrawn} drawn)"));
        Current = pacing;
        _pictureKnown = false; // the first paused frame is drawn whatever the last picture was
        _stintSeconds = 0;
        _stintFrames = _stintDrawn = 0;
    }

    /// <summary>
    /// Whether the frame just stepped is drawn. <paramref name="picture"/> is asked for only while paused: the
    /// frame's signature, compared with the last one drawn.
    /// </summary>
    public bool ShouldDraw(double now, Func<ulong> picture, bool forced = false)
    {
        bool draw;
        switch (Current)
        {
            case Pacing.Playing:
                draw = true;
                break;
            case Pacing.Unfocused:
                draw = forced || now - _lastDraw >= UnfocusedDrawSeconds - Slack;
                break;
            case Pacing.Hidden:
                draw = false;
                break;
            default:
                ulong p = picture();
                draw = forced || !_pictureKnown || p != _lastPicture;
                _lastPicture = p;
                _pictureKnown = true;
                break;
        }
        if (draw) _lastDraw = now;
        return draw;
    }

    /// <summary>
    /// Seconds to wait for an event before the next frame when the last one drew nothing while paused; otherwise
    /// null: the next frame comes at its time on the 60-a-second beat.
    /// </summary>
    public double? EventWait(bool drewLast) => Current == Pacing.Paused && !drewLast ? PausedWakeSeconds : null;
}
