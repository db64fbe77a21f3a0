using System.Globalization;

namespace Cluckworks.Game;

/// <summary>
/// A log line put together in the caller's buffer, for lines of play that must not allocate (a minute of play, a
/// farmhand's wait). Numbers are written by their own TryFormat: an interpolated text would box them in the
/// unoptimised code a method runs before the runtime recompiles it, and these lines run too seldom to be recompiled
/// soon. A line that does not fit is cut at the buffer's end.
/// </summary>
public ref struct LineText
{
    private readonly Span<char> _buffer;
    private int _length;

    public LineText(Span<char> buffer)
    {
        _buffer = buffer;
        _length = 0;
    }

    public readonly ReadOnlySpan<char> Text => _buffer[.._length];

    public void Add(ReadOnlySpan<char> text)
    {
        int n = Math.Min(text.Length, _buffer.Length - _length);
        text[..n].CopyTo(_buffer[_length..]);
        _length += n;
    }

    public void Add(int value)
    {
        if (value.TryFormat(_buffer[_length..], out int n, default, CultureInfo.InvariantCulture)) _length += n;
    }

    public void Add(float value, ReadOnlySpan<char> format)
    {
        if (value.TryFormat(_buffer[_length..], out int n, format, CultureInfo.InvariantCulture)) _length += n;
    }
}
