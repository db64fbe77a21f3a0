// Pointer input: hit tests, and presses, drags and releases routed to the widgets, then to the world.
using System.Numerics;

namespace Cluckworks.Engine;

public sealed partial class UiSystem
{
    private readonly List<WorldClickTarget> _targets = new();
    /// <summary>
    /// Kept in the order handlers were added, which is the order they are offered a press. Adding
    /// builds a new array, so a loop already running over the old one in OfferWorld is undisturbed.
    /// </summary>
    private IWorldPointerHandler[] _worldHandlers = Array.Empty<IWorldPointerHandler>();
    /// <summary>
    /// One object reused for every event: each fill overwrites it, so a handler that needs values
    /// after it returns must copy them.
    /// </summary>
    private readonly UiPointerEventData _data = new();

    // The press in progress.
    private bool _pressing;
    private GameObject? _pressObject;
    private UiButton? _pressButton;
    private UiPointerTrigger? _pressTrigger;
    private UiCanvas? _pressCanvas;
    /// <summary>
    /// OfferWorld sets this or the handler below, not both: a target that takes the press ends the
    /// search before handlers are asked.
    /// </summary>
    private WorldClickTarget? _worldTarget;
    private IWorldPointerHandler? _worldHandler;
    /// <summary>
    /// The press and last points are in screen space (y up). The canvas points are kept apart
    /// because a widget's press is measured on the canvas it hit, the world's on the screen canvas.
    /// </summary>
    private Vector2 _pressScreen, _lastScreen, _uiPressCanvas, _worldPressCanvas, _lastUiCanvas;

    /// <summary>The object holding the press in progress, if a widget took it.</summary>
    public GameObject? PressTarget => _pressing ? _pressObject : null;

    public void AddWorldHandler(IWorldPointerHandler handler)
    {
        if (handler is null || Array.IndexOf(_worldHandlers, handler) >= 0) return;
        var next = new IWorldPointerHandler[_worldHandlers.Length + 1];
        Array.Copy(_worldHandlers, next, _worldHandlers.Length);
        next[^1] = handler;
        _worldHandlers = next;
    }

    public void RemoveWorldHandler(IWorldPointerHandler handler)
    {
        int i = Array.IndexOf(_worldHandlers, handler);
        if (i >= 0) _worldHandlers = UiEventList.Without(_worldHandlers, i);
        // A handler removed in mid-press gets no further drags and no release.
        if (ReferenceEquals(_worldHandler, handler)) _worldHandler = null;
    }

    internal void Register(WorldClickTarget t)
    {
        if (!_targets.Contains(t)) _targets.Add(t);
    }

    internal void Unregister(WorldClickTarget t) => _targets.Remove(t);

    // ---------------------------------------------------------------- hit tests

    /// <summary>What the pointer at this window pixel would press now.</summary>
    public UiHit Raycast(Vector2 windowPixel)
    {
        Layout();
        return HitTest(windowPixel);
    }

    private UiHit HitTest(Vector2 windowPixel)
    {
        // Entries and their nodes are walked from last to first, so where two overlap the later
        // one wins.
        for (int e = _entryCount - 1; e >= 0; e--)
        {
            ref var entry = ref _entries[e];
            Vector2 cp;
            if (entry.Canvas.IsWorld)
            {
                if (entry.Camera is null) continue;
                if (!RayToCanvas(entry.Camera.ScreenPointToRay(windowPixel), entry.Origin, entry.AxisX, entry.AxisY, out cp)) continue;
            }
            else cp = ScreenToCanvas(windowPixel);

            for (int i = entry.NodeStart + entry.NodeCount - 1; i >= entry.NodeStart; i--)
            {
                ref var n = ref _nodes[i];
                if (!n.BlocksRaycasts || !n.Invertible) continue;
                bool graphic = n.Image is not null || n.Text is not null;
                // A node with an image or text is hit only if one of them is a raycast target,
                // even when it also holds a button. A node with neither needs a button or trigger
                // of its own.
                bool candidate = graphic
                    ? (n.Image?.RaycastTarget ?? false) || (n.Text?.RaycastTarget ?? false)
                    : n.Button is not null || n.Trigger is not null;
                if (!candidate) continue;
                if (!UiLayout.Inside(Vector2.Transform(cp, n.FromCanvas), n.Min, n.Size)) continue;
                // Climbs from the node hit to the nearest button or trigger within the same
                // canvas, so a press on a button's label goes to the button.
                for (int r = i; r >= 0 && r >= entry.NodeStart; r = _nodes[r].Parent)
                {
                    ref var rn = ref _nodes[r];
                    if (rn.Button is not null || rn.Trigger is not null)
                        return new UiHit(n.Object, rn.Object, rn.Button, rn.Trigger, entry.Canvas, cp);
                    if (rn.Parent < 0) break;
                }
                // A graphic with no button or trigger above it still ends the search, so nothing
                // behind it is hit.
                return new UiHit(n.Object, null, null, null, entry.Canvas, cp);
            }
        }
        return default;
    }

    // ---------------------------------------------------------------- pointer routing

    /// <summary>Routes this frame's pointer events: widgets first, then the world.</summary>
    public void DispatchInput(InputState input)
    {
        var events = input.FrameEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            switch (ev.Phase)
            {
                case PointerPhase.Down: Press(ev.Position); break;
                case PointerPhase.Drag: Move(ev.Position); break;
                case PointerPhase.Up: Release(ev.Position, true); break;
            }
        }
    }

    /// <summary>
    /// Flips y from down to up: in a window 1080 high, y 100 becomes 980.
    /// </summary>
    private Vector2 ToScreen(Vector2 windowPixel) => new(windowPixel.X, ScreenSize.Y - windowPixel.Y);

    private void Press(Vector2 pos)
    {
        if (_pressing) Release(pos, false); // a lost release: end the old press without a click
        Layout();
        var hit = HitTest(pos);
        var screen = ToScreen(pos);
        // The press points are set before anyone is called, since FillUi and FillWorld read them.
        _pressing = true;
        _pressScreen = _lastScreen = screen;
        _worldPressCanvas = ScreenToCanvas(pos);
        _uiPressCanvas = _lastUiCanvas = hit.Hit ? hit.CanvasPosition : _worldPressCanvas;

        // With PassToWorld the world is offered the press first and the trigger still gets it
        // below; any other widget hit keeps it from the world.
        if (!hit.Hit || (hit.Trigger?.PassToWorld ?? false)) OfferWorld(pos, screen);

        // The press stays in progress without a widget, so its drags and release still reach
        // whatever took it in the world.
        if (hit.Receiver is null) return;
        _pressObject = hit.Receiver;
        _pressButton = hit.Button;
        _pressTrigger = hit.Trigger;
        _pressCanvas = hit.Canvas;
        if (_pressButton is not null && _pressButton.IsInteractable) _pressButton.IsHeld = true;
        if (_pressTrigger is not null)
        {
            // Filled here, after the press fields are set, because it reads the target from them
            // and OfferWorld may have left world values in the shared data.
            FillUi(PointerPhase.Down, pos, screen, Vector2.Zero, _uiPressCanvas);
            _pressTrigger.PointerDown.Invoke(_data, Runtime.Log);
        }
    }

    private void Move(Vector2 pos)
    {
        if (!_pressing) return;
        var screen = ToScreen(pos);
        // Measured from the last event, not from the press: x going 100, 110, 125 gives 10, then
        // 15.
        var delta = screen - _lastScreen;
        _lastScreen = screen;
        DeliverWorld(PointerPhase.Drag, pos, screen, delta);
        if (_pressTrigger is not null && _pressTrigger.IsActiveAndEnabled)
        {
            FillUi(PointerPhase.Drag, pos, screen, delta, UiCanvasPoint(pos));
            _pressTrigger.Drag.Invoke(_data, Runtime.Log);
        }
    }

    private void Release(Vector2 pos, bool allowClick)
    {
        if (!_pressing) return;
        var screen = ToScreen(pos);
        var delta = screen - _lastScreen;
        _lastScreen = screen;
        // Must come before the two fields below are cleared, as it reads them to find who took the
        // press.
        DeliverWorld(PointerPhase.Up, pos, screen, delta);
        _worldTarget = null;
        _worldHandler = null;

        var obj = _pressObject;
        var button = _pressButton;
        var trigger = _pressTrigger;
        // Filled while the press fields still stand: the target and the canvas point come from
        // them.
        if (trigger is not null && trigger.IsActiveAndEnabled) FillUi(PointerPhase.Up, pos, screen, delta, UiCanvasPoint(pos));
        // The press is over before the handlers run, so a press they cause starts clean.
        _pressing = false;
        _pressObject = null;
        _pressButton = null;
        _pressTrigger = null;
        _pressCanvas = null;
        if (trigger is not null && trigger.IsActiveAndEnabled) trigger.PointerUp.Invoke(_data, Runtime.Log);
        if (button is null) return;
        // Let go before the click is judged, so a button does not stay held when the click is
        // refused.
        button.IsHeld = false;
        if (!allowClick || !button.IsActiveAndEnabled || !button.IsInteractable) return;
        // The PointerUp handlers may have moved or hidden widgets, so the layout is renewed before
        // asking what lies under the pointer. A click needs the same receiver as the press:
        // pressing one button and letting go over another clicks neither.
        Layout();
        if (!ReferenceEquals(HitTest(pos).Receiver, obj)) return;
        ButtonClicked?.Invoke(button);
        button.OnClick.Invoke(Runtime.Log);
    }

    /// <summary>
    /// Where the canvas is gone or gives no point for this pixel, the last point found stands in.
    /// </summary>
    private Vector2 UiCanvasPoint(Vector2 pos)
    {
        if (_pressCanvas is not null && !_pressCanvas.IsDestroyed && ScreenToCanvasPoint(_pressCanvas, pos, out var c)) _lastUiCanvas = c;
        return _lastUiCanvas;
    }

    private void FillUi(PointerPhase phase, Vector2 pos, Vector2 screen, Vector2 delta, Vector2 canvasPos)
    {
        var d = _data;
        d.Phase = phase;
        d.WindowPosition = pos;
        d.ScreenPosition = screen;
        d.Delta = delta;
        d.PressScreenPosition = _pressScreen;
        d.CanvasPosition = canvasPos;
        d.PressCanvasPosition = _uiPressCanvas;
        d.Target = _pressObject;
        // Clears what a world fill may have left in the shared data.
        d.Ray = null;
        d.WorldPoint = null;
    }

    private void FillWorld(PointerPhase phase, Vector2 pos, Vector2 screen, Vector2 delta, GameObject? target)
    {
        var d = _data;
        d.Phase = phase;
        d.WindowPosition = pos;
        d.ScreenPosition = screen;
        d.Delta = delta;
        d.PressScreenPosition = _pressScreen;
        d.CanvasPosition = ScreenToCanvas(pos);
        d.PressCanvasPosition = _worldPressCanvas;
        d.Target = target;
        var cam = _frameCamera;
        // Without a camera there is no ray, so OfferWorld skips the click targets and goes
        // straight to the handlers.
        d.Ray = cam is null ? null : cam.ScreenPointToRay(pos);
        // Only OfferWorld sets this, for the target it hits; drags and releases carry none.
        d.WorldPoint = null;
    }

    private void OfferWorld(Vector2 pos, Vector2 screen)
    {
        FillWorld(PointerPhase.Down, pos, screen, Vector2.Zero, null);
        if (_data.Ray is Ray ray)
        {
            WorldClickTarget? best = null;
            float bestT = float.PositiveInfinity;
            for (int i = 0; i < _targets.Count; i++)
            {
                var t = _targets[i];
                if (!t.IsActiveAndEnabled) continue;
                // The nearest hit wins: distances 5 and 3 pick 3. On a tie the target registered
                // first stays.
                if (t.Raycast(ray) is float d && d < bestT) { bestT = d; best = t; }
            }
            if (best is not null)
            {
                _worldTarget = best;
                _data.Target = best.GameObject;
                _data.WorldPoint = ray.GetPoint(bestT);
                best.PointerDown.Invoke(_data, Runtime.Log);
                return;
            }
        }
        var handlers = _worldHandlers;
        for (int i = 0; i < handlers.Length; i++)
        {
            bool took;
            try { took = handlers[i].OnWorldPointerDown(_data); }
            catch (Exception e) { Runtime.Log.Error($"interface handler failed: {e}"); took = false; }
            if (took) { _worldHandler = handlers[i]; return; }
        }
    }

    private void DeliverWorld(PointerPhase phase, Vector2 pos, Vector2 screen, Vector2 delta)
    {
        // A target disabled in mid-press misses events while it is off, but keeps the press and
        // gets them again if enabled before the release.
        if (_worldTarget is not null && _worldTarget.IsActiveAndEnabled)
        {
            // Looked up now if the frame has none, so that the fill can give the target a ray.
            if (_frameCamera is null) _frameCamera = ResolveWorldCamera();
            FillWorld(phase, pos, screen, delta, _worldTarget.GameObject);
            (phase == PointerPhase.Drag ? _worldTarget.Drag : _worldTarget.PointerUp).Invoke(_data, Runtime.Log);
        }
        else if (_worldHandler is not null)
        {
            FillWorld(phase, pos, screen, delta, null);
            try
            {
                if (phase == PointerPhase.Drag) _worldHandler.OnWorldDrag(_data);
                else _worldHandler.OnWorldPointerUp(_data);
            }
            catch (Exception e) { Runtime.Log.Error($"interface handler failed: {e}"); }
        }
    }
}
