using System.Globalization;
using System.Text;

namespace Cluckworks.Engine;

public enum UiTextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum UiTextOverflow
{
    /// <summary>Lines that do not fit the rectangle's height are still shown.</summary>
    Overflow,
    /// <summary>Lines that do not fit the rectangle's height are dropped.</summary>
    Truncate,
}

/// <summary>Character advances and line metrics in interface units, for a font size in interface units.</summary>
public interface ITextMeasurer
{
    float Advance(char c, float size);
    float LineHeight(float size);

    /// <summary>From the top of a line to its baseline.</summary>
    float Ascent(float size);
}

/// <summary>
/// A deterministic stand-in for a font, used headless: Latin characters advance 0.55 × size, CJK and full-width
/// characters 1.0 × size; a line is 1.2 × size high with its baseline 0.95 × size down.
/// </summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public static readonly ApproxTextMeasurer Instance = new();

    public float Advance(char c, float size) => (UiTextLayout.IsWide(c) ? 1f : 0.55f) * size;
    public float LineHeight(float size) => 1.2f * size;
    public float Ascent(float size) => 0.95f * size;
}

/// <summary>A stretch of plain text in one size.</summary>
public readonly record struct UiTextSpan(int Start, int Length, float Size);

/// <summary>The size tag: <c>&lt;size=N&gt;…&lt;/size&gt;</c>, nested or in several runs; a tag without its partner stays text.</summary>
public static class UiRichText
{
    private const string OpenPrefix = "<size=";
    private const string Close = "</size>";

    internal enum TokenKind { Open, Close }

    internal readonly record struct Token(TokenKind Kind, int Start, int End, float Size);

    /// <summary>Lists a parse works in, kept by the caller so that parsing a changed text allocates nothing.</summary>
    public sealed class Scratch
    {
        private readonly List<Token> _tokens = new();
        private readonly List<bool> _matched = new();
        private readonly List<int> _open = new();
        private readonly List<float> _sizes = new();
        internal List<Token> Tokens => _tokens;
        internal List<bool> Matched => _matched;
        internal List<int> Open => _open;
        internal List<float> Sizes => _sizes;
    }

    /// <summary>Splits the text into plain text and spans of equal size (adjacent equal sizes merged).</summary>
    public static string Parse(string? text, float baseSize, List<UiTextSpan> spans)
    {
        var plain = Array.Empty<char>();
        int n = Parse((text ?? "").AsSpan(), baseSize, spans, ref plain, new Scratch());
        return new string(plain, 0, n);
    }

    /// <summary>As <see cref="Parse(string?, float, List{UiTextSpan})"/>, the plain text into a buffer grown as needed; returns its length.</summary>
    public static int Parse(ReadOnlySpan<char> text, float baseSize, List<UiTextSpan> spans, ref char[] plain, Scratch scratch)
    {
        spans.Clear();
        if (plain.Length < text.Length) plain = new char[Math.Max(Math.Max(text.Length, UiTextLayout.MinBuffer), plain.Length * 2)];
        var tokens = scratch.Tokens;
        tokens.Clear();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            var rest = text[i..];
            if (rest.StartsWith(Close, StringComparison.Ordinal))
            {
                tokens.Add(new Token(TokenKind.Close, i, i + Close.Length, 0));
                i += Close.Length - 1;
            }
            else if (rest.StartsWith(OpenPrefix, StringComparison.Ordinal))
            {
                int rel = text[(i + OpenPrefix.Length)..].IndexOf('>');
                if (rel < 0) continue;
                int end = i + OpenPrefix.Length + rel;
                var value = text.Slice(i + OpenPrefix.Length, end - i - OpenPrefix.Length);
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float size)
                    || !float.IsFinite(size) || size <= 0f) continue;
                tokens.Add(new Token(TokenKind.Open, i, end + 1, size));
                i = end;
            }
        }

        // Pair closes with the nearest open before them; whatever stays unpaired is shown as written.
        var matched = scratch.Matched;
        matched.Clear();
        for (int t = 0; t < tokens.Count; t++) matched.Add(false);
        var open = scratch.Open;
        open.Clear();
        for (int t = 0; t < tokens.Count; t++)
        {
            if (tokens[t].Kind == TokenKind.Open) open.Add(t);
            else if (open.Count > 0)
            {
                matched[open[^1]] = true;
                open.RemoveAt(open.Count - 1);
                matched[t] = true;
            }
        }

        var sizes = scratch.Sizes;
        sizes.Clear();
        int length = 0;
        int pos = 0;
        for (int t = 0; t <= tokens.Count; t++)
        {
            int upto = t < tokens.Count ? tokens[t].Start : text.Length;
            if (t < tokens.Count && !matched[t]) continue; // literal: emitted with the text around it
            Append(text, pos, upto - pos, sizes.Count > 0 ? sizes[^1] : baseSize, plain, ref length, spans);
            if (t == tokens.Count) break;
            var tok = tokens[t];
            if (tok.Kind == TokenKind.Open) sizes.Add(tok.Size);
            else sizes.RemoveAt(sizes.Count - 1);
            pos = tok.End;
        }
        return length;
    }

    private static void Append(ReadOnlySpan<char> text, int start, int length, float size, char[] plain, ref int at, List<UiTextSpan> spans)
    {
        if (length <= 0) return;
        text.Slice(start, length).CopyTo(plain.AsSpan(at));
        if (spans.Count > 0 && spans[^1].Size == size && spans[^1].Start + spans[^1].Length == at)
            spans[^1] = spans[^1] with { Length = spans[^1].Length + length };
        else spans.Add(new UiTextSpan(at, length, size));
        at += length;
    }
}

/// <summary>
/// Text in its rectangle: font size, colour, 9-way alignment, wrapping at the rectangle's width and the size tag.
/// The laid-out lines and runs are cached until the text, its settings or the rectangle's size change.
/// </summary>
public sealed class UiText : Component, IFadeable
{
    // The text is either a string or characters written into a kept buffer (see SetText): numbers that change
    // often then cost no new string each time.
    private string? _text = "";
    private char[] _chars = Array.Empty<char>();
    private int _charCount;
    private float _fontSize = 28f;
    private UiTextAlign _alignment = UiTextAlign.MiddleCenter;
    private bool _wrap = true;
    private UiTextOverflow _overflow = UiTextOverflow.Overflow;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private int _version = 1;

    private readonly UiTextLayout _layout = new();
    private int _layoutVersion;
    private float _layoutWidth = float.NaN, _layoutHeight = float.NaN;
    private ITextMeasurer? _layoutMeasurer;

    /// <summary>The text; after <see cref="SetText(ReadOnlySpan{char})"/> a string of it is made when first asked for.</summary>
    public string Text
    {
        get => _text ??= new string(_chars, 0, _charCount);
        set
        {
            value ??= "";
            if (Chars.SequenceEqual(value)) { _text ??= value; return; }
            _text = value;
            _version++;
        }
    }

    /// <summary>The text's characters, without making a string of them.</summary>
    public ReadOnlySpan<char> Chars => _text is not null ? _text.AsSpan() : _chars.AsSpan(0, _charCount);

    /// <summary>
    /// Sets the text from characters, copied into a buffer the text keeps: a text that changes often (a counter)
    /// allocates nothing once the buffer is big enough. Nothing changes when the characters are the same.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Chars.SequenceEqual(value)) return;
        if (_chars.Length < value.Length) _chars = new char[Math.Max(value.Length, Math.Max(UiTextLayout.MinBuffer, _chars.Length * 2))];
        value.CopyTo(_chars);
        _charCount = value.Length;
        _text = null;
        _version++;
    }

    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; _version++; } } }
    public UiTextAlign Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; _version++; } } }
    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; _version++; } } }
    public UiTextOverflow Overflow { get => _overflow; set { if (_overflow != value) { _overflow = value; _version++; } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; _version++; } } }
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; _version++; } } }

    public Color Color { get; set; } = Color.White;

    /// <summary>Texts let presses through to what lies behind them unless this is set.</summary>
    public bool RaycastTarget { get; set; }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    /// <summary>The layout for the rectangle's current size, with the system's text measurer.</summary>
    public UiTextLayout GetLayout()
    {
        var size = UiLayout.TryCompute(GameObject, out var r) ? r.Size : GetComponent<UiRect>()?.SizeDelta ?? System.Numerics.Vector2.Zero;
        return GetLayout(size.X, size.Y, Runtime.Ui.TextMeasurer);
    }

    public UiTextLayout GetLayout(float width, float height, ITextMeasurer measurer)
    {
        if (_layoutVersion == _version && _layoutWidth == width && _layoutHeight == height && ReferenceEquals(_layoutMeasurer, measurer))
            return _layout;
        _layout.Build(Chars, _fontSize, _richText, width, height, _wrap, _alignment, _overflow, _lineSpacing, measurer);
        _layoutVersion = _version;
        _layoutWidth = width;
        _layoutHeight = height;
        _layoutMeasurer = measurer;
        return _layout;
    }
}

/// <summary>One line of laid-out text (local units, origin at the rectangle's top-left, y down).</summary>
public readonly record struct UiTextLine(int Start, int Length, float X, float Y, float Width, float Height, float Baseline);

/// <summary>
/// A piece of one line in one size, ready to draw: its top-left at (X, Y), its baseline at Baseline. Its characters
/// are <see cref="Length"/> from <see cref="Start"/> of its layout's plain text, valid until the layout is rebuilt.
/// </summary>
public readonly record struct UiTextRun(UiTextLayout Layout, int Start, int Length, float Size, float X, float Y, float Width, float Baseline, int Line)
{
    public ReadOnlySpan<char> Chars => Layout.PlainChars.Slice(Start, Length);

    /// <summary>The run's text as a new string (for messages and tests; drawing reads <see cref="Chars"/>).</summary>
    public string Text => new(Chars);
}

/// <summary>Lines and runs of a text in a rectangle. Rebuilt only when something changes.</summary>
public sealed class UiTextLayout
{
    // Made with the text rather than at its first drawing: a label first seen in the middle of play (a card coming
    // into view, a pooled label shown for the first time) then lays out without allocating.
    private readonly List<UiTextSpan> _spans = new(4);
    private readonly List<UiTextLine> _lines = new(4);
    private readonly List<UiTextRun> _runs = new(4);
    private float[] _sizes = new float[MinBuffer];
    private float[] _advances = new float[MinBuffer];
    private readonly UiRichText.Scratch _scratch = new();

    // Buffers start with room for a short label, so a number that gains a digit or a unit does not regrow them.
    internal const int MinBuffer = 32;
    private char[] _plain = new char[MinBuffer];
    private int _plainLength;
    private string? _plainText = "";

    /// <summary>The text with its tags taken out.</summary>
    public string PlainText => _plainText ??= new string(_plain, 0, _plainLength);

    /// <summary>The text with its tags taken out, without making a string of it.</summary>
    public ReadOnlySpan<char> PlainChars => _plain.AsSpan(0, _plainLength);
    public IReadOnlyList<UiTextLine> Lines => _lines;
    public IReadOnlyList<UiTextRun> Runs => _runs;

    /// <summary>Widest line and total height of the shown lines.</summary>
    public float Width { get; private set; }
    public float Height { get; private set; }

    /// <summary>CJK ideographs, kana, hangul and full-width forms: wide characters that may break anywhere.</summary>
    public static bool IsWide(char c) =>
        (c >= '\u2E80' && c <= '\u9FFF') || (c >= '\uAC00' && c <= '\uD7AF') || (c >= '\uF900' && c <= '\uFAFF') || (c >= '\uFF00' && c <= '\uFFEF');

    // Chinese line breaking: a line never starts with closing punctuation nor ends with an opening mark.
    private const string NoLineStart = "，。、！？；：）」』》〉】〕…—’”·,.!?;:)]}%";
    private const string NoLineEnd = "（「『《〈【〔‘“([{";

    /// <summary>Whether a line may break between s[p - 1] and s[p] at a wide character.</summary>
    private static bool MayBreakBefore(ReadOnlySpan<char> s, int p) =>
        p <= 0 || p >= s.Length || (!NoLineStart.Contains(s[p]) && !NoLineEnd.Contains(s[p - 1]));

    public void Build(string? text, float fontSize, bool rich, float width, float height, bool wrap,
        UiTextAlign align, UiTextOverflow overflow, float lineSpacing, ITextMeasurer m) =>
        Build((text ?? "").AsSpan(), fontSize, rich, width, height, wrap, align, overflow, lineSpacing, m);

    /// <summary>Lays the text out; allocates nothing once its buffers have grown to the text's length.</summary>
    public void Build(ReadOnlySpan<char> text, float fontSize, bool rich, float width, float height, bool wrap,
        UiTextAlign align, UiTextOverflow overflow, float lineSpacing, ITextMeasurer m)
    {
        if (!float.IsFinite(fontSize) || fontSize < 0f) fontSize = 0f;
        if (rich) _plainLength = UiRichText.Parse(text, fontSize, _spans, ref _plain, _scratch);
        else
        {
            if (_plain.Length < text.Length) _plain = new char[Math.Max(Math.Max(text.Length, MinBuffer), _plain.Length * 2)];
            text.CopyTo(_plain);
            _plainLength = text.Length;
            _spans.Clear();
            if (_plainLength > 0) _spans.Add(new UiTextSpan(0, _plainLength, fontSize));
        }
        _plainText = null;
        var s = PlainChars;
        int n = s.Length;
        if (_sizes.Length < n) { _sizes = new float[Math.Max(Math.Max(n, MinBuffer), _sizes.Length * 2)]; _advances = new float[_sizes.Length]; }
        for (int si = 0; si < _spans.Count; si++)
            for (int k = _spans[si].Start, e = _spans[si].Start + _spans[si].Length; k < e; k++) _sizes[k] = _spans[si].Size;
        for (int k = 0; k < n; k++) _advances[k] = s[k] == '\n' ? 0f : m.Advance(s[k], _sizes[k]);

        _lines.Clear();
        _runs.Clear();
        bool limit = wrap && float.IsFinite(width) && width > 0f;
        if (!float.IsFinite(lineSpacing) || lineSpacing <= 0f) lineSpacing = 1f;

        float y = 0f;
        int i = 0;
        while (i <= n)
        {
            int lineStart = i, j = i, breakEnd = -1, breakNext = -1, end, next;
            float w = 0f;
            bool wrapped = false;
            while (j < n && s[j] != '\n')
            {
                char c = s[j];
                bool wide = IsWide(c);
                if (wide && j > lineStart && MayBreakBefore(s, j)) { breakEnd = j; breakNext = j; }
                if (limit && j > lineStart && c != ' ' && w + _advances[j] > width + 1e-3f)
                {
                    wrapped = true;
                    break;
                }
                w += _advances[j];
                if (c == ' ' && j > lineStart) { breakEnd = j; breakNext = j + 1; }
                else if (wide && MayBreakBefore(s, j + 1)) { breakEnd = j + 1; breakNext = j + 1; }
                j++;
            }
            if (wrapped)
            {
                if (breakEnd > lineStart) { end = breakEnd; next = breakNext; }
                else { end = j; next = j; }
                while (next < n && s[next] == ' ') next++;
            }
            else
            {
                end = j;
                next = j + 1; // past the newline, or past the end
            }

            int shown = end;
            while (shown > lineStart && s[shown - 1] == ' ') shown--;
            float lineWidth = 0f, lineHeight = 0f, ascent = 0f;
            for (int k = lineStart; k < shown; k++)
            {
                lineWidth += _advances[k];
            }
            for (int k = lineStart; k < end; k++)
            {
                lineHeight = MathF.Max(lineHeight, m.LineHeight(_sizes[k]));
                ascent = MathF.Max(ascent, m.Ascent(_sizes[k]));
            }
            if (end == lineStart)
            {
                float sz = lineStart < n ? _sizes[lineStart] : n > 0 ? _sizes[n - 1] : fontSize;
                lineHeight = m.LineHeight(sz);
                ascent = m.Ascent(sz);
            }
            float advance = lineHeight * lineSpacing;
            if (overflow == UiTextOverflow.Truncate && y + lineHeight > height + 1e-3f) break;
            _lines.Add(new UiTextLine(lineStart, shown - lineStart, 0f, y, lineWidth, lineHeight, y + ascent));
            y += advance;
            i = next;
            if (next > n) break;
        }

        // Height runs to the bottom of the last line, without the spacing after it.
        float total = _lines.Count == 0 ? 0f : _lines[^1].Y + _lines[^1].Height;
        float widest = 0f;
        float dy = VerticalFactor(align) * ((float.IsFinite(height) ? height : total) - total);
        float hf = HorizontalFactor(align);
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float x = hf * ((float.IsFinite(width) ? width : line.Width) - line.Width);
            line = line with { X = x, Y = line.Y + dy, Baseline = line.Baseline + dy };
            _lines[li] = line;
            widest = MathF.Max(widest, line.Width);
            int k = line.Start, stop = line.Start + line.Length;
            float rx = x;
            while (k < stop)
            {
                float size = _sizes[k];
                int r0 = k;
                float rw = 0f;
                while (k < stop && _sizes[k] == size) rw += _advances[k++];
                _runs.Add(new UiTextRun(this, r0, k - r0, size, rx, line.Baseline - m.Ascent(size), rw, line.Baseline, li));
                rx += rw;
            }
        }
        Width = widest;
        Height = total;
    }

    private static float HorizontalFactor(UiTextAlign a) => ((int)a % 3) * 0.5f;
    private static float VerticalFactor(UiTextAlign a) => ((int)a / 3) * 0.5f;
}
