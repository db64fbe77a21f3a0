using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>
/// The scene's one directional light and its ambient light. The renderer uses the first running one; without
/// any it uses <see cref="Default"/>. Ambient is hemispheric: surfaces facing up get <see cref="Ambient"/>,
/// surfaces facing down <see cref="GroundAmbient"/>, blended in between, which keeps shaded sides soft.
/// </summary>
public sealed class SceneLight : Component
{
    private Vector3 _direction = Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f));

    /// <summary>Direction the light travels (from the sky towards the ground), normalised on set.</summary>
    public Vector3 Direction
    {
        get => _direction;
        set => _direction = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : _direction;
    }

    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);
    public float Intensity { get; set; } = 0.62f;
    public Color Ambient { get; set; } = new(0.46f, 0.48f, 0.54f);
    public Color GroundAmbient { get; set; } = new(0.32f, 0.29f, 0.27f);

    /// <summary>The light used when a scene has none.</summary>
    public static readonly LightSettings Default = new(
        Vector3.Normalize(new Vector3(-0.35f, -1f, -0.45f)), new Color(1f, 0.97f, 0.9f), 0.62f,
        new Color(0.46f, 0.48f, 0.54f), new Color(0.32f, 0.29f, 0.27f));

    public LightSettings Settings => new(_direction, Color, Intensity, Ambient, GroundAmbient);

    /// <summary>The light the renderer should use for this scene.</summary>
    public static LightSettings For(Scene scene)
    {
        var light = scene.FindFirstOfType<SceneLight>();
        return light?.Settings ?? Default;
    }
}

public readonly record struct LightSettings(Vector3 Direction, Color Color, float Intensity, Color Ambient, Color GroundAmbient);
