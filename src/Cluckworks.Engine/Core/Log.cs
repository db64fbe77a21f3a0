using System.Text;

namespace Cluckworks.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

public interface ILogSink
{
    void Write(LogLevel level, string text);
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
            try { _sinks[i].Write(level, text); }
            catch (IOException) { /* a full disk must not stop the game */ }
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

    public void Write(LogLevel level, string text)
    {
        string tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        if (!_colour) { Console.Out.WriteLine($"[{tag}] {text}"); return; }
        string colour = level switch { LogLevel.Warning => "\u001b[33m", LogLevel.Error => "\u001b[31m", _ => "\u001b[0m" };
        Console.Out.WriteLine($"{colour}[{tag}] {text}\u001b[0m");
    }
}

/// <summary>Appends UTF-8 lines with a time stamp to a file in the data folder.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public void Write(LogLevel level, string text)
    {
        string tag = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {text}");
    }

    public void Dispose() => _writer.Dispose();
}
