using System.Globalization;

namespace Cluckworks.Game;

/// <summary>
/// What a farmhand track (<see cref="HRData"/>) and a farmer track (<see cref="ManagerData"/>) share: the level
/// saved per world and row, the price rule (the track's base price at the current level, halved, rounded half to
/// even; nothing beyond the top level), the value read at a level, and the announcement and event of a level bought.
/// A track gives only its formulas.
/// </summary>
public abstract class StaffTrackData<TType> : BaseUpgradeData where TType : struct, Enum
{
    /// <summary>Every track's price is its base price times this.</summary>
    public const float costMul = 0.5f;

    public readonly int worldID;

    private readonly SendType _upgraded;
    private readonly string _eventPrefix;

    /// <param name="upgraded">the message sent after a level is bought</param>
    /// <param name="eventName">the analytics event's first part ("HRUpgrade")</param>
    protected StaffTrackData(int worldID, string lvKey, int maxLv, SendType upgraded, string eventName)
    {
        this.worldID = worldID;
        LV_KEY = lvKey;
        this.maxLv = maxLv;
        _upgraded = upgraded;
        _eventPrefix = eventName + ":" + worldID.ToString(CultureInfo.InvariantCulture) + ":";
    }

    public abstract TType Type { get; }

    /// <summary>The price before <see cref="costMul"/>, at the current level <paramref name="lv"/>.</summary>
    protected abstract double BasePrice(int lv, bool checkTutorial);

    /// <summary>The track's value at level <paramref name="lv"/>.</summary>
    protected abstract float ValueAt(int lv);

    /// <summary>
    /// Price of level <paramref name="lv"/>, reckoned from the current level (the windows only ask for the next
    /// one); 0 beyond the top level.
    /// </summary>
    public sealed override double GetCost(int lv, bool checkTutorial) =>
        lv > maxLv ? 0 : Rounding.RoundHalfEven(BasePrice(Lv, checkTutorial) * costMul);

    public sealed override float GetValue(int lv) => ValueAt(lv == -1 ? Lv : lv);

    public sealed override void Upgrade(bool isFree)
    {
        base.Upgrade(isFree);
        Send.SendMsg(_upgraded);
        TavAdMgr.Instance.LogEvent(_eventPrefix + Type.ToString() + ":" + TavAdMgr.Pad4(Lv));
    }
}
