/*
 * Checks how pointer input is routed: which widget a raycast picks, who hears the down, drag and
 * up of a press, when a button clicks, and when a press goes on to the scene. Each test builds its
 * own UiFixture, adds canvases and widgets, then either asks Ui.Raycast directly or sends input.
 * Input goes through the fixture's Press, Drag and Release, or is queued on Rt.Input and handled
 * by one Host.Step. Listeners append to a list, so the assertions cover the order of events as
 * well as their receivers. Pixel arithmetic assumes a 750 by 1334 window whose middle is (375,
 * 667).
 */
using System.Numerics;

namespace Cluckworks.Engine.Tests.UI;

public class UiPointerTests
{
    /// <summary>
    /// Input point at the middle of the 750 by 1334 window, where a rect given no position is
    /// centred.
    /// </summary>
    private static readonly Vector2 Centre = new(375, 667);
    /// <summary>
    /// Lies outside the 300 by 300 dialog, which spans x 225 to 525 and y 517 to 817, so only
    /// widgets that fill their canvas can be hit here.
    /// </summary>
    private static readonly Vector2 Corner = new(40, 40);

    /// <summary>
    /// Builds a button with its own image, because it is the image that catches the press and the
    /// button that receives it. A size of Vector2.Zero does not mean an empty rect: it asks for one
    /// that fills the parent, and pos is then ignored.
    /// </summary>
    private static UiButton Button(UiFixture f, string name, Component parent, Vector2 size, Vector2? pos = null)
    {
        var r = size == Vector2.Zero ? f.Fill(name, parent) : f.Rect(name, parent, size, pos);
        r.GameObject.AddComponent<UiImage>();
        return r.GameObject.AddComponent<UiButton>();
    }

    /// <summary>
    /// Builds a touch surface whose three listeners write "name down", "name drag" and "name up" to
    /// the caller's log. Several triggers can share one log, which then shows the order in which
    /// they were called.
    /// </summary>
    private static UiPointerTrigger Trigger(UiFixture f, string name, Component parent, Vector2 size, Vector2 pos, List<string> log)
    {
        var r = f.Rect(name, parent, size, pos);
        r.GameObject.AddComponent<UiImage>().Color = Color.Clear; // an invisible touch surface still takes presses
        var t = r.GameObject.AddComponent<UiPointerTrigger>();
        t.AddListener(UiPointerEventType.PointerDown, e => log.Add($"{name} down"));
        t.AddListener(UiPointerEventType.Drag, e => log.Add($"{name} drag"));
        t.AddListener(UiPointerEventType.PointerUp, e => log.Add($"{name} up"));
        return t;
    }

    /// <summary>
    /// Each row names one change to the same scene, then the receiver expected at the centre and at
    /// the corner; null means that no widget receives the press. "none" matches no case of the
    /// switch and leaves the scene unchanged.
    /// </summary>
    [Theory]
    [InlineData("none", "ok", "back")]
    [InlineData("okInactive", "back", "back")]
    [InlineData("okNotRaycast", "back", "back")]
    [InlineData("dialogGroupLetsThrough", "back", "back")]
    [InlineData("modalCanvasOff", "back", "back")]
    [InlineData("okButtonOff", null, "back")]        // its image still catches the press, nothing receives it
    [InlineData("coverOverOk", null, "back")]        // a later sibling image swallows the press
    [InlineData("labelOnOk", "ok", "back")]          // a raycast text inside the button bubbles to it
    [InlineData("hudAboveBack", "ok", "hud")]        // a higher sort order in the same layer
    public void PressesHitTheFrontMostWidgetThatTakesThem(string setup, string? atCentre, string? atCorner)
    {
        var f = new UiFixture();
        var normal = f.Canvas("Normal", UiLayer.Normal);
        var modal = f.Canvas("Modal", UiLayer.Modal);
        Button(f, "back", normal, Vector2.Zero);
        // The dialog is a bare rect without an image, so it catches nothing itself. That is why a
        // press at the centre falls through to "back" as soon as "ok" stops catching it.
        var dialog = f.Rect("dialog", modal, new Vector2(300, 300));
        var ok = Button(f, "ok", dialog, new Vector2(100, 100));

        switch (setup)
        {
            case "okInactive": ok.GameObject.SetActive(false); break;
            case "okNotRaycast": ok.GetComponent<UiImage>()!.RaycastTarget = false; break;
            // The group sits on the dialog, yet it is the button below it that stops catching
            // presses: the setting reaches the group's descendants.
            case "dialogGroupLetsThrough": dialog.GameObject.AddComponent<UiGroup>().BlocksRaycasts = false; break;
            case "modalCanvasOff": modal.Enabled = false; break;
            case "okButtonOff": ok.Enabled = false; break;
            // The cover is a child of the dialog and not of "ok", so a search upward from it
            // passes the dialog and the canvas and finds no receiver. The button beneath is not
            // tried.
            case "coverOverOk": f.Rect("cover", dialog, new Vector2(100, 100)).GameObject.AddComponent<UiImage>(); break;
            case "labelOnOk":
                f.Fill("label", ok).GameObject.AddComponent<UiText>().RaycastTarget = true;
                break;
            case "hudAboveBack":
                // Sort order 5 lifts the hud over "back" within the Normal layer only. The Modal
                // layer still lies in front of it, so the centre keeps answering "ok".
                Button(f, "hud", f.Canvas("Hud", UiLayer.Normal, sortOrder: 5), Vector2.Zero);
                break;
        }

        Assert.Equal(atCentre, f.Ui.Raycast(Centre).Receiver?.Name);
        Assert.Equal(atCorner, f.Ui.Raycast(Corner).Receiver?.Name);
        // Hit and Receiver are separate answers. In the okButtonOff and coverOverOk cases
        // something is hit although Receiver is null, and this line holds for all the setups.
        Assert.True(f.Ui.Raycast(Centre).Hit);
    }

    /// <summary>
    /// The parent spans x 175 to 575 and y 467 to 867, the child x 325 to 425 and the sibling x 395
    /// to 495, both with y 617 to 717. So x 340 meets the child alone, x 410 lies in the overlap,
    /// and y 800 is below both but still in the parent.
    /// </summary>
    [Theory]
    [InlineData(340, 667, "child")]   // left half of the child
    [InlineData(410, 667, "sibling")] // where the later sibling overlaps the child
    [InlineData(375, 800, "parent")]  // inside the parent only
    [InlineData(375, 100, null)]      // nothing there
    public void ChildrenLieOverParentsAndLaterSiblingsOverEarlier(float x, float y, string? expected)
    {
        var f = new UiFixture();
        var canvas = f.Canvas("Normal");
        var parent = Button(f, "parent", canvas, new Vector2(400, 400));
        Button(f, "child", parent, new Vector2(100, 100));
        Button(f, "sibling", parent, new Vector2(100, 100), new Vector2(70, 0));
        Assert.Equal(expected, f.Ui.Raycast(new Vector2(x, y)).Receiver?.Name);
    }

    [Fact]
    public void CanvasesOfOneLayerOrderBySortOrderThenByEnabling()
    {
        var f = new UiFixture();
        // The canvas with the higher sort order is created first, so the first assertion can't
        // pass merely because the later canvas wins.
        var a = f.Canvas("A", UiLayer.Tips, sortOrder: 2);
        var b = f.Canvas("B", UiLayer.Tips, sortOrder: 1);
        Button(f, "a", a, Vector2.Zero);
        Button(f, "b", b, Vector2.Zero);
        Assert.Equal("a", f.Ui.Raycast(Centre).Receiver?.Name);
        a.SortOrder = 1; // tie: the later enabled canvas is in front
        Assert.Equal("b", f.Ui.Raycast(Centre).Receiver?.Name);
        // Switching a canvas off and on again makes it the latest enabled. B goes first and A
        // second, so A ends in front although both still have sort order 1 and A was created
        // earlier.
        b.Enabled = false;
        b.Enabled = true;
        a.Enabled = false;
        a.Enabled = true;
        Assert.Equal("a", f.Ui.Raycast(Centre).Receiver?.Name);
    }

    [Fact]
    public void DragsAndTheReleaseGoToThePressedWidgetEvenOffIt()
    {
        var f = new UiFixture();
        var canvas = f.Canvas("Normal");
        var log = new List<string>();
        // "left" covers x 25 to 325 and "right" x 425 to 725. The drag to x 600 therefore ends
        // over "right", which must still log nothing.
        var left = Trigger(f, "left", canvas, new Vector2(300, 1334), new Vector2(-200, 0), log);
        Trigger(f, "right", canvas, new Vector2(300, 1334), new Vector2(200, 0), log);
        // Copies the values out of each event into a tuple, so the assertions below compare what
        // the handler saw at the time of the call.
        var seen = new List<(PointerPhase phase, Vector2 screen, Vector2 delta, Vector2 canvas, Vector2 press, string? target)>();
        void Record(UiPointerEventData e) => seen.Add((e.Phase, e.ScreenPosition, e.Delta, e.CanvasPosition, e.PressScreenPosition, e.Target?.Name));
        left.PointerDown.AddListener(Record);
        left.Drag.AddListener(Record);
        left.PointerUp.AddListener(Record);

        f.Press(new Vector2(100, 600));
        // The pressed widget is held as PressTarget from the down until the up has been delivered;
        // it is null again once the release is handled.
        Assert.Equal("left", f.Ui.PressTarget?.Name);
        f.Drag(new Vector2(200, 600));
        f.Rt.Input.PointerDrag(new Vector2(600, 650)); // two events in one frame
        f.Rt.Input.PointerUp(new Vector2(600, 650));
        // The drag and the release queued above are both handled in this one step, in the order
        // they were queued.
        f.Host.Step();

        Assert.Equal(new[] { "left down", "left drag", "left drag", "left up" }, log);
        Assert.Null(f.Ui.PressTarget);
        // Screen positions count from the bottom-left (y up); canvas units from the centre.
        var press = new Vector2(100, 734);
        // Input y 600 counts from the top, so the event carries 1334 - 600 = 734. In canvas units
        // from the centre that is 100 - 375 = -275 and 734 - 667 = 67.
        Assert.Equal((PointerPhase.Down, press, Vector2.Zero, new Vector2(-275, 67), press, "left"), seen[0]);
        // The delta is measured from the previous drag and not from the press: 600 - 200 = 400
        // across and 684 - 734 = -50 up. The press position stays at its first value for the whole
        // gesture.
        Assert.Equal((PointerPhase.Drag, new Vector2(600, 684), new Vector2(400, -50), new Vector2(225, 17), press, "left"), seen[2]);
        Assert.Equal((PointerPhase.Up, new Vector2(600, 684), Vector2.Zero, new Vector2(225, 17), press, "left"), seen[3]);
    }

    [Fact]
    public void APressWithoutItsReleaseEndsBeforeTheNextPress()
    {
        var f = new UiFixture();
        var canvas = f.Canvas("Normal");
        var log = new List<string>();
        Trigger(f, "left", canvas, new Vector2(300, 1334), new Vector2(-200, 0), log);
        Trigger(f, "right", canvas, new Vector2(300, 1334), new Vector2(200, 0), log);
        f.Press(new Vector2(100, 600));
        // No release was sent for the first press, so this second one has to close it: "left"
        // hears its up before "right" hears its down. Without that, a widget could stay pressed
        // for ever.
        f.Press(new Vector2(600, 600));
        f.Drag(new Vector2(610, 600));
        Assert.Equal(new[] { "left down", "left up", "right down", "right drag" }, log);
    }

    [Fact]
    public void AWidgetSwitchedOffDuringAPressHearsNothingMore()
    {
        var f = new UiFixture();
        var canvas = f.Canvas("Normal");
        var log = new List<string>();
        var left = Trigger(f, "left", canvas, new Vector2(300, 1334), new Vector2(-200, 0), log);
        f.Press(new Vector2(100, 600));
        // Deactivating the pressed object drops the press without an up event, so a listener can't
        // count on hearing an up for each down.
        left.GameObject.SetActive(false); // its window closed
        f.Drag(new Vector2(120, 600));
        f.Release(new Vector2(120, 600));
        // Switching the object on again does not revive the press: the drag that follows reaches
        // nobody and PressTarget stays null.
        left.GameObject.SetActive(true);
        f.Drag(new Vector2(130, 600)); // no press in progress
        Assert.Equal(new[] { "left down" }, log);
        Assert.Null(f.Ui.PressTarget);
    }

    public enum ClickCase { ReleaseInside, ReleaseOutside, DragOutAndBack, NotInteractable, DisabledWhileHeld, GroupNotInteractable, PressedElsewhere, CoveredWhileHeld }

    /// <summary>
    /// A click needs the press to start on the button, the release to land on it, and the button to
    /// be interactable at both moments. What happens in between does not matter, so dragging out
    /// and back still clicks.
    /// </summary>
    [Theory]
    [InlineData(ClickCase.ReleaseInside, 1)]
    [InlineData(ClickCase.ReleaseOutside, 0)]
    [InlineData(ClickCase.DragOutAndBack, 1)]
    [InlineData(ClickCase.NotInteractable, 0)]
    [InlineData(ClickCase.DisabledWhileHeld, 0)]
    [InlineData(ClickCase.GroupNotInteractable, 0)]
    [InlineData(ClickCase.PressedElsewhere, 0)]
    [InlineData(ClickCase.CoveredWhileHeld, 0)]
    public void ClickFiresOnReleaseOverThePressedButton(ClickCase c, int clicks)
    {
        var f = new UiFixture();
        var canvas = f.Canvas("Normal");
        var button = Button(f, "btnSpin", canvas, new Vector2(200, 100));
        Button(f, "other", canvas, new Vector2(200, 100), new Vector2(0, 300));
        int count = 0;
        button.OnClick.AddListener(() => count++);
        var inside = Centre;
        // The middle of "other", which stands 300 units above the centre: 667 - 300 = 367 from the
        // top. The outside cases therefore press or release over another button and not over empty
        // space.
        var outside = new Vector2(375, 367);

        if (c == ClickCase.NotInteractable) button.Interactable = false;
        if (c == ClickCase.GroupNotInteractable) canvas.GameObject.AddComponent<UiGroup>().Interactable = false;
        f.Press(c == ClickCase.PressedElsewhere ? outside : inside);
        // Pressing alone must not click, whichever case is running.
        Assert.Equal(0, count);
        switch (c)
        {
            case ClickCase.DragOutAndBack: f.Drag(outside); f.Drag(inside); break;
            case ClickCase.DisabledWhileHeld: button.Interactable = false; break;
            // The mask fills a canvas in a higher layer and appears after the press. The release
            // is then over the mask, so the button gets no click although the pointer never moved.
            case ClickCase.CoveredWhileHeld: Button(f, "mask", f.Canvas("Modal", UiLayer.Modal), Vector2.Zero); break;
        }
        f.Release(c == ClickCase.ReleaseOutside ? outside : inside);
        Assert.Equal(clicks, count);
        // Whatever the outcome, the release must clear the held state, including when the button
        // was disabled or covered while held.
        Assert.False(button.IsHeld);
    }

    [Theory]
    [InlineData(1, true, 1)]  // a tap pressed and released between two frames
    [InlineData(2, true, 2)]  // two such taps: two clicks
    [InlineData(1, false, 0)] // pressed on the button, released off it, in one frame
    public void PressesAndReleasesQueuedInOneFrameClickAsIfHeldAcrossFrames(int taps, bool releaseInside, int clicks)
    {
        var f = new UiFixture();
        var canvas = f.Canvas("Normal");
        var button = Button(f, "btnPause", canvas, new Vector2(200, 100));
        int count = 0;
        button.OnClick.AddListener(() => count++);
        for (int i = 0; i < taps; i++)
        {
            // Each down and up is only queued here, and nothing is handled before the Step after
            // the loop. Two taps must give two clicks, so the queue has to be worked through event
            // by event and not reduced to the pointer's final state.
            f.Rt.Input.PointerDown(Centre);
            f.Rt.Input.PointerUp(releaseInside ? Centre : new Vector2(375, 367));
        }
        f.Host.Step();
        Assert.Equal(clicks, count);
        Assert.False(button.IsHeld);
        Assert.Null(f.Ui.PressTarget);
    }

    [Fact]
    public void HandlersCanBeRemovedAndAFailingOneDoesNotStopTheOthers()
    {
        var f = new UiFixture();
        var button = Button(f, "btn", f.Canvas("Normal"), Vector2.Zero);
        var calls = new List<string>();
        Action first = () => calls.Add("first");
        // The throwing handler is added first, so "first" and "last" are only reached if the
        // failure is caught for each handler separately.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(first);
        button.OnClick.AddListener(() => calls.Add("last"));
        f.Press(Centre);
        f.Release(Centre);
        // Removal goes by delegate, which is why this handler is kept in a variable; an equal
        // lambda written again here would be a different delegate.
        button.OnClick.RemoveListener(first);
        f.Press(Centre);
        f.Release(Centre);
        Assert.Equal(new[] { "first", "last", "last" }, calls);
        // The failing handler stays registered and runs on both clicks, so its error is logged
        // twice.
        Assert.Equal(2, f.Log.Texts(LogLevel.Error).Count(t => t.StartsWith("interface handler failed: ") && t.Contains("boom")));
    }

    /// <summary>
    /// A world handler that logs what it hears. Take is its answer to the down, and decides whether
    /// the drags and the up of that press follow.
    /// </summary>
    private sealed class CatchAll : IWorldPointerHandler
    {
        public readonly List<string> Log;
        public bool Take = true;
        public CatchAll(List<string> log) => Log = log;
        public bool OnWorldPointerDown(UiPointerEventData e) { Log.Add("world down"); return Take; }
        public void OnWorldDrag(UiPointerEventData e) => Log.Add("world drag");
        public void OnWorldPointerUp(UiPointerEventData e) => Log.Add("world up");
    }

    /// <summary>
    /// Places a clickable object in the scene and logs its events by name. When points is given, it
    /// also collects the world point of each down, which may be null.
    /// </summary>
    private static WorldClickTarget Tappable(UiFixture f, string name, Vector3 at, List<string> log, List<Vector3?>? points = null)
    {
        var go = f.Rt.Scene.CreateObject(name);
        go.Transform.Position = at;
        var t = go.AddComponent<WorldClickTarget>();
        t.PointerDown.AddListener(e => { log.Add($"{name} down"); points?.Add(e.WorldPoint); });
        t.Drag.AddListener(e => log.Add($"{name} drag"));
        t.PointerUp.AddListener(e => log.Add($"{name} up"));
        return t;
    }

    public enum WorldCase { NoWidget, WidgetOver, PassToWorldSurface, MissesTarget, RealCamera }

    [Theory]
    [InlineData(WorldCase.NoWidget, "gift down|gift drag|gift up")]
    [InlineData(WorldCase.WidgetOver, "surface down|surface drag|surface up")]
    [InlineData(WorldCase.PassToWorldSurface, "gift down|surface down|gift drag|surface drag|gift up|surface up")]
    [InlineData(WorldCase.MissesTarget, "world down|world drag|world up")]
    [InlineData(WorldCase.RealCamera, "gift down|gift drag|gift up")]
    public void PressesNoWidgetTakesGoToTheWorld(WorldCase c, string expected)
    {
        var f = new UiFixture();
        var log = new List<string>();
        var points = new List<Vector3?>();
        var camGo = f.Rt.Scene.CreateObject("Camera");
        // With WorldCamera left unset, this case relies on the camera being found in the scene;
        // the other cases set a fake one.
        if (c == WorldCase.RealCamera) camGo.AddComponent<Camera>(); // found as the scene's main camera
        else f.Ui.WorldCamera = camGo.AddComponent<UiFakeCamera>();
        Tappable(f, "gift", new Vector3(0, 0, 5), log, points);
        // Stands on the same line of sight as the gift but farther away. Its name is in none of
        // the expected logs, which shows that only the nearest target is pressed.
        Tappable(f, "behind", new Vector3(0, 0, 8), log);
        // Hears a press only when no click target was hit and no widget kept it, so "world"
        // entries appear in the MissesTarget case alone.
        f.Ui.AddWorldHandler(new CatchAll(log));
        if (c is WorldCase.WidgetOver or WorldCase.PassToWorldSurface)
        {
            var surface = Trigger(f, "surface", f.Canvas("Normal"), new Vector2(750, 1334), Vector2.Zero, log);
            // With PassToWorld on, the surface and the object behind it both get the whole
            // gesture, the object first at each step.
            surface.PassToWorld = c == WorldCase.PassToWorldSurface;
        }
        // 200 pixels are 2 world units under the fake camera, enough to pass beside both objects
        // on the axis.
        var at = c == WorldCase.MissesTarget ? new Vector2(375 + 200, 667) : Centre;

        f.Press(at);
        f.Drag(at + new Vector2(5, 0));
        f.Release(at + new Vector2(5, 0));

        Assert.Equal(expected, string.Join("|", log));
        // The gift's centre is at z 5 and the ray meets its near side at z 4.5, so WorldPoint is
        // the point on the surface and not the object's position.
        if (c is WorldCase.NoWidget or WorldCase.PassToWorldSurface)
            Assert.Equal(new Vector3(0, 0, 4.5f), points.Single()!.Value);
    }

    [Fact]
    public void AWorldHandlerThatDeclinesGetsNothingMore()
    {
        var f = new UiFixture();
        var log = new List<string>();
        var declines = new CatchAll(log) { Take = false };
        // Handlers are asked in the order they were added. The first declines, so the second is
        // asked and takes the press, and only the second hears the up.
        f.Ui.AddWorldHandler(declines);
        var takes = new CatchAll(new List<string>());
        f.Ui.AddWorldHandler(takes);
        f.Press(Centre);
        f.Release(Centre);
        Assert.Equal(new[] { "world down" }, log);
        Assert.Equal(new[] { "world down", "world up" }, takes.Log);
    }

    [Fact]
    public void WorldCanvasWidgetsAreHitThroughTheirEventCamera()
    {
        var f = new UiFixture();
        var cam = f.Rt.Scene.CreateObject("cam").AddComponent<UiFakeCamera>();
        var panelGo = f.Rt.Scene.CreateObject("Canvas");
        panelGo.Transform.Position = new Vector3(2, 0, 6);
        // A world canvas finds its hits through EventCamera, so the fake camera is given here and
        // not as Ui.WorldCamera.
        var canvas = new UiCanvas { Mode = UiCanvasMode.World, Size = new Vector2(100, 100), EventCamera = cam };
        panelGo.Attach(canvas);
        var btn = Button(f, "btnBuy", canvas, new Vector2(40, 40));
        int clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        var onScreen = new Vector2(375 + 200, 667); // the panel's centre, 2 world units right
        Assert.Equal("btnBuy", f.Ui.Raycast(onScreen).Receiver?.Name);
        // The 40-unit button ends 20 units from its centre, so 25 is off it while still within the
        // panel's half width of 50. The panel has no image of its own and gives no receiver.
        Assert.Null(f.Ui.Raycast(onScreen + new Vector2(25, 0)).Receiver); // 0.25 world units = 25 canvas units off

        // A screen canvas lies over every world canvas.
        f.Press(onScreen);
        f.Release(onScreen);
        Assert.Equal(1, clicks);
        Button(f, "hud", f.Canvas("Normal"), Vector2.Zero);
        Assert.Equal("hud", f.Ui.Raycast(onScreen).Receiver?.Name);
    }
    [Fact]
    public void AWorldCanvasKeptOnScreenSlidesInsideTheWindowAndIsHitWhereItIsDrawn()
    {
        var f = new UiFixture();
        var cam = f.Rt.Scene.CreateObject("cam").AddComponent<UiFakeCamera>();
        var panelGo = f.Rt.Scene.CreateObject("Canvas");
        // 3.5 world units right of the axis: 350 px, so a 200-unit (200 px) panel would reach 100 px past the edge.
        panelGo.Transform.Position = new Vector3(3.5f, 0, 6);
        var canvas = new UiCanvas { Mode = UiCanvasMode.World, Size = new Vector2(200, 100), UnitSize = 0.01f, EventCamera = cam, KeepOnScreen = true };
        panelGo.Attach(canvas);
        var btn = Button(f, "btnBuy", canvas, new Vector2(200, 100));
        var rect = btn.GetComponent<UiRect>()!;
        Span<Vector2> c = stackalloc Vector2[4];

        Assert.True(rect.GetScreenCorners(c));
        float right = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float left = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        // Unslid, the panel would span x 625 to 825. It is moved left just far enough for its
        // right edge to stop at the margin, and the next assertion shows that it keeps its width
        // of 200.
        Assert.Equal(750 - canvas.ScreenMargin, right, 0.5f);
        Assert.Equal(200, right - left, 0.5f);
        // With the margin of 8 the panel spans x 542 to 742. The point 552 lies outside the unslid
        // place and 746 lies inside it, so this pair fails if hits are tested against the unmoved
        // rect.
        Assert.Equal("btnBuy", f.Ui.Raycast(new Vector2(left + 10, 667)).Receiver?.Name);
        Assert.Null(f.Ui.Raycast(new Vector2(right + 4, 667)).Receiver);

        // In a window twice the size the margin doubles with the interface's scale; near the bottom edge it
        // slides up; near the top edge it is never pulled down over what it stands above.
        f.Rt.Input.ScreenSize = new Vector2(1500, 2668);
        panelGo.Transform.Position = new Vector3(0, -13f, 6); // 1300 px below the centre, 1334 px to the edge
        Assert.True(rect.GetScreenCorners(c));
        float bottom = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        // The lower edge would be at 1334 + 1300 + 50 = 2684, past the window's 2668, so the panel
        // moves up to twice the margin above the edge.
        Assert.Equal(2668 - 2 * canvas.ScreenMargin, bottom, 0.5f);
        panelGo.Transform.Position = new Vector3(0, 13f, 6);
        Assert.True(rect.GetScreenCorners(c));
        float top = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        // Gives -16, so the top stays 16 pixels outside the window: sliding works upward but not
        // downward.
        Assert.Equal(1334 - 1300 - 50, top, 0.5f);

        // With its centre off the window by less than half its width it stays wholly inside; beyond, it stands
        // where its thing is and leaves with it (it never piles up at the edge).
        f.Rt.Input.ScreenSize = new Vector2(750, 1334);
        float LeftAt(float x)
        {
            panelGo.Transform.Position = new Vector3(x, 0, 6);
            // Needs its own buffer, since a local function can't capture the span c of the method
            // around it.
            Span<Vector2> k = stackalloc Vector2[4];
            Assert.True(rect.GetScreenCorners(k));
            return MathF.Min(MathF.Min(k[0].X, k[1].X), MathF.Min(k[2].X, k[3].X));
        }
        Assert.Equal(750 - 8 - 200, LeftAt(3.67f), 0.5f); // centre at the margin: still wholly inside
        Assert.Equal(750 - 8 - 200, LeftAt(4.6f), 0.5f); // centre 93 px past the margin: still wholly inside
        // The margin line is at 750 - 8 = 742. At 4.6 the centre is at 835, 93 past it and under
        // the half width of 100, so the panel slides; at 4.7 it is at 845, 103 past, and the panel
        // is left alone.
        Assert.Equal(375 + 470 - 100, LeftAt(4.7f), 0.5f); // centre past half its width beyond the margin: not slid
        float previous = LeftAt(4.7f);
        for (float x = 4.75f; x <= 6f; x += 0.05f)
        {
            float l = LeftAt(x);
            Assert.True(l > previous, $"at {x}: {l} after {previous}"); // going off with its thing
            previous = l;
        }
        Assert.True(LeftAt(9) > 750);

        // A panel bigger than the window (just in front of the camera) stays where it is.
        canvas.Size = new Vector2(1000, 100);
        // The corners are read from the button, so it has to be resized together with the canvas
        // for the measured left edge to be the panel's.
        btn.GetComponent<UiRect>()!.SizeDelta = new Vector2(1000, 100);
        Assert.Equal(375 + 100 - 500, LeftAt(1), 0.5f);
        canvas.Size = new Vector2(200, 100);
        btn.GetComponent<UiRect>()!.SizeDelta = new Vector2(200, 100);

        // Well inside, it stays where it is.
        panelGo.Transform.Position = new Vector3(1, 0, 6);
        Assert.True(rect.GetScreenCorners(c));
        // Corners 0 and 2 are opposite each other, so half their sum is the panel's centre.
        Assert.Equal(new Vector2(375 + 100, 667), (c[0] + c[2]) / 2, new Vector2Comparer(0.5f));
    }
}
