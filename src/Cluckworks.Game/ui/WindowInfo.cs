using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>The interface layer a window lives in, back to front.</summary>
public enum WindowType { Normal = 0, Modal = 1, Tips = 2, System = 3 }

public enum OpenAnimType { None = 0, Position = 1, Scale = 2, Alpha = 3, ScaleAndAlpha = 4, Custom = 5 }

public enum UIMaskState { None = 0, Use = 1 }

/// <summary>Per-window settings, set on the window's template.</summary>
public sealed class WindowInfo : Component
{
    public WindowType windowType = WindowType.Normal;
    public OpenAnimType openAnimType = OpenAnimType.None;
    public OpenAnimType closeAnimType = OpenAnimType.None;
    public float animTime = 0.3f;
    /// <summary>A tap on the area around the window closes it.</summary>
    public bool closeOnEmpty;
    /// <summary>A dimming mask lies behind the window while it is open.</summary>
    public bool mask;
    /// <summary>Local position off screen, for the Position animation.</summary>
    public Vector3 defaultPos;
    public Vector3 openPos;
    /// <summary>Exclusivity group; 0 means none.</summary>
    public int group;
}

/// <summary>A dimming mask object, free or in use behind a window.</summary>
public sealed class MaskItemView
{
    public MaskItemView(GameObject itemGO) => ItemGO = itemGO;

    public GameObject ItemGO { get; }
    public UIMaskState State { get; set; } = UIMaskState.None;

    /// <summary>Places the mask directly behind the window, on the window's layer.</summary>
    public void SetData(BaseWindow window)
    {
        var wt = window.Transform;
        ItemGO.Layer = window.GameObject.Layer;
        ItemGO.Name = "Mask";
        ItemGO.Transform.SetParent(wt.Parent, false);
        int index = wt.GetSiblingIndex();
        ItemGO.Transform.SetSiblingIndex(index);
        wt.SetSiblingIndex(index + 1);
        State = UIMaskState.Use;
        ItemGO.SetActive(true);
    }

    public void Clear()
    {
        State = UIMaskState.None;
        if (!ItemGO.IsDestroyed) ItemGO.SetActive(false);
    }
}

/// <summary>The interface root: one canvas per window layer. There is only ever one.</summary>
public sealed class UIRootTwoD : Component
{
    public const string TemplatePath = "ui/UIRoot";

    private static UIRootTwoD? s_instance;

    static UIRootTwoD() => SingletonSlots.Register(static () => s_instance = null);

    public static UIRootTwoD? Instance => s_instance is { IsDestroyed: false } i && ReferenceEquals(i.Scene, Runtime.Current.Scene) ? i : null;

    public Transform? normalCanvas;
    public Transform? modalCanvas;
    public Transform? tipCanvas;
    public Transform? systemCanvas;

    protected override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            Runtime.Log.Warning(" UIRoot2D Already Awaked !!! ");
            Scene.Destroy(GameObject);
            return;
        }
        s_instance = this;
        GameObject.SurvivesSceneChange = true;
    }

    /// <summary>The root of the running scene, built from its template the first time it is needed.</summary>
    public static UIRootTwoD? Ensure()
    {
        if (Instance is not null) return Instance;
        var go = Runtime.Current.Templates.Instantiate(TemplatePath);
        return go?.GetComponent<UIRootTwoD>();
    }

    public Transform? GetLayer(WindowType winType) => winType switch
    {
        WindowType.Modal => modalCanvas,
        WindowType.Tips => tipCanvas,
        WindowType.System => systemCanvas,
        _ => normalCanvas,
    };

    /// <summary>Puts the window under the layer of its type, keeping its local placement.</summary>
    public void SortWindow(Transform window, WindowType winType) => window.SetParent(GetLayer(winType) ?? normalCanvas ?? Transform, false);
}

/// <summary>Fits an interface element to the screen shape: tablets, ordinary phones, tall phones.</summary>
public sealed class Adapt : Component
{
    public float ipadScale = 0.6f;
    public Vector3 ipadOffsetPos;
    public float baseScale = 1f;
    public float iphoneXScale = 0.9f;
    public Vector3 iphoneXOffsetPos;

    protected override void Awake()
    {
        var screen = Runtime.Input.ScreenSize;
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 0.5625f;
        if (aspect > 0.7f)
        {
            Transform.LocalScale = new Vector3(ipadScale);
            Transform.LocalPosition += ipadOffsetPos;
        }
        else if (aspect > 0.5f)
        {
            Transform.LocalScale = new Vector3(baseScale);
        }
        else
        {
            Transform.LocalScale = new Vector3(iphoneXScale);
            Transform.LocalPosition += iphoneXOffsetPos;
        }
    }
}
