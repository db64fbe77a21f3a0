namespace Cluckworks.Game;

/// <summary>The manager area of every world with the farmer's two upgrade tracks.</summary>
public sealed class ManagerMgr : StaffAreaMgr<ManagerMgr, ManagerInfo>
{
    protected override ManagerInfo CreateInfo(int worldID) => new(worldID);
}
