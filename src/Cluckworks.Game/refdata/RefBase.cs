using System.Globalization;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// One row of a design table. A record names its key column and reads its columns in <see cref="LoadByLine"/>
/// through the typed accessors, which fall back to defaults: a number cell that is no number reads as 0 silently
/// (the content tests check the shipped cells), a wrong enum or yes/no cell and an absent column are reported.
/// </summary>
public abstract class RefBase
{
    /// <summary>The row ordinal given by the loader; used in reports.</summary>
    public int line;

    /// <summary>The row being read; valid only inside LoadByLine.</summary>
    protected Dictionary<string, string>? lineValue;

    /// <summary>Drops the row once it has been read (the record keeps only its columns' values).</summary>
    internal void ClearLineValue() => lineValue = null;

    public virtual string GetFirstKeyName() => "refbase";

    public virtual void LoadByLine(Dictionary<string, string> _value, int _line)
    {
        lineValue = _value;
        line = _line;
    }

    protected static Log Log => Runtime.Current.Log;

    protected int GetInt(string key)
    {
        if (!TryCell(key, out var cell)) return 0;
        return int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    protected float GetFloat(string key)
    {
        if (!TryCell(key, out var cell)) return 0;
        return float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0;
    }

    protected string GetString(string key) => TryCell(key, out var cell) ? cell : "";

    protected bool GetBool(string key)
    {
        if (!TryCell(key, out var cell) || cell.Length == 0) return false;
        if (string.Equals(cell, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(cell, "false", StringComparison.OrdinalIgnoreCase)) return false;
        ReportA(key, cell);
        return false;
    }

    /// <summary>The enum value named by the cell in any letter case, or by its number.</summary>
    protected TEnum GetEnum<TEnum>(string key) where TEnum : struct, Enum
    {
        bool present = TryCell(key, out var cell);
        if (present && cell.Length == 0) return default;
        if (present && Enum.TryParse(cell, true, out TEnum v)) return v;
        Log.Error($"字段名{key}:填写错误 {typeof(TEnum).Name}枚举不存在{cell}这个值, 将返回一个默认值");
        return default;
    }

    /// <summary>The cell of a column; an absent column is reported (report A) and reads as "".</summary>
    private bool TryCell(string key, out string cell)
    {
        if (lineValue is not null && lineValue.TryGetValue(key, out var c))
        {
            cell = c;
            return true;
        }
        cell = "";
        ReportA(key, "");
        return false;
    }

    private void ReportA(string key, string cell) =>
        Log.Error($"表\"{GetType().Name}\"：第{line}行第{key}列数据填写错误: {cell}");
}

/// <summary>A record type with its class-wide cache keyed by a 32-bit integer.</summary>
public abstract class RefBase<TSelf> : RefBase where TSelf : RefBase<TSelf>, new()
{
    /// <summary>Every record of the table in load order; filled once by the table loader.</summary>
    public static readonly Dictionary<int, TSelf> cacheMap = new();

    static RefBase() => SingletonSlots.Register(static () => cacheMap.Clear());

    /// <summary>The record with that key, or none with the error "error {type} key:{id}".</summary>
    public static TSelf? GetRef(int id)
    {
        if (cacheMap.TryGetValue(id, out var r)) return r;
        Runtime.Current.Log.Error("error " + typeof(TSelf).Name + " key:" + id.ToString(CultureInfo.InvariantCulture));
        return null;
    }
}
