using System.Collections.Concurrent;
using System.Text;

namespace Cluckworks.Engine;

/// <summary>The kinds of file a logical resource path can name; each kind has its own file extensions.</summary>
public enum ResourceKind
{
    Text,
    Template,
    Sprite,
    Material,
    AnimationController,
    Font,
    Audio,
}

/// <summary>
/// Turns logical paths ("refdata/world", "Prefab/Product/Egg_3") into files under the content root and reads them.
/// Nothing outside the root is ever opened: absolute paths, backslashes, "." / ".." segments and anything that
/// resolves elsewhere (also through symbolic links) are refused with one logged error line.
/// A missing resource is not logged here: each caller has its own failure line.
/// </summary>
public sealed class ResourceStore
{
    private static readonly System.Collections.Immutable.ImmutableArray<string> TextExt = [".txt"];
    private static readonly System.Collections.Immutable.ImmutableArray<string> JsonExt = [".json"];
    private static readonly System.Collections.Immutable.ImmutableArray<string> SpriteExt = [".png"];
    private static readonly System.Collections.Immutable.ImmutableArray<string> FontExt = [".ttf", ".otf"];
    private static readonly System.Collections.Immutable.ImmutableArray<string> AudioExt = [".wav", ".ogg", ".mp3"];

    private readonly ConcurrentDictionary<(ResourceKind, string, Type), object> _parsed = new();
    private readonly string _rootWithSep;
    private readonly string _realRootWithSep;

    public ResourceStore(string contentRoot, Log log)
    {
        ContentRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        Log = log;
        _rootWithSep = ContentRoot + Path.DirectorySeparatorChar;
        _realRootWithSep = RealPath(ContentRoot) + Path.DirectorySeparatorChar;
    }

    public string ContentRoot { get; }
    public Log Log { get; }

    public static ReadOnlySpan<string> Extensions(ResourceKind kind) => kind switch
    {
        ResourceKind.Text => TextExt.AsSpan(),
        ResourceKind.Sprite => SpriteExt.AsSpan(),
        ResourceKind.Font => FontExt.AsSpan(),
        ResourceKind.Audio => AudioExt.AsSpan(),
        _ => JsonExt.AsSpan(),
    };

    /// <summary>Full path of the existing file for the logical path, or null (refusals are logged, misses are not).</summary>
    public string? ResolvePath(string logical, ResourceKind kind)
    {
        var reason = CheckLogical(logical);
        if (reason is not null) return Refuse(logical, reason);
        foreach (var ext in Extensions(kind))
        {
            var full = Path.GetFullPath(Path.Combine(ContentRoot, logical + ext));
            if (!full.StartsWith(_rootWithSep, StringComparison.Ordinal)) return Refuse(logical, "outside the content root");
            if (!File.Exists(full)) continue;
            if (!RealPath(full).StartsWith(_realRootWithSep, StringComparison.Ordinal))
                return Refuse(logical, "outside the content root");
            return full;
        }
        return null;
    }

    public bool Exists(string logical, ResourceKind kind) => ResolvePath(logical, kind) is not null;

    /// <summary>A text asset ("refdata/world" → refdata/world.txt).</summary>
    public string? LoadText(string logical) => ReadText(logical, ResourceKind.Text);

    public string? ReadText(string logical, ResourceKind kind)
    {
        var path = ResolvePath(logical, kind);
        if (path is null) return null;
        try
        {
            // StreamReader drops a UTF-8 byte-order mark.
            using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resource read failed: {logical}: {e.Message}");
            return null;
        }
    }

    public byte[]? ReadBytes(string logical, ResourceKind kind)
    {
        var path = ResolvePath(logical, kind);
        if (path is null) return null;
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resource read failed: {logical}: {e.Message}");
            return null;
        }
    }

    /// <summary>Logical paths of every resource of the kind below a folder ("" = the whole root), sorted ordinally.</summary>
    public IReadOnlyList<string> List(string folder, ResourceKind kind)
    {
        var result = new List<string>();
        string dir = ContentRoot;
        if (!string.IsNullOrEmpty(folder))
        {
            var reason = CheckLogical(folder);
            if (reason is not null) { Refuse(folder, reason); return result; }
            dir = Path.Combine(ContentRoot, folder);
        }
        if (!Directory.Exists(dir)) return result;
        foreach (var ext in Extensions(kind))
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*" + ext, SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(ContentRoot, file);
                var logical = rel[..^ext.Length].Replace(Path.DirectorySeparatorChar, '/');
                if (!result.Contains(logical)) result.Add(logical);
            }
        }
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>
    /// Reads and parses a resource once, then hands out the cached result. Null when the file is missing or refused;
    /// a parser that throws is not cached and its exception reaches the caller.
    /// </summary>
    public T? GetParsed<T>(string logical, ResourceKind kind, Func<string, T> parse) where T : class
    {
        var key = (kind, logical, typeof(T));
        if (_parsed.TryGetValue(key, out var hit)) return (T)hit;
        var text = ReadText(logical, kind);
        if (text is null) return null;
        var value = parse(text);
        _parsed[key] = value;
        return value;
    }

    public void ClearCache() => _parsed.Clear();

    /// <summary>Why a logical path is refused, or null when its shape is acceptable.</summary>
    private static string? CheckLogical(string? logical)
    {
        if (string.IsNullOrEmpty(logical)) return "empty";
        if (logical.Contains('\\')) return "backslash";
        if (logical[0] == '/' || Path.IsPathRooted(logical)) return "absolute";
        int start = 0;
        while (true)
        {
            int slash = logical.IndexOf('/', start);
            var seg = logical.AsSpan(start, (slash < 0 ? logical.Length : slash) - start);
            if (seg.SequenceEqual("..")) return "parent segment";
            if (seg.Length == 0 || seg.SequenceEqual(".")) return "bad segment";
            foreach (var ch in seg)
                if (char.IsControl(ch) || ch == ':') return "bad segment";
            if (slash < 0) return null;
            start = slash + 1;
        }
    }

    private string? Refuse(string? logical, string reason)
    {
        Log.Error($"Resource path refused ({reason}): {logical}");
        return null;
    }

    /// <summary>The path with every symbolic link along it followed (missing parts are kept as they are).</summary>
    private static string RealPath(string fullPath)
    {
        var root = Path.GetPathRoot(fullPath) ?? "/";
        var current = root;
        var rest = fullPath[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < rest.Length; i++)
        {
            var next = Path.Combine(current, rest[i]);
            try
            {
                FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
                if (info.Exists && info.LinkTarget is not null)
                {
                    var target = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (target is not null) next = RealPath(Path.GetFullPath(target.FullName));
                }
            }
            catch (IOException) { /* a dangling or looping link: keep the name, the file check fails later */ }
            catch (UnauthorizedAccessException) { }
            current = next;
        }
        return Path.TrimEndingDirectorySeparator(current);
    }
}
