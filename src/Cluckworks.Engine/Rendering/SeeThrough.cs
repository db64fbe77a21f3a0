namespace Cluckworks.Engine;

/// <summary>
/// An object the player must not lose behind others (the farmer, a farmhand): wherever a nearer thing hides one of
/// the solid shapes of this object or its children, the renderer draws that part as a flat silhouette of
/// <see cref="Color"/>, its alpha how strongly it shows through.
/// </summary>
public sealed class SeeThrough : Component
{
    public Color Color { get; set; } = new(1f, 1f, 1f, 0.5f);
}
