using System.Numerics;

namespace Cluckworks.Engine;

public enum BodyShape
{
    Sphere,
    Box,
}

/// <summary>
/// The part of a moving object that trigger volumes detect (the farmer and the workers carry one).
/// A sphere (Center, Radius) or a box (Center, Size), in the object's local space.
/// </summary>
public sealed class MovingBody : Component
{
    internal bool Live;
    internal Obb World;
    internal Vector3 WorldCenter;
    internal float WorldRadius;
    internal Vector3 AabbMin, AabbMax;
    private int _cachedVersion = -1;
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private float _radius = 0.5f;
    private BodyShape _shape = BodyShape.Sphere;

    public BodyShape Shape { get => _shape; set { _shape = value; _cachedVersion = -1; } }
    public Vector3 Center { get => _center; set { _center = value; _cachedVersion = -1; } }

    /// <summary>Sphere radius, scaled by the largest axis of the object's scale.</summary>
    public float Radius { get => _radius; set { _radius = value; _cachedVersion = -1; } }

    /// <summary>Box size, turned and scaled with the object.</summary>
    public Vector3 Size { get => _size; set { _size = value; _cachedVersion = -1; } }

    protected internal override void Awake() => Runtime.Triggers.Add(this);

    protected internal override void OnEnable() => Live = true;

    protected internal override void OnDisable()
    {
        Live = false;
        Runtime.Triggers.DropContacts(this);
    }

    protected internal override void OnDestroy()
    {
        Live = false;
        Runtime.Triggers.DropContacts(this);
        Runtime.Triggers.MarkRemoved();
    }

    internal void RefreshWorld()
    {
        int v = Transform.Version;
        if (v == _cachedVersion) return;
        _cachedVersion = v;
        var m = Transform.LocalToWorld;
        if (_shape == BodyShape.Sphere)
        {
            WorldCenter = Vector3.Transform(_center, m);
            float sx = new Vector3(m.M11, m.M12, m.M13).Length();
            float sy = new Vector3(m.M21, m.M22, m.M23).Length();
            float sz = new Vector3(m.M31, m.M32, m.M33).Length();
            WorldRadius = MathF.Abs(_radius) * MathF.Max(sx, MathF.Max(sy, sz));
            var r = new Vector3(WorldRadius);
            AabbMin = WorldCenter - r;
            AabbMax = WorldCenter + r;
        }
        else
        {
            World = Obb.From(m, _center, _size * 0.5f);
            WorldCenter = World.Center;
            AabbMin = World.AabbMin;
            AabbMax = World.AabbMax;
        }
    }
}
