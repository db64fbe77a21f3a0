/*
 * Checks how the tutorial's step is read from the save, advanced, stored and announced. Game
 * builds a fresh game over a store and has TutorialMgr read its step; the tests then call the
 * manager and compare its step with the store and with the messages the game recorded. Steps run
 * from 0 to 5, and 6 means finished.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public class TutorialTests
{
    private static RewardTestGame Game(int? storedStep, MemoryStore? store = null)
    {
        store ??= new MemoryStore();
        // Without a step the store is left as it is, which serves both a fresh install and a
        // restart on an earlier game's save.
        if (storedStep is int s) store.SetInt("TutorialID", s);
        var game = new RewardTestGame(store);
        TutorialMgr.Instance.Init();
        return game;
    }

    /// <summary>
    /// Values out of range are pulled to the nearest end: 9 reads as 6, finished, and -4 as 0.
    /// </summary>
    [Theory]
    // stored step (none: fresh install), step read, in tutorial
    [InlineData(null, 0, true)]
    [InlineData(3, 3, true)]
    [InlineData(5, 5, true)]
    [InlineData(6, 6, false)]
    [InlineData(9, 6, false)]
    [InlineData(-4, 0, true)]
    public void TheStepIsReadOnceAtStartUpWithoutAMessage(int? stored, int step, bool inTutorial)
    {
        using var game = Game(stored);
        var mgr = TutorialMgr.Instance;

        Assert.Equal(step, mgr.m_tutorialID);
        Assert.Equal((TutorialType)step, mgr.curTutorialType);
        Assert.Equal(inTutorial, mgr.InTutorial());
        Assert.Empty(game.TutorialSteps);
    }

    /// <summary>
    /// In the last three rows the fulfilled step is not the current one (still ahead, already done,
    /// or tutorial over), so nothing moves.
    /// </summary>
    [Theory]
    // current step, step fulfilled, step afterwards
    [InlineData(0, TutorialType.DragCtrl, 1)]
    [InlineData(2, TutorialType.PickUpEgg, 3)]
    [InlineData(5, TutorialType.SpeedUp, 6)]
    [InlineData(2, TutorialType.ToSale, 2)]
    [InlineData(3, TutorialType.PickUpEgg, 3)]
    [InlineData(6, TutorialType.SpeedUp, 6)]
    public void OnlyTheCurrentStepAdvancesAndByOne(int current, TutorialType done, int after)
    {
        using var game = Game(current);

        TutorialMgr.Instance.NextTutorial(done);

        Assert.Equal(after, TutorialMgr.Instance.m_tutorialID);
        Assert.Equal(after, game.Store.GetInt("TutorialID", -1));
        // An ignored step must send no message either; an advance sends exactly one, carrying the
        // new step.
        Assert.Equal(current == after ? [] : new[] { after }, game.TutorialSteps);
    }

    [Fact]
    public void EachAdvanceIsSavedAndAnnouncedAndARestartResumesThere()
    {
        var store = new MemoryStore();
        using (var game = Game(null, store))
        {
            TutorialMgr.Instance.NextTutorial(TutorialType.DragCtrl);
            // Setting the step directly is announced too, and it makes PickUpEgg current so that
            // the next call can advance to 3.
            TutorialMgr.Instance.SetTutorialID(2);
            TutorialMgr.Instance.NextTutorial(TutorialType.PickUpEgg);
            Assert.Equal([1, 2, 3], game.TutorialSteps);
            Assert.Equal(TutorialType.ToSale, TutorialMgr.Instance.curTutorialType);
        }

        // The first game is disposed by now; only the shared store carries step 3 over.
        using var again = Game(null, store);
        Assert.Equal(TutorialType.ToSale, TutorialMgr.Instance.curTutorialType);
        TutorialMgr.Instance.NextTutorial(TutorialType.PickUpEgg);
        Assert.Equal(3, TutorialMgr.Instance.m_tutorialID);
    }

    [Fact]
    public void TheLastStepEndsTheTutorial()
    {
        using var game = Game(5);
        Assert.True(TutorialMgr.Instance.InTutorial());

        TutorialMgr.Instance.NextTutorial(TutorialType.SpeedUp);

        Assert.False(TutorialMgr.Instance.InTutorial());
        Assert.Equal(6, game.Store.GetInt("TutorialID", -1));
        Assert.Equal([6], game.TutorialSteps);
    }

    // The table is the tutorial: each step is completed by its own event only, and a finished tutorial by none.
    [Fact]
    public void EachStepIsCompletedByItsOwnEventAndByNoOther()
    {
        // The table must follow the enum's order, so that a step's number is also its index and
        // FinishedStep is one past the last.
        Assert.Equal(Enum.GetValues<TutorialType>(), TutorialMgr.Steps.Select(s => s.step));
        Assert.Equal(TutorialMgr.FinishedStep, TutorialMgr.Steps.Length);
        foreach (var (step, completedBy) in TutorialMgr.Steps)
            foreach (var e in Enum.GetValues<TutorialEvent>())
            {
                // Each pair of step and event needs its own game, because a completing event moves
                // the step on.
                using var game = Game((int)step);
                bool completes = e == completedBy;
                // Awaits is asked before Report, which would already have advanced the step.
                Assert.Equal(completes, TutorialMgr.Instance.Awaits(e));
                Assert.Equal(completes, TutorialMgr.Instance.Report(e));
                Assert.Equal((int)step + (completes ? 1 : 0), TutorialMgr.Instance.m_tutorialID);
                Assert.Equal(completes ? new[] { (int)step + 1 } : [], game.TutorialSteps);
            }
        // One game serves for the whole round here, since no event may move a finished tutorial.
        using var done = Game(TutorialMgr.FinishedStep);
        Assert.All(Enum.GetValues<TutorialEvent>(), e => Assert.False(TutorialMgr.Instance.Report(e)));
    }
}
