using System.Numerics;
using Cluckworks.Desktop;
using Cluckworks.Desktop.Rendering;
using Cluckworks.Engine;
using Cluckworks.Game;

namespace Cluckworks.Desktop.Tests;

/// <summary>Which pacing the window takes, and what each one draws; the picture's signature that paused drawing rests on.</summary>
[Collection(nameof(HeadlessRunTests))]
public class FramePacerTests
{
    [Theory]
    [InlineData(false, true, false, Pacing.Playing)]
    [InlineData(false, false, false, Pacing.Unfocused)]
    [InlineData(false, true, true, Pacing.Paused)]
    [InlineData(false, false, true, Pacing.Paused)]   // paused behind another window: nothing moves, so nothing to draw
    [InlineData(true, true, false, Pacing.Hidden)]
    [InlineData(true, false, true, Pacing.Hidden)]
    public void ThePacingFollowsTheWindowAndTheGame(bool hidden, bool focused, bool paused, Pacing expected) =>
        Assert.Equal(expected, FramePacer.Choose(hidden, focused, paused));

    [Fact]
    public void EachPacingDrawsAsItShouldAndEachChangeIsLoggedOnceWithTheStintItEnds()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var pacer = new FramePacer(log);
        ulong picture = 1;
        Func<ulong> signature = () => picture;

        // Playing: every frame. Unfocused: one in five of a 60-a-second beat (12 a second).
        for (int i = 0; i < 60; i++) Assert.True(pacer.ShouldDraw(i / 60.0, signature));
        for (int i = 0; i < 60; i++) pacer.Record(1 / 60.0, true);
        pacer.Set(Pacing.Unfocused);
        pacer.Set(Pacing.Unfocused);
        int drawn = 0;
        for (int i = 60; i < 120; i++)
        {
            bool d = pacer.ShouldDraw(i / 60.0, signature);
            pacer.Record(1 / 60.0, d);
            if (d) drawn++;
        }
        Assert.InRange(drawn, 11, 13);
        Assert.Null(pacer.EventWait(drewLast: false));

        // Hidden: never; paused: the first frame, then only a changed picture, waiting for events in between.
        pacer.Set(Pacing.Hidden);
        Assert.False(pacer.ShouldDraw(3, signature, forced: false));
        pacer.Set(Pacing.Paused);
        Assert.True(pacer.ShouldDraw(4, signature));
        Assert.False(pacer.ShouldDraw(4.1, signature));
        Assert.Equal(FramePacer.PausedWakeSeconds, pacer.EventWait(drewLast: false));
        picture = 2;
        Assert.True(pacer.ShouldDraw(4.2, signature));
        Assert.Null(pacer.EventWait(drewLast: true)); // something moves: the next frame on the beat
        Assert.True(pacer.ShouldDraw(4.3, signature, forced: true)); // a screenshot asked for

        var lines = sink.Texts(LogLevel.Info).ToList();
        Assert.Equal(3, lines.Count);
        Assert.Equal("pacing: unfocused, the farm plays on and is drawn 12 times a second (after playing for 1.0 s: 60 frames, 60 drawn)", lines[0]);
        Assert.StartsWith("pacing: hidden, the farm plays on and nothing is drawn (after unfocused for 1.0 s: 60 frames, ", lines[1]);
        Assert.StartsWith("pacing: paused, drawn only when something on screen changes (after hidden for 0.0 s: 0 frames, 0 drawn)", lines[2]);
        Assert.Equal(60, pacer.Totals(Pacing.Playing).drawn);
    }

    [Fact]
    public void APausedFarmShowsTheSamePictureFrameAfterFrameUntilSomethingOnScreenChanges()
    {
        SingletonSlots.ResetAllForTests();
        using var dir = new TempDir();
        try
        {
            using var session = DesktopSession.Open(new DesktopOptions { Headless = true }, dir.File("data"));
            var rt = session.Runtime;
            rt.Input.ScreenSize = new Vector2(540, 960);
            var host = new HeadlessHost(rt);
            session.Boot(host);
            Assert.True(host.RunUntil(() => GameStateMgr.Instance.curState == GameState.Battle, 10));
            host.RunSeconds(2);
            var signature = new FrameSignature();
            ulong playing = signature.Of(rt, 540, 960);
            host.Step();
            Assert.NotEqual(playing, signature.Of(rt, 540, 960)); // the farm lives: the hens, the farmhands, the eggs

            WindowMgr.Instance.OpenWindow<PauseWindow>();
            host.RunSeconds(1.5); // its opening
            ulong paused = signature.Of(rt, 540, 960);
            for (int i = 0; i < 30; i++)
            {
                host.Step();
                Assert.Equal(paused, signature.Of(rt, 540, 960));
            }
            Assert.NotEqual(paused, signature.Of(rt, 541, 960)); // the window resized

            // A press on Resume shows at once.
            Span<Vector2> corners = stackalloc Vector2[4];
            PauseWindow.Instance!.btnResume!.GetComponent<UiRect>()!.GetScreenCorners(corners);
            rt.Input.PointerDown((corners[0] + corners[2]) * 0.5f);
            host.Step();
            Assert.NotEqual(paused, signature.Of(rt, 540, 960));
        }
        finally
        {
            SingletonSlots.ResetAllForTests();
        }
    }
}
