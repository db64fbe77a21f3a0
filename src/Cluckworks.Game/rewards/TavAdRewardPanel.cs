using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The title, description, icon and decorations of one reward (the gold egg or a boost of <see cref="Boosts"/>),
/// authored with the window's layout; the title and description are language keys.
/// </summary>
public sealed class TavAdRewardTypeData
{
    public ADRewardType type;
    public string titleStr = "";
    public string descStr = "";
    /// <summary>Logical sprite path of the icon.</summary>
    public string? spIcon;
    /// <summary>Objects visible only while this type is shown.</summary>
    public List<GameObject> showList = new();

    public void Show(bool show)
    {
        for (int i = 0; i < showList.Count; i++)
        {
            var go = showList[i];
            if (go is not null && go.ActiveSelf != show) go.SetActive(show);
        }
    }

    public void SetTitle(UiText? text)
    {
        if (text is null)
        {
            Runtime.Current.Log.Warning("【AdRewardPanel】Title component is null");
            return;
        }
        text.Text = RefLanguage.GetValue(titleStr);
    }

    public void SetDesc(UiText? text)
    {
        if (text is null)
        {
            Runtime.Current.Log.Warning("【AdRewardPanel】Desc component is null");
            return;
        }
        text.Text = RefLanguage.GetValue(descStr);
    }

    public void SetIcon(UiImage? image)
    {
        if (image is null || string.IsNullOrEmpty(spIcon))
        {
            Runtime.Current.Log.Warning("【AdRewardPanel】Image component or Sprite is null");
            return;
        }
        image.Sprite = spIcon;
    }
}

/// <summary>Switches the offer window's content (title, description, icon, decorations) to one reward type.</summary>
public sealed class TavAdRewardPanel : Component
{
    public ADRewardType windowType;
    public UiText? txtTitle;
    public UiText? txtDesc;
    public UiImage? imgIcon;
    public List<TavAdRewardTypeData> dataList = new();

    public TavAdRewardTypeData? GetData(ADRewardType type)
    {
        for (int i = 0; i < dataList.Count; i++)
            if (dataList[i] is { } d && d.type == type) return d;
        return null;
    }

    /// <summary>Shows the reward's content; a reward without an entry leaves the panel as it was.</summary>
    public void ShowType(ADRewardType type)
    {
        windowType = type;
        var d = GetData(type);
        if (d is null) return;
        for (int i = 0; i < dataList.Count; i++)
            if (dataList[i] is { } other && !ReferenceEquals(other, d)) other.Show(false);
        d.Show(true);
        d.SetTitle(txtTitle);
        d.SetDesc(txtDesc);
        d.SetIcon(imgIcon);
    }
}
