using Cluckworks.Engine;

namespace Cluckworks.Game;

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
