/*
 * Checks how a ParticleEffect emits, ages, caps, moves and draws its particles. Effect builds a
 * configured component that does not start by itself; the tests then call Play and push time
 * forward with Advance, with no host involved, so each count follows from the steps taken. Many
 * steps are 0.125 s, which a float holds exactly: at 8 particles per second each step yields
 * exactly one. The last test instead loads a template and relies on the effect starting when its
 * object is switched on.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Engine.Tests;

public class ParticleTests
{
    private static ParticleEffect Effect(Runtime rt, Action<ParticleEffect> setup)
    {
        var go = rt.Scene.CreateObject("fx");
        // The object stays off while it is set up, so the component first becomes active with its
        // final settings. PlayOnAwake is cleared before that too, or the effect would start before
        // the test calls Play.
        go.SetActive(false);
        var fx = go.AddComponent<ParticleEffect>();
        fx.PlayOnAwake = false;
        setup(fx);
        go.SetActive(true);
        return fx;
    }

    [Fact]
    public void LoopingEmissionFollowsRateAndBurstsPerCycle()
    {
        var rt = new Runtime(new RuntimeOptions());
        // A lifetime of 100 s and a cap of 500 keep deaths and the limit out of the count, leaving
        // pure emission.
        var fx = Effect(rt, f => { f.RateOverTime = 8; f.BurstCount = 3; f.Duration = 1; f.Lifetime = 100; f.MaxParticles = 500; });
        Assert.Equal(0, fx.ParticleCount);
        fx.Play();
        Assert.Equal((true, true, 3), (fx.IsPlaying, fx.IsEmitting, fx.ParticleCount));   // the first burst at once
        for (int i = 0; i < 20; i++) fx.Advance(0.125f);
        // 2.5 s at 8 per second, and bursts at 0 s, 1 s and 2 s.
        Assert.Equal(20 + 3 * 3, fx.ParticleCount);
        // Time counts within the current cycle: 2.5 s with a duration of 1 s leaves 0.5.
        Assert.Equal(0.5f, fx.Time, 4);
    }

    [Fact]
    public void StopLetsParticlesFadeOutAndClearRemovesThem()
    {
        var rt = new Runtime(new RuntimeOptions());
        var fx = Effect(rt, f => { f.RateOverTime = 8; f.Lifetime = 0.5f; });
        fx.Play();
        for (int i = 0; i < 8; i++) fx.Advance(0.125f);
        int alive = fx.ParticleCount;
        // One particle is born every 0.125 s and lives 0.5 s, so four fit. The oldest sits right
        // at its limit, hence three or four.
        Assert.InRange(alive, 3, 4);   // only the last half second lives
        fx.Stop();
        Assert.False(fx.IsPlaying);
        Assert.True(fx.IsAlive);
        fx.Advance(0.125f);
        Assert.True(fx.ParticleCount is > 0 and < 4);
        // With the step above this makes 0.625 s since Stop, longer than the lifetime, so even the
        // youngest particle is gone.
        for (int i = 0; i < 4; i++) fx.Advance(0.125f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);

        fx.Play();
        for (int i = 0; i < 2; i++) fx.Advance(0.125f);
        Assert.True(fx.ParticleCount > 0);
        fx.Clear();
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.IsPlaying);     // clearing does not stop emission
    }

    [Fact]
    public void OneShotEmitsForItsDurationAndEndsWhenItsParticlesDie()
    {
        var rt = new Runtime(new RuntimeOptions());
        var fx = Effect(rt, f => { f.Loop = false; f.Duration = 0.5f; f.RateOverTime = 8; f.BurstCount = 2; f.Lifetime = 10; });
        fx.Play();
        for (int i = 0; i < 8; i++) fx.Advance(0.125f);
        // Eight steps run for 1 s, but emission ends at 0.5 s: the burst of 2 plus 0.5 · 8 = 4.
        // IsPlaying stays true for as long as these particles live.
        Assert.Equal(2 + 4, fx.ParticleCount);
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsPlaying);
        // A single large step has to age out all particles and end the effect in the same call.
        fx.Advance(10f);
        Assert.Equal((0, false), (fx.ParticleCount, fx.IsPlaying));
    }

    [Fact]
    public void TheCapHoldsAndARunningEffectAllocatesNothing()
    {
        var rt = new Runtime(new RuntimeOptions());
        var fx = Effect(rt, f => { f.RateOverTime = 1000; f.BurstCount = 50; f.Lifetime = 0.3f; f.MaxParticles = 40; f.Gravity = 1; f.ShapeRadius = 1; });
        fx.Play();
        // The burst asks for 50, but only as many as MaxParticles are created.
        Assert.Equal(40, fx.ParticleCount);
        // Warm-up: one-time allocations have to happen before the counter is read, or they would
        // be charged to the measured loop.
        for (int i = 0; i < 60; i++) fx.Advance(1 / 60f);
        int most = 0;
        bool spanMatches = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Nothing is asserted inside the loop, since the assertions could allocate themselves;
        // results are gathered in locals and checked afterwards. The counter covers this thread
        // only, so tests running in parallel do not disturb it.
        for (int i = 0; i < 600; i++)
        {
            fx.Advance(1 / 60f);
            most = Math.Max(most, fx.ParticleCount);
            spanMatches &= fx.Particles.Length == fx.ParticleCount;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(40, most);
        Assert.True(spanMatches);
        Assert.All(fx.Particles.ToArray(), p => Assert.InRange(p.Age, 0f, 0.3f));
    }

    [Fact]
    public void ParticlesFlyWithStartSpeedUnderGravity()
    {
        var rt = new Runtime(new RuntimeOptions());
        var fx = Effect(rt, f => { f.Shape = ParticleShape.Cone; f.ConeAngle = 0; f.RateOverTime = 0; f.BurstCount = 1; f.StartSpeed = 2; f.Gravity = 1; f.Lifetime = 5; });
        fx.Play();
        for (int i = 0; i < 20; i++) fx.Advance(0.01f);
        var p = fx.Particles[0];
        // Thrown up at 2 m/s for 0.2 s: y = 2·0.2 − 9.81·0.2²/2.
        Assert.Equal(0.4f - 0.5f * 9.81f * 0.04f, p.Position.Y, 1);
        Assert.Equal(2f - 9.81f * 0.2f, p.Velocity.Y, 2);
        Assert.Equal(0f, p.Position.X, 4);
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindAMovingObjectAndLocalOnesFollowIt()
    {
        var rt = new Runtime(new RuntimeOptions());
        ParticleEffect Make(bool world) => Effect(rt, f =>
        {
            // With no start speed a particle stays where it was born, so any difference in
            // position comes from the space it is kept in.
            f.WorldSpace = world; f.StartSpeed = 0; f.RateOverTime = 0; f.BurstCount = 1; f.Lifetime = 5;
            f.Transform.Position = new Vector3(5, 0, 0);
        });
        var world = Make(true);
        var local = Make(false);
        world.Play();
        local.Play();
        world.Transform.Position = local.Transform.Position = new Vector3(-5, 0, 0);
        world.Advance(0.1f);
        local.Advance(0.1f);
        Assert.Equal(new Vector3(5, 0, 0), world.Particles[0].Position);
        // Local particles are stored relative to the object, so the position has to go through the
        // transform before it can be compared in world space.
        Assert.Equal(new Vector3(-5, 0, 0), local.Transform.TransformPoint(local.Particles[0].Position));
    }

    [Fact]
    public void PlayOnAwakePlaysEachTimeTheObjectIsSwitchedOnAndSwitchingOffClears()
    {
        using var c = new TempContent();
        c.Json("Prefab/Particle/FxEarn", """
            { "components": [ { "type": "ParticleEffect", "BurstCount": 5, "RateOverTime": 0, "Shape": "Hemisphere",
                                "StartColor": "#FFD700", "EndColor": "#FFD70000", "EndSizeScale": 0, "MaxParticles": 12 } ] }
            """);
        var go = c.Rt.Templates.Instantiate("Prefab/Particle/FxEarn")!;
        var fx = go.GetComponent<ParticleEffect>()!;
        Assert.Equal((true, 5), (fx.IsPlaying, fx.ParticleCount));
        Assert.All(fx.Particles.ToArray(), p => Assert.True(p.Position.Y >= 0f && p.Velocity.Y >= 0f));
        // Half-way between opaque gold and the same gold with zero alpha only alpha changes, to
        // 0.5. It is rounded because blending may not land on that value exactly.
        Assert.Equal(new Color(1, 215 / 255f, 0, 0.5f), fx.ColorAt(0.5f).WithAlpha(MathF.Round(fx.ColorAt(0.5f).A, 3)));
        Assert.Equal(fx.StartSize / 2, fx.SizeAt(0.5f), 5);

        // Particles left over from the first run would make 10 after switching on again, which the
        // cap of 12 would let through, so a count of 5 shows a fresh start.
        go.SetActive(false);
        Assert.Equal((false, 0), (fx.IsPlaying, fx.ParticleCount));
        go.SetActive(true);
        Assert.Equal((true, 5), (fx.IsPlaying, fx.ParticleCount));
    }
}
