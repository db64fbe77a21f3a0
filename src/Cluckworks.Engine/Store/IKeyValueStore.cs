namespace Cluckworks.Engine;

/// <summary>The persistent key-value store: integer, float and text values under string keys.</summary>
public interface IKeyValueStore : IDisposable
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>Writes a text given as characters; a store that keeps texts in reused buffers need not allocate.</summary>
    void SetText(string key, ReadOnlySpan<char> value) => SetString(key, new string(value));
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Every key with its value (int, float or string), for dumps and reports.</summary>
    IReadOnlyDictionary<string, object> Snapshot();

    /// <summary>Writes what changed since the last commit in one transaction; durable forces it to disk.</summary>
    void Commit(bool durable = false);

    /// <summary>Why this session's progress is not being kept on disk; null while it is.</summary>
    string? NotSavingReason => null;
}
