/*
 * Checks the Animator from its JSON controller to its running state: parameters, clip lengths,
 * transitions, timing, rebinding and the messages logged for bad input. Most tests build a
 * Fixture, which puts the Hen controller into temporary content and attaches it to one object.
 * They then set parameters, advance frames with Host.Step and read back the state. The log sink is
 * part of the result: several tests compare its complete warnings or errors, so an extra message
 * fails them too.
 */
using Cluckworks.Engine;

namespace Cluckworks.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// The tests' numbers come from here. The two PickUp clips share a name on purpose, Pick plays
    /// at speed 2, and its trigger works from any state through "*". Changing a length, default or
    /// speed changes expected values below.
    /// </summary>
    private const string Hen = """
        { "clips": [ { "name": "Idle", "length": 1.0, "loop": true }, { "name": "Walk", "length": 0.8, "loop": true },
                     { "name": "PickUp", "length": 0.5 }, { "name": "PickUp", "length": 0.25 } ],
          "states": [ { "name": "Idle", "clip": "Idle" }, { "name": "Walk", "clip": "Walk" }, { "name": "Pick", "clip": "PickUp", "speed": 2 } ],
          "defaultState": "Idle",
          "parameters": [ { "name": "Walking", "type": "Bool" }, { "name": "Speed", "type": "Float", "default": 0.5 },
                          { "name": "Pick", "type": "Trigger" }, { "name": "Level", "type": "Int", "default": 3 } ],
          "transitions": [ { "from": "*", "to": "Pick", "trigger": "Pick" }, { "from": "Pick", "to": "Idle", "atEnd": true },
                           { "from": "Idle", "to": "Walk", "bool": "Walking" }, { "from": "Walk", "to": "Idle", "bool": "Walking", "value": false } ] }
        """;

    private sealed class Fixture : IDisposable
    {
        public readonly TempContent Content = new();
        public readonly HeadlessHost Host;
        public readonly Animator Animator;

        public Fixture(string? controller = "Anim/Hen")
        {
            Content.Json("Anim/Hen", Hen);
            // Eight frames make a second, and 0.125 is exact in binary, so summed frame times land
            // on clip ends without rounding drift.
            Host = new HeadlessHost(Content.Rt) { FrameSeconds = 0.125f };
            var go = Content.Rt.Scene.CreateObject("Hen");
            Animator = go.AddComponent<Animator>();
            Animator.Controller = controller;
        }

        public void Dispose() => Content.Dispose();
    }

    [Fact]
    public void ParametersStartAtTheirDefaultsAndKeepWhatIsSet()
    {
        using var f = new Fixture();
        var a = f.Animator;
        // Read before any frame has run: the defaults are there as soon as the controller is set.
        // A trigger has no default in the JSON and starts unset.
        Assert.Equal((false, 0.5f, 3, false), (a.GetBool("Walking"), a.GetFloat("Speed"), a.GetInteger("Level"), a.IsTriggerSet("Pick")));
        a.SetBool("Walking", true);
        a.SetFloat("Speed", 2.25f);
        a.SetInteger("Level", 7);
        a.SetTrigger("Pick");
        Assert.Equal((true, 2.25f, 7, true), (a.GetBool("Walking"), a.GetFloat("Speed"), a.GetInteger("Level"), a.IsTriggerSet("Pick")));
        a.ResetTrigger("Pick");
        Assert.False(a.IsTriggerSet("Pick"));
        Assert.Empty(f.Content.Sink.Lines);
    }

    [Fact]
    public void UnknownOrMistypedParametersWarnOncePerControllerAndChangeNothing()
    {
        using var f = new Fixture();
        var other = f.Content.Rt.Scene.CreateObject("Hen2").AddComponent<Animator>();
        other.Controller = "Anim/Hen";
        // Four uses of "Run" follow, over two animators and through setters and a getter, yet one
        // warning is expected: the record of what was reported belongs to the controller, not to
        // the animator.
        f.Animator.SetBool("Run", true);
        f.Animator.SetBool("Run", true);
        other.SetTrigger("Run");
        Assert.False(f.Animator.GetBool("Run"));
        // The name exists but is a Float, so this gets its own warning text and Speed keeps its
        // default 0.5.
        f.Animator.SetBool("Speed", true);
        Assert.Equal(0.5f, f.Animator.GetFloat("Speed"));
        Assert.Equal(new[]
        {
            "Animator controller \"Anim/Hen\": unknown parameter \"Run\"",
            "Animator controller \"Anim/Hen\": parameter \"Speed\" is a Float, not a Bool",
        }, f.Content.Sink.Texts(LogLevel.Warning));
    }

    [Theory]
    [InlineData("Idle", 1.0f)]
    [InlineData("PickUp", 0.75f)]   // two clips of that name add up
    [InlineData("", 2.55f)]         // every clip
    [InlineData("Nope", 0f)]
    public void ClipLengthsByName(string clip, float seconds)
    {
        using var f = new Fixture();
        // The empty name sums the whole list: 1.0 + 0.8 + 0.5 + 0.25 = 2.55. The last argument is
        // the number of decimals compared.
        Assert.Equal(seconds, f.Animator.GetClipLength(clip), 4);
        // Asked a second time to show that an unknown clip is reported once, not on each call.
        f.Animator.GetClipLength(clip);
        var warnings = f.Content.Sink.Texts(LogLevel.Warning).ToArray();
        if (clip == "Nope") Assert.Equal(new[] { "Animator controller \"Anim/Hen\": unknown clip \"Nope\"" }, warnings);
        else Assert.Empty(warnings);
    }

    [Fact]
    public void BoolsAndTriggersMoveBetweenStatesAndOneShotsReturnAtTheirEnd()
    {
        using var f = new Fixture();
        var a = f.Animator;
        f.Host.Step();
        Assert.Equal(("Idle", "Idle"), (a.CurrentState, a.CurrentClip));

        a.SetBool("Walking", true);
        f.Host.Step();
        Assert.Equal("Walk", a.CurrentState);

        // The animator is in Walk now, so only the "*" transition can lead to Pick.
        a.SetTrigger("Pick");
        f.Host.Step();
        Assert.Equal(("Pick", "PickUp"), (a.CurrentState, a.CurrentClip));
        Assert.False(a.IsTriggerSet("Pick"));     // used up by the transition
        // PickUp lasts 0.5 s at state speed 2: 0.25 s, i.e. two frames of 0.125 s.
        f.Host.Step();
        Assert.Equal("Pick", a.CurrentState);
        // The frame that entered Pick added no time. One frame since then gives 0.125 × 2 = 0.25 s
        // of a 0.5 s clip, which is 0.5.
        Assert.Equal(0.5f, a.NormalizedTime, 4);
        // The second frame reaches the clip's end and takes the atEnd transition within the same
        // step. Idle is seen here although Walking is set, because moving on to Walk takes another
        // step.
        f.Host.Step();
        Assert.Equal("Idle", a.CurrentState);
        f.Host.Step();
        Assert.Equal("Walk", a.CurrentState);     // Walking is still set
        a.SetBool("Walking", false);
        f.Host.Step();
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void TimeAdvancesWithScaledTimeTimesSpeedAndStopsWhenDisabled()
    {
        using var f = new Fixture();
        var a = f.Animator;
        f.Host.Step(4);
        Assert.Equal(0.5f, a.StateTime, 4);
        a.Speed = 2f;
        f.Host.Step(3);                           // 0.75 s more: 1.25 s into a looping 1 s clip
        Assert.Equal(1.25f, a.StateTime, 4);
        // StateTime keeps counting through loops, while NormalizedTime wraps: 1.25 s into a 1 s
        // clip reads 0.25.
        Assert.Equal(0.25f, a.NormalizedTime, 4);
        f.Content.Rt.Time.TimeScale = 0f;
        f.Host.Step(3);
        Assert.Equal(1.25f, a.StateTime, 4);
        // Time runs again before the animator is disabled, so that only Enabled can be what holds
        // StateTime still.
        f.Content.Rt.Time.TimeScale = 1f;
        a.Enabled = false;
        f.Host.Step(3);
        Assert.Equal(1.25f, a.StateTime, 4);
    }

    [Fact]
    public void SettingParametersAndAdvancingAllocatesNothing()
    {
        using var f = new Fixture();
        var a = f.Animator;
        a.SetBool("Nope", true);   // the first warning may allocate its text
        f.Host.Step();
        // The counter covers this thread alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // Walking flips every 20 rounds, and Pick fires at rounds 0, 50, 100 and so on up to
            // 250, so the measured loop includes state changes and not just idle frames.
            a.SetBool("Walking", i % 40 < 20);
            a.SetFloat("Speed", i);
            a.SetBool("Nope", true);
            if (i % 50 == 0) a.SetTrigger("Pick");
            // Update is called directly, which keeps the host's own frame work out of the
            // measurement.
            a.Update();
        }
        // Taken before the asserts, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Single(f.Content.Sink.Texts(LogLevel.Warning));
    }

    [Fact]
    public void RebindReturnsToTheInitialState()
    {
        using var f = new Fixture();
        var a = f.Animator;
        a.SetBool("Walking", true);
        a.SetFloat("Speed", 9f);
        a.SetTrigger("Pick");
        f.Host.Step(2);
        // Makes sure there is something to undo; without it the checks after Rebind could pass on
        // an animator that never left Idle.
        Assert.NotEqual("Idle", a.CurrentState);
        int version = a.StateVersion;
        a.Rebind();
        Assert.Equal(("Idle", 0f, false, 0.5f, false), (a.CurrentState, a.StateTime, a.GetBool("Walking"), a.GetFloat("Speed"), a.IsTriggerSet("Pick")));
        // Rebind must count as a state change for anyone comparing versions. Only the increase
        // matters, not its size.
        Assert.True(a.StateVersion > version);
    }

    [Fact]
    public void TemplatesSetTheControllerBeforeAwakeAndAMissingOneIsLoggedOnce()
    {
        // The fixture's own animator gets no controller, and the log checks at the end expect
        // messages about the templates' animators only.
        using var f = new Fixture(controller: null);
        f.Content.Json("T/Hen", """{ "components": [ { "type": "Animator", "Controller": "Anim/Hen", "Speed": 0.5 } ] }""");
        f.Content.Json("T/Ghost", """{ "components": [ { "type": "Animator", "Controller": "Anim/None" } ] }""");

        var hen = f.Content.Rt.Templates.Instantiate("T/Hen")!.GetComponent<Animator>()!;
        // No frame has run since Instantiate, so the template's values and the default state must
        // already be in place.
        Assert.Equal(("Idle", 0.5f), (hen.CurrentState, hen.Speed));

        var ghost = f.Content.Rt.Templates.Instantiate("T/Ghost")!.GetComponent<Animator>()!;
        // Three calls and a frame run without a controller. Only the first ignored name,
        // "Walking", is reported; the trigger and the clip query stay silent, and the query
        // returns 0.
        ghost.SetBool("Walking", true);
        ghost.SetTrigger("Pick");
        Assert.Equal(0f, ghost.GetClipLength("Idle"));
        Assert.Null(ghost.CurrentState);
        f.Host.Step();
        Assert.Equal(new[] { "Animator controller not found: Anim/None" }, f.Content.Sink.Texts(LogLevel.Error));
        Assert.Equal(new[] { "Animator on \"Ghost\" has no controller: \"Walking\" ignored" }, f.Content.Sink.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// Each case breaks one rule and gives a part of the message that must name the culprit.
    /// Cut-off JSON also has to surface as a FormatException, like the rule violations.
    /// </summary>
    [Theory]
    [InlineData("""{ "clips": [ { "name": "A", "length": 1 } ], "defaultState": "B" }""", "defaultState: no state \"B\"")]
    [InlineData("""{ "clips": [ { "name": "A", "length": -1 } ] }""", "clip \"A\": length must not be negative")]
    [InlineData("""{ "clips": [ { "name": "A", "length": 1, "speed": 2 } ] }""", "clip: unknown key \"speed\"")]
    [InlineData("""{ "states": [ { "name": "S", "clip": "X" } ] }""", "state \"S\": no clip \"X\"")]
    [InlineData("""{ "clips": [ { "name": "A", "length": 1 } ], "parameters": [ { "name": "p", "type": "Boolean" } ] }""", "parameter \"p\": type must be")]
    [InlineData("""{ "clips": [ { "name": "A", "length": 1 } ], "transitions": [ { "from": "A", "to": "A", "trigger": "t" } ] }""", "transition A -> A: no parameter \"t\"")]
    [InlineData("""{ "clips": [ { "name": "A", "length": 1 } ], "transitions": [ { "from": "A", "to": "A" } ] }""", "transition A -> A: no condition")]
    [InlineData("""{ "clips": [] }""", "needs at least one state")]
    [InlineData("""{ "clips": [ """, "malformed JSON")]
    public void BrokenControllersAreRejectedWithTheReason(string json, string reason)
    {
        var e = Assert.Throws<FormatException>(() => AnimatorController.Parse(json, "Anim/X"));
        Assert.Contains(reason, e.Message);

        // The same text now goes through content loading. There the failure must not throw: the
        // animator is left without a state, and the parser's full message is logged once as an
        // error.
        using var c = new TempContent();
        c.Json("Anim/X", json);
        var animator = c.Rt.Scene.CreateObject("a").AddComponent<Animator>();
        animator.Controller = "Anim/X";
        Assert.Null(animator.CurrentState);
        Assert.Equal(new[] { $"Animator controller \"Anim/X\" is broken: {e.Message}" }, c.Sink.Texts(LogLevel.Error));
    }
}
