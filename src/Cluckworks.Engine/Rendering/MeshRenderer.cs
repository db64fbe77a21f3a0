using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>
/// Primitive shapes the renderer can draw. Each fits a 1 × 1 × 1 box centred on the object's origin, except
/// <see cref="Plane"/> (1 × 1 in x and z at y = 0, facing up), <see cref="HemiSphere"/> (a dome of diameter 1
/// standing on y = 0, 0.5 high), <see cref="Capsule"/> (diameter 0.5, height 1) and <see cref="Torus"/>
/// (outer diameter 1, tube 0.25 thick, lying flat).
/// </summary>
public enum MeshShape
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Capsule,
    Plane,
    Torus,
    HemiSphere,
}

/// <summary>
/// Draws one primitive shape with the object's transform. The shape's size is its <see cref="Size"/> times the
/// transform's scale; <see cref="Offset"/> moves it in the object's local space (so it scales with the object).
/// Pure data: the desktop renderer reads it each frame.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Vector3 _offset;
    private Vector3 _size = Vector3.One;
    private int _settingsVersion;
    private int _cachedTransformVersion = -1;
    private int _cachedSettingsVersion = -1;
    private Transform? _cachedFor;
    private Matrix4x4 _world;
    private Vector3 _boundsCentre;
    private Vector3 _boundsExtents;

    public MeshShape Shape
    {
        get => _shape;
        set { _shape = value; _settingsVersion++; }
    }

    private MeshShape _shape = MeshShape.Box;

    /// <summary>Base colour; multiplied by the material's colour when there is one. Alpha below 1 draws see-through.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Optional logical path of a material (content/&lt;path&gt;.json, see <see cref="RenderMaterial"/>).</summary>
    public string? Material { get; set; }

    /// <summary>Hides the shape without disabling the component.</summary>
    public bool Visible { get; set; } = true;

    public Vector3 Offset
    {
        get => _offset;
        set { _offset = value; _settingsVersion++; }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; _settingsVersion++; }
    }

    /// <summary>Shape space (the unit shape) to world: size, then offset, then the object's transform.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    /// <summary>
    /// The world box around the shape (centre and half-sizes, axis-aligned), kept with the world matrix and
    /// recomputed only when the object or the shape's settings change.
    /// </summary>
    public void GetWorldBounds(out Vector3 centre, out Vector3 extents)
    {
        Refresh();
        centre = _boundsCentre;
        extents = _boundsExtents;
    }

    private void Refresh()
    {
        var t = Transform;
        if (_cachedFor == t && t.Version == _cachedTransformVersion && _settingsVersion == _cachedSettingsVersion) return;
        var m = Matrix4x4.CreateScale(_size) * Matrix4x4.CreateTranslation(_offset) * t.LocalToWorld;
        _world = m;
        var (min, max) = LocalBox(Shape);
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        _boundsCentre = Vector3.Transform(c, m);
        _boundsExtents = new Vector3(
            e.X * MathF.Abs(m.M11) + e.Y * MathF.Abs(m.M21) + e.Z * MathF.Abs(m.M31),
            e.X * MathF.Abs(m.M12) + e.Y * MathF.Abs(m.M22) + e.Z * MathF.Abs(m.M32),
            e.X * MathF.Abs(m.M13) + e.Y * MathF.Abs(m.M23) + e.Z * MathF.Abs(m.M33));
        _cachedFor = t;
        _cachedTransformVersion = t.Version;
        _cachedSettingsVersion = _settingsVersion;
    }

    /// <summary>True when the renderer should draw it this frame.</summary>
    public bool IsDrawn => Visible && IsActiveAndEnabled && Color.A > 0f;

    /// <summary>
    /// Distance along the ray to the shape's bounding box (the unit box of the shape, placed like the shape),
    /// or null when the ray misses it. Used for picking objects under the pointer.
    /// </summary>
    public float? Raycast(Ray ray)
    {
        var m = WorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv)) return null;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var (min, max) = LocalBox(Shape);
        // The same affine map carried origin and direction, so the local parameter is the world distance.
        return Ray.IntersectBox(o, d, min, max);
    }

    /// <summary>The unit shape's bounding box in shape space.</summary>
    public static (Vector3 min, Vector3 max) LocalBox(MeshShape shape) => shape switch
    {
        MeshShape.Plane => (new Vector3(-0.5f, -0.001f, -0.5f), new Vector3(0.5f, 0.001f, 0.5f)),
        MeshShape.HemiSphere => (new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f)),
        MeshShape.Torus => (new Vector3(-0.5f, -0.125f, -0.5f), new Vector3(0.5f, 0.125f, 0.5f)),
        MeshShape.Capsule => (new Vector3(-0.25f, -0.5f, -0.25f), new Vector3(0.25f, 0.5f, 0.25f)),
        _ => (new Vector3(-0.5f), new Vector3(0.5f)),
    };
}
