namespace Cluckworks.Game;

/// <summary>
/// The rewards an advert pays for. The names double as save-key parts, advert placement names and analytics
/// event parts, so they never change.
/// </summary>
public enum ADRewardType
{
    FlyCoin = 0,
    FlySpeedUp = 1,
    IncomeBoost = 2,
    Spin = 3,
    Offline = 4,
    Giant = 5,
}

/// <summary>State of a timed boost: <see cref="InUse"/> while it runs. <see cref="Show"/> is never entered.</summary>
public enum ADRewardState
{
    Ready = 0,
    Show = 1,
    InUse = 2,
}
