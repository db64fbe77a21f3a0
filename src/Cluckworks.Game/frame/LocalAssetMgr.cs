using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>A loaded text resource.</summary>
public sealed record TextAsset(string name, string text);

/// <summary>
/// Turns logical asset names into resource paths, by kind, and loads them synchronously.
/// Every failure is one error line and no asset; nothing is retried or cached here.
/// </summary>
public sealed class LocalAssetMgr : Singleton<LocalAssetMgr>
{
    private static Runtime Rt => Runtime.Current;

    /// <summary>The table text "refdata/" + name; the callback runs before this returns, with none on failure.</summary>
    public void Load_RefData(string name, Action<TextAsset?> callback)
    {
        string path = "refdata/" + name;
        var text = ReadText(path);
        TextAsset? asset = null;
        if (text is null) Rt.Log.Error("Failed Load_RefData from " + path);
        else asset = new TextAsset(name, text);
        callback(asset);
    }

    // Until the resource store offers text loading: a logical path resolved strictly inside the content root.
    private static string? ReadText(string logicalPath)
    {
        var root = Rt.Resources.ContentRoot;
        if (string.IsNullOrEmpty(logicalPath) || Path.IsPathRooted(logicalPath) || logicalPath.Contains("..", StringComparison.Ordinal)) return null;
        var full = Path.GetFullPath(Path.Combine(root, logicalPath + ".txt"));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        try { return File.Exists(full) ? File.ReadAllText(full) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
