using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Samples;

/// <summary>
/// An instanced field of eggs: 1,600 scene objects, each with its own <see cref="MeshRenderer"/> and colour. The
/// renderer groups mesh renderers by shape and draws each group as one instanced draw with a colour per instance, so
/// the draw calls follow the number of shapes, not the number of eggs. The caption shows the figures of the frame.
/// </summary>
public static class EggFieldSample
{
    public const int Side = 40;

    public static int Main(string[] args)
    {
        UiText? caption = null;
        int shown = -1;
        return SampleWindow.Run("An instanced field of eggs", args, rt => caption = Build(rt), stats =>
        {
            // A new text only when the figure changes: the frame itself allocates nothing.
            if (caption is null || stats.MeshDrawCalls == shown) return;
            shown = stats.MeshDrawCalls;
            caption.Text = $"{stats.MeshInstances} meshes on screen, {stats.MeshDrawCalls} draw calls";
        });
    }

    /// <summary>The scene: a <see cref="Side"/> × <see cref="Side"/> field of eggs that sway; returns the caption.</summary>
    public static UiText Build(Runtime rt)
    {
        SampleWindow.Stage(rt, height: 20f, back: 16f);
        var field = rt.Scene.CreateObject("Field");
        for (int x = 0; x < Side; x++)
            for (int z = 0; z < Side; z++)
            {
                var egg = rt.Scene.CreateObject($"Egg_{x}_{z}", field.Transform);
                egg.Transform.LocalPosition = new Vector3((x - Side / 2) * 0.45f, 0.25f, (z - Side / 2) * 0.45f);
                var mesh = egg.AddComponent<MeshRenderer>();
                mesh.Shape = MeshShape.Sphere;
                mesh.Size = new Vector3(0.35f, 0.45f, 0.35f);
                // Warm shades from cream to brown: colours do not split the instanced group.
                float shade = rt.Random.Value;
                mesh.Color = new Color(1f - 0.35f * shade, 0.93f - 0.45f * shade, 0.8f - 0.55f * shade, 1f);
            }
        field.AddComponent<Sway>();
        return SampleWindow.Caption(rt, "");
    }
}

/// <summary>Turns the whole field slowly back and forth, so the frames are visibly live.</summary>
public sealed class Sway : Component
{
    protected override void Update() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * MathF.Sin((float)Runtime.Time.Time * 0.5f));
}
