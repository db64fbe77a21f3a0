namespace Cluckworks.Game;

/// <summary>The worker area of every world with its three upgrade tracks.</summary>
public sealed class HRMgr : StaffAreaMgr<HRMgr, HRInfo>
{
    protected override HRInfo CreateInfo(int worldID) => new(worldID);
}
