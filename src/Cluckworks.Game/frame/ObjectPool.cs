using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// Keeps released scene objects, inactive, under one root and hands them out again by name. An object handed
/// out is called its template name + "(Clone)"; releasing files it under its current name. Each template is
/// loaded once. Nothing is ever destroyed by the pool.
/// </summary>
public sealed class ObjectPool : Singleton<ObjectPool>
{
    private const string CloneSuffix = "(Clone)";

    public Transform? poolTrans;
    public readonly Dictionary<string, List<GameObject>> poolDic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PrefabAsset> GODic = new(StringComparer.Ordinal);
    public readonly Dictionary<string, List<GameAsset>> allPoolDic = new(StringComparer.Ordinal);

    // Clone names by template name, made once: a take from the pool allocates nothing.
    private readonly Dictionary<string, string> _cloneNames = new(StringComparer.Ordinal);

    private string CloneName(string name)
    {
        if (!_cloneNames.TryGetValue(name, out var clone))
        {
            clone = name + CloneSuffix;
            _cloneNames[name] = clone;
        }
        return clone;
    }

    public Transform PoolTrans => GetTrans();

    public void Init()
    {
        var go = Runtime.Current.Scene.CreateObject("Pool");
        go.SurvivesSceneChange = true;
        poolTrans = go.Transform;
    }

    /// <summary>Objects made from templates so far: a pool grows when more of one name are out than ever before.</summary>
    public int Made { get; private set; }

    private readonly Dictionary<string, int> _madeOf = new(StringComparer.Ordinal);

    public Transform GetTrans()
    {
        if (poolTrans is null || poolTrans.GameObject.IsDestroyed) Init();
        return poolTrans!;
    }

    public GameObject? Get(object name, bool isResetPos) => GetGO(null, name, GetTrans(), isResetPos);
    public GameObject? Get(string? path, object name, bool isResetPos) => GetGO(path, name, GetTrans(), isResetPos);
    public GameObject? Get(object name, Transform? parentTrans, bool isResetPos) => GetGO(null, name, parentTrans, isResetPos);
    public GameObject? Get(string? path, object name, Transform? parentTrans, bool isResetPos) => GetGO(path, name, parentTrans, isResetPos);

    /// <summary>A pooled object of that template name under parent; none when the template cannot be loaded.</summary>
    public GameObject? GetGO(string? path, object name, Transform? parentTrans, bool isResetPos)
    {
        string text = name as string ?? name?.ToString() ?? "";
        string cloneName = CloneName(text);
        GameObject? go = null;

        if (poolDic.TryGetValue(cloneName, out var list))
        {
            while (list.Count > 0 && go is null)
            {
                var first = list[0];
                list.RemoveAt(0);
                if (!first.IsDestroyed) go = first; // a pooled object destroyed elsewhere is dropped
            }
            go?.Transform.SetParent(parentTrans, true);
        }
        if (go is null)
        {
            if (!GODic.TryGetValue(text, out var prefab))
            {
                prefab = LocalAssetMgr.Instance.Load_Prefab(path is null ? text : path + "/" + text);
                if (prefab is null) return null;
                GODic[text] = prefab;
            }
            go = prefab.Instantiate(parentTrans);
            if (go is null) return null;
            Made++;
            // Room to file every object of this name at once, made with it rather than when it comes back.
            if (list is null) poolDic[cloneName] = list = new List<GameObject>();
            int made = _madeOf.GetValueOrDefault(cloneName) + 1;
            _madeOf[cloneName] = made;
            if (list.Capacity < made) list.Capacity = Math.Max(4, 2 * made);
        }

        go.Name = cloneName;
        if (isResetPos)
        {
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
        }
        go.SetActive(true);
        return go;
    }

    /// <summary>Files the object under its current name, optionally back under the pool root, and deactivates it.</summary>
    public GameObject Recycle(GameObject o, bool isResetParent)
    {
        if (!poolDic.TryGetValue(o.Name, out var list))
        {
            list = new List<GameObject>();
            poolDic[o.Name] = list;
        }
        list.Add(o);
        if (isResetParent) o.Transform.SetParent(GetTrans(), true);
        o.SetActive(false);
        return o;
    }

    /// <summary>A shared non-scene asset (a material, say) at path + "/" + name, named name + "(Clone)".</summary>
    public T? GetObj<T>(string path, string name) where T : GameAsset
    {
        string cloneName = name + CloneSuffix;
        if (allPoolDic.TryGetValue(cloneName, out var list) && list.Count > 0)
        {
            var first = list[0];
            list.RemoveAt(0);
            if (first is T t) return t;
        }
        var asset = LocalAssetMgr.Instance.Load_Asset<T>(path, name);
        if (asset is not null) asset.name = cloneName;
        return asset;
    }

    public void RecycleObj<T>(T obj) where T : GameAsset
    {
        if (!allPoolDic.TryGetValue(obj.name, out var list))
        {
            list = new List<GameAsset>();
            allPoolDic[obj.name] = list;
        }
        list.Add(obj);
    }

    public void Clear()
    {
        poolDic.Clear();
        _madeOf.Clear();
        GODic.Clear();
        allPoolDic.Clear();
    }
}

/// <summary>A remembered placement.</summary>
public sealed class PointData
{
    public Vector3 pos = Vector3.Zero;
    public Vector3 euler = Vector3.Zero;
    public Vector3 scale = Vector3.One;

    public PointData() { }

    public PointData(Vector3 _pos, Vector3 _euler)
    {
        pos = _pos;
        euler = _euler;
    }

    public PointData(Vector3 _pos, Vector3 _euler, Vector3 _scale) : this(_pos, _euler) => scale = _scale;

    public PointData(Transform t, bool local)
    {
        pos = local ? t.LocalPosition : t.Position;
        euler = local ? t.LocalEulerAngles : t.EulerAngles;
        scale = local ? t.LocalScale : t.LossyScale;
    }

    public void SetPos(Vector3 _pos) => pos = _pos;
    public void SetEuler(Vector3 _euler) => euler = _euler;

    public void Reset()
    {
        pos = Vector3.Zero;
        euler = Vector3.Zero;
        scale = Vector3.One;
    }
}
