using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>
/// A box that reports moving bodies entering and leaving it. Center and Size are in the object's local space,
/// so the box turns, scales and moves with its object.
/// </summary>
public sealed class TriggerVolume : Component
{
    internal readonly List<MovingBody> Contacts = new(4);
    internal bool Live;
    internal Obb World;
    private int _cachedVersion = -1;
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; _cachedVersion = -1; } }
    public Vector3 Size { get => _size; set { _size = value; _cachedVersion = -1; } }

    public int ContactCount => Contacts.Count;

    /// <summary>True while a body of the given object is inside (as of the last trigger step).</summary>
    public bool IsTouching(GameObject other)
    {
        for (int i = 0; i < Contacts.Count; i++)
            if (Contacts[i].GameObject == other) return true;
        return false;
    }

    public void GetContacts(List<GameObject> into)
    {
        for (int i = 0; i < Contacts.Count; i++) into.Add(Contacts[i].GameObject);
    }

    protected internal override void Awake() => Runtime.Triggers.Add(this);

    protected internal override void OnEnable() => Live = true;

    protected internal override void OnDisable()
    {
        Live = false;
        Contacts.Clear(); // silently: no exit for contacts ended by switching the volume off
    }

    protected internal override void OnDestroy()
    {
        Live = false;
        Contacts.Clear();
        Runtime.Triggers.MarkRemoved();
    }

    internal void RefreshWorld()
    {
        var t = Transform;
        int v = t.Version;
        // A parent's move bumps the children's versions too, so the version alone tells when to recompute.
        if (v == _cachedVersion) return;
        _cachedVersion = v;
        World = Obb.From(t.LocalToWorld, _center, _size * 0.5f);
    }
}
