using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The worker house and the manager windmill as the world scene sees them. The component registered as
/// "HRAreaView" / "ManagerAreaView" implements it and is found on the nodes "HRArea" / "ManagerArea".
/// </summary>
public interface IWorldAreaView
{
    void Init(int worldID);
    void Refresh();
    void Recycle();

    /// <summary>The walking-speed boost changed.</summary>
    void CheckMul();
}

/// <summary>A gate to the next or previous world as the world scene and the play session see it ("WorldChangeArea").</summary>
public interface IWorldGateView
{
    Transform Transform { get; }

    /// <summary>Set-up with the id of the world the gate leads to, at every entry of the scene.</summary>
    void Init(int worldID);

    void Refresh();

    /// <summary>Offers or withdraws the gate's pad.</summary>
    void ShowArea(bool show);

    /// <summary>The farmer arrives through this gate.</summary>
    void SetPlayer(BaseMoveProxy player);
}

/// <summary>A reward pick-up thrown into the world (the sale area's gold egg), registered as "RandomRewardProxy".</summary>
public interface IRewardPickUp
{
    void SetRewardType(ADRewardType type);

    void FlyTo(Vector3 target);
}

/// <summary>Components of types known only by their registered name.</summary>
public static class ComponentHooks
{
    /// <summary>The registered type of that name when it implements T, else none.</summary>
    public static Type? FindType<T>(string name) where T : class
    {
        var type = ComponentRegistry.Find(name);
        return type is not null && typeof(T).IsAssignableFrom(type) ? type : null;
    }

    /// <summary>The first component of the type on the object, added when there is none.</summary>
    public static Component GetOrAdd(GameObject go, Type type)
    {
        var list = go.Components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].IsDestroyed) return list[i];
        return go.AddComponent(type);
    }
}
