using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>Which part of a node's local placement a channel moves.</summary>
public enum PoseProperty
{
    /// <summary>Euler degrees, turned in the node's own frame before its rest rotation.</summary>
    Rotation,
    /// <summary>Local units added to the rest position.</summary>
    Position,
    /// <summary>Fraction added to each axis of the rest scale (0.1 = 10 % larger).</summary>
    Scale,
}

/// <summary>The curve of a channel over one pass of its clip (t from 0 to 1).</summary>
public enum PoseWave
{
    /// <summary>Offset + Amplitude × sin(2π (Cycles t + Phase)).</summary>
    Sine,
    /// <summary>Offset + Amplitude × |sin(π (Cycles t + Phase))|: hops that never dip below the rest.</summary>
    Bounce,
    /// <summary>Offset + the keys, eased between neighbours; held before the first and after the last.</summary>
    Keys,
    /// <summary>Offset + Amplitude × frac(Cycles t + Phase): a steady climb that starts over (360° turns spin evenly).</summary>
    Ramp,
}

/// <summary>One key of a <see cref="PoseWave.Keys"/> channel: a value at a point of the clip (0..1).</summary>
public struct PoseKey
{
    public float Time;
    public Vector3 Value;

    public PoseKey(float time, Vector3 value)
    {
        Time = time;
        Value = value;
    }
}

/// <summary>Moves one child node: one property, one curve. Channels on the same node and property add up.</summary>
public sealed class PoseChannel
{
    /// <summary>Slash path of the node below the pose animator's object ("Body/WingL"; "" = that object).</summary>
    public string Node { get; set; } = "";

    public PoseProperty Property { get; set; } = PoseProperty.Rotation;
    public PoseWave Wave { get; set; } = PoseWave.Sine;

    /// <summary>Constant part of the value, held for as long as the clip plays.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Peak of the wave (Sine, Bounce).</summary>
    public Vector3 Amplitude { get; set; }

    /// <summary>Waves per pass of the clip; whole numbers keep a looping clip seamless.</summary>
    public float Cycles { get; set; } = 1f;

    /// <summary>Shift of the wave, in cycles (0.5 = half a wave later: the other leg).</summary>
    public float Phase { get; set; }

    public List<PoseKey> Keys { get; } = new();

    /// <summary>The channel's value at t (0..1 through the clip).</summary>
    public Vector3 Evaluate(float t)
    {
        switch (Wave)
        {
            case PoseWave.Sine:
                return Offset + Amplitude * MathF.Sin(MathF.Tau * (Cycles * t + Phase));
            case PoseWave.Bounce:
                return Offset + Amplitude * MathF.Abs(MathF.Sin(MathF.PI * (Cycles * t + Phase)));
            case PoseWave.Ramp:
                float u = Cycles * t + Phase;
                return Offset + Amplitude * (u - MathF.Floor(u));
            default:
                return Offset + EvaluateKeys(t);
        }
    }

    private Vector3 EvaluateKeys(float t)
    {
        var keys = Keys;
        int n = keys.Count;
        if (n == 0) return Vector3.Zero;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < n; i++)
        {
            var b = keys[i];
            if (t > b.Time) continue;
            var a = keys[i - 1];
            float span = b.Time - a.Time;
            if (span <= 0f) return b.Value;
            float u = (t - a.Time) / span;
            u = u * u * (3f - 2f * u); // ease in and out, so keyed moves start and land softly
            return Vector3.Lerp(a.Value, b.Value, u);
        }
        return keys[n - 1].Value;
    }
}

/// <summary>
/// The channels played while the animator plays the clip named <see cref="Clip"/>; an empty name plays always, on
/// the pose animator's own clock, one pass every <see cref="Length"/> seconds.
/// </summary>
public sealed class PoseClip
{
    public string Clip { get; set; } = "";

    /// <summary>Seconds per pass for an always-playing clip (Clip ""); clips of the animator use its own length.</summary>
    public float Length { get; set; } = 1f;

    public List<PoseChannel> Channels { get; } = new();
}
