/*
 * Keeps values of the three types boxed in one dictionary, where a write replaces whatever the key
 * held, its type included. Getters test the stored type and do not convert, and writes are
 * readable at once, without a commit. The writing methods are virtual and the dictionary is
 * protected, so a subclass can build on both.
 */
namespace Cluckworks.Engine;

/// <summary>The store for tests: values live in memory; commits only count.</summary>
public class MemoryStore : IKeyValueStore
{
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    public int CommitCount { get; private set; }

    /// <summary>Set where a session falls back to memory because nothing can be saved; tests leave it null.</summary>
    public string? NotSavingReason { get; set; }
    public int DurableCommitCount { get; private set; }

    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// After SetFloat on the same key this returns the default, although HasKey is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public virtual void SetInt(string key, int value) => Values[key] = value;
    public virtual void SetFloat(string key, float value) => Values[key] = value;
    /// <summary>
    /// A stored null would fail the type test in GetString and read as the default.
    /// </summary>
    public virtual void SetString(string key, string value) => Values[key] = value ?? "";
    public virtual void DeleteKey(string key) => Values.Remove(key);
    public virtual void DeleteAll() => Values.Clear();

    /// <summary>
    /// A sorted copy, so later writes do not show in it.
    /// </summary>
    public IReadOnlyDictionary<string, object> Snapshot() => new SortedDictionary<string, object>(Values, StringComparer.Ordinal);

    public virtual void Commit(bool durable = false)
    {
        CommitCount++;
        // A durable commit counts in both: one plain and one durable commit give 2 and 1.
        if (durable) DurableCommitCount++;
    }

    public virtual void Dispose() { }
}
