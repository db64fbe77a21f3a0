using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>A parsed table: rows keyed by their first cell, in text order; a row maps column names to trimmed cells.</summary>
public sealed class ParsedTable
{
    private readonly List<KeyValuePair<string, Dictionary<string, string>>> _rows = new();
    private readonly HashSet<string> _keys = new(StringComparer.Ordinal);

    public int Count => _rows.Count;
    public IReadOnlyList<KeyValuePair<string, Dictionary<string, string>>> Rows => _rows;
    public bool ContainsKey(string key) => _keys.Contains(key);

    public Dictionary<string, string>? this[string key]
    {
        get
        {
            foreach (var kv in _rows) if (kv.Key == key) return kv.Value;
            return null;
        }
    }

    internal bool TryAdd(string key, Dictionary<string, string> row)
    {
        if (!_keys.Add(key)) return false;
        _rows.Add(new(key, row));
        return true;
    }
}

/// <summary>
/// The design-table parser: tab-separated text, a free first line, the column names on the field line,
/// rows from the content line. Lenient: every problem is logged and parsing goes on.
/// </summary>
public static class D2TableMgr
{
    private static Log Log => Runtime.Current.Log;

    public static ParsedTable LoadTable(TextAsset? textAsset, int fieldLine, int contentLine) =>
        textAsset is null ? new ParsedTable() : LoadTableByText(textAsset.name, textAsset.text, fieldLine, contentLine);

    public static ParsedTable LoadTableByText(string tableName, string tableText, int fieldLine, int contentLine)
    {
        var result = new ParsedTable();
        string[]? names = null;
        int number = 0;
        foreach (var piece in (tableText ?? "").Split('\n'))
        {
            // Completely empty pieces are not lines at all; a lone "\r" is a line that is blank.
            if (piece.Length == 0) continue;
            number++;
            if (string.IsNullOrWhiteSpace(piece)) continue;
            // A CRLF file gives the same rows (and keys) as an LF one.
            var text = piece.EndsWith('\r') ? piece[..^1] : piece;

            if (number == fieldLine)
            {
                names = text.Split('\t');
                for (int i = 0; i < names.Length; i++) names[i] = names[i].Trim();
                if (names.Length <= 0)
                {
                    Log.Error($"ParseTable fieldCnt <= 0, name:{tableName}");
                    return result;
                }
                continue;
            }
            if (number < contentLine) continue;
            if (names is null)
            {
                Log.Error($"ParseTable fieldCnt null(fieldLine: {fieldLine}), name: {tableName}");
                return result;
            }

            var cells = text.Split('\t');
            if (cells.Length <= 1 && cells.Length < names.Length)
            {
                Log.Error($"这是一个空行,表:{tableName} , 行:{number}");
                continue;
            }
            var row = new Dictionary<string, string>(names.Length, StringComparer.Ordinal);
            for (int j = 0; j < names.Length; j++)
                row[names[j]] = j < cells.Length ? cells[j].Trim() : "";
            string key = cells[0];
            if (!result.TryAdd(key, row))
                Log.Error($"An item with the same key has already been added. Key: {key} (table:{tableName}, key:{key}, line:{number})");
        }
        return result;
    }

    /// <summary>Builds a record of type T from every parsed row; a row that fails is reported and lost.</summary>
    public static bool LoadByTable<K, T>(Dictionary<K, T> _table, ParsedTable parsed) where K : notnull where T : RefBase, new()
    {
        string shortName = TableName<T>();
        int ordinal = 3;
        foreach (var kv in parsed.Rows)
        {
            try
            {
                LoadGenericLineBySelf(_table, kv.Value, ordinal);
            }
            catch (Exception e)
            {
                Log.Error(e.ToString());
                Log.Error($"{shortName}表第{ordinal}行解析错误 字段填写错误或是枚举不存在或是存在空行");
            }
            ordinal++;
        }
        Log.Info($"LoadTable:<{shortName}> end !!! cnt:{_table.Count}");
        return true;
    }

    public static void LoadGenericLineBySelf<K, T>(Dictionary<K, T> _table, Dictionary<string, string> row, int _line)
        where K : notnull where T : RefBase, new()
    {
        var record = new T();
        row.TryGetValue(record.GetFirstKeyName(), out var cell);
        K key = ConvertKey<K>(cell);
        try { record.LoadByLine(row, _line); }
        finally { record.ClearLineValue(); }
        _table[key] = record;
    }

    /// <summary>"RefWorld" → "world": the type name without its first three characters, lower-cased.</summary>
    public static string TableName<T>() => TableName(typeof(T));

    public static string TableName(Type t) => t.Name.Length > 3 ? t.Name[3..].ToLowerInvariant() : "";

    private static K ConvertKey<K>(string? cell)
    {
        if (typeof(K) == typeof(int))
        {
            int v = int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : 0;
            return (K)(object)v;
        }
        if (typeof(K) == typeof(string)) return (K)(object)(cell ?? "");
        if (typeof(K).IsEnum)
            return Enum.TryParse(typeof(K), cell ?? "", true, out var e) ? (K)e! : default!;
        throw new NotSupportedException($"table key type {typeof(K).Name}");
    }
}
