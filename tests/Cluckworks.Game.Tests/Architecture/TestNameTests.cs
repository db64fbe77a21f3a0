/*
 * Enforces the naming rule by reading the test sources as text, so it covers projects this
 * assembly does not reference. RepoRoot finds the tests folder, and TestDeclaration picks the
 * method names out of each source file.
 */
using System.Text.RegularExpressions;

namespace Cluckworks.Game.Tests;

/// <summary>Test names are PascalCase sentences (WhatHappensWhenSomething), in every test project.</summary>
public sealed partial class TestNameTests
{
    /// <summary>
    /// Matches a test attribute line, any attribute or comment lines below it, then a public void
    /// or async Task method. Group 2 captures the method's name; other return types are not
    /// matched.
    /// </summary>
    [GeneratedRegex(@"\[(Fact|Theory|DisplayFact|DisplayTheory)\b[^\n]*\n(?:\s*(?:\[|//)[^\n]*\n)*\s*public (?:async Task|void) (\w+)\(")]
    private static partial Regex TestDeclaration();

    [Fact]
    public void EveryTestIsNamedInPascalCaseWithoutUnderscores()
    {
        var tests = Path.Combine(RepoRoot(), "tests");
        var bad = new List<string>();
        int seen = 0;
        foreach (var file in Directory.EnumerateFiles(tests, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains("/bin/") || file.Contains("/obj/")) continue;
            foreach (Match m in TestDeclaration().Matches(File.ReadAllText(file)))
            {
                seen++;
                var name = m.Groups[2].Value;
                if (name.Contains('_') || !char.IsUpper(name[0])) bad.Add(Path.GetRelativePath(tests, file) + ": " + name);
            }
        }
        Assert.True(seen > 450, $"only {seen} tests found: the pattern no longer matches the test declarations");
        Assert.True(bad.Count == 0, "tests not named in PascalCase:\n" + string.Join("\n", bad));
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the running test binaries until a parent holds the solution
        // file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cluckworks.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Cluckworks.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
