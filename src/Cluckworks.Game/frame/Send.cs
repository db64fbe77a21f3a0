namespace Cluckworks.Game;

/// <summary>A bus listener. Identity is (target object, method): two delegates made for the same handler are equal.</summary>
public delegate void BroadcastCallBack(MsgArgs args);

/// <summary>
/// A synchronous message bus over the message enum T. Listeners run in registration order on a snapshot of
/// the list, so a listener may register, unregister or send again while it is being called.
/// Each list is copied on change and never while dispatching, so a send allocates nothing.
/// </summary>
public abstract class BaseSend<T, TSelf> : Singleton<TSelf>
    where T : struct, Enum
    where TSelf : BaseSend<T, TSelf>, new()
{
    /// <summary>Message type → listeners in registration order. A type keeps its (maybe empty) list once made.</summary>
    protected readonly Dictionary<T, BroadcastCallBack[]> broadcastTable = new();

    public void BaseRegisterMsg(T type, BroadcastCallBack callback)
    {
        if (callback is null) return;
        if (!broadcastTable.TryGetValue(type, out var list)) list = Array.Empty<BroadcastCallBack>();
        for (int i = 0; i < list.Length; i++)
            if (list[i].Equals(callback)) { broadcastTable[type] = list; return; }
        var grown = new BroadcastCallBack[list.Length + 1];
        Array.Copy(list, grown, list.Length);
        grown[list.Length] = callback;
        broadcastTable[type] = grown;
    }

    public void BaseUnregisterMsg(T type, BroadcastCallBack callback)
    {
        if (callback is null || !broadcastTable.TryGetValue(type, out var list)) return;
        int at = -1;
        for (int i = 0; i < list.Length; i++)
            if (list[i].Equals(callback)) { at = i; break; }
        if (at < 0) return;
        var shrunk = new BroadcastCallBack[list.Length - 1];
        Array.Copy(list, 0, shrunk, 0, at);
        Array.Copy(list, at + 1, shrunk, at, list.Length - at - 1);
        broadcastTable[type] = shrunk;
    }

    /// <summary>Listeners of the type now.</summary>
    public int ListenerCount(T type) => broadcastTable.TryGetValue(type, out var list) ? list.Length : 0;

    /// <summary>Calls every listener of the type; errors of a listener reach the sender and end the dispatch.</summary>
    public void BaseSendMsg(T type, MsgArgs? args)
    {
        if (!broadcastTable.TryGetValue(type, out var snapshot)) return;
        args ??= MsgArgs.Empty;
        for (int i = 0; i < snapshot.Length; i++) snapshot[i](args);
    }
}

/// <summary>The game's message bus.</summary>
public sealed class Send : BaseSend<SendType, Send>
{
    public static void RegisterMsg(SendType _type, BroadcastCallBack _callback) => Instance.BaseRegisterMsg(_type, _callback);

    public static void UnregisterMsg(SendType _type, BroadcastCallBack _callback) => Instance.BaseUnregisterMsg(_type, _callback);

    public static void SendMsg(SendType _type, MsgArgs? _objs = null) => Instance.BaseSendMsg(_type, _objs);
}
