namespace Cluckworks.Desktop.Tests;

/// <summary>
/// The program makes no code while it plays: reflection, the report's JSON and the like take their non-emitting
/// paths, so no dynamic method is ever left for the runtime's finalizer to free (under Wine, freeing one ended the
/// Windows build). The runtime's JIT lists every method it compiles; dynamic methods are the "(dynamicClass)" ones
/// other than its own call stubs for native functions ("IL_STUB_").
/// </summary>
public class RuntimeCodeTests
{
    [DisplayFact]
    public void AWindowOfPlayCompilesNoDynamicMethod()
    {
        var display = Display.Get();
        using var dir = new TempDir();
        var jit = dir.File("jit.txt");
        // Autoplay buys, sells and opens windows, so templates are made from their files all through the run.
        var r = ProgramRunner.Run(
            ["--autoplay", "--seed", "3", "--seconds", "12", "--size", "1280x720", "--screenshot", dir.File("shot.png"),
             "--report", dir.File("r.json"), "--save-dir", dir.File("data")],
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null,
                ["DOTNET_JitStdOutFile"] = jit, ["DOTNET_JitDisasmSummary"] = "1",
            });
        Assert.True(r.ExitCode == 0, r.Stderr);

        var compiled = File.ReadAllLines(jit);
        Assert.Contains(compiled, l => l.Contains("Cluckworks.Engine.GameHost:RunFrame", StringComparison.Ordinal));
        var dynamic = compiled.Where(l => l.Contains("(dynamicClass):", StringComparison.Ordinal)
            && !l.Contains("(dynamicClass):IL_STUB_", StringComparison.Ordinal)).ToList();
        Assert.True(dynamic.Count == 0, $"{dynamic.Count} dynamic methods compiled:\n{string.Join('\n', dynamic.Take(20))}");
    }
}
