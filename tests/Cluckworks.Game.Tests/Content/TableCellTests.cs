using System.Globalization;
using System.Reflection;

namespace Cluckworks.Game.Tests;

/// <summary>
/// Every cell of every shipped design table is of its column's type. The records read a number cell that is no
/// number as 0 without a word (an enum or yes/no cell that is wrong is logged), so a typo in a table is caught
/// here, before it ships, rather than in play.
/// </summary>
public sealed class TableCellTests
{
    private static readonly string RefdataFolder = Path.Combine(GameFixture.ContentRoot, "refdata");

    // A record type per table: "RefWorld" reads "world.txt".
    private static readonly Dictionary<string, Type> RecordTypes = typeof(RefBase).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(RefBase)) && !t.IsAbstract)
        .ToDictionary(t => D2TableMgr.TableName(t), StringComparer.Ordinal);

    public static TheoryData<string> ShippedTables()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(RefdataFolder, "*.txt").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedTables))]
    public void EveryCellParsesAsItsColumnsType(string table)
    {
        Assert.True(RecordTypes.TryGetValue(table, out var record), $"no record type reads {table}.txt");
        using var f = new GameFixture();
        var parsed = D2TableMgr.LoadTableByText(table, File.ReadAllText(Path.Combine(RefdataFolder, table + ".txt")),
            RefDataMgr.FieldLine, RefDataMgr.ContentLine);
        Assert.Empty(f.Errors);
        Assert.NotEqual(0, parsed.Count);
        var faults = new List<string>();
        foreach (var (key, row) in parsed.Rows)
            foreach (var (column, cell) in row)
            {
                var field = record!.GetField(column, BindingFlags.Public | BindingFlags.Instance);
                if (field is null) faults.Add($"column {column}: the record {record.Name} has no field of that name");
                else if (!Parses(field.FieldType, cell)) faults.Add($"row {key}, column {column}: \"{cell}\" is no {field.FieldType.Name}");
            }
        Assert.True(faults.Count == 0, table + ".txt:\n" + string.Join("\n", faults.Distinct()));
    }

    private static bool Parses(Type type, string cell)
    {
        if (type == typeof(string)) return true;
        if (type == typeof(int)) return int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
        if (type == typeof(float)) return float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        if (type == typeof(bool)) return bool.TryParse(cell, out _);
        // An enum cell names a value, in any letter case, or gives its number; a number that names none is wrong.
        if (type.IsEnum) return Enum.TryParse(type, cell, true, out var value) && Enum.IsDefined(type, value!);
        return false;
    }

    // The check itself: a cell of the wrong kind is told for each column type the records use.
    [Theory]
    [InlineData(typeof(int), "12", true)]
    [InlineData(typeof(int), "1.5", false)]
    [InlineData(typeof(int), "", false)]
    [InlineData(typeof(float), "0.25", true)]
    [InlineData(typeof(float), "x", false)]
    [InlineData(typeof(HRUpgradeType), "capacity", true)]
    [InlineData(typeof(HRUpgradeType), "1", true)]
    [InlineData(typeof(HRUpgradeType), "7", false)]
    [InlineData(typeof(HRUpgradeType), "Walk", false)]
    [InlineData(typeof(string), "", true)]
    public void ACellOfTheWrongKindIsTold(Type type, string cell, bool parses) => Assert.Equal(parses, Parses(type, cell));
}
