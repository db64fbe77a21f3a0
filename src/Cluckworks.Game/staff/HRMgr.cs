namespace Cluckworks.Game;

/// <summary>A nest as a farmhand chooses it: its record (none for a node without one) and the farmhands that chose it.</summary>
public interface IFarmhandNest
{
    NestInfo? Nest { get; }
    int FarmhandCount { get; }
}

/// <summary>The farmhands' area of every world with its three upgrade tracks, and which nest a farmhand walks to.</summary>
public sealed class HRMgr : StaffAreaMgr<HRMgr, HRInfo>
{
    private readonly List<int> _bought = new();
    private readonly List<int> _free = new();

    protected override HRInfo CreateInfo(int worldID) => new(worldID);

    /// <summary>
    /// The nest a farmhand walks to: a bought nest no farmhand has chosen, at random, else any bought nest, at
    /// random; none while no nest is bought (the farmhand then stands idle and asks again after its idleTime, 2 s).
    /// </summary>
    public T? ChooseNest<T>(IReadOnlyList<T> nests) where T : class, IFarmhandNest
    {
        _bought.Clear();
        _free.Clear();
        for (int i = 0; i < nests.Count; i++)
        {
            var nest = nests[i];
            if (nest.Nest is not { } info || !info.IsUnlock()) continue;
            _bought.Add(i);
            if (nest.FarmhandCount == 0) _free.Add(i);
        }
        var from = _free.Count > 0 ? _free : _bought;
        return from.Count == 0 ? null : nests[from[ToolMgr.RangeWithMax(0, from.Count - 1)]];
    }
}
