namespace Cluckworks.Engine;

/// <summary>Game time of the current frame. The host hands it the raw frame length; nothing reads a global.</summary>
public sealed class FrameClock
{
    /// <summary>A frame that took longer counts as this long, so a stall never teleports the game.</summary>
    public const float MaxFrameSeconds = 1f / 3f;

    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    public void BeginFrame(float rawSeconds)
    {
        if (!float.IsFinite(rawSeconds) || rawSeconds < 0f) rawSeconds = 0f;
        float unscaled = MathF.Min(rawSeconds, MaxFrameSeconds);
        float scale = float.IsFinite(TimeScale) && TimeScale > 0f ? TimeScale : 0f;
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * scale;
        UnscaledTime += unscaled;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>Wall-clock time (time stamps, offline time, boost end times); injectable so tests can move it.</summary>
public interface IWallClock
{
    DateTimeOffset UtcNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}

public sealed class ManualWallClock : IWallClock
{
    public ManualWallClock(DateTimeOffset start) => UtcNow = start;
    public ManualWallClock() : this(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero)) { }

    public DateTimeOffset UtcNow { get; set; }

    public void Advance(TimeSpan by) => UtcNow += by;
    public void AdvanceSeconds(double seconds) => UtcNow += TimeSpan.FromSeconds(seconds);
}

/// <summary>
/// Wall-clock time that runs with the frames: the instant given at the start plus the frame clock's unscaled time.
/// A headless run steps frames back to back, so its boosts, cool-downs and time stamps keep pace with its play.
/// </summary>
public sealed class SteppedWallClock : IWallClock
{
    private readonly DateTimeOffset _start;
    private readonly FrameClock _frames;

    public SteppedWallClock(DateTimeOffset start, FrameClock frames)
    {
        _start = start;
        _frames = frames;
    }

    public DateTimeOffset UtcNow => _start + TimeSpan.FromSeconds(_frames.UnscaledTime);
}

/// <summary>Seedable uniform random numbers.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (float)_random.NextDouble();

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max) => min + (max - min) * (float)_random.NextDouble();

    /// <summary>Uniform integer in [min, max], both ends included.</summary>
    public int RangeInclusive(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        return (int)(min + (long)(_random.NextDouble() * ((long)max - min + 1)));
    }

    /// <summary>Uniform integer in [min, max), the way the game's weighted draws expect.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
}
