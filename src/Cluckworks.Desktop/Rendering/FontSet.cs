using System.Collections.Immutable;
using System.Numerics;
using Cluckworks.Engine;
using Raylib_cs;

namespace Cluckworks.Desktop.Rendering;

/// <summary>One glyph at one loaded size: atlas region and its top-left from the pen on the baseline (pixels at that size).</summary>
public readonly record struct Glyph(AtlasRegion Region, Vector2 Offset);

/// <summary>
/// The interface font's glyphs: every character the font maps, rasterised at a few em sizes into the atlas. Text
/// draws from the smallest loaded size that is not much smaller than asked, so small and large text stay sharp.
/// </summary>
public sealed unsafe class FontSet
{
    /// <summary>Em sizes in pixels at which glyphs are rasterised.</summary>
    public static readonly ImmutableArray<float> LoadedEmSizes = [18f, 36f, 72f];

    private readonly Level[] _levels;

    private FontSet(FontMetrics metrics, Level[] levels)
    {
        Metrics = metrics;
        _levels = levels;
    }

    public FontMetrics Metrics { get; }

    /// <summary>Characters that were rasterised (every one the font maps).</summary>
    public int[] Codepoints => Metrics.File.Codepoints;

    public static FontSet? Load(FontMetrics metrics, TextureAtlas atlas, Log log)
    {
        var file = metrics.File;
        var data = metrics.Data;
        float emPerLine = (file.Ascender - file.Descender) / (float)file.UnitsPerEm;
        var codepoints = file.Codepoints;
        var levels = new Level[LoadedEmSizes.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            // The rasteriser's size is the distance from ascender to descender.
            int pixelHeight = (int)MathF.Round(LoadedEmSizes[i] * emPerLine);
            float scale = pixelHeight / (float)(file.Ascender - file.Descender);
            float ascentPx = (int)(file.Ascender * scale);
            var level = new Level(file.UnitsPerEm * scale);
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(d, data.Length, pixelHeight, cps, codepoints.Length, FontType.Default);
                if (glyphs == null)
                {
                    log.Error($"font {metrics.Path} could not be rasterised");
                    return null;
                }
                for (int g = 0; g < codepoints.Length; g++)
                {
                    var info = glyphs[g];
                    var img = info.Image;
                    var region = default(AtlasRegion);
                    if (img.Width > 0 && img.Height > 0 && img.Data != null)
                        region = atlas.Add(GrayToWhite(img), img.Width, img.Height);
                    level.Glyphs[info.Value] = new Glyph(region, new Vector2(info.OffsetX, info.OffsetY - ascentPx));
                }
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
            levels[i] = level;
        }
        log.Info($"font {Path.GetFileName(metrics.Path)}: {codepoints.Length} characters");
        return new FontSet(metrics, levels);
    }

    private static byte[] GrayToWhite(Image img)
    {
        int n = img.Width * img.Height;
        var src = new ReadOnlySpan<byte>(img.Data, n);
        var rgba = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = src[i];
        }
        return rgba;
    }

    /// <summary>
    /// The glyph to draw an em of <paramref name="pixelEm"/> pixels with: from the smallest loaded size that is at
    /// least 80 % of it. <paramref name="levelEm"/> is that size's em in glyph pixels.
    /// </summary>
    public bool TryGetGlyph(int codepoint, float pixelEm, out Glyph glyph, out float levelEm)
    {
        var level = _levels[^1];
        for (int i = 0; i < _levels.Length; i++)
            if (_levels[i].Em >= pixelEm * 0.8f) { level = _levels[i]; break; }
        levelEm = level.Em;
        return level.Glyphs.TryGetValue(codepoint, out glyph);
    }

    private sealed class Level(float em)
    {
        public float Em { get; } = em;
        public Dictionary<int, Glyph> Glyphs { get; } = new();
    }
}
