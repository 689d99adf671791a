namespace Vantor;

/// <summary>Marks a public field of a record class for <see cref="ConfigReader.ParseCsvContentByAttribute{T}"/>:
/// the column it is filled from and, optionally, the name of a method of the record class that
/// turns the cell text into the field's value.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class CsvFieldAttribute : Attribute
{
    public CsvFieldAttribute(string title, string customProc = "")
    {
        this.title = title;
        this.customProc = customProc;
    }

    /// <summary>The column title.</summary>
    public string title { get; }
    /// <summary>The name of a method of the record class taking the cell text (empty: standard conversion).</summary>
    public string customProc { get; }
}

/// <summary>One data line of a table, handed to the parser of <see cref="ConfigReader.ParseCsvContent{T}"/>.</summary>
public sealed class CsvLineContext
{
    readonly string[] _cells;
    readonly IReadOnlyDictionary<string, int> _titles;

    public CsvLineContext(string[] cells, IReadOnlyDictionary<string, int> titles, int lineNumber = 0)
    {
        _cells = cells;
        _titles = titles;
        LineNumber = lineNumber;
    }

    /// <summary>The line's cells, left to right.</summary>
    public IReadOnlyList<string> Cells => _cells;
    /// <summary>Column title → column index.</summary>
    public IReadOnlyDictionary<string, int> Titles => _titles;
    /// <summary>The line's number in the table text, from 1.</summary>
    public int LineNumber { get; }

    /// <summary>The cell under <paramref name="title"/>. A title the header lacks, or a line too short
    /// for that column, is a failure (the parse then fails as a whole).</summary>
    public string Get(string title)
    {
        if (!_titles.TryGetValue(title, out var index))
            throw new KeyNotFoundException($"the table has no column titled '{title}'");
        if (index >= _cells.Length)
            throw new IndexOutOfRangeException($"line {LineNumber} has no cell in column '{title}' (column {index + 1})");
        return _cells[index];
    }

    /// <summary>The cell under <paramref name="title"/>, or false when the header or the line lacks it.</summary>
    public bool TryGet(string title, out string cell)
    {
        cell = "";
        if (!_titles.TryGetValue(title, out var index) || index >= _cells.Length) return false;
        cell = _cells[index];
        return true;
    }
}

/// <summary>
/// The game's table dialect: lines end at line feeds, carriage returns or both; the first line is
/// the header of column titles; cells are separated by commas with no quoting or escaping and are
/// never trimmed; a line that is exactly empty is skipped.
/// </summary>
public static class CsvDialect
{
    /// <summary>The lines of <paramref name="content"/> with their numbers (from 1), empty lines left out.</summary>
    public static List<(int Number, string Text)> Lines(string content)
    {
        var lines = new List<(int, string)>();
        if (string.IsNullOrEmpty(content)) return lines;
        var number = 1;
        var start = 0;
        for (var i = 0; i <= content.Length; i++)
        {
            var end = i == content.Length;
            var c = end ? '\0' : content[i];
            if (!end && c != '\n' && c != '\r') continue;
            if (i > start) lines.Add((number, content.Substring(start, i - start)));
            if (!end && c == '\r' && i + 1 < content.Length && content[i + 1] == '\n') i++;
            number++;
            start = i + 1;
        }
        return lines;
    }

    /// <summary>The cells of one line (no quoting, no trimming).</summary>
    public static string[] Cells(string line) => line.Split(',');
}
