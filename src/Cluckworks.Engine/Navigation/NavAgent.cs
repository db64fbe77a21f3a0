using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>
/// Walks its object over the navigation ground. Two ways to drive it:
/// <list type="bullet">
/// <item><see cref="SetDestination"/>: follows a smoothed path there, speeding up with <see cref="Acceleration"/>
/// up to <see cref="Speed"/> and braking to stop at <see cref="StoppingDistance"/>.</item>
/// <item>Setting <see cref="Velocity"/>: moves by that velocity every frame until it is set again or a destination
/// is given (the farmer's joystick). Setting it drops the current path.</item>
/// </list>
/// Either way the object never leaves the walkable ground, slides along obstacles and turns towards where it goes
/// at <see cref="AngularSpeed"/>. Agents do not avoid each other. An agent that is not being driven does not touch
/// its transform, so tweens and scripts may place it freely.
/// </summary>
public sealed class NavAgent : Component
{
    private Vector2[] _corners = new Vector2[16];
    private int _cornerCount, _cornerIndex;
    private bool _hasPath, _pending, _manual, _stopped;
    private int _pathBake = -1;
    private Vector3 _velocity;
    private float _speedNow;

    /// <summary>Top speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>How fast speed builds up and falls off, in units per second squared.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Turning rate towards the walking direction, in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>How close to the destination counts as there.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down before the end of the path instead of stopping dead.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Turn the object towards its movement.</summary>
    public bool UpdateRotation { get; set; } = true;

    public Vector3 Destination { get; private set; }

    /// <summary>True while a path is being followed (false again once the end is reached).</summary>
    public bool HasPath => _hasPath;

    /// <summary>A destination is waiting for walkable ground to appear.</summary>
    public bool PathPending => _pending;

    /// <summary>The destination could not be reached; the path ends at the nearest reachable point.</summary>
    public bool PathIsPartial { get; private set; }

    /// <summary>Halts the agent on its path while true; clearing it walks on.</summary>
    public bool IsStopped
    {
        get => _stopped;
        set
        {
            _stopped = value;
            if (value && !_manual) { _speedNow = 0f; _velocity = Vector3.Zero; }
        }
    }

    /// <summary>
    /// The agent's current velocity. Setting it drives the agent directly with that velocity (height ignored) from
    /// the next update on, and drops any path.
    /// </summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            _manual = true;
            _hasPath = false;
            _pending = false;
            _velocity = new Vector3(value.X, 0f, value.Z);
        }
    }

    /// <summary>Length of the rest of the path from where the agent stands; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath || _cornerIndex >= _cornerCount) return 0f;
            var p = new Vector2(Transform.Position.X, Transform.Position.Z);
            float d = Vector2.Distance(p, _corners[_cornerIndex]);
            for (int i = _cornerIndex + 1; i < _cornerCount; i++) d += Vector2.Distance(_corners[i - 1], _corners[i]);
            return d;
        }
    }

    /// <summary>Number of corners left on the path, the end included.</summary>
    public int CornersLeft => _hasPath ? _cornerCount - _cornerIndex : 0;

    /// <summary>Finds a path to the point and starts walking it; false when there is no ground to walk yet.</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        _manual = false;
        return Repath();
    }

    /// <summary>Forgets the path; the agent stops.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _pending = false;
        _speedNow = 0f;
        if (!_manual) _velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at the nearest walkable point to the position, stopped and without a path.</summary>
    public bool Warp(Vector3 position)
    {
        var nav = Runtime.Navigation;
        _hasPath = false;
        _pending = false;
        _speedNow = 0f;
        _velocity = Vector3.Zero;
        _manual = false;
        if (!nav.SamplePosition(position, out var placed))
        {
            Transform.Position = position;
            return false;
        }
        Transform.Position = placed;
        return true;
    }

    private bool Repath()
    {
        var nav = Runtime.Navigation;
        nav.EnsureBaked();
        _pathBake = nav.BakeVersion;
        var pos = Transform.Position;
        if (!nav.FindPath(new Vector2(pos.X, pos.Z), new Vector2(Destination.X, Destination.Z), out bool partial))
        {
            _hasPath = false;
            _pending = !nav.HasGround;
            return false;
        }
        var corners = nav.LastCorners;
        if (_corners.Length < corners.Length) _corners = new Vector2[Math.Max(corners.Length, _corners.Length * 2)];
        corners.CopyTo(_corners);
        _cornerCount = corners.Length;
        _cornerIndex = Math.Min(1, _cornerCount - 1); // corner 0 is where the agent stands
        _hasPath = true;
        _pending = false;
        PathIsPartial = partial;
        return true;
    }

    protected internal override void OnDisable()
    {
        _hasPath = false;
        _pending = false;
        _speedNow = 0f;
        _velocity = Vector3.Zero;
    }

    protected internal override void Update()
    {
        var nav = Runtime.Navigation;
        nav.EnsureBakedThisFrame();
        float dt = Runtime.Time.DeltaTime;
        if ((_hasPath || _pending) && _pathBake != nav.BakeVersion && !_manual) Repath();
        if (dt <= 0f) return;

        var pos = Transform.Position;
        var p = new Vector2(pos.X, pos.Z);
        Vector2 move;
        if (_manual) move = new Vector2(_velocity.X, _velocity.Z) * dt;
        else if (_hasPath && !_stopped) move = Steer(p, dt);
        else { _velocity = Vector3.Zero; return; }
        if (move == Vector2.Zero && !_hasPath) return;

        if (!nav.IsWalkable2(p) && nav.NearestWalkable(p, out var placed)) p = placed;
        var next = nav.Slide(p, move);
        if (!_manual)
        {
            var v = (next - p) / dt;
            _velocity = new Vector3(v.X, 0f, v.Y);
        }
        float y = nav.GroundHeight(next, out var gy) ? gy : pos.Y;
        Transform.Position = new Vector3(next.X, y, next.Y);

        if (!_manual && _hasPath && _cornerIndex == _cornerCount - 1 &&
            Vector2.Distance(next, _corners[_cornerIndex]) <= MathF.Max(StoppingDistance, 1e-3f))
            Arrive();

        if (UpdateRotation) TurnTowards(_manual ? _velocity : new Vector3(move.X, 0f, move.Y), dt);
    }

    private void Arrive()
    {
        _hasPath = false;
        _speedNow = 0f;
        _velocity = Vector3.Zero;
    }

    /// <summary>This frame's move along the path: straight at the current corner, on to the next when reached.</summary>
    private Vector2 Steer(Vector2 p, float dt)
    {
        bool last = _cornerIndex == _cornerCount - 1;
        var target = _corners[_cornerIndex];
        float dist = Vector2.Distance(p, target);
        float remaining = last ? dist : RemainingFrom(p);
        if (last && dist <= MathF.Max(StoppingDistance, 1e-3f))
        {
            Arrive();
            return Vector2.Zero;
        }

        float want = Speed;
        if (AutoBraking && Acceleration > 0f)
            want = MathF.Min(want, MathF.Sqrt(2f * Acceleration * MathF.Max(0f, remaining - StoppingDistance)) + 0.05f);
        float accel = Acceleration > 0f ? Acceleration : float.MaxValue;
        _speedNow = want > _speedNow ? MathF.Min(want, _speedNow + accel * dt) : MathF.Max(want, _speedNow - accel * dt);

        // Spend the frame's travel along the corners, so a corner does not cost a frame.
        float budget = _speedNow * dt;
        var at = p;
        while (true)
        {
            target = _corners[_cornerIndex];
            last = _cornerIndex == _cornerCount - 1;
            float d = Vector2.Distance(at, target);
            float reach = last ? MathF.Max(0f, d - StoppingDistance) : d;
            if (budget < reach || last)
            {
                float s = MathF.Min(budget, reach);
                if (d > 1e-6f) at += (target - at) / d * s;
                break;
            }
            at = target;
            budget -= reach;
            _cornerIndex++;
        }
        return at - p;
    }

    private float RemainingFrom(Vector2 p)
    {
        float d = Vector2.Distance(p, _corners[_cornerIndex]);
        for (int i = _cornerIndex + 1; i < _cornerCount; i++) d += Vector2.Distance(_corners[i - 1], _corners[i]);
        return d;
    }

    /// <summary>Turns about the up axis towards the direction, at most AngularSpeed × dt degrees.</summary>
    private void TurnTowards(Vector3 direction, float dt)
    {
        if (direction.X * direction.X + direction.Z * direction.Z < 1e-10f) return;
        var current = Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, current);
        float have = MathF.Atan2(forward.X, forward.Z);
        float want = MathF.Atan2(direction.X, direction.Z);
        float delta = want - have;
        if (delta > MathF.PI) delta -= 2f * MathF.PI;
        else if (delta < -MathF.PI) delta += 2f * MathF.PI;
        bool upright = MathF.Abs(forward.Y) < 1e-4f;
        if (upright && MathF.Abs(delta) < 1e-5f) return; // already facing that way
        float max = AngularSpeed > 0f ? AngularSpeed * MathUtil.Deg2Rad * dt : float.MaxValue;
        float yaw = have + Math.Clamp(delta, -max, max);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
