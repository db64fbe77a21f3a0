/*
 * Tests the error rule of GameFixture by logging errors on purpose and disposing the fixture, then
 * checks that a throwing component does not stop a booted game.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>The fixture's rule: a test fails on an error line it neither expected nor looked at.</summary>
public class GameFixtureTests
{
    /// <summary>
    /// Throws on each Update it is given, so the number of logged lines shows how often the runtime
    /// lets it run or report.
    /// </summary>
    private sealed class Broken : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void AnErrorLineNobodyExpectedFailsTheTestAtDispose()
    {
        // No using here: Dispose is the call under test and is expected to throw.
        var game = new GameFixture();
        game.Runtime.Log.Error("something went wrong");
        var failure = Assert.ThrowsAny<Xunit.Sdk.XunitException>(game.Dispose);
        Assert.Contains("something went wrong", failure.Message);
    }

    [Fact]
    public void AnExpectedOrInspectedErrorLineDoesNot()
    {
        using (var game = new GameFixture())
        {
            game.ExpectError("went wrong");
            game.Runtime.Log.Error("something went wrong");
        }
        using (var game = new GameFixture())
        {
            game.Runtime.Log.Error("something else");
            // Reading Errors marks the lines logged so far as seen, so it has to come after the
            // error.
            Assert.Equal(new[] { "something else" }, game.Errors);
        }
    }

    /// <summary>A component that throws in the running game costs only itself: the frames and play go on.</summary>
    [Fact]
    public void AThrowingComponentInTheRunningGameIsLoggedOnceAndPlayGoesOn()
    {
        using var game = new GameFixture();
        game.BootToBattle();
        game.ExpectError("Broken.Update failed on \"Broken\": System.InvalidOperationException: broken on purpose");
        game.Runtime.Scene.CreateObject("Broken").AddComponent<Broken>();
        double before = game.Runtime.Time.UnscaledTime;
        game.Host.RunSeconds(2);
        Assert.InRange(game.Runtime.Time.UnscaledTime - before, 1.99, 2.01);
        // Two seconds are about 120 frames, yet only one line may appear.
        Assert.Single(game.LogSink.Texts(LogLevel.Error));
        Assert.Equal(GameState.Battle, GameStateMgr.Instance.curState);
    }
}
