/*
 * Parses a font held in memory into a lookup from character to glyph, a list of glyph advances and
 * a few line metrics. TryRead is the way in: it calls Read, which finds the tables, picks one cmap
 * subtable and hands it to ReadFormat4 or ReadFormat12 to fill the dictionary. The private
 * constructor then builds the object, so an instance exists only after a complete parse.
 * AdvanceUnits later joins the two lookups, going from character to glyph and from glyph to
 * advance.
 */
using System.Buffers.Binary;

namespace Cluckworks.Desktop.Rendering;

/// <summary>
/// The few facts read straight from an OpenType/TrueType file: which characters it maps (cmap formats 4 and 12)
/// and its vertical metrics. The glyph loader needs the list of characters up front, or it draws them as "?".
/// </summary>
public sealed class FontFile
{
    private readonly Dictionary<int, int> _glyphOf;
    /// <summary>
    /// Indexed by glyph number, not by character; it may be shorter than the number of glyphs.
    /// </summary>
    private readonly ushort[] _advances;

    private FontFile(Dictionary<int, int> glyphOf, ushort[] advances, int unitsPerEm, int ascender, int descender, int lineGap)
    {
        _glyphOf = glyphOf;
        _advances = advances;
        // Dictionary order is not defined, so the keys are copied out and sorted to keep the
        // ascending order promised by Codepoints.
        var codes = new int[glyphOf.Count];
        glyphOf.Keys.CopyTo(codes, 0);
        Array.Sort(codes);
        Codepoints = codes;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
    }

    /// <summary>Every mapped character, ascending.</summary>
    public int[] Codepoints { get; }

    public int UnitsPerEm { get; }
    public int Ascender { get; }

    /// <summary>Negative: below the baseline.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Horizontal advance of a character in font units, or null when the font does not map it.</summary>
    public int? AdvanceUnits(int codepoint)
    {
        if (!_glyphOf.TryGetValue(codepoint, out int glyph)) return null;
        // Without any advances the guess is half an em, such as 500 for 1000 units per em; it also
        // keeps the index below from becoming -1.
        if (_advances.Length == 0) return UnitsPerEm / 2;
        // Glyphs past the last long metric share its advance.
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    /// <summary>
    /// On false, font is null and error says why. Read makes no length checks of its own: a read
    /// past the end throws from the span, and the catch turns that into the "truncated" message. A
    /// null or empty array ends the same way.
    /// </summary>
    public static bool TryRead(byte[] data, out FontFile? font, out string error)
    {
        font = null;
        error = "";
        try
        {
            return Read(data, out font, out error);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            error = "font file is truncated";
            return false;
        }
    }

    private static bool Read(byte[] data, out FontFile? font, out string error)
    {
        font = null;
        var d = data.AsSpan();
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(d);
        if (tag == 0x74746366) { error = "font collections (.ttc) are not supported; subset one face first"; return false; }
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) { error = "not an OpenType or TrueType font"; return false; }

        int numTables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        int cmap = -1, head = -1, hhea = -1, hmtx = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Table records follow a 12-byte header and take 16 bytes each, so record 2 starts at
            // byte 44. Bytes 8 to 11 hold the table's offset from the start of the file.
            var rec = d.Slice(12 + i * 16, 16);
            uint t = BinaryPrimitives.ReadUInt32BigEndian(rec);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            // Tags are four ASCII letters read as one big-endian number: 0x636D6170 is "cmap".
            if (t == 0x636D6170) cmap = offset;
            else if (t == 0x68656164) head = offset;
            else if (t == 0x68686561) hhea = offset;
            else if (t == 0x686D7478) hmtx = offset;
        }
        if (cmap < 0 || head < 0 || hhea < 0 || hmtx < 0) { error = "font lacks a cmap, head, hhea or hmtx table"; return false; }

        int upem = BinaryPrimitives.ReadUInt16BigEndian(d[(head + 18)..]);
        int asc = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 4)..]);
        int desc = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 6)..]);
        int gap = BinaryPrimitives.ReadInt16BigEndian(d[(hhea + 8)..]);
        int longMetrics = BinaryPrimitives.ReadUInt16BigEndian(d[(hhea + 34)..]);
        var advances = new ushort[longMetrics];
        // Each long metric takes 4 bytes, the advance first and then a side bearing, which is
        // skipped.
        for (int i = 0; i < longMetrics; i++) advances[i] = BinaryPrimitives.ReadUInt16BigEndian(d[(hmtx + i * 4)..]);

        var codes = new Dictionary<int, int>();
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(d[(cmap + 2)..]);
        int best = -1, bestRank = -1;
        for (int i = 0; i < subtables; i++)
        {
            var rec = d.Slice(cmap + 4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(d[offset..]);
            // Prefer the full-repertoire Unicode table, then the BMP one.
            int rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 2
                : format == 4 && (platform == 0 || (platform == 3 && encoding == 1)) ? 1 : -1;
            // Unusable subtables rank -1 and so can't replace the starting value; between equal
            // ranks the first one stays.
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        if (best < 0) { error = "font has no Unicode cmap"; return false; }

        int fmt = BinaryPrimitives.ReadUInt16BigEndian(d[best..]);
        // Only formats 4 and 12 get a rank above -1, so anything but 4 here is 12.
        if (fmt == 4) ReadFormat4(d, best, codes);
        else ReadFormat12(d, best, codes);
        font = new FontFile(codes, advances, upem, asc, desc, gap);
        error = "";
        return true;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> d, int at, Dictionary<int, int> codes)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(d[(at + 6)..]);
        // Four parallel arrays of segX2 bytes each, with 2 padding bytes after the first. With at
        // = 0 and segX2 = 8 (four segments) they start at 14, 24, 32 and 40.
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + s * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + s * 2)..]);
            int roAt = rangeOffsets + s * 2;
            int ro = BinaryPrimitives.ReadUInt16BigEndian(d[roAt..]);
            // 0xFFFF belongs to the segment that closes the table and is no real character, so it
            // is left out.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: character 61472 with delta 4067 gives 65539, which
                // becomes glyph 3.
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own position in the file, hence roAt
                    // as the base, and each character further into the segment adds 2.
                    int g = BinaryPrimitives.ReadUInt16BigEndian(d[(roAt + ro + (c - start) * 2)..]);
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                // Glyph 0 is the font's "missing" glyph; skipping it keeps the character out of
                // Codepoints and makes AdvanceUnits return null for it.
                if (glyph != 0) codes[c] = glyph;
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> d, int at, Dictionary<int, int> codes)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(at + 12)..]);
        for (int i = 0; i < groups; i++)
        {
            // Groups of 12 bytes follow a 16-byte header: first character, last character, glyph
            // of the first.
            var g = d.Slice(at + 16 + i * 12, 12);
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(g);
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(g[8..]);
            // Glyphs run in step with characters: a group from 65 with glyph 36 maps 67 to 38. The
            // cap at the last Unicode code point bounds the loop when a group claims a larger end.
            for (int c = start; c <= end && c <= 0x10FFFF; c++)
                if (glyph + (c - start) != 0) codes[c] = glyph + (c - start);
        }
    }
}
