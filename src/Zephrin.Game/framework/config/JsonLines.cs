/*
 * Builds a tree of JSON nodes that remember their line, so an error about a value can point into
 * the file. Parse notes the offset at which each line begins, then Read walks the tokens
 * recursively through one shared reader. LineOf turns each token's byte offset into a line counted
 * from 1.
 */
using System.Text;
using System.Text.Json;

namespace Vantor;

/// <summary>A JSON value with the line it starts on, for messages that point into a file.</summary>
public sealed class JsonLineNode
{
    public JsonValueKind Kind { get; init; }
    public int Line { get; init; }
    public string? Text { get; init; }
    public double Number { get; init; }
    public bool IsInteger { get; init; }
    public List<(string Name, JsonLineNode Value)> Properties { get; } = new();
    public List<JsonLineNode> Items { get; } = new();

    /// <summary>
    /// A linear search in which the first of several equal names wins; an absent name yields the
    /// default tuple, whose Value is null.
    /// </summary>
    public JsonLineNode? this[string name] => Properties.FirstOrDefault(p => p.Name == name).Value;

    /// <summary>Parses <paramref name="utf8"/> (a byte-order mark is skipped); throws <see cref="JsonException"/>
    /// with the line on bad JSON.</summary>
    public static JsonLineNode Parse(byte[] utf8)
    {
        var start = utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF ? 3 : 0;
        // Line starts and token offsets both count from the start of this span, so skipping the
        // byte-order mark shifts neither against the other.
        var data = new ReadOnlySpan<byte>(utf8, start, utf8.Length - start);
        var lineStarts = new List<int> { 0 };
        for (var i = 0; i < data.Length; i++) if (data[i] == (byte)'\n') lineStarts.Add(i + 1);
        var reader = new Utf8JsonReader(data, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read()) throw new JsonException("the file is empty", null, 0, 0);
            return Read(ref reader, lineStarts);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            // text the reader cannot decode (an escaped lone surrogate, bytes that are not UTF-8)
            var line = LineOf(lineStarts, reader.TokenStartIndex);
            // The message counts lines from 1, but JsonException counts from 0, hence line - 1.
            throw new JsonException($"text that cannot be decoded near line {line}: {e.Message}", null, line - 1, null, e);
        }
    }

    static int LineOf(List<int> starts, long offset)
    {
        var i = starts.BinarySearch((int)offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }

    static JsonLineNode Read(ref Utf8JsonReader r, List<int> starts)
    {
        var line = LineOf(starts, r.TokenStartIndex);
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new JsonLineNode { Kind = JsonValueKind.Object, Line = line };
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var name = r.GetString() ?? "";
                    // Steps from the property name to its value, because Read expects the reader
                    // on a value's first token and leaves it on the last.
                    r.Read();
                    node.Properties.Add((name, Read(ref r, starts)));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new JsonLineNode { Kind = JsonValueKind.Array, Line = line };
                while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    node.Items.Add(Read(ref r, starts));
                return node;
            }
            case JsonTokenType.String:
                return new JsonLineNode { Kind = JsonValueKind.String, Line = line, Text = r.GetString() };
            case JsonTokenType.Number:
            {
                var isInt = r.TryGetInt64(out var l);
                var raw = Encoding.UTF8.GetString(r.ValueSpan);
                // IsInteger means "fits an int": 3000000000 parses as a long but gets false, as
                // does 1.5. Text keeps the raw digits, since a double rounds large longs.
                return new JsonLineNode { Kind = JsonValueKind.Number, Line = line, Number = isInt ? l : r.GetDouble(), IsInteger = isInt && l >= int.MinValue && l <= int.MaxValue, Text = raw };
            }
            case JsonTokenType.True: return new JsonLineNode { Kind = JsonValueKind.True, Line = line, Text = "true" };
            case JsonTokenType.False: return new JsonLineNode { Kind = JsonValueKind.False, Line = line, Text = "false" };
            default: return new JsonLineNode { Kind = JsonValueKind.Null, Line = line, Text = "null" };
        }
    }
}
