namespace Cluckworks.Engine;

/// <summary>
/// A file that only grows (a log, an analytics journal) kept small, as desktop programs keep their logs: when it
/// would pass <see cref="MaxBytes"/> it becomes "NAME.1", the older ones move up to "NAME.2"… and the oldest past
/// <see cref="Kept"/> is deleted. A file left bigger by an older build keeps only its newest lines, so the file and its
/// old ones never hold more than (1 + Kept) × MaxBytes together.
/// </summary>
public sealed class RollingFile
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKept = 3;

    public RollingFile(string path, long maxBytes = DefaultMaxBytes, int kept = DefaultKept)
    {
        Path = path;
        MaxBytes = Math.Max(1024, maxBytes);
        Kept = Math.Max(1, kept);
    }

    public string Path { get; }
    public long MaxBytes { get; }
    public int Kept { get; }

    /// <summary>The name of the n-th older file (1 the newest of them).</summary>
    public string OldPath(int n) => $"{Path}.{n}";

    /// <summary>
    /// Brings the file and its older ones within bounds: the file rolled over when it is at its size already, an old
    /// one too big cut to its newest lines, old ones past the kept number deleted. Throws IO errors to the caller.
    /// </summary>
    public void Tidy()
    {
        if (Length(Path) >= MaxBytes) Roll();
        for (int n = 1; n <= Kept; n++)
            if (Length(OldPath(n)) > MaxBytes) KeepTail(OldPath(n), OldPath(n));
        // Beyond the kept ones, whatever number an older run or a different setting left.
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        if (!Directory.Exists(dir)) return;
        string prefix = System.IO.Path.GetFileName(Path) + ".";
        foreach (var file in Directory.EnumerateFiles(dir, prefix + "*"))
        {
            // The pattern also matches the file itself ("NAME.*" takes "NAME"): only longer names are old ones.
            var name = System.IO.Path.GetFileName(file);
            if (name.Length <= prefix.Length || !name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var rest = name[prefix.Length..];
            if (int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > Kept)
                File.Delete(file);
        }
    }

    /// <summary>True when appending this many bytes would take the file past its size: the caller rolls first.</summary>
    public bool WouldOverflow(long currentLength, long adding) => currentLength > 0 && currentLength + adding > MaxBytes;

    /// <summary>The file becomes "NAME.1" (its newest lines only, if it is too big), the older ones move up one.</summary>
    public void Roll()
    {
        if (File.Exists(OldPath(Kept))) File.Delete(OldPath(Kept));
        for (int n = Kept - 1; n >= 1; n--)
            if (File.Exists(OldPath(n))) File.Move(OldPath(n), OldPath(n + 1), overwrite: true);
        if (!File.Exists(Path)) return;
        if (Length(Path) > MaxBytes)
        {
            KeepTail(Path, OldPath(1));
            File.Delete(Path);
        }
        else File.Move(Path, OldPath(1), overwrite: true);
    }

    private static long Length(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }

    /// <summary>Writes the newest MaxBytes of <paramref name="from"/>, from its first whole line, to <paramref name="to"/>.</summary>
    private void KeepTail(string from, string to)
    {
        byte[] tail;
        using (var source = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            long start = Math.Max(0, source.Length - MaxBytes);
            source.Position = start;
            tail = new byte[source.Length - start];
            source.ReadExactly(tail);
        }
        int skip = 0;
        if (tail.Length > 0)
        {
            int newline = Array.IndexOf(tail, (byte)'\n');
            skip = newline < 0 ? 0 : newline + 1;
        }
        string temp = to + ".tmp";
        using (var target = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            target.Write(tail, skip, tail.Length - skip);
        File.Move(temp, to, overwrite: true);
    }
}
