using System.Collections.Immutable;

namespace Cluckworks.Game;

/// <summary>
/// One timed boost, all the game knows of it: its reward type (also its save key, advert placement and event
/// names), how long it runs, its factors while it runs (1: none), the sprite of its badge and of its offer, whether a
/// pick-up in the world offers it, whether the farmer takes the giant form, and the sounds of its start and end.
/// </summary>
public sealed record Boost(
    ADRewardType Type,
    int Seconds,
    float LayingMul,
    float WalkMul,
    float IncomeMul,
    string Icon,
    bool PickUp,
    bool GiantForm = false,
    string StartSound = SoundName.BoostStart,
    string EndSound = SoundName.BoostEnd)
{
    /// <summary>The farmhands walk faster with it too (the giant form is the farmer's alone).</summary>
    public float FarmhandWalkMul => GiantForm ? 1f : WalkMul;
}

/// <summary>
/// The one list of timed boosts. The reward model runs them from it (<see cref="ADRewardMgr"/>); the badges, the
/// offer window, the sounds, the pick-ups' cool-downs and the views' factors all read it. A new boost is a row here
/// and a value of <see cref="ADRewardType"/> (see the map's "How to add a boost").
/// </summary>
public static class Boosts
{
    public static readonly ImmutableArray<Boost> All =
    [
        new(ADRewardType.FlySpeedUp, Seconds: 300, LayingMul: 2f, WalkMul: 1.5f, IncomeMul: 1f, Icon: "energy", PickUp: true),
        new(ADRewardType.IncomeBoost, Seconds: 300, LayingMul: 1f, WalkMul: 1f, IncomeMul: 2f, Icon: "incom", PickUp: false),
        new(ADRewardType.Giant, Seconds: 60, LayingMul: 1f, WalkMul: 1.5f, IncomeMul: 1f, Icon: "Giant02", PickUp: true, GiantForm: true),
    ];

    /// <summary>The boost of a reward type; none for a reward that is no timed boost (the gold egg, the spin, time away).</summary>
    public static Boost? Get(ADRewardType type)
    {
        for (int i = 0; i < All.Length; i++)
            if (All[i].Type == type) return All[i];
        return null;
    }

    public static bool IsBoost(ADRewardType type) => Get(type) is not null;
}
