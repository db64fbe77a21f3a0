/*
 * Walks the farmer with keys or a dragged pointer and checks that his path, projected through the
 * camera, matches the expected window direction. Boot puts him on open ground in a game past the
 * tutorial, with the camera turned to a chosen yaw; each test then feeds input between frames and
 * measures where he went. The last test looks at distance alone, to show that an open window stops
 * the input until a fresh press.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>The keys and the stick walk the farmer the way they point on the screen, whatever the camera's yaw.</summary>
public sealed class SteeringTests
{
    /// <summary>
    /// The expected direction is in window pixels, y growing downwards, so W is (0, -1) at yaw 0
    /// and at yaw 35 alike.
    /// </summary>
    [Theory]
    [InlineData(0f, Key.W, 0f, -1f)]
    [InlineData(0f, Key.D, 1f, 0f)]
    [InlineData(35f, Key.W, 0f, -1f)]
    [InlineData(35f, Key.A, -1f, 0f)]
    [InlineData(-60f, Key.S, 0f, 1f)]
    [InlineData(-60f, Key.D, 1f, 0f)]
    public void AKeyWalksTheFarmerStraightAlongItsScreenDirection(float yaw, Key key, float sx, float sy)
    {
        using var f = Boot(yaw);
        var farmer = PlayerMgr.Instance.moveProxy!;
        var from = farmer.Transform.Position;
        f.Runtime.Input.SetKey(key, true);
        f.Host.RunSeconds(0.25);
        f.Runtime.Input.SetKey(key, false);
        f.Host.Step();
        AssertWentOnScreen(f, from, farmer.Transform.Position, new Vector2(sx, sy));
    }

    /// <summary>
    /// Here x and y are in stick terms with y up: (-0.7, -0.7) becomes (-0.7, 0.7) in window
    /// pixels, down and to the left.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(35f, 0f, 1f)]
    [InlineData(35f, -0.7f, -0.7f)]
    [InlineData(-60f, 0.6f, 0.8f)]
    public void TheStickWalksTheFarmerTheWayItIsPushedOnTheScreen(float yaw, float x, float y)
    {
        using var f = Boot(yaw);
        var farmer = PlayerMgr.Instance.moveProxy!;
        var from = farmer.Transform.Position;
        var input = f.Runtime.Input;
        var press = new Vector2(270, 700);
        float reach = BattleWindow.Instance!.joystick!.Radius * 3;
        input.PointerDown(press);
        // The press gets a frame of its own, so the drag arrives as a movement of a press already
        // under way.
        f.Host.Step();
        // The stick's y is up; the window's pixels grow downwards.
        for (int i = 0; i < 15; i++)
        {
            input.PointerDrag(press + new Vector2(x, -y) * reach);
            f.Host.Step();
        }
        input.PointerUp(press + new Vector2(x, -y) * reach);
        f.Host.Step();
        AssertWentOnScreen(f, from, farmer.Transform.Position, Vector2.Normalize(new Vector2(x, -y)));
    }

    [Fact]
    public void WithAWindowToAnswerOverPlayTheKeysAndAHeldStickLetGoAndSteerAgainOnlyWhenPressedAnew()
    {
        using var f = Boot(0);
        var farmer = PlayerMgr.Instance.moveProxy!;
        var input = f.Runtime.Input;
        // Runs the game and gives the straight distance between start and end; above 0.3 counts as
        // walking, below 0.05 as standing.
        float Moved(double seconds)
        {
            var from = farmer.Transform.Position;
            f.Host.RunSeconds(seconds);
            return Vector3.Distance(from, farmer.Transform.Position);
        }

        // The keys: D held as an offer opens.
        input.SetKey(Key.D, true);
        Assert.True(Moved(0.2) > 0.3);
        ADRewardWindow.Instance!.OpenWindow(ADRewardType.IncomeBoost, false);
        f.Host.RunSeconds(0.3);
        Assert.True(Moved(1) < 0.05, "the keys walk him on under the offer");
        // Closed with D still down: he stands until the key is pressed again.
        WindowMgr.Instance.CloseWindow<ADRewardWindow>();
        Assert.True(Moved(0.5) < 0.05);
        input.SetKey(Key.D, false);
        // A frame with the key up makes the next SetKey a new press instead of one long hold.
        f.Host.Step();
        input.SetKey(Key.D, true);
        Assert.True(Moved(0.3) > 0.3);
        input.SetKey(Key.D, false);
        f.Host.RunSeconds(0.3);

        // The stick: pushed up as the spin opens over play.
        var press = new Vector2(270, 700);
        var pushed = press + new Vector2(0, -BattleWindow.Instance!.joystick!.Radius * 3);
        input.PointerDown(press);
        f.Host.Step();
        input.PointerDrag(pushed);
        Assert.True(Moved(0.3) > 0.3);
        WindowMgr.Instance.OpenWindow<SpinWindow>();
        f.Host.RunSeconds(0.3);
        // The pointer moves away and back, so the stick gets fresh drags under the window and
        // still must not steer.
        input.PointerDrag(press + new Vector2(40, 0));
        f.Host.Step();
        input.PointerDrag(pushed);
        Assert.True(Moved(1) < 0.05, "the held stick walks him on under the spin");
        WindowMgr.Instance.CloseWindow<SpinWindow>();
        input.PointerDrag(press + new Vector2(20, 0));
        f.Host.Step();
        input.PointerDrag(pushed);
        Assert.True(Moved(0.5) < 0.05, "the press held from before the window still steers");
        input.PointerUp(pushed);
        f.Host.Step();
        input.PointerDown(press);
        f.Host.Step();
        input.PointerDrag(pushed);
        Assert.True(Moved(0.3) > 0.3);
        input.PointerUp(pushed);
        f.Host.Step();
        Assert.Empty(f.Errors);
    }

    private static GameFixture Boot(float yaw)
    {
        var f = new GameFixture();
        // SpeedUp is the last step, so one past it stores a finished tutorial.
        f.Store.SetInt(SaveKeys.TutorialID, (int)TutorialType.SpeedUp + 1);
        f.BootToBattle();
        var cam = CameraCtrl.Instance.m_camera!.Transform;
        cam.LocalEulerAngles = cam.LocalEulerAngles with { Y = yaw };
        // Into the open, where nothing stops him: the middle of the farm's path.
        var farmer = PlayerMgr.Instance.moveProxy!;
        Assert.True(farmer.navAgent!.Warp(new Vector3(1.65f, 0, 18f)));
        CameraCtrl.Instance.SetTarget(farmer.Transform, true);
        f.Host.Step(2);
        return f;
    }

    // Compares the walk as seen by the camera where it ends with the expected window direction (x right, y down).
    private static void AssertWentOnScreen(GameFixture f, Vector3 from, Vector3 to, Vector2 expected)
    {
        // Too short a walk has no dependable direction, and none at all would normalize to NaN.
        Assert.True(Vector3.Distance(from, to) > 0.5f, $"he hardly moved: {from} to {to}");
        var cam = CameraCtrl.Instance.m_camera!;
        // Both points go through the same camera pose; projected before and after the walk, a
        // camera that follows him would hide most of it.
        var a = cam.WorldToScreenPoint(from);
        var b = cam.WorldToScreenPoint(to);
        var seen = Vector2.Normalize(new Vector2(b.X - a.X, b.Y - a.Y));
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN;
        // the clamp prevents that.
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(seen, Vector2.Normalize(expected)), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(angle < 6f, $"he went {seen} on the screen for {expected} ({angle:0.0}°)");
    }
}
