using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Desktop;

/// <summary>
/// The left mouse button as the game's pointer. Presses and releases the display queued since the last frame come
/// first, in order, each with its own position, so a click that began and ended between two frames is still a
/// click, and two quick clicks are two. Then the button's state after the poll is the last word: it supplies a
/// press or release nothing reported (every one, where the display reports none) and the drags of a held button.
/// </summary>
public sealed class PointerFeed
{
    private readonly List<(bool down, Vector2 pos)> _queued = new(16);
    private bool _held;
    private Vector2 _last;

    public bool Held => _held;

    /// <summary>Whether the display reported a press or release that no frame has fed yet.</summary>
    public bool Pending => _queued.Count > 0;

    /// <summary>A press (<paramref name="down"/>) or release the display reported, in window pixels.</summary>
    public void Queue(bool down, Vector2 pos) => _queued.Add((down, pos));

    /// <summary>Feeds this frame's pointer events: the queued ones, then what the button's state says now.</summary>
    public void Pump(InputState input, bool buttonDown, Vector2 pos)
    {
        foreach (var (down, at) in _queued)
        {
            if (down && !_held) Press(input, at);
            else if (!down && _held) Release(input, at);
        }
        _queued.Clear();

        if (buttonDown && !_held) Press(input, pos);
        else if (buttonDown && pos != _last)
        {
            input.PointerDrag(pos);
            _last = pos;
        }
        else if (!buttonDown && _held) Release(input, pos);
    }

    private void Press(InputState input, Vector2 at)
    {
        input.PointerDown(at);
        _held = true;
        _last = at;
    }

    private void Release(InputState input, Vector2 at)
    {
        if (at != _last) input.PointerDrag(at);
        input.PointerUp(at);
        _held = false;
        _last = at;
    }
}
