/*
 * Pins down how ConfigReader turns table text into rows, through its three ways of parsing: plain
 * dictionaries, a parser callback per row, and fields marked with CsvField. The dictionary parse
 * is lenient, dropping or skipping what does not fit, while the two typed parses fail as a whole
 * with a VantorFrameworkException. Whether that exception carries an inner cause tells a refused
 * header from a failed row.
 */
using System.Globalization;
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Tests.Config;

public class TableDialectTests
{
    /// <summary>
    /// The host is disposed on return, but the rows and the sink stay readable. The sink is added
    /// before parsing so that the parse's warnings land in it.
    /// </summary>
    static (List<Dictionary<string, string>> Rows, MemoryLogSink Log) Parse(string text)
    {
        using var host = new HeadlessHost();
        var log = new MemoryLogSink();
        host.World.AddLogSink(log);
        return (ConfigReader.Instance.ParseCsvContent(text), log);
    }

    /// <summary>
    /// Keys are sorted so that dictionary order cannot affect the comparison. A title without a
    /// cell is simply absent from the text, which is how the short-row case shows up.
    /// </summary>
    static string Show(List<Dictionary<string, string>> rows) =>
        string.Join(" | ", rows.Select(r => string.Join(";", r.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"))));

    [Theory]
    [InlineData("ID,Name\n1,Foo,Bar", "ID=1;Name=Foo", 1)]                 // extra cell dropped with a warning
    [InlineData("ID,Name\n,,\n1,Foo", "ID=1;Name=Foo", 0)]                 // a line of only commas is no row
    [InlineData("ID,Name\n,Foo\n2,Bar", "ID=2;Name=Bar", 0)]               // first cell empty: not a row
    [InlineData("ID,Name\n 1,Foo", "ID= 1;Name=Foo", 0)]                   // cells are not trimmed
    [InlineData("ID,Name\r\n1,Foo\r2,Bar\n\n3,Baz\r\n", "ID=1;Name=Foo | ID=2;Name=Bar | ID=3;Name=Baz", 0)] // every line ending, blank lines skipped
    [InlineData("ID,Name,Desc\n1,Foo", "ID=1;Name=Foo", 0)]                // a short row lacks the missing titles
    [InlineData("ID,Name\n1,\"a\",\"b\"", "ID=1;Name=\"a\"", 1)]           // no quoting: quotes are text, the comma splits
    [InlineData("", "", 0)]
    [InlineData("ID,Name", "", 0)]
    public void Row_dictionary_parse(string text, string expected, int formatWarnings)
    {
        var (rows, log) = Parse(text);
        Assert.Equal(expected, Show(rows));
        Assert.Equal(formatWarnings, log.Count("The table format error"));
    }

    [Fact]
    public void A_byte_order_mark_gives_the_same_rows()
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes("ID,Name\n1,Foo\n");
        var marked = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(bytes).ToArray();
        Assert.Equal(Show(Parse(ConfigReader.DecodeUtf8(bytes)).Rows), Show(Parse(ConfigReader.DecodeUtf8(marked)).Rows));
        // If the mark were decoded as text, the first title would be U+FEFF followed by "ID" and
        // lookups of "ID" would miss.
        Assert.Equal("ID", Parse(ConfigReader.DecodeUtf8(marked)).Rows[0].Keys.First());
        Assert.Equal("ab", ConfigReader.DecodeUtf8(new byte[] { 0x61, 0x62 })); // shorter than a mark: decoded whole
    }

    [Theory]
    [InlineData("ID,,Name\n1,2,3")]
    [InlineData("ID,Name,ID\n1,2,3")]
    public void Typed_parses_refuse_an_empty_or_repeated_title_before_any_row(string text)
    {
        // The data row in both cases is well formed, so a count of zero shows that the header is
        // checked before the callback sees anything.
        var parserCalls = 0;
        var e1 = Assert.Throws<VantorFrameworkException>(() => ConfigReader.Instance.ParseCsvContent(text, ctx => { parserCalls++; return ctx.Get("ID"); }));
        // No inner exception here: the reader itself refuses the header, no parser failed.
        Assert.Null(e1.InnerException);
        Assert.Equal(0, parserCalls);
        var e2 = Assert.Throws<VantorFrameworkException>(() => ConfigReader.Instance.ParseCsvContentByAttribute<Record>(text));
        Assert.Null(e2.InnerException);
    }

    [Fact]
    public void Parser_failure_fails_the_whole_parse_with_its_cause()
    {
        // Row 1 parses, then "x" makes int.Parse throw. The caller gets the exception and no
        // partial list, with the FormatException kept as the cause.
        var e = Assert.Throws<VantorFrameworkException>(() =>
            ConfigReader.Instance.ParseCsvContent("ID,Name\n1,a\nx,b", ctx => int.Parse(ctx.Get("ID"), CultureInfo.InvariantCulture)));
        Assert.Equal("配置表解析错误", e.Message);
        Assert.IsType<FormatException>(e.InnerException);

        // LineNumber counts lines of the text, not rows: the header is 1, "1,a" is 2, the blank
        // line is 3 and "2,b" is 4, hence "b4".
        var ok = ConfigReader.Instance.ParseCsvContent("ID,Name\n1,a\n\n2,b", ctx => ctx.Get("Name") + ctx.LineNumber);
        Assert.Equal(new[] { "a2", "b4" }, ok);
    }

    public enum Kind { None = 0, Small = 1, Large = 2 }

    public sealed class Record
    {
        [CsvField("ID")] public int Id;
        [CsvField("Kind")] public Kind Kind;
        [CsvField("Rate")] public float Rate;
        /// <summary>
        /// The second attribute argument names the static method that converts the cell, so "ann"
        /// arrives as "ANN".
        /// </summary>
        [CsvField("Name", "Shout")] public string Name = "";
        public string NotMapped = "keep";
        public static string Shout(string cell) => cell.ToUpperInvariant();
    }

    [Fact]
    public void Attribute_parse_fills_marked_fields_and_enumerations_by_number_or_name()
    {
        // "2" becomes Large by value and "Small" by name. The Extra column has no marked field and
        // is ignored, and NotMapped keeps its initial value.
        var rows = ConfigReader.Instance.ParseCsvContentByAttribute<Record>("ID,Kind,Rate,Name,Extra\n1,2,1.5,ann,x\n2,Small,0.25,bob,y");
        Assert.Equal(2, rows.Count);
        Assert.Equal((1, Kind.Large, 1.5f, "ANN", "keep"), (rows[0].Id, rows[0].Kind, rows[0].Rate, rows[0].Name, rows[0].NotMapped));
        Assert.Equal((2, Kind.Small, 0.25f), (rows[1].Id, rows[1].Kind, rows[1].Rate));
    }

    [Fact]
    public void Attribute_parse_reads_decimals_with_a_point_in_a_comma_decimal_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // In German format the point groups digits, so a culture-bound parse would read "1.5"
            // as 15. The old culture is restored in the finally block because later tests may run
            // on the same thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var rows = ConfigReader.Instance.ParseCsvContentByAttribute<Record>("ID,Kind,Rate,Name\n1,0,1.5,a");
            Assert.Equal(1.5f, rows[0].Rate);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("ID,Kind,Rate\n1,0,1", "Name")]          // a mapped title the header lacks
    [InlineData("ID,Kind,Rate,Name\n1,0,1", "Name")]     // a missing cell
    [InlineData("ID,Kind,Rate,Name\n1,Huge,1,a", "Kind")] // an unknown enumeration name
    [InlineData("ID,Kind,Rate,Name\n1,0,fast,a", "Rate")] // text where a number belongs
    public void Attribute_parse_fails_as_a_whole_naming_the_column(string text, string column)
    {
        var e = Assert.Throws<VantorFrameworkException>(() => ConfigReader.Instance.ParseCsvContentByAttribute<Record>(text));
        // The message goes on after the fixed text to name the column, so only its start is
        // compared. Even a title missing from the header has an inner cause here, unlike an empty
        // or repeated title.
        Assert.StartsWith("配置表解析错误", e.Message);
        Assert.Contains($"'{column}'", e.Message);
        Assert.NotNull(e.InnerException);
    }
}
