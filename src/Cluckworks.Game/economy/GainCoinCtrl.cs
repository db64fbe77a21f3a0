using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Spawns the coins that fly across the interface when money is paid or won.</summary>
public sealed class GainCoinCtrl : SingletonMonoBehavior<GainCoinCtrl>
{
    public const string CashIconPath = "Root/Top/Cash/Image";
    public const string ProductCoinIconPath = "Root/Top/ProductCoin/Image";
    public const string CashSprite = "Coin05";
    public const string ProductCoinSprite = "productcoin";

    /// <summary>The coin a payment or gain of that currency shows (sprites of the "UI" atlas).</summary>
    public static string SpriteOf(CurrencyType type) => type == CurrencyType.ProductCoin ? ProductCoinSprite : CashSprite;

    private UiRect? _cashIcon;
    private UiRect? _coinIcon;

    /// <summary>
    /// Coins from <paramref name="start"/> to <paramref name="final"/>, both points on the system canvas (interface
    /// units, centre origin, y up). Each first scatters within <paramref name="radius"/> and then heads for the target.
    /// </summary>
    public void ShowFlyEffect(Vector3 start, Vector3 final, int count, float radius, string iconStr)
    {
        if (count < 1) return;
        var canvas = UIRootTwoD.Ensure()?.systemCanvas;
        for (int i = 0; i < count; i++)
        {
            var go = ObjectPool.Instance.Get("Particle", "FxFly", false);
            if (go is null) return;
            var fx = go.GetOrAddComponent<FxCoinProxy>();
            go.Transform.SetParent(canvas, false);
            fx.Init(iconStr);
            fx.Spawn(start, final, radius, 1);
        }
    }

    /// <summary>
    /// Puts every coin still in the air back in the pool; their money has moved already. The pause does this: the
    /// coins fly on the game clock, which stands still then, and they would hang over the pause window.
    /// </summary>
    public void ClearFlying()
    {
        var canvas = UIRootTwoD.Instance?.systemCanvas;
        if (canvas is null) return;
        for (int i = canvas.ChildCount - 1; i >= 0; i--)
        {
            var go = canvas.GetChild(i).GameObject;
            if (go.ActiveSelf && go.GetComponent<FxCoinProxy>() is { } coin) coin.Clear();
        }
    }

    /// <summary>One coin of that currency from the play screen's counter of it to where the world point is seen on screen.</summary>
    public static void FlyCash(Vector3 worldPos, CurrencyType type)
    {
        var cam = CameraCtrl.HasInstance ? CameraCtrl.Instance.m_camera : null;
        if (cam is null) return;
        var ctrl = Instance;
        var icon = ctrl.GetIcon(type);
        if (icon is null) return;
        var start = icon.CanvasPivot;
        var target = ToolMgr.WorldPosToUI(worldPos, cam);
        ctrl.ShowFlyEffect(new Vector3(start, 0), new Vector3(target, 0), 1, 0, SpriteOf(type));
    }

    /// <summary>The counter icon of the play screen, looked up again when the screen was rebuilt.</summary>
    public UiRect? GetIcon(CurrencyType type)
    {
        ref UiRect? slot = ref type == CurrencyType.ProductCoin ? ref _coinIcon : ref _cashIcon;
        if (slot is { IsDestroyed: false }) return slot;
        var window = BattleWindow.Instance;
        slot = window is null ? null
            : Util.GetChildControl<UiRect>(window.GameObject, type == CurrencyType.ProductCoin ? ProductCoinIconPath : CashIconPath);
        return slot;
    }
}
