using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The eggs of every nest, as one pool of egg shells: a shell is dressed as the nest's kind of egg (its shapes,
/// colours and parts, read once from the kind's template) when it is laid, and comes back undressed. One pool
/// instead of one per kind, because the eggs of one kind in play keep reaching new peaks for hours (a farmhand and
/// the farmer loading at the same nest), each peak a new egg in the middle of play; the eggs of all kinds in play
/// together have a ceiling the farm can tell (<see cref="WorldView.MostEggsInPlay"/>), and the pool holds that many
/// shells before they are needed. A template that is more than one shape with shapes under it is pooled by
/// <see cref="ObjectPool"/> as before.
/// </summary>
public sealed class EggPool : Singleton<EggPool>
{
    private sealed class Part
    {
        public string name = "";
        public bool active;
        public Vector3 position, scale;
        public Quaternion rotation;
        public MeshShape shape;
        public Color color;
        public Vector3 size, offset;
        public string? material;
        public bool visible;
    }

    /// <summary>How an egg of one kind looks: its own shape, then the shapes under it.</summary>
    private sealed class Look
    {
        public string cloneName = "";
        public Part body = new();
        public Part[] parts = [];
    }

    private readonly Dictionary<string, Look?> _looks = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pooledElsewhere = new(StringComparer.Ordinal);
    private readonly List<ProductView> _free = new();
    private int _partSlots;
    private Transform? _holder;

    // Free shells wait under a holder of their own under the pool's root, with room for all of them.
    private Transform Holder()
    {
        if (_holder is null || _holder.GameObject.IsDestroyed)
            _holder = Runtime.Current.Scene.CreateObject("Eggs", ObjectPool.Instance.GetTrans()).Transform;
        return _holder;
    }

    /// <summary>Shells made so far (in play and free).</summary>
    public int Made { get; private set; }

    public int FreeCount => _free.Count;

    /// <summary>
    /// An egg of the template "Prefab/" + path + "/" + name under parent, keeping its world place (as a pooled
    /// object does); none when the template cannot be loaded (logged by the loader once).
    /// </summary>
    public ProductView? Take(string path, string name, Transform? parent)
    {
        if (_pooledElsewhere.Contains(name)) return FromObjectPool(path, name, parent);
        var look = LookOf(path, name);
        if (look is null) return _pooledElsewhere.Contains(name) ? FromObjectPool(path, name, parent) : null;
        ProductView egg;
        if (_free.Count > 0)
        {
            egg = _free[^1];
            _free.RemoveAt(_free.Count - 1);
        }
        else egg = MakeShell();
        Dress(egg, look);
        egg.Transform.SetParent(parent, true);
        egg.GameObject.SetActive(true);
        return egg;
    }

    /// <summary>Makes shells until there are at least this many; a farm that grew (a nest, a farmhand, a bigger basket) asks.</summary>
    public void Reserve(int count)
    {
        if (Made >= count) return;
        if (_free.Capacity < count) _free.Capacity = count;
        Holder().EnsureChildCapacity(count);
        while (Made < count) Release(MakeShell());
    }

    /// <summary>Undressed and inactive under the pool's root until it is laid again.</summary>
    public void Release(ProductView egg)
    {
        if (egg.GameObject.IsDestroyed) return;
        egg.Transform.SetParent(Holder(), true);
        egg.GameObject.SetActive(false);
        if (egg.shellParts is { } parts && parts.Length < _partSlots) AddSlots(egg);
        _free.Add(egg);
    }

    private static ProductView? FromObjectPool(string path, string name, Transform? parent)
    {
        var go = ObjectPool.Instance.Get(path, name, parent, false);
        return go?.GetOrAddComponent<ProductView>();
    }

    private Look? LookOf(string path, string name)
    {
        if (_looks.TryGetValue(name, out var known)) return known;
        var prefab = LocalAssetMgr.Instance.Load_Prefab(path + "/" + name);
        var pattern = prefab?.Instantiate(ObjectPool.Instance.GetTrans());
        Look? look = null;
        if (pattern is not null)
        {
            look = Read(pattern);
            if (look is null) _pooledElsewhere.Add(name);
            else look.cloneName = name + "(Clone)";
            Runtime.Current.Scene.Destroy(pattern);
        }
        _looks[name] = look;
        if (look is not null && look.parts.Length > _partSlots)
        {
            // A kind with more parts than any before (a new farm's eggs): every free shell gets the room now.
            _partSlots = look.parts.Length;
            for (int i = 0; i < _free.Count; i++) AddSlots(_free[i]);
        }
        return look;
    }

    /// <summary>The look of a template made of a shape and shapes directly under it; none for anything else.</summary>
    private static Look? Read(GameObject pattern)
    {
        if (!OnlyShape(pattern, out var body)) return null;
        var t = pattern.Transform;
        var parts = new Part[t.ChildCount];
        for (int i = 0; i < parts.Length; i++)
        {
            var child = t.GetChild(i);
            if (child.ChildCount > 0 || !OnlyShape(child.GameObject, out var part)) return null;
            part.name = child.GameObject.Name;
            part.active = child.GameObject.ActiveSelf;
            part.position = child.LocalPosition;
            part.rotation = child.LocalRotation;
            part.scale = child.LocalScale;
            parts[i] = part;
        }
        return new Look { body = body, parts = parts };
    }

    private static bool OnlyShape(GameObject go, out Part part)
    {
        part = new Part();
        MeshRenderer? shape = null;
        foreach (var c in go.Components)
        {
            if (c is MeshRenderer m && shape is null) shape = m;
            else return false;
        }
        if (shape is null) return false;
        part.shape = shape.Shape;
        part.color = shape.Color;
        part.size = shape.Size;
        part.offset = shape.Offset;
        part.material = shape.Material;
        part.visible = shape.Visible && shape.Enabled;
        return true;
    }

    private ProductView MakeShell()
    {
        var scene = Runtime.Current.Scene;
        var go = scene.CreateObject("Egg", Holder());
        go.SetActive(false);
        go.AddComponent<MeshRenderer>();
        var egg = go.AddComponent<ProductView>();
        // The parts a look does not use wait under a spare object of the shell's own, not under the egg: every
        // transform under an egg is marked moved each frame the egg is carried.
        var spare = scene.CreateObject("Spare", Holder());
        spare.SetActive(false);
        egg.shellSpare = spare.Transform;
        egg.shellParts = [];
        AddSlots(egg);
        Made++;
        return egg;
    }

    private void AddSlots(ProductView egg)
    {
        var old = egg.shellParts!;
        if (old.Length >= _partSlots) return;
        var parts = new MeshRenderer[_partSlots];
        old.CopyTo(parts, 0);
        var spare = egg.shellSpare!;
        for (int i = old.Length; i < parts.Length; i++)
            parts[i] = Runtime.Current.Scene.CreateObject("Part", spare).AddComponent<MeshRenderer>();
        egg.Transform.EnsureChildCapacity(parts.Length);
        spare.EnsureChildCapacity(parts.Length);
        egg.shellParts = parts;
    }

    private void Dress(ProductView egg, Look look)
    {
        egg.GameObject.Name = look.cloneName;
        Apply(egg.GameObject.GetComponent<MeshRenderer>()!, look.body);
        if (egg.shellParts!.Length < look.parts.Length) AddSlots(egg);
        var slots = egg.shellParts!;
        var shell = egg.Transform;
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            var t = slot.Transform;
            if (i >= look.parts.Length)
            {
                if (t.Parent == shell) t.SetParent(egg.shellSpare, false);
                continue;
            }
            var part = look.parts[i];
            if (t.Parent != shell) t.SetParent(shell, false);
            slot.GameObject.Name = part.name;
            t.LocalPosition = part.position;
            t.LocalRotation = part.rotation;
            t.LocalScale = part.scale;
            Apply(slot, part);
            slot.GameObject.SetActive(part.active);
        }
    }

    private static void Apply(MeshRenderer m, Part part)
    {
        m.Shape = part.shape;
        m.Color = part.color;
        m.Size = part.size;
        m.Offset = part.offset;
        m.Material = part.material;
        m.Visible = part.visible;
    }
}
