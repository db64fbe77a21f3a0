/*
 * Boots the game through RewardPlay and checks what the player would see. The first two tests
 * drive NewChickenWindow, directly with ShowWindow or by unlocking a nest, and look at the models
 * in its chickenList. The other two gather the tutorial's proxies from the scene with All, then
 * move TutorialMgr on and watch which objects are active. Windows and managers are reached through
 * static Instance properties, so a test creates its RewardPlay before it touches them.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>The new-hen window and the tutorial's markers and finger hint, in the booted game.</summary>
public sealed class NewHenAndGuideTests
{
    /// <summary>
    /// Walks the scene roots and includes inactive objects, because a tutorial marker that is
    /// hidden now must still be found for its later step. The scratch list is emptied for each
    /// root, so results of an earlier root cannot be added to the total again.
    /// </summary>
    private static List<T> All<T>(RewardPlay play) where T : class
    {
        var all = new List<T>();
        var found = new List<T>();
        foreach (var root in play.Fx.Runtime.Scene.Roots)
        {
            found.Clear();
            root.GetComponentsInChildren(found, includeInactive: true);
            all.AddRange(found);
        }
        return all;
    }

    [Fact]
    public void AHenKindGetsOneModelReusedLaterAndOnlyTheKindShownIsVisible()
    {
        using var play = new RewardPlay();
        var window = NewChickenWindow.Instance!;
        var stage = window.animalModelParent!;
        // The stage already has children, such as the "Chicken" place looked up below, so the
        // later count is checked as a difference from this one.
        int before = stage.ChildCount;

        window.ShowWindow(3);
        Assert.True(RewardPlay.IsOpen<NewChickenWindow>());
        var three = Assert.Single(window.chickenList);
        Assert.Equal("Chicken_3(Clone)", three.GameObject.Name);
        var place = stage.Find("Chicken")!;
        Assert.Equal(place.LocalPosition, three.LocalPosition);
        Assert.Equal(NewChickenWindow.UILayer, three.GameObject.Layer);
        Assert.True(play.Click(window.btnOK));
        Assert.False(RewardPlay.IsOpen<NewChickenWindow>());

        // Showing kind 3 a second time must leave the list at one entry and make the same model
        // active again.
        window.ShowWindow(3);
        Assert.Single(window.chickenList);
        Assert.True(three.GameObject.ActiveSelf);
        play.Click(window.btnOK);

        // A new kind adds a second model: the list grows from 1 to 2, and the model of kind 3
        // stays in it but is hidden.
        window.ShowWindow(5);
        Assert.Equal(2, window.chickenList.Count);
        Assert.Equal(before + 2, stage.ChildCount);
        Assert.False(three.GameObject.ActiveSelf);
        Assert.True(window.chickenList[1].GameObject.ActiveSelf);
        Assert.Equal("Chicken_5(Clone)", window.chickenList[1].GameObject.Name);
    }

    [Fact]
    public void UnlockingANestWithTheTipOpensTheWindowAndWithoutItDoesNot()
    {
        // Starting with no nests leaves both nests to be unlocked here. The silent unlock goes
        // first, so the closed window and the single model at the end show that it made nothing.
        using var play = new RewardPlay(nests: 0);
        var group = NestMgr.Instance.GetGroup(1000)!;
        group.GetInfo(1)!.Unlock(false);
        Assert.False(RewardPlay.IsOpen<NewChickenWindow>());
        group.GetInfo(2)!.Unlock(true);
        Assert.True(RewardPlay.IsOpen<NewChickenWindow>());
        Assert.Equal("Chicken_" + group.GetInfo(2)!.GetProductID() + "(Clone)", Assert.Single(NewChickenWindow.Instance!.chickenList).GameObject.Name);
    }

    [Fact]
    public void EachFarmMarkerShowsDuringItsOwnStepOnly()
    {
        using var play = new RewardPlay(tutorialStep: 0);
        var markers = All<TutorialProxy>(play);
        // Every step has its marker, the first one's on the play screen.
        Assert.Equal(Enum.GetValues<TutorialType>().ToHashSet(), markers.Select(m => m.tutorialType).ToHashSet());
        for (int step = 0; step <= 6; step++)
        {
            // Step 0 is where the game was started, so it is checked as booted; only steps 1 to 6
            // are set by hand.
            if (step > 0) TutorialMgr.Instance.SetTutorialID(step);
            foreach (var m in markers)
                Assert.Equal(m.tutorialType == (TutorialType)step, m.go!.ActiveSelf);
        }
    }

    [Fact]
    public void TheFingerDrawsAFigureEightThroughItsStartEveryHalfCycle()
    {
        using var play = new RewardPlay(tutorialStep: 0);
        var finger = All<FingerGuideProxy>(play).Single();
        Assert.True(finger.GameObject.ActiveInHierarchy);
        var tip = finger.teachRT!.Transform;
        // The speed is in degrees a second, so 90 / speed is the time for a quarter loop: at 180
        // degrees a second it would be 0.5 s.
        float r = finger.radius, quarter = 90f / finger.speed;
        // A quarter of the clockwise loop left of the start: at its bottom; three more quarters: back at the start.
        play.Host.RunSeconds(quarter);
        Assert.Equal(new Vector3(-r, -r, 0), tip.LocalPosition, new Vector3Near(1.5f));
        play.Host.RunSeconds(3 * quarter);
        Assert.Equal(Vector3.Zero, tip.LocalPosition, new Vector3Near(1.5f));
        // Then counter-clockwise right of it.
        play.Host.RunSeconds(quarter);
        // The second loop has its centre at (r, 0) and starts from its leftmost point, so a
        // counter-clockwise quarter leads down to (r, -r).
        Assert.Equal(new Vector3(r, -r, 0), tip.LocalPosition, new Vector3Near(1.5f));
        play.Host.RunSeconds(3 * quarter);
        Assert.Equal(Vector3.Zero, tip.LocalPosition, new Vector3Near(1.5f));

        // Gone with the first steering touch.
        TutorialMgr.Instance.NextTutorial(TutorialType.DragCtrl);
        Assert.False(finger.GameObject.ActiveInHierarchy);
    }
}

/// <summary>
/// Compares positions by distance, as whole frames seldom end exactly on a quarter of the loop.
/// </summary>
internal sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal may differ in their bits, so a constant is used to give them the
    /// same hash.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
