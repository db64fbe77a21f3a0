/*
 * Checks navigation from the outside: route finding, agent movement, velocity steering, rebaking
 * and warping. Tests build a small scene, give an agent a destination or a velocity, step the host
 * and then assert on positions and flags. Farm supplies the runtime, the host and the ground,
 * except in the test that has to start with no ground. Timings rest on a host frame of 1/60 s, so
 * 60 steps are one second. Obstacles hold the agent's centre AgentRadius away from their faces, so
 * limits are written as half-size plus radius, with a small tolerance for rounding.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Engine.Tests;

public class NavigationTests
{
    /// <summary>
    /// The ground is a square centred on X and Z zero, so the default size of 20 reaches from -10
    /// to 10. Each instance owns its runtime, so objects and bake counts are not shared between
    /// tests.
    /// </summary>
    private sealed class Farm
    {
        public readonly Runtime Rt = new(new RuntimeOptions());
        public readonly HeadlessHost Host;

        public Farm(float groundSize = 20f, float groundY = 0f)
        {
            Host = new HeadlessHost(Rt);
            var ground = Rt.Scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, groundY, 0);
            ground.AddComponent<NavGround>().Size = new Vector3(groundSize, 0, groundSize);
        }

        public NavObstacle Building(Vector3 at, Vector3 size, float yaw = 0f)
        {
            var go = Rt.Scene.CreateObject("House");
            go.Transform.Position = at;
            go.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, yaw, 0);
            var o = go.AddComponent<NavObstacle>();
            o.Size = size;
            return o;
        }

        public NavAgent Agent(Vector3 at, float speed = 4f)
        {
            var go = Rt.Scene.CreateObject("Worker");
            go.Transform.Position = at;
            var a = go.AddComponent<NavAgent>();
            a.Speed = speed;
            // At 20 units/s² the default speed of 4 is reached in 0.2 s, so travel times stay
            // close to distance over speed.
            a.Acceleration = 20f;
            a.AngularSpeed = 360f;
            return a;
        }
    }

    /// <summary>Where a point lies in an obstacle's own frame, for "is it inside" checks.</summary>
    private static Vector2 InObstacle(NavObstacle o, Vector3 world)
    {
        // The position has to be taken off before the rotation is undone, otherwise the point
        // would turn about the world origin. Local Z is returned in the Y of the result, and scale
        // is left alone, so the caller compares with half the obstacle's Size.
        var local = Vector3.Transform(world - o.Transform.Position, Quaternion.Inverse(o.Transform.Rotation));
        return new Vector2(local.X, local.Z);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-60f)]
    public void AgentReachesADestinationBehindAWallWithoutCrossingIt(float yaw)
    {
        var farm = new Farm();
        var wall = farm.Building(Vector3.Zero, new Vector3(2, 3, 12), yaw);
        var agent = farm.Agent(new Vector3(-6, 0, 0));
        Assert.True(agent.SetDestination(new Vector3(6, 0, 0)));
        Assert.True(agent.HasPath);
        // The straight line is 12 units long, so anything above 12.5 shows that the path bends
        // round the wall.
        Assert.True(agent.RemainingDistance > 12.5f); // it must go round, not through

        int frames = 0;
        float radius = farm.Rt.Navigation.AgentRadius;
        // The cap of 1200 frames (20 s) only keeps a stuck agent from hanging the test; HasPath is
        // then still true and the check after the loop fails.
        while (agent.HasPath && frames++ < 60 * 20)
        {
            farm.Host.Step();
            var l = InObstacle(wall, agent.Transform.Position);
            // Half the wall's size is 1 by 6. The agent is inside only if it is within both
            // limits, each widened by its radius, so standing beside or beyond an end passes.
            Assert.False(MathF.Abs(l.X) < 1f + radius - 1e-3f && MathF.Abs(l.Y) < 6f + radius - 1e-3f,
                $"frame {frames}: agent at {agent.Transform.Position} is inside the wall");
        }
        Assert.False(agent.HasPath);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(6, 0, 0)) < 0.01f);
        Assert.True(frames < 60 * 8, $"took {frames} frames");
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void PathIsSmoothedIntoAFewStraightLegs()
    {
        var farm = new Farm();
        farm.Building(Vector3.Zero, new Vector3(2, 3, 12));
        var corners = new List<Vector3>();
        Assert.True(farm.Rt.Navigation.CalculatePath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), corners, out bool partial));
        Assert.False(partial);
        // Start, round one end of the wall (two corners at most), and the end.
        Assert.InRange(corners.Count, 3, 4);
        Assert.Equal(new Vector3(6, 0, 0), corners[^1]);
        float length = 0f;
        for (int i = 1; i < corners.Count; i++) length += Vector3.Distance(corners[i - 1], corners[i]);
        // This gives 2·√85 ≈ 18.4. The bounds around it leave room for corners set off from the
        // wall by the agent radius, while a path that zigzags or cuts through the wall falls
        // outside them.
        float shortest = 2f * MathF.Sqrt(36f + 49f); // (-6,0) → wall end (±1, 7) → (6,0), roughly
        Assert.InRange(length, shortest - 1f, shortest + 1.5f);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, -0.3f)]
    [InlineData(3f, 0.01f)]
    public void VelocityDrivenAgentSlidesAlongAWallAndNeverLeavesTheGround(float vx, float vz)
    {
        var farm = new Farm(groundSize: 10f);
        farm.Building(new Vector3(2.5f, 0, 0), new Vector3(1, 2, 6)); // wall face at x = 2
        var farmer = farm.Agent(Vector3.Zero);
        float radius = farm.Rt.Navigation.AgentRadius;
        // Normalising first makes each case move at 3 units/s, so only the angle against the wall
        // differs between them.
        var v = Vector3.Normalize(new Vector3(vx, 0, vz)) * 3f;
        float lastZ = 0f;
        for (int i = 0; i < 90; i++)
        {
            farmer.Velocity = v;
            farm.Host.Step();
            var p = farmer.Transform.Position;
            // The X limit holds only while the agent is level with the wall, whose Z range of -3
            // to 3 is widened by the radius; past the ends it may go further in X.
            if (MathF.Abs(p.Z) < 3f + radius - 1e-3f) Assert.True(p.X <= 2f - radius + 1e-3f, $"in the wall at {p}");
            Assert.InRange(p.X, -5f, 5f);
            Assert.InRange(p.Z, -5f, 5f);
            if (MathF.Abs(p.Z) < 2.5f) Assert.True(MathF.Abs(p.Z) >= MathF.Abs(lastZ) - 1e-5f); // keeps sliding along
            lastZ = p.Z;
        }
        // Pressed against the wall, it keeps the whole along-the-wall part of its velocity.
        Assert.Equal(2f - radius, farmer.Transform.Position.X, 2);
        // 90 frames are 1.5 s. For (1, 1) the Z speed is 3/√2 ≈ 2.12, which gives about 3.18:
        // still short of 3 plus the radius, so the agent has not yet rounded the end of the wall.
        Assert.Equal(v.Z * 1.5f, farmer.Transform.Position.Z, 1);

        // Straight off the edge of the ground: it stops at the edge.
        for (int i = 0; i < 300; i++)
        {
            farmer.Velocity = new Vector3(-6, 0, -2);
            farm.Host.Step();
            var p = farmer.Transform.Position;
            Assert.InRange(p.X, -5f, 5f);
            Assert.InRange(p.Z, -5f, 5f);
        }
        Assert.Equal(-5f, farmer.Transform.Position.X, 2);
        Assert.Equal(-5f, farmer.Transform.Position.Z, 2);
    }

    [Fact]
    public void AgentTurnsTowardsItsVelocityAtItsAngularSpeed()
    {
        var farm = new Farm();
        var farmer = farm.Agent(Vector3.Zero);
        farmer.AngularSpeed = 90f;
        var start = farmer.Transform.Rotation; // facing +Z
        farmer.Velocity = new Vector3(-2, 0, 0);  // turn to face -X: 90°
        // Half a second at 90° per second makes 45°. The next call runs 31 frames rather than 30,
        // so that rounding in the frame time cannot leave the turn just short of 90°.
        farm.Host.Step(30);
        Assert.Equal(45f, MathUtil.Angle(start, farmer.Transform.Rotation), 0);
        farm.Host.Step(31);
        Assert.True(Vector3.Distance(farmer.Transform.Forward, -Vector3.UnitX) < 1e-3f);
        farmer.Velocity = Vector3.Zero;
        var stopped = farmer.Transform.Position;
        farm.Host.Step(10);
        Assert.Equal(stopped, farmer.Transform.Position);
    }

    [Fact]
    public void UnreachableDestinationGivesAPartialPathToTheNearestReachablePoint()
    {
        var farm = new Farm();
        // A closed pen: four walls round (5, 0, 5).
        farm.Building(new Vector3(5, 0, 3), new Vector3(4, 1, 0.5f));
        farm.Building(new Vector3(5, 0, 7), new Vector3(4, 1, 0.5f));
        farm.Building(new Vector3(3, 0, 5), new Vector3(0.5f, 1, 4));
        farm.Building(new Vector3(7, 0, 5), new Vector3(0.5f, 1, 4));
        var agent = farm.Agent(new Vector3(-5, 0, -5));
        // SetDestination returns true for a partial path too; PathIsPartial is what tells the two
        // results apart.
        Assert.True(agent.SetDestination(new Vector3(5, 0, 5)));
        Assert.True(agent.PathIsPartial);
        Assert.True(farm.Host.RunUntil(() => !agent.HasPath, 20));
        var p = agent.Transform.Position;
        Assert.False(p.X > 3.25f && p.X < 6.75f && p.Z > 3.25f && p.Z < 6.75f, $"got into the pen at {p}");
        // The outer faces lie 2.25 from the centre of the pen. With the radius added the agent can
        // stop a little beyond that, and 3.2 allows for stopping near a corner.
        Assert.True(Vector3.Distance(p, new Vector3(5, 0, 5)) < 3.2f);
    }

    [Fact]
    public void GroundIsBakedOnceAndAgainWhenAnObstacleMovesAndAgentsRepath()
    {
        var farm = new Farm();
        var nav = farm.Rt.Navigation;
        var agent = farm.Agent(new Vector3(-6, 0, 0));
        agent.SetDestination(new Vector3(6, 0, 0));
        // Read after SetDestination, so that the bake behind the first path is already counted.
        int baked = nav.BakeVersion;
        farm.Host.Step(5);
        Assert.Equal(baked, nav.BakeVersion);

        // The ground ends at X = 10, so this wall blocks nothing, yet adding it still raises the
        // version by one.
        var wall = farm.Building(new Vector3(20, 0, 0), new Vector3(1, 1, 30)); // off the ground for now
        farm.Host.Step();
        Assert.Equal(baked + 1, nav.BakeVersion);
        // The wall now covers Z from -7 to 23 at X = 0. Only six frames have run, at most 0.4
        // units at speed 4, so the agent is still on the far side and its old straight path is
        // cut; arriving proves that it found a new one.
        wall.Transform.Position = new Vector3(0, 0, 8); // now a wall across the way, open only at the south end
        farm.Host.Step();
        Assert.Equal(baked + 2, nav.BakeVersion);
        Assert.True(farm.Host.RunUntil(() => !agent.HasPath, 20));
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(6, 0, 0)) < 0.01f);
        farm.Host.Step(3);
        Assert.Equal(baked + 2, nav.BakeVersion);
    }

    [Fact]
    public void StoppingDistanceIsStoppedAndWarp()
    {
        var farm = new Farm(groundY: 1.5f);
        var agent = farm.Agent(new Vector3(-5, 1.5f, 0));
        agent.StoppingDistance = 1f;
        agent.SetDestination(new Vector3(5, 1.5f, 0));
        farm.Host.Step(30);
        agent.IsStopped = true;
        // The position must be identical 30 frames later, so IsStopped halts at once without
        // braking and keeps the path for later.
        var held = agent.Transform.Position;
        farm.Host.Step(30);
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        Assert.True(farm.Host.RunUntil(() => !agent.HasPath, 10));
        // The path ends once the remaining distance is down to StoppingDistance: 5 - 1 = 4.
        Assert.Equal(4f, agent.Transform.Position.X, 2);
        Assert.Equal(1.5f, agent.Transform.Position.Y);

        // The box is 1 high at Y = 0 and does not reach the ground at 1.5, but it still blocks its
        // footprint. No step runs before Warp, so Warp itself has to take the new obstacle into
        // account.
        farm.Building(new Vector3(0, 0, 0), new Vector3(2, 1, 2));
        Assert.True(agent.Warp(new Vector3(0.2f, 1.5f, 0.9f))); // inside the building: put beside it
        var p = agent.Transform.Position;
        Assert.True(MathF.Abs(p.Z) >= 1f + farm.Rt.Navigation.AgentRadius - 1e-3f || MathF.Abs(p.X) >= 1.3f - 1e-3f);
        // From (0.2, 0.9) the way out through Z = 1.3 is 0.4 long and the one through X = 1.3 is
        // 1.1, so the nearer side is expected and X stays at 0.2.
        Assert.True(Vector3.Distance(p, new Vector3(0.2f, 1.5f, 1.3f)) < 0.05f);
        Assert.True(farm.Rt.Navigation.IsWalkable(p));
    }

    [Fact]
    public void AgentWithoutGroundWaitsUntilGroundAppears()
    {
        var rt = new Runtime(new RuntimeOptions());
        var host = new HeadlessHost(rt);
        var agent = rt.Scene.CreateObject("Worker").AddComponent<NavAgent>();
        // False only means that no path exists yet. The request is kept as PathPending and is
        // taken up when ground appears, without a second SetDestination.
        Assert.False(agent.SetDestination(new Vector3(3, 0, 0)));
        Assert.True(agent.PathPending);
        host.Step(3);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        rt.Scene.CreateObject("Ground").AddComponent<NavGround>().Size = new Vector3(10, 0, 10);
        // Both flags are needed, since a missing path can also mean that the request is still
        // waiting.
        Assert.True(host.RunUntil(() => !agent.HasPath && !agent.PathPending, 10));
        Assert.Equal(3f, agent.Transform.Position.X, 2);
    }
}
