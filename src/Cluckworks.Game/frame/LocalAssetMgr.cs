using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>A loaded asset: its resource path and a name (the pool renames shared assets it hands out).</summary>
public abstract class GameAsset
{
    protected GameAsset(string path, string name)
    {
        this.path = path;
        this.name = name;
    }

    public readonly string path;
    public string name;

    internal abstract ResourceKind Kind { get; }
}

/// <summary>A text resource.</summary>
public sealed class TextAsset : GameAsset
{
    public TextAsset(string name, string text) : this("", name, text) { }
    public TextAsset(string path, string name, string text) : base(path, name) => this.text = text;
    public readonly string text;
    internal override ResourceKind Kind => ResourceKind.Text;
}

/// <summary>A scene-object or window template; the caller instantiates it.</summary>
public sealed class PrefabAsset : GameAsset
{
    public PrefabAsset(string path, string name) : base(path, name) { }
    internal override ResourceKind Kind => ResourceKind.Template;

    /// <summary>A new object from the template under parent; none (logged by the loader) when it cannot be built.</summary>
    public GameObject? Instantiate(Transform? parent) => Runtime.Current.Templates.Instantiate(path, parent);
}

/// <summary>A sprite; <see cref="path"/> is what an image shows.</summary>
public sealed class SpriteAsset : GameAsset
{
    public SpriteAsset(string path, string name) : base(path, name) { }
    internal override ResourceKind Kind => ResourceKind.Sprite;
}

/// <summary>A material file; <see cref="path"/> is what a mesh renderer takes.</summary>
public sealed class MaterialAsset : GameAsset
{
    public MaterialAsset(string path, string name) : base(path, name) { }
    internal override ResourceKind Kind => ResourceKind.Material;
}

/// <summary>A sound clip.</summary>
public sealed class AudioAsset : GameAsset
{
    public AudioAsset(string path, string name) : base(path, name) { }
    internal override ResourceKind Kind => ResourceKind.Audio;
}

/// <summary>
/// Turns logical asset names into resource paths, by kind, and loads them synchronously.
/// Every failure is one error line and no asset; nothing is retried or cached here.
/// </summary>
public sealed class LocalAssetMgr : Singleton<LocalAssetMgr>
{
    private static Runtime Rt => Runtime.Current;

    /// <summary>The table text "refdata/" + name; the callback runs before this returns, with none on failure.</summary>
    public void Load_RefData(string name, Action<TextAsset?> callback)
    {
        string path = "refdata/" + name;
        var text = Rt.Resources.LoadText(path);
        TextAsset? asset = null;
        if (text is null) Rt.Log.Error("Failed Load_RefData from " + path);
        else asset = new TextAsset(path, name, text);
        callback(asset);
    }

    /// <summary>A window template, "ui/Win_" + name.</summary>
    public PrefabAsset? Load_UI(string name) => LoadTemplate("ui/Win_" + name, name, "Failed UIPrb_Local from ");

    /// <summary>An interface piece, "ui/Prefab/" + name.</summary>
    public PrefabAsset? Load_UIPrefab(string name) => LoadTemplate("ui/" + "Prefab/" + name, name, "Failed Load_UIPrefab from ");

    /// <summary>A scene-object template, "Prefab/" + name.</summary>
    public PrefabAsset? Load_Prefab(string name) => LoadTemplate("Prefab/" + name, LastSegment(name), "Failed Load_Prefab from ");

    public SpriteAsset? Load_UISprite(string pack, string name)
    {
        string path = "Atlas/" + pack + "/" + name;
        if (Rt.Resources.Exists(path, ResourceKind.Sprite)) return new SpriteAsset(path, name);
        Rt.Log.Error("Load_UISprite: sprite = " + path + ", failed!");
        return null;
    }

    public AudioAsset? Load_Music(string name)
    {
        string path = "Sound/" + name;
        if (Rt.Resources.Exists(path, ResourceKind.Audio)) return new AudioAsset(path, name);
        Rt.Log.Error("Failed Load_Music from " + path);
        return null;
    }

    /// <summary>Any asset kind at path + "/" + name (materials, mostly).</summary>
    public T? Load_Asset<T>(string path, string name) where T : GameAsset
    {
        string full = path + "/" + name;
        T? asset = Make<T>(full, name);
        if (asset is not null) return asset;
        Rt.Log.Error("Failed Load_Asset from " + full);
        return null;
    }

    private static T? Make<T>(string full, string name) where T : GameAsset
    {
        var res = Rt.Resources;
        if (typeof(T) == typeof(MaterialAsset)) return res.Exists(full, ResourceKind.Material) ? (T)(GameAsset)new MaterialAsset(full, name) : null;
        if (typeof(T) == typeof(SpriteAsset)) return res.Exists(full, ResourceKind.Sprite) ? (T)(GameAsset)new SpriteAsset(full, name) : null;
        if (typeof(T) == typeof(AudioAsset)) return res.Exists(full, ResourceKind.Audio) ? (T)(GameAsset)new AudioAsset(full, name) : null;
        if (typeof(T) == typeof(PrefabAsset)) return Rt.Templates.Exists(full) ? (T)(GameAsset)new PrefabAsset(full, name) : null;
        if (typeof(T) == typeof(TextAsset))
        {
            var text = res.LoadText(full);
            return text is null ? null : (T)(GameAsset)new TextAsset(full, name, text);
        }
        return null;
    }

    private static PrefabAsset? LoadTemplate(string path, string name, string failure)
    {
        var templates = Rt.Templates;
        if (templates.Exists(path))
        {
            // A template that exists but does not parse counts as missing; its own fault is logged first.
            try
            {
                templates.Load(path);
                return new PrefabAsset(path, name);
            }
            catch (TemplateException e) { Rt.Log.Error(e.Message); }
        }
        Rt.Log.Error(failure + path);
        return null;
    }

    private static string LastSegment(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }
}
