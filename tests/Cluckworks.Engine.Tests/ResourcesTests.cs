/*
 * Checks how logical resource paths become files below a content root: which paths are refused,
 * how the kind picks the extension, and how loading, listing and caching behave. TempContent gives
 * each test its own folder on disk, a runtime reading from it and a log sink, and other test
 * classes use it as well. Tests write files first, then call Resources and compare both the result
 * and the logged lines, because a refused path is logged while a missing one is not. Disposing the
 * content removes the folder.
 */
using System.Text;
using Cluckworks.Engine;

namespace Cluckworks.Engine.Tests;

/// <summary>A content folder in the temp directory with a runtime reading from it and a captured log.</summary>
internal sealed class TempContent : IDisposable
{
    /// <summary>
    /// Root lies one level below Dir, so a test can place files outside the content root that are
    /// still deleted with the folder. The GUID keeps tests that run at the same time apart.
    /// </summary>
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "cw-content-" + Guid.NewGuid().ToString("N"));
    public readonly string Root;
    public readonly MemoryLogSink Sink = new();
    private Runtime? _rt;

    public TempContent()
    {
        Root = Path.Combine(Dir, "content");
        Directory.CreateDirectory(Root);
    }

    public Runtime Rt
    {
        get
        {
            // Built on first use and then kept, so all calls in a test share one runtime and its
            // resource cache. The sink is attached before the runtime is created so that lines
            // logged during start-up are captured too, and the fixed seed makes random results
            // repeatable.
            if (_rt is null)
            {
                var log = new Log();
                log.AddSink(Sink);
                _rt = new Runtime(new RuntimeOptions { ContentRoot = Root, Log = log, RandomSeed = 7 });
            }
            return _rt;
        }
    }

    /// <summary>Writes a file below the content root (relative path with its extension).</summary>
    public TempContent Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        // Missing parent folders are created here, so callers can name nested paths straight away.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>
    /// Takes the path without its extension, the same form that Resources expects, and returns the
    /// instance so that calls can be chained.
    /// </summary>
    public TempContent Json(string logical, string json) => Write(logical + ".json", json);

    public void Dispose()
    {
        // An IOException, for example from a file that is still open, is ignored so that clean-up
        // does not fail a test that has passed; other exceptions still get through.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

public class ResourcesTests
{
    [Theory]
    [InlineData("../secret", "parent segment")]
    [InlineData("refdata/../../secret", "parent segment")]
    [InlineData("refdata/..", "parent segment")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("refdata\\world", "backslash")]
    [InlineData("refdata//world", "bad segment")]
    [InlineData("./refdata/world", "bad segment")]
    [InlineData("refdata/world/", "bad segment")]
    [InlineData("C:secret", "bad segment")]
    [InlineData("", "empty")]
    public void UnsafePathsAreRefusedWithOneLoggedLine(string logical, string reason)
    {
        using var c = new TempContent();
        c.Write("refdata/world.txt", "ok");
        // Written directly, since Write is meant for files below the root. The file really exists
        // where "../secret" points, so a null result comes from the refusal and not from a missing
        // file.
        File.WriteAllText(Path.Combine(c.Dir, "secret.txt"), "outside");

        Assert.Null(c.Rt.Resources.ResolvePath(logical, ResourceKind.Text));
        Assert.Null(c.Rt.Resources.LoadText(logical));
        Assert.False(c.Rt.Resources.Exists(logical, ResourceKind.Text));

        var errors = c.Sink.Texts(LogLevel.Error).ToArray();
        // One line for each of the three calls above: every entry point checks the path itself,
        // and a refusal is not remembered or logged only once.
        Assert.Equal(3, errors.Length);
        Assert.All(errors, e => Assert.Equal($"Resource path refused ({reason}): {logical}", e));
    }

    [Fact]
    public void SymlinkLeavingTheRootIsRefusedAndOneStayingInsideIsFollowed()
    {
        using var c = new TempContent();
        var outside = Path.Combine(c.Dir, "elsewhere");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "outside");
        c.Write("real/inside.txt", "inside");
        // Covers a link to a folder and a link to a file, both ending outside the root. Their
        // logical paths look harmless, so they can only be caught by following the link to its
        // real target.
        Directory.CreateSymbolicLink(Path.Combine(c.Root, "out"), outside);
        File.CreateSymbolicLink(Path.Combine(c.Root, "leak.txt"), Path.Combine(outside, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(c.Root, "alias"), Path.Combine(c.Root, "real"));

        Assert.Null(c.Rt.Resources.LoadText("out/secret"));
        Assert.Null(c.Rt.Resources.LoadText("leak"));
        Assert.Equal("inside", c.Rt.Resources.LoadText("alias/inside"));
        // Exactly two lines are expected, so following the alias that stays inside the root must
        // log nothing.
        Assert.Equal(
            new[] { "Resource path refused (outside the content root): out/secret", "Resource path refused (outside the content root): leak" },
            c.Sink.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(ResourceKind.Text, "refdata/world", "refdata/world.txt")]
    [InlineData(ResourceKind.Template, "Prefab/Product/Egg_3", "Prefab/Product/Egg_3.json")]
    [InlineData(ResourceKind.Material, "Materials/Worker", "Materials/Worker.json")]
    [InlineData(ResourceKind.AnimationController, "Anim/Player", "Anim/Player.json")]
    [InlineData(ResourceKind.Sprite, "Atlas/UI/Coin05", "Atlas/UI/Coin05.png")]
    [InlineData(ResourceKind.Font, "Fonts/Main", "Fonts/Main.otf")]
    [InlineData(ResourceKind.Audio, "Sound/Click", "Sound/Click.ogg")]
    public void LogicalPathsMapToFilesByKind(ResourceKind kind, string logical, string file)
    {
        using var c = new TempContent();
        c.Write(file, "x");
        // The decoy has the same logical path but an extension that belongs to none of the kinds
        // tested here, so a lookup that took any file with a matching name could return it.
        c.Write(logical + ".bin", "decoy");

        Assert.Equal(Path.Combine(c.Root, file), c.Rt.Resources.ResolvePath(logical, kind));
        // A file of another kind at the same path counts as missing.
        var other = kind == ResourceKind.Text ? ResourceKind.Sprite : ResourceKind.Text;
        Assert.Null(c.Rt.Resources.ResolvePath(logical, other));
        // Asking for the wrong kind counts as an ordinary miss, not as a refused path, so nothing
        // is logged.
        Assert.Empty(c.Sink.Lines);
    }

    [Fact]
    public void MissingResourceIsNullAndNotLogged()
    {
        using var c = new TempContent();
        Assert.Null(c.Rt.Resources.LoadText("refdata/nothing"));
        Assert.Null(c.Rt.Resources.ReadBytes("Atlas/UI/None", ResourceKind.Sprite));
        Assert.Empty(c.Sink.Lines);
    }

    [Fact]
    public void TextIsReadAsUtf8WithoutByteOrderMark()
    {
        using var c = new TempContent();
        // The preamble is the three-byte UTF-8 mark. If it were kept, the text would begin with an
        // extra U+FEFF character and the comparison would fail; the Chinese characters show that
        // the rest is decoded as UTF-8.
        File.WriteAllBytes(Path.Combine(c.Root, "hello.txt"), [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("鸡蛋\tegg")]);
        Assert.Equal("鸡蛋\tegg", c.Rt.Resources.LoadText("hello"));
    }

    [Fact]
    public void ListGivesSortedLogicalPathsOfOneKind()
    {
        using var c = new TempContent();
        c.Json("Prefab/b/Two", "{}").Json("Prefab/One", "{}").Write("Prefab/Note.txt", "").Json("ui/Win_X", "{}");
        // The order goes by character code: "O" comes before "b", where a sort that ignores case
        // would put them the other way round. The .txt note is left out because it is of another
        // kind.
        Assert.Equal(new[] { "Prefab/One", "Prefab/b/Two" }, c.Rt.Resources.List("Prefab", ResourceKind.Template));
        Assert.Equal(new[] { "Prefab/One", "Prefab/b/Two", "ui/Win_X" }, c.Rt.Resources.List("", ResourceKind.Template));
        // A refused folder gives an empty list rather than null or an exception.
        Assert.Empty(c.Rt.Resources.List("../", ResourceKind.Template));
    }

    [Fact]
    public void ParsedResourcesAreCachedButFailedParsesAreNot()
    {
        using var c = new TempContent();
        c.Json("Anim/A", "1");
        int calls = 0;
        // The parser ignores the text and returns a new object each time, so getting the same
        // instance twice can only come from the cache.
        var first = c.Rt.Resources.GetParsed("Anim/A", ResourceKind.AnimationController, s => { calls++; return new object(); });
        var second = c.Rt.Resources.GetParsed("Anim/A", ResourceKind.AnimationController, s => { calls++; return new object(); });
        Assert.Same(first, second);
        Assert.Equal(1, calls);

        c.Json("Anim/B", "1");
        // The parser's exception reaches the caller unchanged. The next call for the same path
        // succeeds with a working parser, so neither the failure nor an empty entry was stored.
        Assert.Throws<FormatException>(() => c.Rt.Resources.GetParsed<object>("Anim/B", ResourceKind.AnimationController, _ => throw new FormatException()));
        Assert.NotNull(c.Rt.Resources.GetParsed("Anim/B", ResourceKind.AnimationController, _ => new object()));
        // A missing file gives null even though the parser would have returned an object.
        Assert.Null(c.Rt.Resources.GetParsed("Anim/None", ResourceKind.AnimationController, _ => new object()));
    }
}
