using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Coins that fly from a reward window to the play screen's counter of the paid currency.</summary>
public static class RewardFx
{
    public static void FlyCoins(BaseWindow from, CurrencyType type, int count, float radius, string icon)
    {
        var target = GainCoinCtrl.Instance.GetIcon(type);
        var start = from.GetComponent<UiRect>();
        if (target is null || start is null) return;
        GainCoinCtrl.Instance.ShowFlyEffect(new Vector3(start.CanvasPivot, 0), new Vector3(target.CanvasPivot, 0), count, radius, icon);
    }
}
