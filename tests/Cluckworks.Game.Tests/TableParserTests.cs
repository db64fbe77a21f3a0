/*
 * Runs small tab-separated texts through the table parser and the typed record accessors, and
 * checks both the values and the exact reports. Text goes through LoadTableByText, which gives
 * rows of string cells keyed by their first cell, and then through LoadByTable, which fills a
 * dictionary of typed records whose LoadByLine reads the cells by column name. The parser's own
 * rules (line numbers, trimming, duplicates) are checked on the parsed rows, the conversion rules
 * on the records. Reports are read back from the GameFixture, which a test creates before it
 * touches the static managers.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>A record with one column of every accessor kind, to drive the parser and the reports.</summary>
public sealed class RefProbe : RefBase<RefProbe>
{
    public int Id;
    public string Name = "";
    public float Ratio;
    public bool Flag;
    public HRUpgradeType Kind;
    public int Missing;

    public override string GetFirstKeyName() => "Id";

    /// <summary>
    /// The accessors take nothing but a column name, so the base call, which receives the row and
    /// its number, has to come before them.
    /// </summary>
    public override void LoadByLine(Dictionary<string, string> _value, int _line)
    {
        base.LoadByLine(_value, _line);
        Id = GetInt("Id");
        Name = GetString("Name");
        Ratio = GetFloat("Ratio");
        Flag = GetBool("Flag");
        Kind = GetEnum<HRUpgradeType>("Kind");
    }
}

/// <summary>A record that reads a column the table does not have.</summary>
public sealed class RefAbsent : RefBase<RefAbsent>
{
    public int Id;
    public int Missing;
    public HRUpgradeType Kind;

    public override string GetFirstKeyName() => "Id";

    /// <summary>
    /// Reads two columns that the test table lacks, one as a number and one as an enum, because the
    /// two accessors report an absent column differently.
    /// </summary>
    public override void LoadByLine(Dictionary<string, string> _value, int _line)
    {
        base.LoadByLine(_value, _line);
        Id = GetInt("Id");
        Missing = GetInt("Missing");
        Kind = GetEnum<HRUpgradeType>("Kind");
    }
}

public sealed class TableParserTests
{
    private const string Header = "free note\nId\tName\tRatio\tFlag\tKind\n";

    private static Dictionary<int, RefProbe> Load(GameFixture f, string text)
    {
        // Lines are counted from 1: 2 is the line with the field names, 3 the first line of
        // content.
        var parsed = D2TableMgr.LoadTableByText("probe", text, 2, 3);
        var table = new Dictionary<int, RefProbe>();
        D2TableMgr.LoadByTable(table, parsed);
        return table;
    }

    [Fact]
    public void CrlfAndLfGiveTheSameRows()
    {
        using var f = new GameFixture();
        const string lf = "note\nId\tName\n1\tHen\n\n2\t Duck \n";
        var a = D2TableMgr.LoadTableByText("t", lf, 2, 3);
        // In this text the empty line becomes a lone carriage return, which takes up a line number
        // while the empty piece of the other text does not. That is why keys and cells are
        // compared here and not line numbers.
        var b = D2TableMgr.LoadTableByText("t", lf.Replace("\n", "\r\n"), 2, 3);
        Assert.Equal(a.Rows.Select(r => r.Key), b.Rows.Select(r => r.Key));
        Assert.Equal(a.Rows.Select(r => string.Join("|", r.Value.Values)), b.Rows.Select(r => string.Join("|", r.Value.Values)));
        Assert.Equal("Duck", b["2"]!["Name"]);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// A row with one cell in a table of two columns is dropped and reported as an empty line. In
    /// the third case the empty pieces vanish, leaving the note as 1, the fields as 2 and the lone
    /// 7 as 3; in the second case the carriage return between them counts, so the 7 is on 4.
    /// </summary>
    [Theory]
    // A whitespace-only line keeps its number; a completely empty piece is not a line.
    [InlineData("note\nId\tName\n   \n7\n", 4)]
    [InlineData("note\nId\tName\r\n\r\n7\r\n", 4)]
    [InlineData("note\nId\tName\n\n\n7\n", 3)]
    public void LoneCellLineIsReportedWithItsLineNumber(string text, int line)
    {
        using var f = new GameFixture();
        var parsed = D2TableMgr.LoadTableByText("t", text, 2, 3);
        Assert.Equal(0, parsed.Count);
        Assert.Equal(new[] { $"这是一个空行,表:t , 行:{line}" }, f.Errors);
    }

    /// <summary>
    /// The one-cell rule depends on the column count: with a single column, one cell is a full row.
    /// The second row ends in a carriage return, which must not become part of its key.
    /// </summary>
    [Fact]
    public void SingleColumnTableAcceptsOneCellRows()
    {
        using var f = new GameFixture();
        var parsed = D2TableMgr.LoadTableByText("t", "note\nId\n1\n2\r\n", 2, 3);
        Assert.Equal(new[] { "1", "2" }, parsed.Rows.Select(r => r.Key));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("note\n   \n1\tx\n", 2, "ParseTable fieldCnt null(fieldLine: 2), name: t")] // field line blank
    [InlineData("note\nx\nId\tName\n1\ta\n", 4, "ParseTable fieldCnt null(fieldLine: 4), name: t")] // after content start
    public void MissingFieldLineGivesOneErrorAndAnEmptyTable(string text, int fieldLine, string error)
    {
        using var f = new GameFixture();
        var parsed = D2TableMgr.LoadTableByText("t", text, fieldLine, 3);
        Assert.Equal(0, parsed.Count);
        Assert.Equal(new[] { error }, f.Errors);
    }

    [Fact]
    public void CellsAreTrimmedMissingCellsAreEmptyAndExtraCellsIgnored()
    {
        using var f = new GameFixture();
        // The columns are Id, A, A and B. Row 1 ends after the second A, so its B is empty; row 2
        // gives a and then b to A, c to B, and its d and e have no column.
        var parsed = D2TableMgr.LoadTableByText("t", "note\n Id \tA\tA\tB\n1\t x \t y \n2\ta\tb\tc\td\te\n", 2, 3);
        var one = parsed["1"]!;
        Assert.Equal(new[] { "Id", "A", "B" }, one.Keys);
        Assert.Equal("y", one["A"]); // the later of two equal column names wins
        Assert.Equal("", one["B"]);
        Assert.Equal("b", parsed["2"]!["A"]);
        Assert.Equal("c", parsed["2"]!["B"]);
    }

    [Fact]
    public void DuplicateFirstCellIsReportedAndTheFirstRowWins()
    {
        using var f = new GameFixture();
        var parsed = D2TableMgr.LoadTableByText("t", "note\nId\tName\n1\tfirst\n1\tsecond\n", 2, 3);
        Assert.Equal("first", parsed["1"]!["Name"]);
        var error = Assert.Single(f.Errors);
        Assert.Contains("1", error);
        Assert.Contains("t", error);
        Assert.Contains("4", error);
    }

    /// <summary>
    /// The parser compares keys as text, so 007 and 7 are two rows to it. Both convert to the Id 7,
    /// and in the record table the later one replaces the earlier, the reverse of what the parser
    /// does with equal text keys.
    /// </summary>
    [Fact]
    public void KeysThatConvertEquallyEndAsOneRecordTheLaterWinning()
    {
        using var f = new GameFixture();
        var table = Load(f, Header + "007\tfirst\n7\tsecond\n");
        Assert.Equal("second", Assert.Single(table).Value.Name);
    }

    [Theory]
    [InlineData("1\tHen\t0.5\tTRUE\tspeed", 0.5f, true, HRUpgradeType.Speed, null)]
    [InlineData("1\tHen\t1,5\tfalse\tCapacity", 0f, false, HRUpgradeType.Capacity, null)]
    [InlineData("1\tHen\t\t\t", 0f, false, HRUpgradeType.Hire, null)]
    [InlineData("1\tHen\t2\t1\tHire", 2f, false, HRUpgradeType.Hire, "表\"RefProbe\"：第3行第Flag列数据填写错误: 1")]
    [InlineData("1\tHen\t2\tfalse\tSpeeed", 2f, false, HRUpgradeType.Hire, "字段名Kind:填写错误 HRUpgradeType枚举不存在Speeed这个值, 将返回一个默认值")]
    [InlineData("1\tHen\t2\tfalse\t2", 2f, false, HRUpgradeType.Capacity, null)]
    public void AccessorsReadCellsAndReportBadOnes(string row, float ratio, bool flag, HRUpgradeType kind, string? error)
    {
        using var f = new GameFixture();
        var r = Load(f, Header + row + "\n")[1];
        Assert.Equal(("Hen", ratio, flag, kind), (r.Name, r.Ratio, r.Flag, r.Kind));
        Assert.Equal(error is null ? Array.Empty<string>() : new[] { error }, f.Errors);
    }

    [Fact]
    public void ShortRowReadsZeroWithoutReportButAbsentColumnReportsBoth()
    {
        using var f = new GameFixture();
        var parsed = D2TableMgr.LoadTableByText("absent", "note\nId\tName\n5\n", 2, 3);
        Assert.Equal(0, parsed.Count); // one cell in a two-column table is an empty line
        // Drops the report about the one-cell line, so that the list at the end holds the
        // accessors' messages alone.
        f.LogSink.Clear();

        parsed = D2TableMgr.LoadTableByText("absent", "note\nId\tName\n5\tx\n", 2, 3);
        var table = new Dictionary<int, RefAbsent>();
        D2TableMgr.LoadByTable(table, parsed);
        Assert.Equal(0, table[5].Missing);
        // The order follows LoadByLine. The absent number column gives one message; the enum
        // column gives two, one for the missing cell and one for the failed conversion of the
        // empty text.
        Assert.Equal(new[]
        {
            "表\"RefAbsent\"：第3行第Missing列数据填写错误: ",
            "表\"RefAbsent\"：第3行第Kind列数据填写错误: ",
            "字段名Kind:填写错误 HRUpgradeType枚举不存在这个值, 将返回一个默认值",
        }, f.Errors);
    }

    /// <summary>
    /// Parsed rows are numbered 3, 4 and 5 here, so the bad flag is reported for 5, although its
    /// line would be 6 if the whitespace line were counted.
    /// </summary>
    [Fact]
    public void OrdinalsCountParsedRowsFromThreeAndTheEndLineCountsRecords()
    {
        using var f = new GameFixture();
        // Blank and skipped lines do not count towards the ordinals: the bad Flag is on the third parsed row.
        var table = Load(f, Header + "\n1\ta\n  \n2\tb\n3\tc\t\tyes\n");
        Assert.Equal(3, table.Count);
        Assert.Contains("表\"RefProbe\"：第5行第Flag列数据填写错误: yes", f.Errors);
        Assert.Contains("LoadTable:<probe> end !!! cnt:3", f.Lines);
    }

    [Fact]
    public void GetRefOfAMissingKeyLogsAndReturnsNone()
    {
        using var f = new GameFixture();
        Assert.Null(RefWorld.GetRef(999));
        Assert.Equal(new[] { "error RefWorld key:999" }, f.Errors);
    }

    [Fact]
    public void MissingTableAssetGivesOneErrorAnEmptyCacheAndStillEnds()
    {
        using var f = new GameFixture(contentRoot: Path.Combine(Path.GetTempPath(), "cluckworks-no-content"));
        RefDataMgr.Instance.LoadGeneric(RefWorld.cacheMap);
        Assert.Empty(RefWorld.cacheMap);
        // A failed load must still bring the counter of pending loads back to zero, just as a good
        // one does.
        Assert.Equal(0, RefDataMgr.Instance.pendings);
        Assert.Equal(new[] { "Failed Load_RefData from refdata/world" }, f.Errors);
        // Lines also holds the error, so this fixes the order: the failure is logged between start
        // and end, and the end line still comes, with a count of 0.
        Assert.Equal(new[] { "LoadTable:<world> start ...", "Failed Load_RefData from refdata/world", "LoadTable:<world> end !!! cnt:0" }, f.Lines);
    }
}
