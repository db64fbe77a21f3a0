using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// A pad in the world that is bought by standing on it. While the farmer stands still on it his area timer calls
/// <see cref="AreaCheck"/> every 0.1 s (times his step multiplier); each call makes at most one payment step.
/// The step rule itself is <see cref="AreaPayment"/>.
/// </summary>
public class BaseAreaView : Component
{
    public const string PlayerTag = "Player";
    public const string AITag = "AI";

    /// <summary>The world the area belongs to.</summary>
    public int worldID;

    /// <summary>The pad: the box volume of this object.</summary>
    public TriggerVolume? triggerVolume;

    public AreaTriggerProxy? triggerProxy;

    /// <summary>Price of the stage being paid and the step size.</summary>
    public readonly AreaPayment payment = new();

    /// <summary>The farmer standing on the pad, or none.</summary>
    public BaseMoveProxy? curPlayer;

    private bool _areaInited;
    private Action? _areaCheck;
    private Action<AreaTriggerType, GameObject>? _triggerEvent;

    public double totalCost
    {
        get => payment.totalCost;
        set => payment.totalCost = value;
    }

    public double perAddCash
    {
        get => payment.perAddCash;
        set => payment.perAddCash = value;
    }

    /// <summary>The area's check as a cached delegate, for carriers' timers.</summary>
    protected Action AreaCheckAction => _areaCheck ??= AreaCheck;

    public virtual void Init(int _worldID)
    {
        worldID = _worldID;
        if (_areaInited) return;
        _areaInited = true;
        triggerVolume = GetComponent<TriggerVolume>();
        triggerProxy = GameObject.GetOrAddComponent<AreaTriggerProxy>();
        triggerProxy.Init(_triggerEvent ??= TriggerEvent);
        // Made now rather than at the farmer's first step onto this pad, which may come hours into play.
        _areaCheck ??= AreaCheck;
    }

    /// <summary>The farmer entering starts the payment checks; leaving stops them. Other objects are ignored.</summary>
    public virtual void TriggerEvent(AreaTriggerType type, GameObject other)
    {
        if (other.Tag != PlayerTag) return;
        var player = other.GetComponent<BaseMoveProxy>();
        if (player is null) return;
        if (type == AreaTriggerType.In)
        {
            curPlayer = player;
            player.AreaCheck(AreaCheckAction, 0.1f, true, false);
        }
        else
        {
            player.StopAreaCheck(AreaCheckAction);
            curPlayer = null;
        }
    }

    public virtual void Recycle() => curPlayer = null;

    /// <summary>
    /// A worker waiting here with no action asks to be served: an area that serves workers loads its action when he
    /// stands in its volume and says whether it did. Here: no.
    /// </summary>
    public virtual bool ServeWorker(BaseMoveProxy worker) => false;

    /// <summary>The area's payment check; empty here.</summary>
    public virtual void AreaCheck() { }

    /// <summary>Ten steps per price, at least 1.</summary>
    public virtual void CountPerAdd() => payment.CountPerAdd();

    /// <summary>The next step: never more than the wallet holds, never past the price.</summary>
    public double CountCost(double curCash, CurrencyType type) => payment.CountCost(curCash, type);
}
