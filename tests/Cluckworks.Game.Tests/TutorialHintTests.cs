/*
 * Boots the farm and checks the guidance line's text and where its pill lies. One test takes the
 * step from the save and reads the line in English, then in Chinese; the other sets the steps in
 * turn on a running game until the line disappears. The placement helper compares the pill with
 * the screen, the counters' band and the step's marker, in canvas units measured from the centre
 * with y up.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// The play screen's guidance line on the real farm: one short line per tutorial step, in the player's language,
/// sized to its text, on screen below the counters, and beside the arrow of the step's marker without hiding it.
/// </summary>
public sealed class TutorialHintTests
{
    [Theory]
    [InlineData(TutorialType.DragCtrl, "Drag anywhere to walk  ·  W A S D", "拖动屏幕任意处行走  ·  W A S D")]
    [InlineData(TutorialType.UnlockNest, "Stand on the green pad to buy your first hen", "站在绿色地块上，买下第一只母鸡")]
    [InlineData(TutorialType.PickUpEgg, "Stand on the blue pad to pick up eggs", "站在蓝色地块上捡鸡蛋")]
    [InlineData(TutorialType.ToSale, "Carry the eggs to the SELL stand", "把鸡蛋送到出售台")]
    [InlineData(TutorialType.ToGYM, "Visit the windmill to grow stronger", "去风车那里变得更强")]
    [InlineData(TutorialType.SpeedUp, "Walk into the bubble for a free speed-up", "走进气泡，免费加速")]
    public void EachStepSaysWhatToDoBesideItsArrowInBothLanguages(TutorialType step, string english, string chinese)
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, (int)step);
        using var f = new GameFixture(store);
        f.BootToBattle();
        f.Host.RunSeconds(0.2);
        var window = BattleWindow.Instance!;
        var hint = window.hint!;
        var line = hint.GetComponent<TutorialHint>()!;
        Assert.True(hint.ActiveInHierarchy);
        Assert.Equal(english, line.txtHint!.Text);
        AssertFitsAndSitsBesideTheArrow(f, hint, step);

        // The language changes while the line is showing, so the next frames must both swap the
        // text and refit the pill around it.
        RefLanguage.CurLang = GameLanguage.ChineseSimplified;
        f.Host.RunSeconds(0.1);
        Assert.Equal(chinese, line.txtHint.Text);
        AssertFitsAndSitsBesideTheArrow(f, hint, step);
        // CurLang is static and not held by this fixture's runtime, so English is put back for
        // later tests.
        RefLanguage.CurLang = GameLanguage.English;
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheLineFollowsTheStepsAndGoesWithTheTutorial()
    {
        using var f = new GameFixture(new MemoryStore());
        f.BootToBattle();
        var hint = BattleWindow.Instance!.hint!;
        var line = hint.GetComponent<TutorialHint>()!;
        var seen = new List<string>();
        // The upper bound is inclusive: steps 0 to 5 give a line each, and 6, the finished
        // tutorial, gives the last entry.
        for (int step = 0; step <= TutorialMgr.FinishedStep; step++)
        {
            TutorialMgr.Instance.SetTutorialID(step);
            f.Host.RunSeconds(0.1);
            seen.Add(hint.ActiveInHierarchy ? line.txtHint!.Text : "(hidden)");
        }
        Assert.Equal(6, seen.Take(6).Distinct().Count()); // a line of its own for every step
        Assert.Equal("(hidden)", seen[^1]);
    }

    private static void AssertFitsAndSitsBesideTheArrow(GameFixture f, GameObject hint, TutorialType step)
    {
        var rect = hint.GetComponent<UiRect>()!;
        var text = hint.GetComponent<TutorialHint>()!.txtHint!;
        Span<Vector2> c = stackalloc Vector2[4];
        Assert.True(rect.GetCanvasCorners(c));
        // Corners 0 and 2 are opposite ones, taken as lower left and upper right.
        Vector2 min = c[0], max = c[2];
        // Half the root's size, so the visible range runs from -screen to screen on both axes.
        var screen = BattleWindow.Instance!.Transform.Find("Root")!.GameObject.GetComponent<UiRect>()!.Size * 0.5f;

        // The text fits its pill, and the pill the screen below the counters' band.
        float width = 0;
        // Summing the advances measures the text as a single unwrapped line.
        foreach (char ch in text.Text!) width += f.Runtime.Ui.TextMeasurer.Advance(ch, text.FontSize);
        Assert.True(max.X - min.X >= width, $"{step}: the text is {width} wide, its pill {max.X - min.X}");
        Assert.True(min.X >= -screen.X && max.X <= screen.X && min.Y >= -screen.Y, $"{step}: off the screen at {min}..{max}");
        Assert.True(max.Y <= screen.Y - TutorialHint.TopBand + 0.5f, $"{step}: over the counters at {max.Y}");

        if (step == TutorialType.DragCtrl) return;
        // The marker is found by the enum member's name, ToSale giving
        // Tutorial/Tutorial_ToSale/Mark, so renaming one side alone breaks the lookup.
        var mark = WorldCtrl.Instance.curView!.Transform.Find("Tutorial/Tutorial_" + step + "/Mark")!;
        Assert.True(mark.GameObject.ActiveInHierarchy);
        var arrow = mark.Find("Arrow")!;
        var cam = CameraCtrl.Instance.m_camera!;
        var tip = ToolMgr.WorldPosToUI(arrow.Position, cam);
        var tail = ToolMgr.WorldPosToUI(arrow.Position + new Vector3(0, 1, 0), cam);
        bool Inside(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
        Assert.False(Inside(tip) || Inside(tail), $"{step}: the line hides its arrow");
        // An arrow outside the view or up in the counters' band cannot have the line close by, so
        // the distance is then not checked.
        bool onScreen = Math.Abs(tail.X) < screen.X && Math.Abs(tail.Y) < screen.Y - TutorialHint.TopBand;
        if (!onScreen) return;
        // Beside it: the arrow's top (or, when the line stands under it, its ring) within reach of the pill's edge.
        var ring = ToolMgr.WorldPosToUI(mark.Position, cam);
        // Clamp gives the pill's point nearest the marker: for a pill from (100, -20) to (300, 20)
        // and a tail at (350, 60) that is (300, 20), a gap of about 64, which passes.
        float gap = MathF.Min(Vector2.Distance(Vector2.Clamp(tail, min, max), tail), Vector2.Distance(Vector2.Clamp(ring, min, max), ring));
        Assert.True(gap < 120, $"{step}: the line is {gap} from its arrow");
    }
}
