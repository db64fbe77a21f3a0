using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Turns its object about its own axes, <see cref="speed"/> degrees per second on each.</summary>
public sealed class RotateProxy : Component
{
    public Vector3 speed;

    protected override void Update()
    {
        var step = speed * Runtime.Time.DeltaTime;
        if (step == Vector3.Zero) return;
        // Local axes: the turn is applied before the current rotation.
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(MathUtil.FromEulerDegrees(step), Transform.LocalRotation));
    }
}
