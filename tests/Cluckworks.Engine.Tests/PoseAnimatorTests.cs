using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Engine.Tests;

public class PoseAnimatorTests
{
    private const string Walker = """
        { "clips": [ { "name": "Idle", "length": 1.0, "loop": true }, { "name": "Walk", "length": 1.0, "loop": true },
                     { "name": "Hop", "length": 0.5 } ],
          "parameters": [ { "name": "Walking", "type": "Bool" }, { "name": "Hop", "type": "Trigger" } ],
          "transitions": [ { "from": "*", "to": "Hop", "trigger": "Hop" }, { "from": "Hop", "to": "Idle", "atEnd": true },
                           { "from": "Idle", "to": "Walk", "bool": "Walking" }, { "from": "Walk", "to": "Idle", "bool": "Walking", "value": false } ] }
        """;

    private static readonly Quaternion LegRest = MathUtil.FromEulerDegrees(0, 0, 10);

    private sealed class Fixture : IDisposable
    {
        public readonly TempContent Content = new();
        public readonly HeadlessHost Host;
        public readonly Animator Animator;
        public readonly PoseAnimator Pose;
        public readonly Transform Leg;

        public Fixture(float blend)
        {
            Content.Json("Anim/Walker", Walker);
            Host = new HeadlessHost(Content.Rt) { FrameSeconds = 0.125f };
            var root = Content.Rt.Scene.CreateObject("Walker");
            var hips = Content.Rt.Scene.CreateObject("Hips", root.Transform);
            var leg = Content.Rt.Scene.CreateObject("LegL", hips.Transform);
            leg.Transform.LocalPosition = new Vector3(-0.2f, -0.1f, 0f);
            leg.Transform.LocalRotation = LegRest;
            Leg = leg.Transform;
            Animator = root.AddComponent<Animator>();
            Animator.Controller = "Anim/Walker";
            Pose = root.AddComponent<PoseAnimator>();
            Pose.BlendTime = blend;
            var walk = new PoseClip { Clip = "Walk" };
            walk.Channels.Add(new PoseChannel { Node = "Hips/LegL", Amplitude = new Vector3(30, 0, 0) });
            Pose.Clips.Add(walk);
        }

        public float LegSwing()
        {
            // The swing is turned in the leg's own frame before its rest rotation; read it back off that frame.
            var delta = Quaternion.Concatenate(Leg.LocalRotation, Quaternion.Inverse(LegRest));
            var e = MathUtil.ToEulerDegrees(delta);
            return e.X > 180f ? e.X - 360f : e.X;
        }

        public void Dispose() => Content.Dispose();
    }

    [Fact]
    public void AClipsChannelsFollowItsTimeAndTheRestReturnsWhenItStops()
    {
        using var f = new Fixture(blend: 0f);
        f.Host.Step();
        Assert.Equal(0f, f.LegSwing(), 3);
        f.Animator.SetBool("Walking", true);
        var swings = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            f.Host.Step();
            swings.Add(f.LegSwing());
        }
        // Walk is entered at time 0, then an eighth, a quarter, three eighths and half a pass of a 30° sine.
        Assert.Equal(new[] { 0f, 21.213f, 30f, 21.213f, 0f }, swings.Select(s => MathF.Round(s, 3)));
        Assert.Equal("Walk", f.Pose.PlayingClip);
        Assert.Equal(new Vector3(-0.2f, -0.1f, 0f), f.Leg.LocalPosition);

        f.Host.Step();
        f.Animator.SetBool("Walking", false);
        f.Host.Step();
        Assert.Null(f.Pose.PlayingClip); // Idle has no channels: the leg is back at rest
        Assert.True(MathUtil.Angle(LegRest, f.Leg.LocalRotation) < 0.01f);
        Assert.Empty(f.Content.Sink.Lines);
    }

    [Fact]
    public void ChangingStateBlendsFromTheShownPose()
    {
        using var f = new Fixture(blend: 0.5f);
        f.Animator.SetBool("Walking", true);
        f.Host.Step(3); // Walk entered on the first frame, two more: a quarter pass, the swing at its 30° peak
        Assert.Equal(30f, f.LegSwing(), 2);
        f.Animator.SetBool("Walking", false);
        var swings = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            f.Host.Step();
            swings.Add(MathF.Round(f.LegSwing(), 2));
        }
        // Idle holds nothing for the leg: the frozen 30° fades out over 0.5 s in steps of a quarter.
        Assert.Equal(new[] { 22.5f, 15f, 7.5f, 0f, 0f }, swings);
    }

    [Fact]
    public void ReenteringAClipByTriggerStartsItAgain()
    {
        using var f = new Fixture(blend: 0f);
        var hop = new PoseClip { Clip = "Hop" };
        hop.Channels.Add(new PoseChannel { Node = "Hips", Property = PoseProperty.Position, Wave = PoseWave.Bounce, Amplitude = new Vector3(0, 0.4f, 0) });
        f.Pose.Clips.Add(hop);
        f.Pose.Resolve();
        var hips = f.Leg.Parent!;
        f.Animator.SetTrigger("Hop");
        f.Host.Step(3); // entered, then half of the 0.5 s hop: the top of the bounce
        Assert.Equal(0.4f, hips.LocalPosition.Y, 4);
        f.Animator.SetTrigger("Hop");
        f.Host.Step();
        Assert.Equal(0f, hips.LocalPosition.Y, 4);
        f.Host.Step(4); // a non-looping clip holds its end, then Idle takes over
        Assert.Equal("Idle", f.Animator.CurrentState);
        Assert.Equal(0f, hips.LocalPosition.Y, 4);
    }

    [Fact]
    public void AlwaysPlayingClipsRunOnTheirOwnClockWithBouncesAndEasedKeys()
    {
        using var content = new TempContent();
        var host = new HeadlessHost(content.Rt) { FrameSeconds = 0.25f };
        var root = content.Rt.Scene.CreateObject("Windmill");
        var arrow = content.Rt.Scene.CreateObject("Arrow", root.Transform);
        arrow.Transform.LocalPosition = new Vector3(0, 3, 0);
        arrow.Transform.LocalScale = new Vector3(2, 2, 2);
        var pose = root.AddComponent<PoseAnimator>();
        pose.Speed = 0.5f; // a 1 s pass takes 2 s of game time
        var clip = new PoseClip { Clip = "", Length = 1f };
        clip.Channels.Add(new PoseChannel { Node = "Arrow", Property = PoseProperty.Position, Wave = PoseWave.Bounce, Amplitude = new Vector3(0, 1, 0) });
        var grow = new PoseChannel { Node = "Arrow", Property = PoseProperty.Scale, Wave = PoseWave.Keys };
        grow.Keys.Add(new PoseKey(0.25f, Vector3.Zero));
        grow.Keys.Add(new PoseKey(0.75f, new Vector3(1, 0.5f, 0)));
        clip.Channels.Add(grow);
        pose.Clips.Add(clip);

        var seen = new List<(float y, Vector3 scale)>();
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            seen.Add((MathF.Round(arrow.Transform.LocalPosition.Y, 4), arrow.Transform.LocalScale));
        }
        // Own time 0.125, 0.25, 0.375, 0.5 of the pass: bounce sin(πt); keys held before 0.25, eased half-way at 0.5.
        Assert.Equal(3f + MathF.Round(MathF.Sin(MathF.PI * 0.125f), 4), seen[0].y, 4);
        Assert.Equal(new Vector3(2, 2, 2), seen[0].scale);
        Assert.Equal(new Vector3(2, 2, 2), seen[1].scale);
        Assert.Equal(4f, seen[3].y, 4);
        Assert.Equal(new Vector3(3f, 2.5f, 2f), seen[3].scale);
        host.Step(2); // 0.75: the last key, held from there on
        Assert.Equal(new Vector3(4f, 3f, 2f), arrow.Transform.LocalScale);
        host.Step(2); // a whole pass: the bounce is down again, the keys start over at their first value
        Assert.Equal(3f, arrow.Transform.LocalPosition.Y, 4);
        Assert.Equal(new Vector3(2, 2, 2), arrow.Transform.LocalScale);
    }

    [Theory]
    [InlineData(PoseWave.Sine, 2f, 1f, 0.25f, 0f, 2f)]        // a quarter-wave phase starts at the peak
    [InlineData(PoseWave.Sine, 2f, 1f, 0f, 0.75f, -2f)]
    [InlineData(PoseWave.Bounce, 2f, 2f, 0f, 0.75f, 2f)]      // the trough of the sine is another hop
    [InlineData(PoseWave.Bounce, 2f, 2f, 0f, 0.5f, 0f)]
    [InlineData(PoseWave.Ramp, 360f, 2f, 0f, 0.125f, 90f)]    // two even turns per pass
    [InlineData(PoseWave.Ramp, 360f, 2f, 0f, 0.5f, 0f)]       // starts over instead of reaching 360
    [InlineData(PoseWave.Ramp, 360f, 1f, 0.25f, 0.5f, 270f)]
    public void WavesFollowCyclesAndPhaseAroundTheirOffset(PoseWave wave, float amplitude, float cycles, float phase, float t, float expected)
    {
        var c = new PoseChannel { Wave = wave, Amplitude = new Vector3(0, amplitude, 0), Offset = new Vector3(1, 0, 0), Cycles = cycles, Phase = phase };
        var v = c.Evaluate(t);
        Assert.Equal(1f, v.X);
        Assert.Equal(expected, v.Y, 3);
    }

    [Fact]
    public void TemplatesSetClipsAndChannelsAndBrokenNamesAreReported()
    {
        using var content = new TempContent();
        content.Json("Anim/Walker", Walker);
        content.Json("Prefab/Hen", """
            { "name": "Hen",
              "components": [ { "type": "Animator", "Controller": "Anim/Walker" },
                              { "type": "PoseAnimator", "BlendTime": 0, "RebindOnEnable": true, "Clips": [
                  { "Clip": "Walk", "Channels": [
                      { "Node": "Body", "Property": "Rotation", "Wave": "Keys", "Keys": [ { "Time": 0, "Value": [0, 0, 0] }, { "Time": 1, "Value": [0, 90, 0] } ] },
                      { "Node": "Body/Tail", "Property": "Position", "Amplitude": [0, 0, 0.1] },
                      { "Node": "Body/Wing", "Amplitude": [0, 0, 40] } ] },
                  { "Clip": "Flap", "Channels": [] } ] } ],
              "children": [ { "name": "Body", "children": [ { "name": "Tail" } ] } ] }
            """);
        var hen = content.Rt.Templates.InstantiateOrThrow("Prefab/Hen");
        var host = new HeadlessHost(content.Rt) { FrameSeconds = 0.125f };
        host.Step();
        Assert.Equal(new[]
        {
            "PoseAnimator on \"Hen\": no node \"Body/Wing\"",
            "PoseAnimator on \"Hen\": the controller \"Anim/Walker\" has no clip \"Flap\"",
        }, content.Sink.Texts(LogLevel.Error));

        var animator = hen.GetComponent<Animator>()!;
        animator.SetBool("Walking", true);
        host.Step(5); // Walk entered, then half its pass
        var body = hen.Transform.Find("Body")!;
        Assert.Equal(45f, body.LocalEulerAngles.Y, 2);

        hen.SetActive(false);
        hen.SetActive(true);
        Assert.Equal("Idle", animator.CurrentState); // shown again from the default state
        animator.SetBool("Walking", false);
        host.Step();
        Assert.Equal(0f, body.LocalEulerAngles.Y, 2);
    }
}
