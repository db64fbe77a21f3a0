using System.Globalization;
using System.Text;

namespace Cluckworks.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

public interface ILogSink
{
    void Write(LogLevel level, string text);

    /// <summary>A line written from characters (a line built in a buffer); a sink that keeps no text need not allocate.</summary>
    void Write(LogLevel level, ReadOnlySpan<char> text) => Write(level, text.ToString());
}

/// <summary>The engine log: information, warning and error lines fanned out to sinks.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();

    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }

    public void AddSink(ILogSink sink) => _sinks.Add(sink);
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) WarningCount++;
        else if (level == LogLevel.Error) ErrorCount++;
        for (int i = 0; i < _sinks.Count; i++)
        {
            // A sink that cannot write (a full disk, a closed stream) must not stop the game.
            try { _sinks[i].Write(level, text); }
            catch (Exception) { }
        }
    }

    /// <summary>An information line from characters: for lines of play (every minute, a farmhand's wait) built in a buffer.</summary>
    public void Info(ReadOnlySpan<char> text) => Write(LogLevel.Info, text);

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        if (level == LogLevel.Warning) WarningCount++;
        else if (level == LogLevel.Error) ErrorCount++;
        for (int i = 0; i < _sinks.Count; i++)
        {
            try { _sinks[i].Write(level, text); }
            catch (Exception) { }
        }
    }
}

/// <summary>Keeps every line in memory so tests can assert on exact texts.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<LogLine> _lines = new();

    public IReadOnlyList<LogLine> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public void Write(LogLevel level, string text) { lock (_gate) _lines.Add(new LogLine(level, text)); }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (_gate)
            foreach (var l in _lines)
                if (l.Text == text && (level is null || l.Level == level)) return true;
        return false;
    }

    public IEnumerable<string> Texts(LogLevel? level = null)
    {
        lock (_gate) return _lines.Where(l => level is null || l.Level == level).Select(l => l.Text).ToArray();
    }

    public void Clear() { lock (_gate) _lines.Clear(); }
}

/// <summary>Console output, coloured by level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool _colour = !Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null;

    public ConsoleLogSink()
    {
        Console.OutputEncoding = Encoding.UTF8;
    }

    public void Write(LogLevel level, string text) => Write(level, text.AsSpan());

    private readonly object _gate = new();
    private char[] _line = new char[256];

    // Put together in a buffer kept from line to line and written in one call, so that a line allocates nothing.
    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        string tag = level switch { LogLevel.Warning => "[WARN ] ", LogLevel.Error => "[ERROR] ", _ => "[INFO ] " };
        string colour = !_colour ? "" : level switch { LogLevel.Warning => "\u001b[33m", LogLevel.Error => "\u001b[31m", _ => "\u001b[0m" };
        string end = _colour ? "\u001b[0m" : "";
        lock (_gate)
        {
            int length = colour.Length + tag.Length + text.Length + end.Length;
            if (_line.Length < length) _line = new char[Math.Max(length, _line.Length * 2)];
            var line = _line.AsSpan();
            colour.CopyTo(line);
            int n = colour.Length;
            tag.CopyTo(line[n..]);
            n += tag.Length;
            text.CopyTo(line[n..]);
            n += text.Length;
            end.CopyTo(line[n..]);
            n += end.Length;
            Console.Out.WriteLine(line[..n]);
        }
    }
}

/// <summary>
/// Appends UTF-8 lines with a time stamp to a file in the data folder. A write that fails (a full disk, the file
/// taken away) stops the file log for the rest of the run and is said once on the console; the game goes on.
/// With a <see cref="RollingFile"/> the log rolls over at its size, so that it never grows without end.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly string _path;
    private readonly TextWriter _problems;
    private readonly RollingFile? _rolling;
    private StreamWriter? _writer;
    private long _length;

    /// <summary>Opens the log; throws when the file cannot be opened (the caller logs to the console instead).</summary>
    public FileLogSink(string path, TextWriter? problems = null, RollingFile? rolling = null)
    {
        _path = path;
        _problems = problems ?? Console.Error;
        _rolling = rolling;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (rolling is not null)
        {
            try { rolling.Tidy(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                try { _problems.WriteLine($"cluckworks: the old log files beside {_path} cannot be tidied ({e.Message})"); }
                catch (IOException) { }
            }
        }
        Open();
    }

    private void Open()
    {
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _length = stream.Length;
        _writer = new StreamWriter(stream, Utf8) { AutoFlush = true };
    }

    public bool Broken => _writer is null;

    public void Write(LogLevel level, string text) => Write(level, text.AsSpan());

    // The line is put together in a buffer kept from line to line, so that logging allocates nothing once the
    // buffer has grown to the longest line.
    private char[] _line = new char[256];

    private readonly object _gate = new();

    public void Write(LogLevel level, ReadOnlySpan<char> text)
    {
        lock (_gate) WriteLine(level, text);
    }

    private void WriteLine(LogLevel level, ReadOnlySpan<char> text)
    {
        if (_writer is null) return;
        string tag = level switch { LogLevel.Warning => " [WARN ] ", LogLevel.Error => " [ERROR] ", _ => " [INFO ] " };
        try
        {
            const int StampLength = 23; // yyyy-MM-dd HH:mm:ss.fff
            int length = StampLength + tag.Length + text.Length;
            if (_line.Length < length) _line = new char[Math.Max(length, _line.Length * 2)];
            DateTime.UtcNow.TryFormat(_line, out int n, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            tag.CopyTo(_line.AsSpan(n));
            n += tag.Length;
            text.CopyTo(_line.AsSpan(n));
            n += text.Length;
            var line = _line.AsSpan(0, n);
            if (_rolling is not null)
            {
                long bytes = Utf8.GetByteCount(line) + Environment.NewLine.Length;
                if (_rolling.WouldOverflow(_length, bytes))
                {
                    Close();
                    _rolling.Roll();
                    Open();
                }
                _length += bytes;
            }
            _writer!.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Close();
            try { _problems.WriteLine($"cluckworks: the log file {_path} cannot be written ({e.Message}); logging to the console only"); }
            catch (IOException) { }
        }
    }

    public void Dispose() => Close();

    // The writer still holds the line that failed; closing flushes it and fails again, which must not escape.
    private void Close()
    {
        var writer = _writer;
        _writer = null;
        if (writer is null) return;
        try { writer.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            try { writer.BaseStream.Dispose(); } catch (Exception) { /* the handle is released either way */ }
        }
    }
}
