using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zephrin.Engine;

/// <summary>
/// Parses JSON that came from a file a player (or a crash) may have damaged. The parsed tree is
/// walked once so that every fault shows here instead of later, where a caller expects none:
/// a key given twice, an escaped lone surrogate, text that is not JSON, nesting beyond the
/// parser's limit. Every such fault gives false with a reason (and the line when known).
/// </summary>
public static class JsonText
{
    /// <summary>Parses <paramref name="text"/> and checks the whole tree; false with
    /// <paramref name="error"/> (e.g. "not JSON at line 3, position 7", "the file is empty")
    /// instead of throwing. <paramref name="node"/> is null for the JSON literal null.</summary>
    public static bool TryParse(string text, out JsonNode? node, out string error)
    {
        node = null;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "the file is empty"; return false; }
        try
        {
            node = JsonNode.Parse(text);
            Walk(node, 0);
            return true;
        }
        catch (JsonException e)
        {
            error = e.LineNumber is long line ? $"not JSON at line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}" : "not JSON";
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            error = $"not usable JSON ({e.Message})";
        }
        node = null;
        return false;
    }

    /// <summary>The same for text that must hold one JSON object.</summary>
    public static bool TryParseObject(string text, out JsonObject? obj, out string error)
    {
        obj = null;
        if (!TryParse(text, out var node, out error)) return false;
        if (node is JsonObject o) { obj = o; return true; }
        error = "it is not a JSON object";
        return false;
    }

    static void Walk(JsonNode? n, int depth)
    {
        switch (n)
        {
            case JsonObject o:
                // enumerating builds the key map: a key given twice throws here
                foreach (var (_, v) in o) Walk(v, depth + 1);
                break;
            case JsonArray a:
                foreach (var v in a) Walk(v, depth + 1);
                break;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                // decoding the text finds an escaped lone surrogate
                _ = v.GetValue<string>();
                break;
        }
    }
}
