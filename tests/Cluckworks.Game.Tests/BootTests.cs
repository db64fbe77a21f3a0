/*
 * Drives the game's start-up through GameFixture and checks the order of the log, the save made
 * when focus is lost, and what becomes of a second scene singleton. Each test makes its own
 * fixture, boots it as far as it needs (the singleton test not at all), and reads the outcome from
 * the managers' instances, the save store and the captured log lines.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public sealed class BootTests
{
    [Fact]
    public void AFreshGameLogsItsStartUpInOrderAndReachesPlayAfterTheLoadingScreen()
    {
        using var f = new GameFixture();
        f.Boot();
        double? battleAt = null;
        // The condition also notes the time: ??= keeps the first frame in battle. If the limit of
        // 6 runs out first, battleAt stays null and the NotNull check below fails.
        f.Host.RunUntil(() =>
        {
            if (GameStateMgr.Instance.curState == GameState.Battle) battleAt ??= f.Runtime.Time.Time;
            return battleAt is not null;
        }, 6);

        var expected = new[]
        {
            " Launch Awake Begin......",
            " TavFrameWork Version:0.1.9",
            "LoadTable:<shop> start ...",
            "LoadTable:<shop> end !!! cnt:",
            "RefDataMgr Init Start!!!",
            "LoadTable:<units> end !!! cnt:",
            "LoadTable:<world> end !!! cnt:",
            "LoadTable:<hr> end !!! cnt:",
            "LoadTable:<manager> end !!! cnt:",
            "LoadTable:<spin> end !!! cnt:",
            "RefDataMgr Init End!!!",
        };
        var lines = f.Lines;
        int at = 0;
        // An ordered search with gaps: other lines may stand between, but an entry counts only
        // after the one before it. Prefixes are compared because a row count follows "cnt:".
        foreach (var line in lines)
            if (at < expected.Length && line.StartsWith(expected[at], StringComparison.Ordinal)) at++;
        Assert.True(at == expected.Length, $"missing or out of order: \"{(at < expected.Length ? expected[at] : "")}\"; log:\n{string.Join("\n", lines)}");
        Assert.Contains("LoadTable:<world> end !!! cnt:8", lines);
        Assert.Empty(f.Errors);

        Assert.True(Launch.isInit);
        Assert.NotNull(battleAt);
        Assert.InRange(battleAt!.Value, 3.0, 3.0 + 3 * f.Host.FrameSeconds); // the loading window's minimum time, counted from its opening
        Assert.Equal(new[] { "BattleWindow" }, WindowMgr.Instance.openList);
        Assert.False(LoadingWindow.Instance!.GameObject.ActiveSelf);
    }

    [Fact]
    public void FocusChangesReachTheStartUpObject()
    {
        using var f = new GameFixture();
        f.BootToBattle();
        // Eggs held are saved only at save points; losing focus is one, and the start-up object makes it.
        var nest = NestMgr.Instance.GetGroup(1000)!.GetInfo(1)!;
        string key = SaveKeys.NestCurCount(1000, 1);
        nest.CurCount = 7;
        // Shows that setting the count does not write it; otherwise the 7 read after the focus
        // loss would prove nothing.
        Assert.NotEqual(7, f.Store.GetInt(key, 0));
        f.Runtime.NotifyFocus(false);
        Assert.Equal(7, f.Store.GetInt(key, 0));
        nest.CurCount = 3;
        f.Runtime.NotifyFocus(true); // regaining focus saves nothing
        Assert.Equal(7, f.Store.GetInt(key, 0));
        Assert.Empty(f.Errors);
        Assert.Equal(1, f.Store.DurableCommitCount);
    }

    [Fact]
    public void ADuplicateSceneSingletonDestroysItselfAndTheFirstStays()
    {
        using var f = new GameFixture();
        var first = TimeDelayCtrl.Instance;
        var other = f.Runtime.Scene.CreateObject("Second");
        // No frame is stepped before the checks, so the duplicate must be destroyed within
        // AddComponent itself.
        other.AddComponent<TimeDelayCtrl>();
        Assert.True(other.IsDestroyed);
        Assert.Same(first, TimeDelayCtrl.Instance);
        Assert.Equal("TimeDelayCtrl", first.GameObject.Name);
        Assert.Equal(new[] { "has instance destory TimeDelayCtrl" }, f.Warnings);
    }
}
