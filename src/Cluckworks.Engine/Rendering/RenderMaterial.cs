using System.Text.Json;

namespace Cluckworks.Engine;

/// <summary>
/// A material file (content/&lt;path&gt;.json): <c>{ "color": "#RRGGBB[AA]", "unlit": false }</c>.
/// The colour multiplies the renderer's colour; unlit draws the flat colour with no light (for shadows, glows, signs).
/// </summary>
public sealed record RenderMaterial(Color Color, bool Unlit)
{
    public static readonly RenderMaterial Default = new(Color.White, false);

    /// <summary>Parses a material; on any fault returns false with a reason naming the bad part.</summary>
    public static bool TryParse(string json, out RenderMaterial material, out string error)
    {
        material = Default;
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "a material must be a JSON object"; return false; }
            var color = Color.White;
            bool unlit = false;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name.Equals("color", StringComparison.OrdinalIgnoreCase))
                {
                    if (p.Value.ValueKind != JsonValueKind.String || !Color.TryParseHex(p.Value.GetString(), out color))
                    { error = $"bad colour {p.Value.GetRawText()}"; return false; }
                }
                else if (p.Name.Equals("unlit", StringComparison.OrdinalIgnoreCase))
                {
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { error = "unlit must be true or false"; return false; }
                    unlit = p.Value.GetBoolean();
                }
                else { error = $"unknown setting '{p.Name}'"; return false; }
            }
            material = new RenderMaterial(color, unlit);
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }
}
