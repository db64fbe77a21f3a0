using System.Globalization;
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>The floating "+amount" label over the sale area at a payout; it rises and goes back to the pool after 2 s.</summary>
public sealed class FxEarnProxy : Component
{
    public Animator? anim;
    public UiText? label;
    public UiImage? icon;
    public bool canUse = true;

    /// <summary>The amount whose text the label holds (none yet: the first use always writes it).</summary>
    public double lastShown = double.NaN;

    public float elapsed;
    public float waitTime = 2.0f;

    /// <summary>How far the label rises while it is shown.</summary>
    public float riseHeight = 1.2f;

    private bool _inited;
    private Tween _rise;

    public void Init()
    {
        if (_inited) return;
        _inited = true;
        anim = GetComponent<Animator>();
        label = Util.GetChildControl<UiText>(GameObject, "Text (TMP)");
        icon = Util.GetChildControl<UiImage>(GameObject, "Text (TMP)/Square");
    }

    public void Use(double gain, string iconStr, float mul)
    {
        Init();
        // Only a new amount writes the text; the multiplier alone leaves it as it was.
        if (gain != lastShown)
        {
            lastShown = gain;
            if (label is not null) ShowGain(label, gain, mul);
        }
        canUse = false;
        elapsed = 0;
        Util.SetSprite(icon, iconStr, "UI", false);
        GameObject.SetActive(true);
        anim?.Rebind();
        if (_rise.IsActive) _rise.Kill(false);
        _rise = Transform.TweenMoveY(Transform.Position.Y + riseHeight, waitTime).SetEase(Ease.OutCubic);
    }

    /// <summary>"+50M", with " x2" in a smaller size under a boost; written into a stack buffer, so a payout allocates nothing.</summary>
    private static void ShowGain(UiText label, double gain, float mul)
    {
        Span<char> buf = stackalloc char[AcNumMgr.MaxChars + 32];
        buf[0] = '+';
        if (!AcNumMgr.TryACNumToRound(gain, 3, buf[1..], out int n))
        {
            label.Text = "+" + AcNumMgr.ACNumToRound(gain, 3) + Multiplier(mul);
            return;
        }
        n++;
        if (mul > 1)
        {
            const string open = " <size=30>x", close = "</size>";
            open.CopyTo(buf[n..]);
            n += open.Length;
            ((int)mul).TryFormat(buf[n..], out int w, default, CultureInfo.InvariantCulture);
            n += w;
            close.CopyTo(buf[n..]);
            n += close.Length;
        }
        label.SetText(buf[..n]);
    }

    private static string Multiplier(float mul) =>
        mul > 1 ? " <size=30>x" + ((int)mul).ToString(CultureInfo.InvariantCulture) + "</size>" : "";

    protected override void Update()
    {
        if (canUse) return;
        elapsed += Runtime.Time.DeltaTime;
        if (elapsed < waitTime) return;
        elapsed = 0;
        canUse = true;
        Recycle();
    }

    public void Recycle()
    {
        if (_rise.IsActive) _rise.Kill(false);
        _rise = default;
        ObjectPool.Instance.Recycle(GameObject, false);
    }
}
