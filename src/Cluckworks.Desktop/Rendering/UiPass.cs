using System.Numerics;
using Cluckworks.Engine;
using Raylib_cs;
using EColor = Cluckworks.Engine.Color;

namespace Cluckworks.Desktop.Rendering;

/// <summary>
/// Draws the widgets' draw list: images (whole, or their fill fan), text runs glyph by glyph, shadows as their own
/// items, in the list's order. World canvases are placed in the world through their matrix; screen canvases draw in
/// window pixels. Everything samples the shared atlas, so a screen of widgets is one or two draw calls.
/// </summary>
public sealed class UiPass
{
    private readonly TextureAtlas _atlas;
    private readonly SpriteCache _sprites;
    private readonly FontSet? _font;
    private readonly Log _log;
    private readonly HashSet<int> _missingReported = new();

    public UiPass(TextureAtlas atlas, SpriteCache sprites, FontSet? font, Log log)
    {
        _atlas = atlas;
        _sprites = sprites;
        _font = font;
        _log = log;
    }

    /// <summary>Draws one canvas's items; world canvases need the 3D matrices set by the caller.</summary>
    public void DrawCanvas(UiDrawList list, in UiCanvasDraw canvas, QuadBatch quads)
    {
        bool world = canvas.Mode == UiCanvasMode.World;
        var m = canvas.WorldMatrix;
        // Text is rasterised for the size it shows on screen; world canvases are judged at their own scale.
        float pixelScale = world ? WorldPixelScale : 1f;
        int end = canvas.ItemStart + canvas.ItemCount;
        for (int i = canvas.ItemStart; i < end; i++)
        {
            var item = list.Items[i];
            if (item.Kind == UiDrawKind.Image) DrawImage(list, item, world, m, quads);
            else if (item.TextLayout is not null) DrawText(item, world, m, pixelScale, quads);
        }
    }

    /// <summary>Screen pixels per canvas unit of the world canvas being drawn (set by the frame from the camera).</summary>
    public float WorldPixelScale { get; set; } = 1f;

    private void DrawImage(UiDrawList list, in UiDrawItem item, bool world, in Matrix4x4 m, QuadBatch quads)
    {
        var region = item.Sprite is null ? _atlas.White : _sprites.Get(item.Sprite);
        quads.SetTexture(_atlas.Textures[region.Page].Id);
        var color = FrameRenderer.ToRl(item.Color);
        if (item.FillCount == 0)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            item.GetCorners(c);
            quads.Quad(P(c[0], world, m), P(c[3], world, m), P(c[2], world, m), P(c[1], world, m),
                region.Uv0, new Vector2(region.Uv0.X, region.Uv1.Y), region.Uv1, new Vector2(region.Uv1.X, region.Uv0.Y), color);
            return;
        }
        var verts = list.Vertices;
        var hub = verts[item.FillStart];
        var hp = P(hub.Position, world, m);
        var ht = Uv(region, hub.Uv);
        for (int k = item.FillStart + 1; k + 1 < item.FillStart + item.FillCount; k++)
        {
            var a = verts[k];
            var b = verts[k + 1];
            var bp = P(b.Position, world, m);
            var bt = Uv(region, b.Uv);
            // A fan triangle as a quad with its last corner doubled keeps the whole interface in one batch mode.
            quads.Quad(hp, P(a.Position, world, m), bp, bp, ht, Uv(region, a.Uv), bt, bt, color);
        }
    }

    private void DrawText(in UiDrawItem item, bool world, in Matrix4x4 m, float pixelScale, QuadBatch quads)
    {
        if (_font is null) return;
        var layout = item.TextLayout!;
        var color = FrameRenderer.ToRl(item.Color);
        float drawPerLocal = item.Scale;
        var runs = layout.Runs;
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            if (run.Size <= 0f) continue;
            float pixelEm = run.Size * drawPerLocal * pixelScale;
            float pen = run.X;
            var text = run.Chars;
            for (int k = 0; k < text.Length; k++)
            {
                int cp = text[k];
                if (char.IsHighSurrogate(text[k]) && k + 1 < text.Length && char.IsLowSurrogate(text[k + 1]))
                    cp = char.ConvertToUtf32(text[k], text[++k]);
                float advance = _font.Metrics.Advance(cp, run.Size);
                if (_font.TryGetGlyph(cp, pixelEm, out var glyph, out float levelEm) && glyph.Region.IsValid)
                {
                    float k2 = run.Size / levelEm; // local units per glyph pixel
                    var g = glyph.Region;
                    float x0 = pen + glyph.Offset.X * k2, y0 = run.Baseline + glyph.Offset.Y * k2;
                    float x1 = x0 + g.Width * k2, y1 = y0 + g.Height * k2;
                    quads.SetTexture(_atlas.Textures[g.Page].Id);
                    quads.Quad(
                        P(item.ToDraw(new Vector2(x0, y0)), world, m), P(item.ToDraw(new Vector2(x0, y1)), world, m),
                        P(item.ToDraw(new Vector2(x1, y1)), world, m), P(item.ToDraw(new Vector2(x1, y0)), world, m),
                        g.Uv0, new Vector2(g.Uv0.X, g.Uv1.Y), g.Uv1, new Vector2(g.Uv1.X, g.Uv0.Y), color);
                }
                else if (!glyph.Region.IsValid && cp > ' ' && !_font.Metrics.Has(cp) && _missingReported.Add(cp))
                    _log.Warning($"text character not in the font, left out: {char.ConvertFromUtf32(cp)} (U+{cp:X4}) in \"{run.Text}\"");
                pen += advance;
            }
        }
    }

    private static Vector3 P(Vector2 draw, bool world, in Matrix4x4 m) =>
        world ? Vector3.Transform(new Vector3(draw, 0f), m) : new Vector3(draw, 0f);

    private static Vector2 Uv(in AtlasRegion r, Vector2 uv) => r.Uv0 + (r.Uv1 - r.Uv0) * uv;
}

/// <summary>Sprites (content/&lt;path&gt;.png) packed into the atlas on first use; a missing one logs once and draws plain.</summary>
public sealed class SpriteCache
{
    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);
    private readonly TextureAtlas _atlas;
    private readonly ResourceStore _resources;
    private readonly Log _log;

    public SpriteCache(TextureAtlas atlas, ResourceStore resources, Log log)
    {
        _atlas = atlas;
        _resources = resources;
        _log = log;
    }

    public int Count => _regions.Count;

    public AtlasRegion Get(string sprite)
    {
        if (_regions.TryGetValue(sprite, out var r)) return r;
        r = Load(sprite);
        _regions[sprite] = r;
        return r;
    }

    private AtlasRegion Load(string sprite)
    {
        // The store refuses paths that leave the content folder and logs that itself.
        var path = _resources.ResolvePath(sprite, ResourceKind.Sprite);
        if (path is null)
        {
            _log.Warning($"sprite not found: {sprite}");
            return _atlas.White;
        }
        var image = Raylib.LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0)
        {
            _log.Warning($"sprite could not be decoded: {sprite}");
            return _atlas.White;
        }
        var region = _atlas.Add(image);
        Raylib.UnloadImage(image);
        return region;
    }
}
