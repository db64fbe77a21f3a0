using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>The offer window's content types; numbered apart from <see cref="ADRewardType"/>.</summary>
public enum TavAdRewardType
{
    None = 0,
    FlyCoin = 1,
    FlySpeedUp = 2,
    IncomeBoost = 3,
    Offline = 4,
    Giant = 5,
}

/// <summary>
/// The title, description, icon and decorations of one reward type, authored with the window's layout; the title
/// and description are language keys.
/// </summary>
public sealed class TavAdRewardTypeData
{
    public TavAdRewardType type;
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
    public TavAdRewardType windowType;
    public UiText? txtTitle;
    public UiText? txtDesc;
    public UiImage? imgIcon;
    public List<TavAdRewardTypeData> dataList = new();

    public TavAdRewardTypeData? GetData(TavAdRewardType type)
    {
        for (int i = 0; i < dataList.Count; i++)
            if (dataList[i] is { } d && d.type == type) return d;
        return null;
    }

    /// <summary>Shows the type's content; a type without an entry leaves the panel as it was.</summary>
    public void ShowType(TavAdRewardType type)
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

    /// <summary>The panel type the offer window shows for a reward; false for rewards it has no content for.</summary>
    public static bool TryGetPanelType(ADRewardType type, out TavAdRewardType panelType)
    {
        panelType = type switch
        {
            ADRewardType.FlyCoin => TavAdRewardType.FlyCoin,
            ADRewardType.FlySpeedUp => TavAdRewardType.FlySpeedUp,
            ADRewardType.IncomeBoost => TavAdRewardType.IncomeBoost,
            ADRewardType.Giant => TavAdRewardType.Giant,
            _ => TavAdRewardType.None,
        };
        return panelType != TavAdRewardType.None;
    }
}
