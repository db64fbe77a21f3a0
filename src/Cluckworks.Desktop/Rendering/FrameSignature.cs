/*
 * Folds the state behind a frame into a 64-bit number, feeding one value after another to a
 * running hash. Of walks the window size, main camera, meshes, particles and interface in that
 * order, and Hash breaks each value into 32-bit words. Order counts, since each word is mixed into
 * the result of those before it. The two lists are scratch space shared by successive calls, so
 * one instance can't serve two calls at once.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Cluckworks.Engine;

namespace Cluckworks.Desktop.Rendering;

/// <summary>
/// What a frame would show, as one number: the camera, every visible mesh (shape, colour, material, place), every
/// particle and every item of the interface's draw list (place, colour, sprite, fill, text). Two frames with the same
/// number look the same, so a frame that would only repeat the last one need not be drawn. Reads only; allocates nothing.
/// </summary>
public sealed class FrameSignature
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ParticleEffect> _effects = new();

    public ulong Of(Runtime rt, int width, int height)
    {
        var h = new Hash();
        h.Add(width);
        h.Add(height);
        var scene = rt.Scene;
        var camera = Camera.FindMain(scene);
        if (camera is not null)
        {
            h.Add(camera.ViewMatrix);
            h.Add(camera.ClearColor);
            h.Add(camera.FieldOfView);
        }
        _renderers.Clear();
        scene.FindAllOfType(_renderers);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            // The same test MeshPass.Draw applies first, so changes to a hidden mesh leave the
            // number alone. There is no view test here: a mesh moving off screen still changes it.
            if (!r.Visible || r.Color.A <= 0f) continue;
            h.Add((int)r.Shape);
            h.Add(r.Color);
            // Hashes the reference, not the text: an equal path held in another string object
            // gives a different number.
            h.Add(r.Material is null ? 0 : RuntimeHelpers.GetHashCode(r.Material));
            h.Add(r.WorldMatrix);
        }
        _renderers.Clear();
        _effects.Clear();
        scene.FindAllOfType(_effects);
        for (int e = 0; e < _effects.Count; e++)
        {
            var particles = _effects[e].Particles;
            // The length marks where each effect ends, so particles split 1 and 2 differ from 2
            // and 1.
            h.Add(particles.Length);
            for (int i = 0; i < particles.Length; i++)
            {
                h.Add(particles[i].Position);
                h.Add(particles[i].Age);
            }
        }
        _effects.Clear();
        var list = rt.Ui.BuildDrawList();
        for (int c = 0; c < list.Canvases.Count; c++)
        {
            var canvas = list.Canvases[c];
            h.Add(canvas.ItemCount);
            if (canvas.Mode == UiCanvasMode.World) h.Add(canvas.WorldMatrix);
        }
        for (int i = 0; i < list.Items.Count; i++)
        {
            var item = list.Items[i];
            h.Add((int)item.Kind);
            h.Add(item.Color);
            h.Add(item.Origin);
            h.Add(item.AxisX);
            h.Add(item.AxisY);
            h.Add(item.Size);
            h.Add(item.Sprite is null ? 0 : RuntimeHelpers.GetHashCode(item.Sprite));
            h.Add(item.FillCount);
            for (int v = item.FillStart; v < item.FillStart + item.FillCount && v < list.Vertices.Count; v++)
            {
                h.Add(list.Vertices[v].Position);
                h.Add(list.Vertices[v].Uv);
            }
            if (item.Text is { } text)
            {
                h.Add(text.FontSize);
                foreach (char ch in text.Chars) h.Add(ch);
            }
        }
        return h.Value;
    }

    /// <summary>FNV-1a over 32-bit words.</summary>
    private struct Hash
    {
        private ulong _h;

        /// <summary>
        /// Needed for the starting value: default(Hash) would start from 0 instead.
        /// </summary>
        public Hash() => _h = 14695981039346656037UL;

        public readonly ulong Value => _h;

        /// <summary>
        /// Relies on unchecked arithmetic: -1 becomes 0xFFFFFFFF and the product wraps at 64 bits.
        /// </summary>
        public void Add(int v) => _h = (_h ^ (uint)v) * 1099511628211UL;

        /// <summary>
        /// Compares by bit pattern, so the smallest change counts, and 0f and -0f differ.
        /// </summary>
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(Vector2 v)
        {
            Add(v.X);
            Add(v.Y);
        }

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Cluckworks.Engine.Color c)
        {
            Add(c.R);
            Add(c.G);
            Add(c.B);
            Add(c.A);
        }

        /// <summary>
        /// Skips the fourth column, which is 0, 0, 0, 1 in an affine row-vector matrix; a
        /// projection would lose data here.
        /// </summary>
        public void Add(in Matrix4x4 m)
        {
            Add(m.M11); Add(m.M12); Add(m.M13);
            Add(m.M21); Add(m.M22); Add(m.M23);
            Add(m.M31); Add(m.M32); Add(m.M33);
            Add(m.M41); Add(m.M42); Add(m.M43);
        }
    }
}
