using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>
/// Tests moving bodies against trigger volumes once a frame and delivers enter and exit notifications.
/// All exits of a frame go out before its enters (a carrier stepping from one pad onto the next leaves
/// the first before it enters the second); within each, volumes go in creation order, then bodies.
/// Each pair gets the volume's object told first, then the body's object. With a few dozen volumes and bodies
/// a bounding-box reject before the exact test is all the broad phase the farm needs.
/// </summary>
public sealed class TriggerSystem
{
    private readonly List<TriggerVolume> _volumes = new();
    private readonly List<MovingBody> _bodies = new();
    private bool[] _overlap = new bool[256];
    private Vector3[] _bodyMin = new Vector3[32], _bodyMax = new Vector3[32];
    private bool _needsCompaction;

    public TriggerSystem(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    public int VolumeCount => _volumes.Count;
    public int BodyCount => _bodies.Count;

    // Registered when first awake, so the order is creation order (of the first activation).
    internal void Add(TriggerVolume v) => _volumes.Add(v);
    internal void Add(MovingBody b) => _bodies.Add(b);

    internal void MarkRemoved() => _needsCompaction = true;

    /// <summary>Ends every contact of a body without telling anyone (body switched off or destroyed).</summary>
    internal void DropContacts(MovingBody b)
    {
        for (int i = 0; i < _volumes.Count; i++) _volumes[i].Contacts.Remove(b);
    }

    public void Step()
    {
        if (_needsCompaction)
        {
            _needsCompaction = false;
            _volumes.RemoveAll(static v => v.IsDestroyed);
            _bodies.RemoveAll(static b => b.IsDestroyed);
        }

        // Volumes and bodies made by a handler during this step join at the next one.
        int nv = _volumes.Count, nb = _bodies.Count;
        if (nv == 0 || nb == 0) return;
        if (_overlap.Length < nv * nb) _overlap = new bool[Math.Max(nv * nb, _overlap.Length * 2)];
        if (nv != _roomVolumes || nb != _roomBodies) MakeContactRoom(nv, nb);

        // Body bounds in flat arrays for the pair loop; a body that is off gets an empty box.
        if (_bodyMin.Length < nb)
        {
            _bodyMin = new Vector3[nb * 2];
            _bodyMax = new Vector3[nb * 2];
        }
        for (int j = 0; j < nb; j++)
        {
            var b = _bodies[j];
            if (b.Live)
            {
                b.RefreshWorld();
                _bodyMin[j] = b.AabbMin;
                _bodyMax[j] = b.AabbMax;
            }
            else
            {
                _bodyMin[j] = new Vector3(float.MaxValue);
                _bodyMax[j] = new Vector3(float.MinValue);
            }
        }

        for (int i = 0; i < nv; i++)
        {
            var v = _volumes[i];
            int row = i * nb;
            if (!v.Live)
            {
                for (int j = 0; j < nb; j++) _overlap[row + j] = false;
                continue;
            }
            v.RefreshWorld();
            var vo = v.GameObject;
            var vmin = v.World.AabbMin;
            var vmax = v.World.AabbMax;
            for (int j = 0; j < nb; j++)
            {
                var bmin = _bodyMin[j];
                var bmax = _bodyMax[j];
                bool hit = bmax.X >= vmin.X && bmin.X <= vmax.X && bmax.Z >= vmin.Z && bmin.Z <= vmax.Z &&
                           bmax.Y >= vmin.Y && bmin.Y <= vmax.Y;
                if (hit)
                {
                    var b = _bodies[j];
                    hit = b.GameObject != vo && (b.Shape == BodyShape.Sphere
                        ? v.World.OverlapsSphere(b.WorldCenter, b.WorldRadius)
                        : v.World.OverlapsBox(in b.World));
                }
                _overlap[row + j] = hit;
            }
        }

        // Exits first.
        for (int i = 0; i < nv; i++)
        {
            var v = _volumes[i];
            if (v.Contacts.Count == 0) continue;
            int row = i * nb;
            for (int j = 0; j < nb; j++)
            {
                if (_overlap[row + j]) continue;
                var b = _bodies[j];
                if (!v.Live || !v.Contacts.Remove(b)) continue;
                Deliver(v.GameObject, b.GameObject, enter: false);
                Deliver(b.GameObject, v.GameObject, enter: false);
            }
        }

        for (int i = 0; i < nv; i++)
        {
            var v = _volumes[i];
            int row = i * nb;
            for (int j = 0; j < nb; j++)
            {
                if (!_overlap[row + j]) continue;
                var b = _bodies[j];
                // Either side may have been switched off by an earlier handler of this step.
                if (!v.Live || !b.Live || v.Contacts.Contains(b)) continue;
                v.Contacts.Add(b);
                Deliver(v.GameObject, b.GameObject, enter: true);
                Deliver(b.GameObject, v.GameObject, enter: true);
            }
        }
    }

    private int _roomVolumes, _roomBodies;

    // Every volume gets room for every body when either count changes (a pad built, a farmhand hired), so that
    // a new crowd on one pad, five carriers at the sale area for the first time, does not grow its list in play.
    private void MakeContactRoom(int nv, int nb)
    {
        for (int i = 0; i < nv; i++)
        {
            var contacts = _volumes[i].Contacts;
            if (contacts.Capacity < nb) contacts.Capacity = nb;
        }
        _roomVolumes = nv;
        _roomBodies = nb;
    }

    private void Deliver(GameObject to, GameObject other, bool enter)
    {
        if (to.IsDestroyed) return;
        var comps = to.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.EnabledCalled) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"trigger handler {c.GetType().Name} on {to.Name} failed: {e}");
            }
        }
    }
}
