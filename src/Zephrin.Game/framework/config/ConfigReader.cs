using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using Zephrin.Engine;

namespace Vantor;

public interface IConfigReader
{
    string ReadByAssetBundles(string abName, string assetName);
    List<Dictionary<string, string>> ParseCsvContent(string content);
    List<T> ParseCsvContent<T>(string content, Func<CsvLineContext, T> parser);
    List<T> ParseCsvContentByAttribute<T>(string content) where T : new();
    string ReadJsonByResources(string path);
    string ReadByStreamingAssets(string path);
    IEnumerator ReadByStreamingAssets(string path, Action<string>? callback);
}

/// <summary>
/// Reads the design tables and JSON records of the game and turns table text into rows (see
/// <see cref="CsvDialect"/> for the table format). Cells are never converted here; each consumer
/// converts what it reads. Stateless: one instance serves every world.
/// </summary>
public sealed class ConfigReader : IConfigReader
{
    public const string FILE_NOT_EXIST = "file not exit or empty:";
    public const string FORMAT_ERROR = "The table format error";
    public const string PARSE_ERROR = "配置表解析错误";

    public static ConfigReader Instance { get; } = new();

    static readonly byte[] Utf8Mark = { 0xEF, 0xBB, 0xBF };

    /// <summary>UTF-8 text of <paramref name="bytes"/>, skipping a leading byte-order mark.</summary>
    public static string DecodeUtf8(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return "";
        if (bytes.Length >= 3 && bytes[0] == Utf8Mark[0] && bytes[1] == Utf8Mark[1] && bytes[2] == Utf8Mark[2])
            return Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        return Encoding.UTF8.GetString(bytes);
    }

    // ---- reading ---------------------------------------------------------------------------

    /// <summary>The text of the asset <paramref name="assetName"/> in bundle <paramref name="abName"/>;
    /// "" (with a warning) when the asset is missing or empty. A bundle that cannot be opened is
    /// logged as an error with its path and also gives "", so the game starts with empty tables
    /// instead of stopping.</summary>
    public string ReadByAssetBundles(string abName, string assetName) => ReadByAssetBundles(AssetsManager.Instance, abName, assetName);

    public string ReadByAssetBundles(AssetsManager assets, string abName, string assetName)
    {
        string text;
        try
        {
            text = DecodeUtf8(assets.GetTextAsset(abName, assetName)?.bytes);
        }
        catch (AssetBundleException e)
        {
            Zephrin.Engine.Log.Error(e.Message);
            text = "";
        }
        if (text.Length == 0) Zephrin.Engine.Log.Warning(FILE_NOT_EXIST + assetName);
        return text;
    }

    /// <summary>The text of a built-in resource (decoded as UTF-8, a mark is kept); "" when missing.</summary>
    public string ReadJsonByResources(string path)
    {
        var world = World.Current;
        TextAsset? asset = null;
        if (world != null)
        {
            ContentTextProvider.EnsureInstalled(world);
            asset = world.Resources.Load<TextAsset>(path);
        }
        if (asset == null)
        {
            Zephrin.Engine.Log.Error("not found json file");
            Zephrin.Engine.Log.Warning("file not exit or empty");
            return "";
        }
        var text = asset.text;
        if (text.Length == 0) Zephrin.Engine.Log.Warning("file not exit or empty");
        return text;
    }

    /// <summary>The text of a file of the streaming-assets (shipped content) folder; "" when there is none.
    /// A path that would leave the folder is refused.</summary>
    public string ReadByStreamingAssets(string path)
    {
        var file = StreamingAssetsFile(path);
        if (file == null || !File.Exists(file)) return "";
        try { return DecodeUtf8(File.ReadAllBytes(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Zephrin.Engine.Log.Error($"cannot read {file}: {e.Message}");
            return "";
        }
    }

    /// <summary>A task that reads the streaming-assets file on its next step and passes the text to
    /// <paramref name="callback"/> (also when empty, after the warning naming the full path).</summary>
    public IEnumerator ReadByStreamingAssets(string path, Action<string>? callback)
    {
        yield return null;
        var full = StreamingAssetsFile(path) ?? Path.Combine(Application.streamingAssetsPath, path);
        var text = ReadByStreamingAssets(path);
        if (text.Length == 0) Zephrin.Engine.Log.Warning(FILE_NOT_EXIST + full);
        callback?.Invoke(text);
    }

    static string? StreamingAssetsFile(string path)
    {
        var root = Path.GetFullPath(Application.streamingAssetsPath);
        var full = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/').TrimStart('/')));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    // ---- parsing ---------------------------------------------------------------------------

    /// <summary>Rows in file order, each a map from column title to cell. Lines whose first cell is
    /// empty are not rows; a cell beyond the header is dropped with "The table format error".</summary>
    public List<Dictionary<string, string>> ParseCsvContent(string content)
    {
        var rows = new List<Dictionary<string, string>>();
        var lines = CsvDialect.Lines(content);
        if (lines.Count == 0) return rows;
        var header = CsvDialect.Cells(lines[0].Text);
        for (var i = 1; i < lines.Count; i++)
        {
            var cells = CsvDialect.Cells(lines[i].Text);
            if (cells[0].Length == 0) continue;
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var k = 0; k < cells.Length; k++)
            {
                if (k < header.Length) row[header[k]] = cells[k];
                else Zephrin.Engine.Log.Warning(FORMAT_ERROR);
            }
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>One <typeparamref name="T"/> per data line, made by <paramref name="parser"/>. Fails as a
    /// whole with <see cref="VantorFrameworkException"/>: without a message for a header with an empty or
    /// repeated title, with "配置表解析错误" and the parser's failure inside when the parser fails.</summary>
    public List<T> ParseCsvContent<T>(string content, Func<CsvLineContext, T> parser)
    {
        var lines = CsvDialect.Lines(content);
        var result = new List<T>();
        if (lines.Count == 0) return result;
        var titles = HeaderMap(lines[0].Text);
        for (var i = 1; i < lines.Count; i++)
        {
            var ctx = new CsvLineContext(CsvDialect.Cells(lines[i].Text), titles, lines[i].Number);
            T item;
            try { item = parser(ctx); }
            catch (Exception e) { throw new VantorFrameworkException(PARSE_ERROR, e); }
            result.Add(item);
        }
        return result;
    }

    /// <summary>One <typeparamref name="T"/> per data line, its public fields marked with
    /// <see cref="CsvFieldAttribute"/> filled from their columns: through the named method, as an
    /// enumeration (by number or by value name) or by the standard conversion (decimal point, whatever
    /// the device's culture).
    /// A missing title or cell or a failed conversion fails the whole parse with
    /// <see cref="VantorFrameworkException"/> ("配置表解析错误", the failure inside).</summary>
    public List<T> ParseCsvContentByAttribute<T>(string content) where T : new()
    {
        var lines = CsvDialect.Lines(content);
        var result = new List<T>();
        if (lines.Count == 0) return result;
        var titles = HeaderMap(lines[0].Text);
        var fields = typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Select(f => (Field: f, Mark: f.GetCustomAttribute<CsvFieldAttribute>()))
            .Where(x => x.Mark != null)
            .ToArray();
        for (var i = 1; i < lines.Count; i++)
        {
            var ctx = new CsvLineContext(CsvDialect.Cells(lines[i].Text), titles, lines[i].Number);
            object record = new T()!;
            foreach (var (field, mark) in fields)
            {
                try
                {
                    var cell = ctx.Get(mark!.title);
                    field.SetValue(record, ConvertCell(typeof(T), record, field, mark, cell));
                }
                catch (Exception e)
                {
                    var inner = e is TargetInvocationException { InnerException: not null } t ? t.InnerException! : e;
                    throw new VantorFrameworkException($"{PARSE_ERROR}: line {ctx.LineNumber}, column '{mark!.title}' ({field.Name}): {inner.Message}", inner);
                }
            }
            result.Add((T)record);
        }
        return result;
    }

    static object? ConvertCell(Type recordType, object record, FieldInfo field, CsvFieldAttribute mark, string cell)
    {
        if (!string.IsNullOrEmpty(mark.customProc))
        {
            var method = recordType.GetMethod(mark.customProc, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, null, new[] { typeof(string) }, null)
                         ?? throw new MissingMethodException(recordType.Name, mark.customProc);
            return method.Invoke(method.IsStatic ? null : record, new object[] { cell });
        }
        var type = Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType;
        if (type.IsEnum)
        {
            if (long.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
                return Enum.ToObject(type, number);
            return Enum.Parse(type, cell);
        }
        if (type == typeof(string)) return cell;
        // A cell can never hold a comma, so tables always write decimals with a point: convert in the
        // invariant culture (the device's culture would read "1.5" as 15 on a comma-decimal system).
        return Convert.ChangeType(cell, type, CultureInfo.InvariantCulture);
    }

    static Dictionary<string, int> HeaderMap(string headerLine)
    {
        var titles = new Dictionary<string, int>(StringComparer.Ordinal);
        var cells = CsvDialect.Cells(headerLine);
        for (var k = 0; k < cells.Length; k++)
        {
            if (cells[k].Length == 0 || !titles.TryAdd(cells[k], k))
                throw new VantorFrameworkException();
        }
        return titles;
    }
}
