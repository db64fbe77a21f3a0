/*
 * Scales the element once, in Awake, by screen width over height; the widest and narrowest shapes
 * also shift it.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>Fits an interface element to the screen shape: tablets, ordinary phones, tall phones.</summary>
public sealed class Adapt : Component
{
    public float ipadScale = 0.6f;
    public Vector3 ipadOffsetPos;
    public float baseScale = 1f;
    public float iphoneXScale = 0.9f;
    public Vector3 iphoneXOffsetPos;

    protected override void Awake()
    {
        var screen = Runtime.Input.ScreenSize;
        // A zero height falls back to 9:16, which lands in the middle branch.
        float aspect = screen.Y > 0 ? screen.X / screen.Y : 0.5625f;
        // 1536x2048 gives 0.75 and goes here; 1080x2400 gives 0.45 and goes last, as does exactly
        // 0.5.
        if (aspect > 0.7f)
        {
            Transform.LocalScale = new Vector3(ipadScale);
            // Added to the current position, whereas the scale is overwritten.
            Transform.LocalPosition += ipadOffsetPos;
        }
        else if (aspect > 0.5f)
        {
            Transform.LocalScale = new Vector3(baseScale);
        }
        else
        {
            Transform.LocalScale = new Vector3(iphoneXScale);
            Transform.LocalPosition += iphoneXOffsetPos;
        }
    }
}
