using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cluckworks.Engine;

/// <summary>
/// The JSON report written on quit (--report). The host adds gameSeconds, frames, warnings and errors first;
/// the game adds its own sections. A provider returns anything System.Text.Json can write (numbers, strings,
/// dictionaries, lists, JsonNode).
/// </summary>
public sealed class RunReport
{
    private readonly List<(string key, Func<object?> provider)> _sections = new();

    /// <summary>Whether a section of this name is registered.</summary>
    public bool HasSection(string key)
    {
        foreach (var (k, _) in _sections)
            if (k == key) return true;
        return false;
    }

    public void AddSection(string key, Func<object?> provider)
    {
        _sections.RemoveAll(s => s.key == key);
        _sections.Add((key, provider));
    }

    public JsonObject Build(Log log)
    {
        var root = new JsonObject();
        foreach (var (key, provider) in _sections)
        {
            try { root[key] = JsonSerializer.SerializeToNode(provider(), Options); }
            catch (Exception e)
            {
                log.Error($"report section {key} failed: {e.Message}");
                root[key] = null;
            }
        }
        return root;
    }

    /// <summary>Writes the report; the folder must exist (a mistyped path makes no folders anywhere).</summary>
    public void WriteTo(string path, Log log) => File.WriteAllText(path, Build(log).ToJsonString(Options));

    public static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };
}
