using System.Numerics;
using Raylib_cs;

namespace Cluckworks.Desktop.Rendering;

/// <summary>
/// Textured quads through raylib's vertex batch, counting the draw calls the batch will issue: one per run of
/// quads sharing a texture, plus one each time the batch fills or is flushed.
/// </summary>
public sealed class QuadBatch
{
    // raylib's default batch holds this many quads before it flushes by itself.
    private const int BatchQuads = 8192;

    private uint _texture = uint.MaxValue;
    private int _quadsInSegment;
    private bool _open;

    /// <summary>When set, every quad is also kept here (the render benchmark replays them in a plain loop).</summary>
    public List<RecordedQuad>? Recording { get; set; }

    /// <summary>Draw calls counted since the last <see cref="ResetCount"/>.</summary>
    public int DrawCalls { get; private set; }

    public int Quads { get; private set; }

    public void ResetCount()
    {
        DrawCalls = 0;
        Quads = 0;
    }

    /// <summary>Starts a run of quads on a texture; a new texture begins a new draw call.</summary>
    public void SetTexture(uint textureId)
    {
        if (textureId != _texture)
        {
            End();
            _texture = textureId;
            _quadsInSegment = 0;
            DrawCalls++;
        }
        if (_open) return;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        _open = true;
    }

    /// <summary>One quad with corners a-b-c-d in order around it, and their texture coordinates.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td, Raylib_cs.Color color)
    {
        if (!_open) SetTexture(_texture == uint.MaxValue ? Rlgl.GetTextureIdDefault() : _texture);
        if (_quadsInSegment >= BatchQuads)
        {
            // raylib flushes here on its own; count it like a new call.
            _quadsInSegment = 0;
            DrawCalls++;
        }
        Recording?.Add(new RecordedQuad(_texture, a, b, c, d, ta, tb, tc, td, color));
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(ta.X, ta.Y); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(tb.X, tb.Y); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(tc.X, tc.Y); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(td.X, td.Y); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        _quadsInSegment++;
        Quads++;
    }

    public void Quad2D(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td, Raylib_cs.Color color) =>
        Quad(new Vector3(a, 0), new Vector3(b, 0), new Vector3(c, 0), new Vector3(d, 0), ta, tb, tc, td, color);

    /// <summary>Closes the current run (the batch draws it at the next flush).</summary>
    public void End()
    {
        if (!_open) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        _open = false;
    }

    /// <summary>Draws everything queued now (before changing matrices or mixing in direct GL draws).</summary>
    public void Flush()
    {
        End();
        Rlgl.DrawRenderBatchActive();
        _texture = uint.MaxValue;
    }
}

/// <summary>One quad as drawn: texture, corners, texture coordinates, colour.</summary>
public readonly record struct RecordedQuad(uint Texture, Vector3 A, Vector3 B, Vector3 C, Vector3 D,
    Vector2 Ta, Vector2 Tb, Vector2 Tc, Vector2 Td, Raylib_cs.Color Color);
