namespace Cluckworks.Game;

/// <summary>The reward pick-ups out in the world now (<see cref="RandomRewardProxy.Shown"/>): kept on an instance, so a new game starts with none.</summary>
public sealed class RewardPickUps : Singleton<RewardPickUps>
{
    public readonly List<RandomRewardProxy> shown = new();
}
