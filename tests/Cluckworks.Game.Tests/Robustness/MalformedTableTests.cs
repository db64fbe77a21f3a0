/*
 * Damages one design table in a temporary content folder, starts the game on that folder and
 * compares the logged errors with the exact lines expected. Damage rewrites the text of a table,
 * while a missing file is handled by the tests themselves, which delete it. One test expects play
 * to be reached with a known number of records in the static table maps, read through Count. The
 * other covers a world table without records, where the start must stop with a reason. The file
 * has to be damaged before the fixture starts the game, since tables load during start-up.
 */
namespace Cluckworks.Game.Tests.Robustness;

/// <summary>
/// Design tables damaged in the ways hand-edited text files get damaged. The start-up always reaches play; each
/// problem gives the parser's own report lines and nothing else goes wrong.
/// </summary>
public sealed class MalformedTableTests
{
    /// <summary>
    /// Gives the lines without carriage returns or empty lines, so indexes are dependable: 1 is the
    /// field line and records begin at 2. A parser line number is the index plus one.
    /// </summary>
    private static List<string> Lines(string text) => text.Replace("\r", "").Split('\n').Where(l => l.Length > 0).ToList();

    /// <summary>
    /// Damages that depend on exact characters return at once; the others edit the list of lines
    /// and are joined at the end. An unknown name throws, so a misspelt case cannot pass as an
    /// undamaged table.
    /// </summary>
    private static string Damage(string text, string damage)
    {
        var lines = Lines(text);
        switch (damage)
        {
            case "CRLF line ends": return string.Join("\r\n", lines) + "\r\n";
            // File.WriteAllText adds no mark of its own, so this character becomes the mark at the
            // head of the file.
            case "byte order mark": return "\uFEFF" + text;
            case "empty file": return "";
            // The second line holds only tabs, so no field names are found and the report is the
            // same as for a blank field line.
            case "binary garbage": return "\0\x01\x02 \u2603\t\t\n\t\t\t\n\n\x7f";
            case "blank field line": lines[1] = "   "; break;
            case "header only": lines.RemoveRange(2, lines.Count - 2); break;
            // The rows keep their last cell, which no longer has a field name. For hr that gives
            // one error about Max per record, yet all three records load.
            case "last column dropped from the field line": lines[1] = lines[1][..lines[1].LastIndexOf('\t')]; break;
            case "extra and missing cells":
                // Records alternate, the first getting two cells too many and the next one too
                // few.
                for (int i = 2; i < lines.Count; i++)
                    lines[i] = i % 2 == 0 ? lines[i] + "\textra\tcells" : lines[i][..lines[i].LastIndexOf('\t')];
                break;
            case "second row repeated": lines.Add(lines[3]); break;
            // Index 3 is the fourth line, the number given in the report.
            case "one-cell row": lines.Insert(3, "stray"); break;
            case "numbers that are not numbers":
                for (int i = 2; i < lines.Count; i++)
                {
                    var cells = lines[i].Split('\t');
                    // Starts at 1 to leave each row's first cell intact, so the record count stays
                    // full. Whole numbers become text in even columns and, in odd ones, digits too
                    // large for an int, whose maximum is 2147483647.
                    for (int c = 1; c < cells.Length; c++) if (int.TryParse(cells[c], out _)) cells[c] = c % 2 == 0 ? "abc" : "99999999999";
                    lines[i] = string.Join('\t', cells);
                }
                break;
            default: throw new ArgumentOutOfRangeException(nameof(damage));
        }
        return string.Join('\n', lines) + "\n";
    }

    /// <summary>
    /// The maps are static and show what the latest start loaded, so this is read after booting.
    /// </summary>
    private static int Count(string table) => table switch
    {
        "world" => RefWorld.cacheMap.Count,
        "hr" => RefHR.cacheMap.Count,
        "manager" => RefManager.cacheMap.Count,
        "units" => RefUnits.cacheMap.Count,
        "spin" => RefSpin.cacheMap.Count,
        "shop" => RefShop.cacheMap.Count,
        "adplacement" => RefAdPlacement.cacheMap.Count,
        _ => throw new ArgumentOutOfRangeException(nameof(table)),
    };

    /// <summary>
    /// The Chinese texts are the parser's own messages and must match to the character: one says
    /// that the data in row 3, column Max is filled in wrongly, the other that a row is empty. An
    /// empty file gives no report, unlike a missing one.
    /// </summary>
    public static TheoryData<string, string, string[], int> Cases => new()
    {
        // table, damage, the table's report lines (in order), records loaded
        { "world", "CRLF line ends", Array.Empty<string>(), 8 },
        { "units", "byte order mark", Array.Empty<string>(), 30 },
        { "hr", "empty file", Array.Empty<string>(), 0 },
        { "manager", "missing file", new[] { "Failed Load_RefData from refdata/manager" }, 0 },
        { "spin", "binary garbage", new[] { "ParseTable fieldCnt null(fieldLine: 2), name: spin" }, 0 },
        { "hr", "last column dropped from the field line", new[]
          {
              "表\"RefHR\"：第3行第Max列数据填写错误: ", "表\"RefHR\"：第4行第Max列数据填写错误: ", "表\"RefHR\"：第5行第Max列数据填写错误: ",
          }, 3 },
        { "shop", "extra and missing cells", Array.Empty<string>(), 5 },
        { "world", "second row repeated", new[] { "An item with the same key has already been added. Key: 1001 (table:world, key:1001, line:11)" }, 8 },
        { "units", "one-cell row", new[] { "这是一个空行,表:units , 行:4" }, 30 },
        { "world", "numbers that are not numbers", Array.Empty<string>(), 8 },
        { "spin", "numbers that are not numbers", Array.Empty<string>(), 8 },
        { "adplacement", "numbers that are not numbers", Array.Empty<string>(), 6 },
        { "adplacement", "missing file", new[] { "Failed Load_RefData from refdata/adplacement" }, 0 },
    };

    /// <summary>A world table that yields no farm: nothing could ever be played, so the start-up stops with one error.</summary>
    [Theory]
    [InlineData("blank field line", "ParseTable fieldCnt null(fieldLine: 2), name: world")]
    [InlineData("header only", null)]
    [InlineData("missing file", "Failed Load_RefData from refdata/world")]
    public void AWorldTableWithNoFarmStopsTheStartWithOneError(string damage, string? report)
    {
        var root = GameFixture.MakeContent(new Dictionary<string, string>());
        string file = Path.Combine(root, "refdata", "world.txt");
        if (damage == "missing file") File.Delete(file);
        else File.WriteAllText(file, Damage(File.ReadAllText(file), damage));
        using var f = new GameFixture(contentRoot: root);

        // Boot is used instead of BootToBattle because play is never reached here.
        f.Boot();
        // Stopping takes some frames, so the host runs until quitting is requested, for ten
        // seconds at most.
        Assert.True(f.Host.RunUntil(() => f.Runtime.QuitRequested, 10), "the start-up stops");
        Assert.Empty(RefWorld.cacheMap);
        string stop = $"the content folder {root} holds no farm (its world table refdata/world is missing or empty); the game cannot be played";
        Assert.Equal(stop, f.Runtime.StopReason);
        // A table with only its head lines parses without complaint, so the stop reason is then
        // the only error. Prefab failures are left out, as they come from the content folder and
        // not from the table.
        Assert.Equal(report is null ? new[] { stop } : new[] { report, stop },
            f.Errors.Where(e => !e.StartsWith("Failed Load_Prefab from Prefab/", StringComparison.Ordinal)));
        Assert.False(Launch.isInit);
        Assert.NotEqual(GameState.Battle, GameStateMgr.Instance.curState);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ADamagedTableIsReportedAndTheGameStillReachesPlay(string table, string damage, string[] report, int records)
    {
        var root = GameFixture.MakeContent(new Dictionary<string, string>());
        string file = Path.Combine(root, "refdata", table + ".txt");
        if (damage == "missing file") File.Delete(file);
        else File.WriteAllText(file, Damage(File.ReadAllText(file), damage));
        using var f = new GameFixture(contentRoot: root);

        f.BootToBattle();
        f.Host.RunSeconds(5);

        Assert.Equal(records, Count(table));
        Assert.Contains("RefDataMgr Init End!!!", f.Lines);
        // This line is logged with its count even when the table yielded nothing.
        Assert.Contains($"LoadTable:<{table}> end !!! cnt:{records}", f.Lines);
        // This content has no scene templates; their load failures are not the table's.
        Assert.Equal(report, f.Errors.Where(e => !e.StartsWith("Failed Load_Prefab from Prefab/", StringComparison.Ordinal)));
        Assert.True(Launch.isInit);
        Assert.Equal(GameState.Battle, GameStateMgr.Instance.curState);
    }
}
