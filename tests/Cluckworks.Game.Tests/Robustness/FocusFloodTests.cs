using Cluckworks.Engine;

namespace Cluckworks.Game.Tests.Robustness;

/// <summary>
/// Focus lost and regained thousands of times, within one frame and frame after frame (a window manager gone
/// wild): play goes on, nothing piles up, and every loss saves the play state and commits the store durably.
/// </summary>
public sealed class FocusFloodTests
{
    [Theory]
    [InlineData(10_000, 1)]
    [InlineData(3, 600)]
    public void AFloodOfFocusChangesSavesEveryTimeAndLeavesNothingBehind(int perFrame, int frames)
    {
        using var f = new GameFixture(contentRoot: GameFixture.MakeContent(FarmFixture.Files(9)));
        f.BootToBattle();
        f.Host.RunSeconds(2);
        int objects = f.Runtime.Scene.ObjectCount, routines = f.Runtime.Routines.Count;
        int errors = f.Errors.Count(), warnings = f.Warnings.Count(), durable = f.Store.DurableCommitCount;
        // A nest not bought yet: nothing in play touches its eggs held, which only the focus save point writes.
        var nest = NestMgr.Instance.GetGroup(1000)!.GetInfo(3)!;

        int losses = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            for (int i = 0; i < perFrame; i++)
            {
                int held = 1 + losses % 7;
                nest.CurCount = held;
                f.Runtime.NotifyFocus(false);
                losses++;
                Assert.Equal(held, f.Store.GetInt(SaveKeys.NestCurCount(1000, 3)));
                f.Runtime.NotifyFocus(true);
            }
            f.Host.Step();
        }
        f.Host.RunSeconds(1);

        Assert.Equal(durable + losses, f.Store.DurableCommitCount);
        Assert.Equal(errors, f.Errors.Count());
        Assert.Equal(warnings, f.Warnings.Count());
        Assert.Equal(objects, f.Runtime.Scene.ObjectCount);
        Assert.Equal(routines, f.Runtime.Routines.Count);
        Assert.Equal(GameState.Battle, GameStateMgr.Instance.curState);
        Assert.True(f.Runtime.HasFocus);
    }
}
