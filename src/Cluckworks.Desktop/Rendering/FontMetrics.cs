using Cluckworks.Engine;

namespace Cluckworks.Desktop.Rendering;

/// <summary>
/// The interface font's measures, read from the font file itself, so text lays out the same with or without a
/// window. Sizes are em sizes in the caller's units.
/// </summary>
public sealed class FontMetrics : ITextMeasurer
{
    private readonly float _perUnit;

    public FontMetrics(FontFile file, string path)
    {
        File = file;
        Path = path;
        _perUnit = 1f / Math.Max(file.UnitsPerEm, 1);
    }

    public FontFile File { get; }
    public string Path { get; }

    public float Advance(char c, float size) => Advance((int)c, size);

    public bool Has(int codepoint) => File.AdvanceUnits(codepoint) is not null;

    /// <summary>A character the font lacks measures half an em (and is not drawn).</summary>
    public float Advance(int codepoint, float size) => (File.AdvanceUnits(codepoint) ?? File.UnitsPerEm / 2) * _perUnit * size;

    public float LineHeight(float size) => (File.Ascender - File.Descender + File.LineGap) * _perUnit * size;

    public float Ascent(float size) => File.Ascender * _perUnit * size;

    /// <summary>The first .otf/.ttf in content/Fonts (by name); null and an error line when there is none or it is unreadable.</summary>
    public static FontMetrics? Load(string contentRoot, Log log)
    {
        string dir = System.IO.Path.Combine(contentRoot, "Fonts");
        string? path = null;
        if (Directory.Exists(dir))
        {
            var files = Directory.GetFiles(dir);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
                if (f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)) { path = f; break; }
        }
        if (path is null)
        {
            log.Error($"no font in {dir}; texts are not drawn");
            return null;
        }
        return LoadFile(path, log);
    }

    public static FontMetrics? LoadFile(string path, Log log)
    {
        byte[] data;
        try { data = System.IO.File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"font {path} could not be read: {e.Message}");
            return null;
        }
        if (!FontFile.TryRead(data, out var file, out var error) || file is null)
        {
            log.Error($"font {path}: {error}");
            return null;
        }
        return new FontMetrics(file, path) { Data = data };
    }

    /// <summary>The file's bytes, for the rasteriser.</summary>
    public byte[] Data { get; private init; } = [];
}
