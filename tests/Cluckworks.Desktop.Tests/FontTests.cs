/*
 * Guards the shipped font: its licence, its coverage of the texts the game can show, its glyph
 * shapes, its measures and the refusal of broken files. Metrics loads the font from the content
 * folder beside the test program, and most cases start from it. Coverage is checked by gathering
 * texts from the JSON templates and the language table and asking the font file for each
 * character's advance. Shapes are checked by rasterising with Raylib's native loader, whose memory
 * the test must free.
 */
using System.Text.Json;
using Cluckworks.Desktop.Rendering;
using Cluckworks.Engine;
using Raylib_cs;

namespace Cluckworks.Desktop.Tests;

/// <summary>
/// The class is unsafe because the glyph case passes pinned arrays to Raylib and reads pixels
/// through native pointers.
/// </summary>
public unsafe class FontTests
{
    /// <summary>Chinese texts the game shows on screen.</summary>
    public static readonly string[] GameTexts = ["没有足够的金币", "广告未准备好", "已满", "未解锁", "免费"];

    private static readonly string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    private static FontMetrics Metrics()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var m = FontMetrics.Load(ContentRoot, log);
        // Load reports a failure by returning null and writing to the log, so the logged texts
        // become the assertion message.
        Assert.True(m is not null, string.Join("\n", sink.Texts()));
        return m!;
    }

    /// <summary>
    /// In a pattern "and" binds tighter than "or", so this reads as a list of ranges. For example 免
    /// (U+514D) falls in the first one.
    /// </summary>
    private static bool IsCjk(int c) => c is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x3000 and <= 0x303F;

    [Fact]
    public void TheShippedFontHasItsLicenceBesideIt()
    {
        var fonts = Directory.GetFiles(Path.Combine(ContentRoot, "Fonts"));
        Assert.Contains(fonts, f => Path.GetFileName(f) == "OFL.txt");
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", File.ReadAllText(Path.Combine(ContentRoot, "Fonts", "OFL.txt")));
    }

    [Fact]
    public void EveryCharacterOfTheGameTheLanguageTableAndTheTemplatesIsInTheFont()
    {
        var file = Metrics().File;
        var texts = new List<string>(GameTexts);
        // Texts of every template (the demo's too), and ASCII for numbers and Latin words.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip };
        foreach (var path in Directory.EnumerateFiles(ContentRoot, "*.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), options);
            CollectTexts(doc.RootElement, texts);
        }
        // Proves that the scan reached the templates. With a wrong folder or renamed properties
        // the list would stay short and the coverage check would pass without testing much.
        Assert.Contains("Welcome back!", texts);
        // Every text of the language table, in both languages (its first two lines are a comment and the header).
        texts.AddRange(File.ReadAllLines(Path.Combine(ContentRoot, "refdata", "language.txt")).Skip(2).SelectMany(l => l.Split('\t')));
        // 0x5F characters from 0x20 on end at 0x7E, the last printable ASCII character.
        texts.Add(string.Concat(Enumerable.Range(0x20, 0x5F).Select(c => (char)c)));
        // Runes keep a surrogate pair together as one code point. The cap at 0xFFFF is there for
        // the whitespace test alone, which takes a char; a code point above it becomes U+FFFF,
        // counts as no whitespace and is still looked up by its full value. A null advance means
        // the font lacks the character.
        var missing = texts.SelectMany(t => t.EnumerateRunes()).Where(r => !char.IsWhiteSpace((char)Math.Min(r.Value, 0xFFFF)))
            .Select(r => r.Value).Distinct().Where(c => file.AdvanceUnits(c) is null).ToArray();
        Assert.True(missing.Length == 0, "missing: " + string.Join(" ", missing.Select(c => char.ConvertFromUtf32(c))));
    }

    /// <summary>
    /// Walks the tree depth first; plain values that no branch picks up end the recursion.
    /// </summary>
    private static void CollectTexts(JsonElement e, List<string> into)
    {
        if (e.ValueKind == JsonValueKind.Object)
            foreach (var p in e.EnumerateObject())
            {
                // The string test applies to all four names, since the "or" belongs to the
                // pattern. A property of such a name that holds an object falls through to the
                // recursion. The {0} placeholder is cut because it is never shown as written.
                if (p.Name is "Text" or "Format" or "titleStr" or "descStr" && p.Value.ValueKind == JsonValueKind.String)
                    into.Add(p.Value.GetString()!.Replace("{0}", ""));
                else if (p.Name == "tips" && p.Value.ValueKind == JsonValueKind.Array)
                    into.AddRange(p.Value.EnumerateArray().Select(t => t.GetString() ?? ""));
                else CollectTexts(p.Value, into);
            }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var x in e.EnumerateArray()) CollectTexts(x, into);
    }

    [Fact]
    public void EveryChineseCharacterOfTheFontRasterisesToItsOwnGlyph()
    {
        var m = Metrics();
        var cjk = m.File.Codepoints.Where(IsCjk).ToArray();
        // The texts hold 20 characters, so at least 10 are required. Without this a font with no
        // Chinese at all would skip the loop and pass.
        Assert.True(cjk.Length >= GameTexts.Sum(t => t.Length) / 2, "the font carries the game's Chinese characters");
        // A character the subset leaves out draws the font's missing-glyph shape; no real glyph may look like it.
        const int NotInFont = 0x9F98;
        // The comparison below rests on this character being absent; if the font ever gains it,
        // another one must be chosen.
        Assert.Null(m.File.AdvanceUnits(NotInFont));
        // Appended last, so its glyph is found at codes.Length - 1 and the indexes of the others
        // match cjk.
        var codes = cjk.Append(NotInFont).ToArray();
        var data = m.Data;
        // Both arrays stay pinned while native code reads them, so the garbage collector cannot
        // move them.
        fixed (byte* d = data)
        fixed (int* c = codes)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, 32, c, codes.Length, FontType.Default);
            Assert.True(glyphs != null);
            try
            {
                var missing = Pixels(glyphs[codes.Length - 1].Image);
                for (int i = 0; i < cjk.Length; i++)
                {
                    var g = glyphs[i];
                    // Blank characters have no ink and would fail the pixel count.
                    if (char.ConvertFromUtf32(cjk[i]).Trim().Length == 0 || cjk[i] == 0x3000) continue; // ideographic space
                    Assert.Equal(cjk[i], g.Value);
                    var px = Pixels(g.Image);
                    // More than ten pixels above half brightness rule out an empty or nearly empty
                    // bitmap.
                    Assert.True(px.Count(b => b > 128) > 10, $"{char.ConvertFromUtf32(cjk[i])} has no ink");
                    Assert.False(px.SequenceEqual(missing), $"{char.ConvertFromUtf32(cjk[i])} draws as the missing glyph");
                }
            }
            finally { Raylib.UnloadFontData(glyphs, codes.Length); }
        }
    }

    /// <summary>
    /// Reads one byte per pixel and copies the bytes into a managed array. A glyph without image
    /// data gives an empty array.
    /// </summary>
    private static byte[] Pixels(Image img) =>
        img.Data == null ? [] : new ReadOnlySpan<byte>(img.Data, img.Width * img.Height).ToArray();

    [Fact]
    public void MeasuresComeFromTheFontFile()
    {
        var m = Metrics();
        Assert.True(m.Advance('W', 40f) > m.Advance('i', 40f));
        Assert.Equal(40f, m.Advance('免', 40f), 1); // ideographs are one em wide
        // Advances must grow in step with the size: twice the advance at 20 equals the advance at
        // 40.
        Assert.Equal(2f * m.Advance('a', 20f), m.Advance('a', 40f), 3);
        Assert.InRange(m.Ascent(100f), 80f, 120f);
        Assert.True(m.LineHeight(100f) > m.Ascent(100f));
    }

    [Theory]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0 }, "collections")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, "not an OpenType")]
    [InlineData(new byte[] { 0x4F, 0x54, 0x54, 0x4F, 0, 9 }, "truncated")]
    public void BrokenFontFilesAreRefusedWithAReason(byte[] data, string reason)
    {
        // Refusal means a false result, a null font and an error that names the cause, not an
        // exception.
        Assert.False(FontFile.TryRead(data, out var font, out var error));
        Assert.Null(font);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void ATruncatedCopyOfTheRealFontIsRefusedNotCrashed()
    {
        var data = Metrics().Data;
        // The cuts leave 12 bytes, 200 bytes and a third of the file, so reading has to stop at
        // different depths. An exception from TryRead would fail the case too.
        foreach (int len in new[] { 12, 200, data.Length / 3 })
            Assert.False(FontFile.TryRead(data[..len], out _, out _));
    }
}
