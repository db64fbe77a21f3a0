using System.Text.RegularExpressions;

namespace Cluckworks.Game.Tests;

/// <summary>
/// The farms the game ships, read from the world table (content/refdata/world.txt) the way the game reads it: every
/// content test that goes over the farms takes them from here, so a new farm is a row of the table, not an edit
/// of the tests. A farm's nest template is the one its "Nests" place (content/Prefab/World/NAME.json).
/// </summary>
internal static partial class ShippedFarms
{
    public sealed record Farm(int WorldID, string Template, string NestTemplate);

    public static IReadOnlyList<Farm> All { get; } = Load();

    public static int FirstWorldID => All[0].WorldID;
    public static int LastWorldID => All[^1].WorldID;

    public static TheoryData<int> WorldIDs() => new(All.Select(f => f.WorldID));
    public static TheoryData<string> Templates() => new(All.Select(f => f.Template));
    public static TheoryData<string> NestTemplates() => new(All.Select(f => f.NestTemplate).Distinct());

    [GeneratedRegex("\"template\"\\s*:\\s*\"(Prefab/Nest/[^\"]+)\"")]
    private static partial Regex NestPlacement();

    private static IReadOnlyList<Farm> Load()
    {
        var root = GameFixture.ContentRoot;
        var lines = File.ReadAllLines(Path.Combine(root, "refdata", "world.txt"));
        var columns = lines[RefDataMgr.FieldLine - 1].Split('\t').Select(c => c.Trim()).ToList();
        int index = columns.IndexOf(nameof(RefWorld.Index)), prefab = columns.IndexOf(nameof(RefWorld.Prefab));
        var farms = new List<Farm>();
        foreach (var line in lines.Skip(RefDataMgr.ContentLine - 1))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            var cells = line.Split('\t');
            string template = "Prefab/World/" + cells[prefab].Trim();
            var json = File.ReadAllText(Path.Combine(root, template + ".json"));
            var nests = NestPlacement().Matches(json).Select(m => m.Groups[1].Value).Distinct().ToList();
            if (nests.Count != 1) throw new InvalidDataException($"{template} places {nests.Count} kinds of nest: {string.Join(", ", nests)}");
            farms.Add(new Farm(int.Parse(cells[index].Trim(), System.Globalization.CultureInfo.InvariantCulture), template, nests[0]));
        }
        return farms;
    }
}
