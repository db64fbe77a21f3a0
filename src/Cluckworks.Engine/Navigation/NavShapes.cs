using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>
/// A rectangle on the ground plane that shapes the walkable area (Center and Size in local space, X and Z used),
/// turned, scaled and moved with its object. Any change marks the navigation grid for a new bake.
/// </summary>
public abstract class NavShape : Component
{
    internal int CachedVersion = -1;
    private Vector3 _center;
    private Vector3 _size;

    private protected NavShape(Vector3 size) => _size = size;

    public Vector3 Center { get => _center; set { _center = value; Changed(); } }
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    private void Changed()
    {
        CachedVersion = -1;
        if (GameObject is not null) Runtime.Navigation.MarkDirty();
    }

    protected internal override void OnEnable() => Runtime.Navigation.Add(this);
    protected internal override void OnDisable() => Runtime.Navigation.Remove(this);

    internal Rect2 WorldRect() => Rect2.From(Transform.LocalToWorld, _center, _size);
}

/// <summary>The walkable floor of a world: agents' centres stay inside the grounds.</summary>
public sealed class NavGround : NavShape
{
    public NavGround() : base(new Vector3(10f, 0f, 10f)) { }
}

/// <summary>Ground agents cannot enter (buildings): a box on the ground plane, turned with its object.</summary>
public sealed class NavObstacle : NavShape
{
    public NavObstacle() : base(Vector3.One) { }
}

/// <summary>An oriented rectangle on the ground plane (x, z), with the height of its centre.</summary>
internal struct Rect2
{
    public Vector2 Center;
    public Vector2 U, V;      // unit axes
    public Vector2 Half;      // half extents along U and V
    public float Y;
    public Vector2 Min, Max;  // bounds

    public static Rect2 From(in Matrix4x4 m, Vector3 localCenter, Vector3 localSize)
    {
        var c = Vector3.Transform(localCenter, m);
        var ax = new Vector2(m.M11, m.M13);
        var az = new Vector2(m.M31, m.M33);
        float lx = ax.Length(), lz = az.Length();
        var u = lx > 1e-9f ? ax / lx : Vector2.UnitX;
        var v = new Vector2(-u.Y, u.X);
        // Keep V on the side of the object's own Z axis so mirrored objects stay the same rectangle.
        if (Vector2.Dot(v, az) < 0f) v = -v;
        var r = new Rect2
        {
            Center = new Vector2(c.X, c.Z),
            U = u,
            V = v,
            Half = new Vector2(MathF.Abs(localSize.X) * 0.5f * lx, MathF.Abs(localSize.Z) * 0.5f * lz),
            Y = c.Y,
        };
        var ext = Vector2.Abs(u) * r.Half.X + Vector2.Abs(v) * r.Half.Y;
        r.Min = r.Center - ext;
        r.Max = r.Center + ext;
        return r;
    }

    public readonly Vector2 ToLocal(Vector2 p)
    {
        var d = p - Center;
        return new Vector2(Vector2.Dot(d, U), Vector2.Dot(d, V));
    }

    public readonly Vector2 ToWorld(Vector2 local) => Center + U * local.X + V * local.Y;

    /// <summary>Inside the rectangle grown by margin on every side (negative margin shrinks it).</summary>
    public readonly bool Contains(Vector2 p, float margin)
    {
        if (p.X < Min.X - margin || p.X > Max.X + margin || p.Y < Min.Y - margin || p.Y > Max.Y + margin) return false;
        var l = ToLocal(p);
        return MathF.Abs(l.X) <= Half.X + margin && MathF.Abs(l.Y) <= Half.Y + margin;
    }
}
