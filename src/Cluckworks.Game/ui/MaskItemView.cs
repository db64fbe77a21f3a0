using Cluckworks.Engine;

namespace Cluckworks.Game;

public enum UIMaskState { None = 0, Use = 1 }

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
