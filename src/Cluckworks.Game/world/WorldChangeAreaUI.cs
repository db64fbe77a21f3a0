using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>A gate's panel: the lock panel with the world's price still to pay, and "Unlock" (the go sign) once it is open.</summary>
public sealed class WorldChangeAreaUI : BaseAreaUI
{
    public Transform? unlockTr;

    public WorldChangeAreaUI(GameObject? canvasGo)
    {
        Init(canvasGo);
        unlockTr = canvasGo?.Transform.Find("Unlock");
        Util.SetExpandActive(unlockTr, false);
    }

    public void Refresh(WorldInfo info)
    {
        RefreshLock(info.IsUnlock, info.CurCash, info.GetCost(), false);
        Util.SetExpandActive(unlockTr, info.IsUnlock);
    }
}
