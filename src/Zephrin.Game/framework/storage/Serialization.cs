using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor;

public static partial class Utility
{
    /// <summary>JSON conversion: plain records, and type-tagged objects for the settings file.</summary>
    public static class Serialization
    {
        public const string TypeTag = "$type";

        internal static readonly JsonSerializerOptions Plain = new()
        {
            IncludeFields = true,
            WriteIndented = false,
        };

        public static string Serialize_Json_ContentOnly(object? record)
            => record == null ? "null" : JsonSerializer.Serialize(record, record.GetType(), Plain);

        public static T? Deserialize_Json_ContentOnly<T>(string json) => JsonSerializer.Deserialize<T>(json, Plain);

        /// <summary>The object as JSON carrying a "$type" member that names its type, followed by
        /// its members.</summary>
        public static string Serialize_Json(object record)
        {
            ArgumentNullException.ThrowIfNull(record);
            var body = JsonSerializer.SerializeToNode(record, record.GetType(), Plain) as JsonObject
                       ?? throw new VantorFrameworkException("only objects can carry a type tag");
            var tagged = new JsonObject { [TypeTag] = TagOf(record.GetType()) };
            foreach (var (k, v) in body) tagged[k] = v?.DeepClone();
            return tagged.ToJsonString(Plain);
        }

        /// <summary>Reads what <see cref="Serialize_Json"/> wrote. Only the game's own types and
        /// text maps are created from a tag, so a file can never make the game build other types.</summary>
        public static object? Deserialize_Json(string json)
        {
            if (JsonNode.Parse(json) is not JsonObject obj) return null;
            if (obj[TypeTag] is not JsonValue tagValue || !tagValue.TryGetValue<string>(out var tag)) return null;
            var type = TypeOfTag(tag) ?? throw new VantorFrameworkException("unknown type tag: " + tag);
            var body = new JsonObject();
            foreach (var (k, v) in obj) if (k != TypeTag) body[k] = v?.DeepClone();
            return body.Deserialize(type, Plain);
        }

        const string StringMapTag = "System.Collections.Generic.Dictionary`2[[System.String],[System.String]]";

        static string TagOf(Type t) => t == typeof(Dictionary<string, string>) ? StringMapTag : t.FullName ?? t.Name;

        static Type? TypeOfTag(string tag)
        {
            if (tag == StringMapTag) return typeof(Dictionary<string, string>);
            var t = typeof(Utility).Assembly.GetType(tag, throwOnError: false);
            return t is { IsClass: true, IsAbstract: false } ? t : null;
        }

        /// <summary>A JSON object as a map; member objects become nested maps, other values stay
        /// as parsed (long or double, text, bool, arrays as lists, null).</summary>
        public static Dictionary<string, object?> DeserializeToDictionary(string json)
        {
            if (JsonNode.Parse(json) is not JsonObject obj) throw new VantorFrameworkException("not a JSON object");
            return ToMap(obj);
        }

        static Dictionary<string, object?> ToMap(JsonObject obj)
        {
            var map = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var (k, v) in obj) map[k] = ToValue(v);
            return map;
        }

        static object? ToValue(JsonNode? v) => v switch
        {
            null => null,
            JsonObject o => ToMap(o),
            JsonArray a => a.Select(ToValue).ToList(),
            JsonValue jv when jv.GetValueKind() == JsonValueKind.String => jv.GetValue<string>(),
            JsonValue jv when jv.GetValueKind() == JsonValueKind.True => true,
            JsonValue jv when jv.GetValueKind() == JsonValueKind.False => false,
            JsonValue jv when jv.TryGetValue<long>(out var l) => l,
            JsonValue jv when jv.TryGetValue<double>(out var d) => d,
            _ => v.ToJsonString(),
        };
    }

    /// <summary>Text and byte files.</summary>
    public static class File
    {
        static readonly UTF8Encoding Utf8Bom = new(true);

        /// <summary>The file's text ("" when it does not exist), read while others may read and
        /// write it, decoded as UTF-8 without a leading byte-order mark.</summary>
        public static string ReadFileAllText(string path)
        {
            if (!System.IO.File.Exists(path)) return "";
            byte[] bytes;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            using (var ms = new MemoryStream())
            {
                fs.CopyTo(ms);
                bytes = ms.ToArray();
            }
            var span = bytes.AsSpan();
            if (span.StartsWith(Utf8Bom.Preamble)) span = span[Utf8Bom.Preamble.Length..];
            return Encoding.UTF8.GetString(span);
        }

        public static byte[] ReadFileAllBytes(string path)
        {
            if (!System.IO.File.Exists(path)) throw new VantorFrameworkException("File Not Found");
            return System.IO.File.ReadAllBytes(path);
        }

        /// <summary>Writes UTF-8 with a byte-order mark, replacing the file in one step (the
        /// previous copy stays as NAME.bak).</summary>
        public static void WriteFileAllText(string path, string text)
        {
            var body = Encoding.UTF8.GetBytes(text ?? "");
            var bytes = new byte[Utf8Bom.Preamble.Length + body.Length];
            Utf8Bom.Preamble.CopyTo(bytes);
            body.CopyTo(bytes, Utf8Bom.Preamble.Length);
            Zephrin.Engine.AtomicFile.WriteAllBytes(path, bytes);
        }
    }
}
