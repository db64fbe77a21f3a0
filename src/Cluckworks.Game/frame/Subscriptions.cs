using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The listeners one owner (a window, a manager) has added, recorded as they are added so that one call removes
/// them all: an owner's <c>InitMsg</c> adds through <see cref="On(SendType, BroadcastCallBack)"/> and its overloads,
/// its <c>ClearMsg</c> calls <see cref="Clear"/>. Nothing has to be written twice, so the two cannot drift apart.
/// Adding the same listener to the same source again is ignored, so an <c>InitMsg</c> that runs twice listens once.
/// </summary>
public sealed class Subscriptions
{
    private enum Kind : byte { Bus, Click, Pointer }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly SendType Type;
        public readonly UiPointerEventType PointerType;
        public readonly object? Source;
        public readonly Delegate Handler;

        public Entry(Kind kind, SendType type, UiPointerEventType pointerType, object? source, Delegate handler)
        {
            Kind = kind;
            Type = type;
            PointerType = pointerType;
            Source = source;
            Handler = handler;
        }

        public bool Same(in Entry o) =>
            Kind == o.Kind && Type == o.Type && PointerType == o.PointerType && ReferenceEquals(Source, o.Source) && Handler.Equals(o.Handler);
    }

    private readonly List<Entry> _entries = new();

    /// <summary>Listeners currently held.</summary>
    public int Count => _entries.Count;

    /// <summary>Listens to a message of the game's bus.</summary>
    public void On(SendType type, BroadcastCallBack handler)
    {
        if (!Record(new Entry(Kind.Bus, type, default, null, handler))) return;
        Send.RegisterMsg(type, handler);
    }

    /// <summary>Listens to a button's clicks; a missing button (null) is skipped.</summary>
    public void On(UiButton? button, Action handler)
    {
        if (button is null || !Record(new Entry(Kind.Click, default, default, button, handler))) return;
        button.OnClick.AddListener(handler);
    }

    /// <summary>Listens to one kind of pointer event of a trigger; a missing trigger (null) is skipped.</summary>
    public void On(UiPointerTrigger? trigger, UiPointerEventType type, Action<UiPointerEventData> handler)
    {
        if (trigger is null || !Record(new Entry(Kind.Pointer, default, type, trigger, handler))) return;
        trigger.AddListener(type, handler);
    }

    /// <summary>Removes every recorded listener, the last added first.</summary>
    public void Clear()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            switch (e.Kind)
            {
                case Kind.Bus: Send.UnregisterMsg(e.Type, (BroadcastCallBack)e.Handler); break;
                case Kind.Click: ((UiButton)e.Source!).OnClick.RemoveListener((Action)e.Handler); break;
                case Kind.Pointer: ((UiPointerTrigger)e.Source!).RemoveListener(e.PointerType, (Action<UiPointerEventData>)e.Handler); break;
            }
        }
        _entries.Clear();
    }

    private bool Record(in Entry entry)
    {
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Same(entry)) return false;
        _entries.Add(entry);
        return true;
    }
}
