/*
 * Tests how the UI is worked without a pointer, in two halves. UiFocusTests builds a fresh Panel
 * per test, moves or sets the focus on its UI system, and looks at the focused button, the click
 * counters or the draw list. InputActionTests feeds keys and pad readings into an InputState and
 * asks which InputAction values were pressed and where the player steers. The halves meet in
 * InputAction: the values the second gets out of the devices include those the first passes to
 * MoveFocus. Presses belong to a frame, so EndFrame has to be called before a held key or button
 * stops counting as newly pressed.
 */
using System.Numerics;

namespace Cluckworks.Engine.Tests.UI;

/// <summary>The keyboard's focus ring: which buttons it visits, in what order, what Enter does, and how it is drawn.</summary>
public sealed class UiFocusTests
{
    // A panel of buttons on a 750 x 1334 screen:  [a] [b]
    //                                              [c]
    //                                                   [d]   (d not interactable, e hidden, f off the panel)
    private sealed class Panel
    {
        public readonly UiFixture F = new();
        public readonly GameObject Window;
        public readonly UiButton A, B, C, D, E, F2, Backdrop;

        /// <summary>
        /// Positions are offsets from the middle of the screen with y upwards, so a larger y is
        /// higher. The buttons differ from one another in one respect each (focusable,
        /// interactable, active, inside the scope), which lets a test tell the exclusion rules
        /// apart.
        /// </summary>
        public Panel()
        {
            var canvas = F.Canvas("Canvas");
            Window = F.Fill("Window", canvas).GameObject;
            // Covers the whole window and is live and interactable, so Focusable alone keeps it
            // out of the round.
            Backdrop = Button("Backdrop", Window, new Vector2(750, 1334), Vector2.Zero);
            Backdrop.Focusable = false;
            A = Button("a", Window, new Vector2(200, 80), new Vector2(-150, 200));
            // Five units higher than a, so a plain sort by height would put b first; reading order
            // has to treat the two as one row and go left to right.
            B = Button("b", Window, new Vector2(200, 80), new Vector2(150, 205)); // a few units off the same row
            C = Button("c", Window, new Vector2(200, 80), new Vector2(-150, 0));
            D = Button("d", Window, new Vector2(200, 80), new Vector2(150, -200));
            D.Interactable = false;
            E = Button("e", Window, new Vector2(200, 80), new Vector2(0, -400));
            E.GameObject.SetActive(false);
            // Parented to the canvas instead of Window, which puts it outside the focus scope
            // although it is otherwise like a.
            F2 = Button("f", canvas.GameObject, new Vector2(200, 80), new Vector2(0, 500));
            F.Ui.FocusScope = Window;
        }

        private UiButton Button(string name, GameObject parent, Vector2 size, Vector2 pos)
        {
            var r = F.Rect(name, parent, size, pos);
            // The image gives the button something to draw, which the ring test needs when it
            // compares the ring's place with the other items.
            UiFixture.With<UiImage>(r);
            return UiFixture.With<UiButton>(r);
        }
    }

    [Fact]
    public void OnlyLiveFocusableButtonsOfTheScopeAreVisitedInReadingOrderAndTabWrapsRound()
    {
        var p = new Panel();
        Assert.Equal([p.A, p.B, p.C], p.F.Ui.FocusableButtons());
        var ui = p.F.Ui;
        // With nothing focused yet, the first step lands on the first button instead of skipping
        // it.
        Assert.True(ui.MoveFocus(InputAction.FocusNext));
        Assert.Same(p.A, ui.Focused);
        ui.MoveFocus(InputAction.FocusNext);
        ui.MoveFocus(InputAction.FocusNext);
        Assert.Same(p.C, ui.Focused);
        ui.MoveFocus(InputAction.FocusNext);
        Assert.Same(p.A, ui.Focused);
        ui.MoveFocus(InputAction.FocusPrevious);
        Assert.Same(p.C, ui.Focused);

        // A button that comes back joins the round where it stands.
        p.D.Interactable = true;
        Assert.Equal([p.A, p.B, p.C, p.D], ui.FocusableButtons());
        // No scope means no focusable buttons, not the buttons of every canvas.
        ui.FocusScope = null;
        Assert.Empty(ui.FocusableButtons());
        Assert.False(ui.CanFocus(p.A));
    }

    /// <summary>
    /// The five units between a and b matter here too. Up from a must not count b as above, and
    /// down from b must pass over a, 5 units lower, for c, 205 lower. Right from c, d is off limits
    /// while not interactable, so b is taken although it is 205 units higher.
    /// </summary>
    [Theory]
    [InlineData("a", InputAction.FocusRight, "b")]
    [InlineData("a", InputAction.FocusDown, "c")]
    [InlineData("a", InputAction.FocusUp, "a")]   // nothing that way: stays
    [InlineData("a", InputAction.FocusLeft, "a")]
    [InlineData("b", InputAction.FocusLeft, "a")]
    [InlineData("b", InputAction.FocusDown, "c")] // the only one below, though off to the side
    [InlineData("c", InputAction.FocusUp, "a")]   // straight up beats the one up and across
    [InlineData("c", InputAction.FocusRight, "b")]
    public void AnArrowGoesToTheNearestButtonThatWay(string from, InputAction move, string to)
    {
        var p = new Panel();
        var ui = p.F.Ui;
        // Looks the start up among the focusable buttons, so a case that starts from d, e or f
        // would throw here.
        ui.Focused = ui.FocusableButtons().First(b => b.GameObject.Name == from);
        ui.MoveFocus(move);
        Assert.Equal(to, ui.Focused!.GameObject.Name);
    }

    [Fact]
    public void EnterPressesTheFocusedButtonOnceAsAClickWouldButNotOneThatCannotTakeTheFocus()
    {
        var p = new Panel();
        var ui = p.F.Ui;
        // The first two count the buttons' own listeners; heard counts the UI-wide event, which
        // must fire once for the same press.
        int a = 0, d = 0, heard = 0;
        p.A.OnClick.AddListener(() => a++);
        p.D.OnClick.AddListener(() => d++);
        ui.ButtonClicked += _ => heard++;
        Assert.False(ui.PressFocused()); // nothing focused
        ui.Focused = p.A;
        Assert.True(ui.PressFocused());
        Assert.Equal((1, 1), (a, heard));
        // PressFocused has to refuse even when code assigns the focus directly, without going
        // through MoveFocus.
        ui.Focused = p.D; // dimmed
        Assert.False(ui.PressFocused());
        ui.Focused = p.F2; // outside the scope
        Assert.False(ui.PressFocused());
        Assert.Equal(0, d);
    }

    [Fact]
    public void TheRingIsDrawnRoundTheFocusedButtonOverEverythingOfItsCanvasAndNotWithoutAFocus()
    {
        var p = new Panel();
        var ui = p.F.Ui;
        Assert.DoesNotContain(ui.BuildDrawList().Items, i => i.IsFocusRing);
        ui.Focused = p.C;
        var items = ui.BuildDrawList().Items;
        var ring = items.Where(i => i.IsFocusRing).ToList();
        Assert.Equal(8, ring.Count); // two rings of four bars
        // The last ordinary item comes before the first ring item, so no part of the ring is
        // covered by a widget.
        Assert.True(items.FindLastIndex(i => !i.IsFocusRing) < items.FindIndex(i => i.IsFocusRing));
        // Round the button: c's middle is (-150, 0) in units, (225, 667) in pixels at scale 1; it is 200 x 80.
        float minX = ring.Min(i => i.Origin.X), maxX = ring.Max(i => i.Origin.X + i.AxisX.X * i.Size.X);
        float minY = ring.Min(i => i.Origin.Y), maxY = ring.Max(i => i.Origin.Y + i.AxisY.Y * i.Size.Y);
        // The outer edge may lie 5 to 14 pixels outside the button: its left side is at 225 - 100
        // = 125, so minX must be between 111 and 120.
        Assert.InRange(minX, 225 - 100 - 14, 225 - 100 - 5);
        Assert.InRange(maxX, 225 + 100 + 5, 225 + 100 + 14);
        Assert.InRange(minY, 667 - 40 - 14, 667 - 40 - 5);
        Assert.InRange(maxY, 667 + 40 + 5, 667 + 40 + 14);
        // The focus stays on c; the switch alone hides the ring.
        ui.ShowFocusRing = false;
        Assert.DoesNotContain(ui.BuildDrawList().Items, i => i.IsFocusRing);
    }
}

/// <summary>Keys and gamepad readings, frame by frame, as the game's actions and steering.</summary>
public sealed class InputActionTests
{
    /// <summary>
    /// Gives a connected pad; the unplugged frame below builds its state by hand with false.
    /// </summary>
    private static GamepadState Pad(float x = 0, float y = 0, PadButtons held = PadButtons.None) => new(true, new Vector2(x, y), held);

    /// <summary>
    /// The steering values follow the dead middle of the stick: (0.08, -0.12) is about 0.14 long
    /// and gives nothing, while a push of length 0.6 keeps its direction and comes out at length
    /// 0.5.
    /// </summary>
    [Fact]
    public void ARecordedRunOfPadReadingsGivesEachActionOnceOnItsPressAndSteersLikeTheStick()
    {
        // Frame by frame: a resting stick that does not read 0, a push right, a half push up-left, then buttons.
        (GamepadState pad, InputAction[] actions, Vector2 steer)[] frames =
        [
            (Pad(0.08f, -0.12f), [], Vector2.Zero),
            (Pad(1f, 0f), [], new Vector2(1, 0)),
            (Pad(-0.6f * 0.7071f, 0.6f * 0.7071f), [], new Vector2(-0.5f * 0.7071f, 0.5f * 0.7071f)),
            (Pad(held: PadButtons.DpadDown), [InputAction.FocusDown], Vector2.Zero),
            (Pad(held: PadButtons.DpadDown), [], Vector2.Zero), // held: no repeat
            (Pad(held: PadButtons.DpadRight | PadButtons.A), [InputAction.FocusRight, InputAction.Press], Vector2.Zero),
            (Pad(held: PadButtons.B), [InputAction.Back], Vector2.Zero),
            (Pad(held: PadButtons.Start), [InputAction.Pause], Vector2.Zero),
            (new GamepadState(false, new Vector2(1, 1), PadButtons.Start), [], Vector2.Zero), // unplugged
            (Pad(held: PadButtons.DpadUp | PadButtons.DpadLeft), [InputAction.FocusUp, InputAction.FocusLeft], Vector2.Zero),
        ];
        var input = new InputState();
        for (int f = 0; f < frames.Length; f++)
        {
            var (pad, actions, steer) = frames[f];
            input.BeginFrame();
            input.SetGamepad(pad);
            // GetValues returns the actions in order of their numeric value and SequenceEqual
            // minds the order, so a frame with two actions must list them in enum order.
            var got = Enum.GetValues<InputAction>().Where(input.WasActionPressed).ToArray();
            Assert.True(actions.SequenceEqual(got), $"frame {f}: [{string.Join(", ", got)}]");
            Assert.True(Vector2.Distance(steer, input.SteerDirection) < 1e-4f, $"frame {f}: {input.SteerDirection}");
            Assert.Equal(steer != Vector2.Zero, input.Steering);
            // Closes the frame so that the next reading is compared with this one; the second
            // DpadDown frame yields no action because of it.
            input.EndFrame();
        }
    }

    [Fact]
    public void TheKeysGiveTheSameActionsAndWinOverTheStickWhileHeld()
    {
        var input = new InputState();
        input.SetKey(Key.Tab, true);
        Assert.True(input.WasActionPressed(InputAction.FocusNext));
        // Shift arrives after Tab in the same frame and still turns the step round: the action is
        // worked out when asked, not when the key goes down.
        input.SetKey(Key.Shift, true);
        Assert.True(input.WasActionPressed(InputAction.FocusPrevious));
        Assert.False(input.WasActionPressed(InputAction.FocusNext));
        input.SetKey(Key.Escape, true);
        input.SetKey(Key.Enter, true);
        input.SetKey(Key.B, true);
        input.SetKey(Key.R, true);
        input.SetKey(Key.P, true);
        foreach (var a in new[] { InputAction.Back, InputAction.Press, InputAction.Boost, InputAction.Spin, InputAction.Pause })
            Assert.True(input.WasActionPressed(a), a.ToString());
        // No key is released here. The end of the frame alone drops the press, so holding Escape
        // does not go back again and again.
        input.EndFrame();
        Assert.False(input.WasActionPressed(InputAction.Back));

        input.SetGamepad(Pad(-1, 0));
        // The key replaces the stick instead of adding to it: the result is (0, 1), not a
        // diagonal. The stick reading is kept, so it steers again once W is up.
        input.SetKey(Key.W, true);
        Assert.Equal(new Vector2(0, 1), input.SteerDirection);
        input.SetKey(Key.W, false);
        Assert.Equal(new Vector2(-1, 0), input.SteerDirection);
    }

    /// <summary>
    /// The cases fit (length - 0.2) / 0.8, held between 0 and 1: 0.2 gives 0, 0.6 gives 0.5, and 3
    /// is cut to 1. A NaN reading must give 0, or it would spread into everything steered by it.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f)]
    [InlineData(3f, 0f, 1f)]       // a reading beyond the rim is the rim
    [InlineData(float.NaN, 0f, 0f)]
    public void TheStickIsDeadInItsMiddleAndRisesToOneAtItsRim(float x, float y, float length) =>
        Assert.Equal(length, InputState.StickDirection(new Vector2(x, y)).Length(), 4);
}
