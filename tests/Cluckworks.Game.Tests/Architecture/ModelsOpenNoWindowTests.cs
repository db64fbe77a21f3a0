/*
 * Searches the game's source text for window calls in model files, so the rule is checked without
 * running any of that code. The scan starts from the folder that RepoRoot finds, and its pattern,
 * WindowCall, is tried on sample lines by a test of its own.
 */
using System.Text.RegularExpressions;

namespace Cluckworks.Game.Tests;

/// <summary>
/// Models announce, the window layer listens: no model (a *Mgr, *Info or *Data file of the game) opens or reaches
/// a window itself. The exceptions are the window layer's own manager, the state machine, whose states are windows,
/// and the advert facade's "not ready" tip.
/// </summary>
public sealed partial class ModelsOpenNoWindowTests
{
    /// <summary>
    /// Paths are relative to the game folder, written with forward slashes and compared with case,
    /// so renaming or moving one of these files means changing its entry.
    /// </summary>
    private static readonly HashSet<string> Exceptions = new(StringComparer.Ordinal)
    {
        "ui/WindowMgr.cs", "frame/GameStateMgr.cs", "rewards/TavAdMgr.cs",
    };

    /// <summary>
    /// Matches either a name ending in Window directly followed by .Instance, or OpenWindow
    /// followed by &lt; or (. WindowMgr.Instance alone does not match, because Mgr stands between.
    /// The text is not parsed, so a match inside a comment or string counts too.
    /// </summary>
    [GeneratedRegex(@"\b[A-Za-z]+Window\.Instance\b|\bOpenWindow\s*[<(]")]
    private static partial Regex WindowCall();

    [Fact]
    public void NoModelOpensOrReachesAWindow()
    {
        var game = Path.Combine(RepoRoot(), "src", "Cluckworks.Game");
        var found = new List<string>();
        int models = 0;
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(game, file).Replace('\\', '/');
            if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal)) continue;
            var name = Path.GetFileNameWithoutExtension(file);
            if (!(name.EndsWith("Mgr", StringComparison.Ordinal) || name.EndsWith("Info", StringComparison.Ordinal) || name.EndsWith("Data", StringComparison.Ordinal))) continue;
            // Counted before the exceptions are skipped, so the total covers them as well.
            models++;
            if (Exceptions.Contains(rel)) continue;
            foreach (Match m in WindowCall().Matches(File.ReadAllText(file))) found.Add(rel + ": " + m.Value);
        }
        // Guards against an empty pass: if the folder or the naming changed and few files were
        // scanned, the check below would succeed without having looked at anything.
        Assert.True(models > 20, $"only {models} model files found");
        Assert.True(found.Count == 0, "models that open windows (announce instead, and let WindowMgr.Init listen):\n" + string.Join("\n", found));
    }

    [Theory]
    [InlineData("NewChickenWindow.Instance?.ShowWindow(3);", true)]
    [InlineData("WindowMgr.Instance.OpenWindow<RateWindow>();", true)]
    [InlineData("windows.OpenWindow(name);", true)]
    [InlineData("public const int showWindowTime = 60;", false)]
    [InlineData("event Action? OfferMade;", false)]
    public void AWindowCallIsRecognised(string line, bool call) => Assert.Equal(call, WindowCall().IsMatch(line));

    /// <summary>
    /// Climbs from the test program's folder until a folder holds Cluckworks.slnx, and throws when
    /// it runs out of parents.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cluckworks.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Cluckworks.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
