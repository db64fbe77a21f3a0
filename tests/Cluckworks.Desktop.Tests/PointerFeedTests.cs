using System.Numerics;
using Cluckworks.Desktop;
using Cluckworks.Engine;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// The window's left button as the game's pointer: the presses and releases the display queued between two frames
/// and the button's state after the poll. A step is (queued events, button down now, pointer now); "D@x" is a
/// press at (x, 0), "U@x" a release, "M@x" a drag.
/// </summary>
public class PointerFeedTests
{
    private static (bool down, float x)[] Q(params (bool, float)[] e) => e;

    public static TheoryData<string, (bool down, float x)[][], bool[], float[], string> Cases => new()
    {
        // A click that began and ended between two frames: the state says "up" both times, and only the queue saw it.
        { "quick click", [Q((true, 5), (false, 5))], [false], [5], "D@5 U@5" },
        // Two quick clicks in one frame are two clicks, each where it was made.
        { "two quick clicks", [Q((true, 5), (false, 5), (true, 9), (false, 9))], [false], [9], "D@5 U@5 D@9 U@9" },
        // A held press, a drag and a release, seen by both the queue and the state: counted once.
        { "held and dragged", [Q((true, 5)), Q(), Q((false, 8))], [true, true, false], [5, 8, 8], "D@5 M@8 U@8" },
        // A press nothing reported: the state supplies it.
        { "press missed by the queue", [Q(), Q((false, 5))], [true, false], [5, 5], "D@5 U@5" },
        // No queue at all (no X11): the state alone, as before.
        { "state only", [Q(), Q(), Q()], [true, true, false], [3, 4, 4], "D@3 M@4 U@4" },
        // A quick click, then a press that is still held when the frame begins.
        { "click then hold", [Q((true, 5), (false, 5), (true, 7)), Q()], [true, false], [7, 7], "D@5 U@5 D@7 U@7" },
        // A release whose press the state supplied last frame.
        { "release moved", [Q(), Q((false, 6))], [true, false], [2, 6], "D@2 M@6 U@6" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryQueuedPressCountsOnceAndTheButtonStateFillsTheGaps(string name, (bool down, float x)[][] queued, bool[] held,
        float[] at, string expected)
    {
        var feed = new PointerFeed();
        var input = new InputState();
        var seen = new List<string>();
        for (int frame = 0; frame < queued.Length; frame++)
        {
            foreach (var (down, x) in queued[frame]) feed.Queue(down, new Vector2(x, 0));
            feed.Pump(input, held[frame], new Vector2(at[frame], 0));
            input.BeginFrame();
            foreach (var e in input.FrameEvents)
                seen.Add((e.Phase switch { PointerPhase.Down => "D", PointerPhase.Up => "U", _ => "M" }) + "@" + e.Position.X);
            input.EndFrame();
        }
        Assert.True(expected == string.Join(" ", seen), $"{name}: {string.Join(" ", seen)}");
        Assert.Equal(held[^1], feed.Held);
    }
}
