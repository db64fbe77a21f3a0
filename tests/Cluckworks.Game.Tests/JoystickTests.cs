using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// The play screen alone (no farm): its real template opened by the window manager, pointer events in window
/// pixels and keys through the runtime's input, and a record of the steering messages it sends.
/// </summary>
internal sealed class PlayScreenRig : IDisposable
{
    public PlayScreenRig(int tutorialStep = 0)
    {
        Fx = new GameFixture();
        Fx.Store.SetInt(SaveKeys.TutorialID, tutorialStep);
        RefDataMgr.Instance.LoadGeneric(RefUnits.cacheMap);
        StartupOrder.RunThrough(nameof(ADRewardMgr));
        foreach (var type in new[] { SendType.CtrlDown, SendType.CtrlDrag, SendType.CtrlUp })
        {
            var t = type;
            Send.RegisterMsg(t, args => Ctrl.Add((t, args.GetVector2(0))));
        }
        Send.RegisterMsg(SendType.CheckTutorial, args => Tutorial.Add(args.GetEnum<TutorialType>(0)));
        UIRootTwoD.Ensure();
        WindowMgr.Instance.OpenWindow<BattleWindow>();
        Window = BattleWindow.Instance ?? throw new InvalidOperationException("no play screen");
        Fx.Host.Step(2);
    }

    public GameFixture Fx { get; }
    public BattleWindow Window { get; }
    public JoystickProxy Joystick => Window.joystick!;
    public InputState Input => Fx.Runtime.Input;
    public List<(SendType type, Vector2 dir)> Ctrl { get; } = new();
    public List<TutorialType> Tutorial { get; } = new();

    /// <summary>Window pixels (top-left, y down) → the screen convention (bottom-left, y up).</summary>
    public Vector2 ToScreen(Vector2 window) => new(window.X, Input.ScreenSize.Y - window.Y);

    public void Down(Vector2 px) { Input.PointerDown(px); Fx.Host.Step(); }
    public void Drag(Vector2 px) { Input.PointerDrag(px); Fx.Host.Step(); }
    public void Up(Vector2 px) { Input.PointerUp(px); Fx.Host.Step(); }

    public void Dispose() => Fx.Dispose();
}

public sealed class JoystickTests
{
    private static readonly Vector2 Press = new(270, 700);

    [Fact]
    public void SetUpSizesTheBackgroundToTwiceTheKnobAndRemembersTheRestingPlace()
    {
        using var rig = new PlayScreenRig();
        var j = rig.Joystick;
        Assert.True(j.centerSize.X > 0);
        Assert.Equal(j.centerSize.X, j.Radius);
        Assert.Equal(j.centerSize * 2, j.bgRect!.SizeDelta);
        Assert.Equal(new Vector2(j.Transform.LocalPosition.X, j.Transform.LocalPosition.Y), j.defaultLocalPos);
    }

    // Offsets in multiples of the radius, in screen pixels (y up) → the steering vector.
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(3, 0, 1, 0)]          // far past the rim to the right: full deflection
    [InlineData(0, 0.5, 0, 0.5)]      // half-way up: half speed
    [InlineData(-0.3, -0.4, -0.3, -0.4)] // inside the circle: unchanged
    [InlineData(2, 2, 0.70710678, 0.70710678)] // diagonal beyond the rim: unit vector, not (1, 1)
    [InlineData(-5, 12, -0.38461538, 0.92307692)]
    public void DragGivesTheOffsetOverTheRadiusCutToLengthOne(float rx, float ry, float ex, float ey)
    {
        using var rig = new PlayScreenRig();
        float r = rig.Joystick.Radius;
        rig.Down(Press);
        // Screen y is up, window y is down.
        rig.Drag(Press + new Vector2(rx * r, -ry * r));

        var (type, dir) = rig.Ctrl[^1];
        Assert.Equal(SendType.CtrlDrag, type);
        Assert.Equal(ex, dir.X, 4);
        Assert.Equal(ey, dir.Y, 4);
        Assert.True(dir.Length() <= 1.0001f);
        var knob = rig.Joystick.centerRect!.Transform.LocalPosition;
        Assert.Equal(ex * r, knob.X, 2);
        Assert.Equal(ey * r, knob.Y, 2);
    }

    [Fact]
    public void PressAndReleaseWithoutDragGiveZeroAndTheJoystickJumpsUnderTheFingerAndBack()
    {
        using var rig = new PlayScreenRig(tutorialStep: 6);
        var j = rig.Joystick;
        var rest = j.Transform.LocalPosition;

        rig.Down(Press);
        Assert.Equal(Press, JoystickCentreOnScreen(j), new Vector2Comparer(0.5f));
        Assert.NotEqual(rest, j.Transform.LocalPosition);

        rig.Drag(Press); // exactly onto the press point
        rig.Up(Press);
        Assert.Equal(rest, j.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, j.centerRect!.Transform.LocalPosition);
        Assert.Equal(new[] { (SendType.CtrlDown, Vector2.Zero), (SendType.CtrlDrag, Vector2.Zero), (SendType.CtrlUp, Vector2.Zero) }, rig.Ctrl);
    }

    /// <summary>The joystick's middle in window pixels (top-left, y down), as it is drawn.</summary>
    internal static Vector2 JoystickCentreOnScreen(JoystickProxy j)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(j.rectTrans!.GetScreenCorners(c));
        return (c[0] + c[2]) / 2;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 600)]
    [InlineData(1280, 1440)]
    [InlineData(360, 640)]
    [InlineData(2560, 1440)]
    public void AfterAResizeThePressedJoystickIsUnderThePointerAndRestsOnScreen(float w, float h)
    {
        using var rig = new PlayScreenRig(tutorialStep: 6);
        var j = rig.Joystick;
        // A first press at the start-up size, then the window changes (a drag of its border or F11).
        rig.Down(Press);
        rig.Up(Press);
        rig.Input.ScreenSize = new Vector2(w, h);
        rig.Fx.Host.Step();
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var at in new[] { new Vector2(w / 2, h / 2), new Vector2(w * 0.1f, h * 0.9f), new Vector2(w * 0.9f, h * 0.55f) })
        {
            rig.Down(at);
            Assert.Equal(at, JoystickCentreOnScreen(j), new Vector2Comparer(0.5f));
            rig.Up(at);
            Assert.True(j.rectTrans!.GetScreenCorners(c));
            foreach (var p in c) Assert.True(p.X >= -0.5f && p.Y >= -0.5f && p.X <= w + 0.5f && p.Y <= h + 0.5f, $"the resting joystick reaches {p} of {w} x {h}");
        }
    }

    [Fact]
    public void ReleaseAfterADragSendsZeroAndCentresTheKnob()
    {
        using var rig = new PlayScreenRig(tutorialStep: 6);
        rig.Down(Press);
        rig.Drag(Press + new Vector2(500, 0));
        rig.Up(Press + new Vector2(500, 0));
        Assert.Equal((SendType.CtrlUp, Vector2.Zero), rig.Ctrl[^1]);
        Assert.Equal(Vector3.Zero, rig.Joystick.centerRect!.Transform.LocalPosition);
    }
}
