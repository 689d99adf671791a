/*
 * Builds the dashboard's two HTML documents as strings from data that has already been loaded.
 * Login returns the sign-in card, while Render goes through one DashboardData from header to
 * retention table, appending to a single StringBuilder that Shell finally wraps in the document.
 * The chart and table helpers return finished markup, which Card inserts unescaped, so text has to
 * be encoded inside the helper that writes it. Figures and dates are formatted with the invariant
 * culture, which keeps the output independent of the host's locale. The markup and the Css
 * constant depend on each other through class names.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Zephrin.Server.Storage;

namespace Zephrin.Server;

/// <summary>The dashboard's HTML: a login card, and the page of figures with SVG charts.</summary>
public static class DashboardPage
{
    /// <summary>
    /// SVG needs a point as decimal separator. Under a culture with decimal commas, the pair
    /// "12.5,40" would come out as "12,5,40" and shift the coordinates after it.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so the result fits in double-quoted
    /// attributes as well as in element text.
    /// </summary>
    static string E(string s) => WebUtility.HtmlEncode(s);
    /// <summary>
    /// Groups by thousands: 1234567 becomes "1,234,567", and zero still prints as "0".
    /// </summary>
    static string N(long n) => n.ToString("#,0", Inv);
    /// <summary>
    /// Keeps at most two decimals and drops trailing zeros, so 40.0 gives "40" and 12.50 gives
    /// "12.5".
    /// </summary>
    static string F(double d) => d.ToString("0.##", Inv);
    /// <summary>
    /// Takes a day number, not a timestamp: multiplying by DayMs gives Unix milliseconds, read at
    /// offset zero, so the label is the UTC date. The year is left out.
    /// </summary>
    static string Date(long day) => DateTimeOffset.FromUnixTimeMilliseconds(day * GameStore.DayMs).ToString("MMM d", Inv);

    /// <summary>
    /// Encodes the title but inserts the body as it is, so callers must hand over markup whose text
    /// is already encoded.
    /// </summary>
    static string Shell(string title, string body) => $"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{E(title)}</title><link rel="stylesheet" href="/dashboard/dashboard.css"></head>
        <body>{body}</body></html>
        """;

    /// <summary>
    /// Only null leaves the alert paragraph out; an empty string would still draw an empty alert.
    /// The error is encoded here, so callers pass plain text.
    /// </summary>
    public static string Login(string? error) => Shell("Zephrin · Sign in", $"""
        <main class="login">
          <form class="card login-card" method="post" action="/dashboard/login">
            <div class="brand brand-dark"><span class="logo">Z</span><span>Zephrin <b>Operations</b></span></div>
            <h1>Sign in</h1>
            <p class="muted">The player dashboard of the Zephrin game server.</p>
            {(error == null ? "" : $"<p class=\"error\" role=\"alert\">{E(error)}</p>")}
            <label for="password">Password</label>
            <input id="password" name="password" type="password" autocomplete="current-password" autofocus required>
            <button type="submit">Sign in</button>
          </form>
        </main>
        """);

    /// <summary>
    /// Expects one array element per day, starting at d.FirstDay, and at least one day: the
    /// last-element access, Average and Max below all throw on an empty array. The storage text is
    /// plain and is encoded here.
    /// </summary>
    public static string Render(DashboardData d, string storage)
    {
        var b = new StringBuilder();
        b.Append($"""
            <header class="top">
              <div class="brand"><span class="logo">Z</span><span>Zephrin <b>Operations</b></span></div>
              <nav class="ranges">{Range(d, 7)}{Range(d, 30)}{Range(d, 90)}</nav>
              <form method="post" action="/dashboard/logout"><button class="ghost" type="submit">Sign out</button></form>
            </header>
            <main class="page">
            <div class="title-row"><h1>Player overview</h1>
              <span class="muted">{Date(d.FirstDay)} – {Date(d.Today)} (UTC) · {E(storage)}</span></div>
            <section class="kpis">
            """);
        // Adds up the daily counts, so it covers just the selected period, unlike TotalPlayers on
        // the next card.
        var newPlayers = d.Registrations.Sum();
        Kpi(b, "Players", N(d.TotalPlayers), "registered in all");
        Kpi(b, "New players", N(newPlayers), $"in the last {d.Days} days");
        // The last element stands for today, a day still in progress, and it is also part of the
        // average beside it.
        Kpi(b, "Active today", N(d.ActivePlayers[^1]), $"avg {F(d.ActivePlayers.Average())} a day");
        Kpi(b, "Events", N(d.Events.Sum()), $"in the last {d.Days} days");
        // A null retention means there is nothing to measure yet. Pct then shows a dash and the
        // note changes with it, so the card is not mistaken for a real 0.0%.
        Kpi(b, "Day-1 retention", Pct(d.Retention(1)), d.Retention(1) == null ? "no player a day old yet" : "back the day after joining");
        Kpi(b, "Day-7 retention", Pct(d.Retention(7)), d.Retention(7) == null ? "no player a week old yet" : "back a week after joining");
        b.Append("</section><section class=\"grid3\">");
        Card(b, "Players registered per day", LineChart(d.Registrations, d.FirstDay, "#4f46e5", "registered"));
        Card(b, "Daily active players", LineChart(d.ActivePlayers, d.FirstDay, "#0d9488", "active"));
        Card(b, "Events per day", LineChart(d.Events, d.FirstDay, "#d97706", "events"));
        b.Append("</section><section class=\"grid2\">");
        // The helper's markup goes in raw, while the title and the note are encoded by Card.
        Card(b, "Level funnel", FunnelChart(d), "wide", "Events the game sends on reaching each area of a level and on winning it.");
        b.Append("<div class=\"stack\">");
        Card(b, "Rewarded videos", Bars(Dashboard.VideoOutcomes.Select(o => (o.Label, d.Count(o.Event))).ToList(), "#4f46e5", showShare: false));
        Card(b, "Rewards earned by placement", PlacementTable(d));
        b.Append("</div></section>");
        Card(b, "Retention by registration day", CohortTable(d), "", "Share of each day's new players who came back on day 1 and day 7.");
        b.Append("</main>");
        return Shell("Zephrin · Player overview", b.ToString());
    }

    /// <summary>
    /// Highlights the link whose length equals the period on show; with any other period, none of
    /// the links is marked.
    /// </summary>
    static string Range(DashboardData d, int days) =>
        $"<a class=\"{(d.Days == days ? "on" : "")}\" href=\"/dashboard?days={days}\">{days} days</a>";

    /// <summary>
    /// Expects a fraction, not a percentage: 0.256 gives "25.6%". Null gives a dash, which keeps
    /// "unknown" apart from zero.
    /// </summary>
    static string Pct(double? r) => r is { } v ? (v * 100).ToString("0.0", Inv) + "%" : "–";

    /// <summary>
    /// Encodes all three texts, so callers pass plain strings and must not encode them first.
    /// </summary>
    static void Kpi(StringBuilder b, string label, string value, string note) =>
        b.Append($"<div class=\"card kpi\"><div class=\"kpi-label\">{E(label)}</div><div class=\"kpi-value\">{E(value)}</div><div class=\"kpi-note\">{E(note)}</div></div>");

    /// <summary>
    /// Encodes title and note, but cls and content go in raw: content must be finished markup and
    /// cls a fixed class name.
    /// </summary>
    static void Card(StringBuilder b, string title, string content, string cls = "", string? note = null) =>
        b.Append($"<section class=\"card {cls}\"><h2>{E(title)}</h2>{(note == null ? "" : $"<p class=\"muted small\">{E(note)}</p>")}{content}</section>");

    /// <summary>A step at a round number at or above <paramref name="max"/>/4.</summary>
    static long NiceStep(long max)
    {
        // Counts are whole numbers, so the step never drops below 1; without this, a maximum of 2
        // would ask for steps of 0.5.
        if (max <= 4) return 1;
        // The exact step that would split the range into four parts, before rounding it up to
        // something readable.
        var raw = max / 4.0;
        // The power of ten at or below the exact step: 32.5 gives 10, 250 gives 100.
        var mag = Math.Pow(10, Math.Floor(Math.Log10(raw)));
        // Takes the first candidate that is large enough. For max 130 the exact step is 32.5 and
        // mag is 10, so 10, 20 and 25 fail and 50 is returned. The ceiling matters for 2.5 at mag
        // 1: max 9 needs 2.25, picks 2.5 and returns 3.
        foreach (var m in new[] { 1, 2, 2.5, 5, 10 })
            if (m * mag >= raw) return (long)Math.Ceiling(m * mag);
        // Reached only if floating-point rounding makes even ten times mag fall short, since mag
        // is the largest power of ten not above raw.
        return (long)(10 * mag);
    }

    /// <summary>
    /// Draws one point per day, with values[0] on firstDay. The array must not be empty, because
    /// Max throws then. The color is written into attributes unencoded, so it must be a fixed
    /// literal; unit is encoded.
    /// </summary>
    public static string LineChart(long[] values, long firstDay, string color, string unit)
    {
        // The margins leave a plot area of 390 by 160 units: the left one holds the count labels,
        // the bottom one the dates.
        const int W = 440, H = 200, L = 40, R = 10, T = 12, B = 28;
        var step = NiceStep(Math.Max(1, values.Max()));
        // Rounds the axis up to a whole number of steps: a maximum of 130 with step 50 gives 150.
        // The lower bound of one step keeps an all-zero series from dividing by zero in Y.
        var top = Math.Max(step, (long)Math.Ceiling(values.Max() / (double)step) * step);
        // Spreads the points over the full width, so seven values lie 65 units apart, from 40 to
        // 430. A single value is centred at 235, since the spacing formula would divide by zero.
        double X(int i) => L + (values.Length == 1 ? (W - L - R) / 2.0 : i * (W - L - R) / (double)(values.Length - 1));
        // SVG counts y downwards, hence the inversion: zero lies at 172 and the top of the axis at
        // 12.
        double Y(long v) => T + (H - T - B) * (1 - v / (double)top);
        var s = new StringBuilder($"<svg class=\"chart\" viewBox=\"0 0 {W} {H}\" role=\"img\" aria-label=\"{E(unit)} per day\">");
        // Ends with a line exactly at the top, because top is a multiple of step.
        for (var v = 0L; v <= top; v += step)
        {
            var y = F(Y(v));
            s.Append($"<line class=\"grid\" x1=\"{L}\" x2=\"{W - R}\" y1=\"{y}\" y2=\"{y}\"/><text class=\"axis\" x=\"{L - 6}\" y=\"{y}\" dy=\"4\" text-anchor=\"end\">{N(v)}</text>");
        }
        // The set removes repeated indexes, so a one-day series gets one date label instead of
        // three printed over each other.
        var labels = new HashSet<int> { 0, values.Length / 2, values.Length - 1 };
        foreach (var i in labels)
            s.Append($"<text class=\"axis\" x=\"{F(X(i))}\" y=\"{H - 8}\" text-anchor=\"{(i == 0 ? "start" : i == values.Length - 1 ? "end" : "middle")}\">{Date(firstDay + i)}</text>");
        var pts = string.Join(" ", values.Select((v, i) => F(X(i)) + "," + F(Y(v))));
        // Closes the shaded area by starting and ending on the zero line, below the first and the
        // last point.
        s.Append($"<polygon fill=\"{color}\" fill-opacity=\"0.12\" points=\"{F(X(0))},{F(Y(0))} {pts} {F(X(values.Length - 1))},{F(Y(0))}\"/>");
        s.Append($"<polyline fill=\"none\" stroke=\"{color}\" stroke-width=\"2.2\" stroke-linejoin=\"round\" points=\"{pts}\"/>");
        // Smaller dots beyond 40 values keep the 90-day view from merging into a band. The title
        // element gives each dot its tooltip.
        for (var i = 0; i < values.Length; i++)
            s.Append($"<circle cx=\"{F(X(i))}\" cy=\"{F(Y(values[i]))}\" r=\"{(values.Length > 40 ? 1.6 : 2.8)}\" fill=\"{color}\"><title>{Date(firstDay + i)}: {N(values[i])} {E(unit)}</title></circle>");
        s.Append("</svg>");
        return s.ToString();
    }

    /// <summary>
    /// Keeps the order of Dashboard.Funnel, whose first entry is the base for the percentages. That
    /// list must have at least one entry, as rows.Max and rows[0] fail without it.
    /// </summary>
    static string FunnelChart(DashboardData d)
    {
        var rows = Dashboard.Funnel.Select(f => (f.Label, Count: d.Count(f.Event), f.Event)).ToList();
        const int W = 640, Row = 26, LabelW = 170, ValueW = 110;
        // At least 1, so that a period without events gives empty tracks instead of a division by
        // zero.
        var max = Math.Max(1, rows.Max(r => r.Count));
        var first = rows[0].Count;
        var s = new StringBuilder($"<svg class=\"chart funnel\" viewBox=\"0 0 {W} {rows.Count * Row + 4}\" role=\"img\" aria-label=\"level funnel\">");
        for (var i = 0; i < rows.Count; i++)
        {
            var (label, count, ev) = rows[i];
            var y = i * Row + 2;
            // Scales to the largest row, which fills the whole 360-unit track; with a maximum of
            // 200, a count of 50 is 90 units wide.
            var w = (W - LabelW - ValueW) * count / (double)max;
            // Picks the bar colour from the event's name. A new winning event that matches neither
            // pattern would be drawn as an area reached.
            var won = ev.Contains("victory") || ev.StartsWith("level_");
            s.Append($"<g class=\"funnel-row\" data-event=\"{E(ev)}\" data-count=\"{count}\">");
            s.Append($"<text class=\"label\" x=\"{LabelW - 10}\" y=\"{y + 17}\" text-anchor=\"end\">{E(label)}</text>");
            s.Append($"<rect x=\"{LabelW}\" y=\"{y + 4}\" width=\"{W - LabelW - ValueW}\" height=\"{Row - 8}\" rx=\"4\" class=\"track\"/>");
            // A zero count shows only the track. Any other count gets at least 3 units, so a rare
            // event stays visible beside a large one.
            if (count > 0) s.Append($"<rect x=\"{LabelW}\" y=\"{y + 4}\" width=\"{F(Math.Max(3, w))}\" height=\"{Row - 8}\" rx=\"4\" fill=\"{(won ? "#0d9488" : "#6366f1")}\"><title>{E(ev)}: {N(count)}</title></rect>");
            // Relative to the first row, not to the row above: 50 after a first count of 200 shows
            // 25%. It can exceed 100% when a later event is more frequent, and is left out when
            // the first count is zero.
            var share = first > 0 ? $" · {(100.0 * count / first).ToString("0", Inv)}%" : "";
            s.Append($"<text class=\"value\" x=\"{W - ValueW + 8}\" y=\"{y + 17}\">{N(count)}<tspan class=\"share\">{share}</tspan></text></g>");
        }
        s.Append("</svg><div class=\"legend\"><span class=\"dot area\"></span>area reached <span class=\"dot won\"></span>level won</div>");
        return s.ToString();
    }

    /// <summary>
    /// Lays out rows as FunnelChart does, on a 230-unit track scaled to the largest count. The list
    /// must not be empty; color is written unencoded.
    /// </summary>
    static string Bars(List<(string Label, long Count)> rows, string color, bool showShare)
    {
        var max = Math.Max(1, rows.Max(r => r.Count));
        const int W = 420, Row = 26, LabelW = 120, ValueW = 70;
        var s = new StringBuilder($"<svg class=\"chart\" viewBox=\"0 0 {W} {rows.Count * Row + 4}\" role=\"img\">");
        for (var i = 0; i < rows.Count; i++)
        {
            var y = i * Row + 2;
            var w = (W - LabelW - ValueW) * rows[i].Count / (double)max;
            s.Append($"<text class=\"label\" x=\"{LabelW - 10}\" y=\"{y + 17}\" text-anchor=\"end\">{E(rows[i].Label)}</text>");
            s.Append($"<rect x=\"{LabelW}\" y=\"{y + 4}\" width=\"{W - LabelW - ValueW}\" height=\"{Row - 8}\" rx=\"4\" class=\"track\"/>");
            if (rows[i].Count > 0) s.Append($"<rect x=\"{LabelW}\" y=\"{y + 4}\" width=\"{F(Math.Max(3, w))}\" height=\"{Row - 8}\" rx=\"4\" fill=\"{color}\"/>");
            s.Append($"<text class=\"value\" x=\"{W - ValueW + 8}\" y=\"{y + 17}\">{N(rows[i].Count)}</text>");
        }
        s.Append("</svg>");
        _ = showShare;
        return s.ToString();
    }

    static string PlacementTable(DashboardData d)
    {
        // Largest first. The sort is stable, so equal counts keep the order of
        // Dashboard.Placements.
        var rows = Dashboard.Placements.Select(p => (p.Label, Count: d.Count(p.Event))).OrderByDescending(r => r.Count).ToList();
        var total = rows.Sum(r => r.Count);
        var s = new StringBuilder("<table><thead><tr><th>Placement</th><th class=\"num\">Rewards</th><th class=\"num\">Share</th></tr></thead><tbody>");
        // With no rewards at all the share is a dash, because zero divided by zero would print as
        // NaN.
        foreach (var (label, count) in rows)
            s.Append($"<tr><td>{E(label)}</td><td class=\"num\">{N(count)}</td><td class=\"num\">{(total > 0 ? (100.0 * count / total).ToString("0.0", Inv) + "%" : "–")}</td></tr>");
        s.Append($"</tbody><tfoot><tr><td>All placements</td><td class=\"num\">{N(total)}</td><td></td></tr></tfoot></table>");
        return s.ToString();
    }

    static string CohortTable(DashboardData d)
    {
        // Newest days first, at most 14 rows, even when the selected period is longer.
        var rows = d.Cohorts.OrderByDescending(c => c.Day).Take(14).ToList();
        if (rows.Count == 0) return "<p class=\"empty\">No player has registered in this period yet.</p>";
        var s = new StringBuilder("<table><thead><tr><th>Registered</th><th class=\"num\">Players</th><th class=\"num\">Day 1</th><th class=\"num\">Day 7</th></tr></thead><tbody>");
        foreach (var c in rows)
        {
            // A cohort's day n is pending while it lies in the future: for players who joined
            // yesterday, day 1 is today and gets a figure, which can still rise, but day 7 is
            // pending. With 20 players, 5 returning shows "25.0% (5)". Players must be above zero
            // for the division to make sense.
            string Cell(long back, int n) => c.Day + n > d.Today ? "<span class=\"muted\">pending</span>"
                : $"{(100.0 * back / c.Players).ToString("0.0", Inv)}% <span class=\"muted\">({N(back)})</span>";
            s.Append($"<tr><td>{Date(c.Day)}</td><td class=\"num\">{N(c.Players)}</td><td class=\"num\">{Cell(c.Day1, 1)}</td><td class=\"num\">{Cell(c.Day7, 7)}</td></tr>");
        }
        s.Append("</tbody></table>");
        return s.ToString();
    }

    /// <summary>
    /// The dot colours of the legend repeat the fill colours in FunnelChart, so change both
    /// together. A class renamed here must also be renamed in the markup above.
    /// </summary>
    public const string Css = """
        :root { --bg:#f4f6fb; --card:#fff; --ink:#172033; --muted:#66708a; --line:#e4e8f1; --accent:#4f46e5; }
        * { box-sizing:border-box; }
        body { margin:0; background:var(--bg); color:var(--ink); font:14px/1.45 "Inter","Segoe UI",system-ui,-apple-system,"DejaVu Sans",sans-serif; }
        .top { display:flex; align-items:center; gap:24px; padding:12px 28px; background:#141a2e; color:#fff; }
        .brand { display:flex; align-items:center; gap:10px; font-size:16px; letter-spacing:.2px; }
        .brand b { font-weight:600; color:#a5b4fc; }
        .brand-dark b { color:var(--accent); }
        .logo { display:inline-grid; place-items:center; width:30px; height:30px; border-radius:8px; background:linear-gradient(135deg,#6366f1,#0d9488); color:#fff; font-weight:700; }
        .ranges { margin-left:auto; display:flex; gap:4px; background:#222a45; padding:3px; border-radius:8px; }
        .ranges a { color:#c7cce0; text-decoration:none; padding:5px 12px; border-radius:6px; font-size:13px; }
        .ranges a.on { background:#4f46e5; color:#fff; }
        .ghost { background:transparent; border:1px solid #3a4466; color:#dfe3f2; padding:6px 14px; border-radius:7px; cursor:pointer; font:inherit; }
        .page { max-width:1280px; margin:0 auto; padding:22px 28px 40px; }
        .title-row { display:flex; align-items:baseline; gap:16px; margin-bottom:16px; }
        h1 { font-size:22px; margin:0; font-weight:650; }
        h2 { font-size:14px; margin:0 0 10px; font-weight:600; color:#2b3550; }
        .muted { color:var(--muted); } .small { font-size:12px; margin:-6px 0 10px; }
        .card { background:var(--card); border:1px solid var(--line); border-radius:12px; padding:16px 18px; box-shadow:0 1px 2px rgba(20,26,46,.05); }
        .kpis { display:grid; grid-template-columns:repeat(6,1fr); gap:14px; margin-bottom:14px; }
        .kpi-label { color:var(--muted); font-size:12px; text-transform:uppercase; letter-spacing:.6px; }
        .kpi-value { font-size:28px; font-weight:650; margin:4px 0 2px; font-variant-numeric:tabular-nums; }
        .kpi-note { color:var(--muted); font-size:12px; }
        .grid3 { display:grid; grid-template-columns:repeat(3,1fr); gap:14px; margin-bottom:14px; }
        .grid2 { display:grid; grid-template-columns:3fr 2fr; gap:14px; margin-bottom:14px; }
        .stack { display:flex; flex-direction:column; gap:14px; }
        .chart { width:100%; height:auto; display:block; }
        .chart .grid { stroke:#edf0f6; } .chart .axis { fill:#8a93aa; font-size:12px; }
        .chart .label { fill:#39425c; font-size:12px; } .chart .value { fill:#172033; font-size:12px; font-weight:600; }
        .chart .share { fill:#8a93aa; font-weight:400; } .chart .track { fill:#f1f3f9; }
        .legend { color:var(--muted); font-size:12px; margin-top:6px; display:flex; align-items:center; gap:6px; }
        .dot { display:inline-block; width:10px; height:10px; border-radius:3px; margin-left:10px; }
        .dot.area { background:#6366f1; } .dot.won { background:#0d9488; }
        table { width:100%; border-collapse:collapse; font-variant-numeric:tabular-nums; }
        th { text-align:left; color:var(--muted); font-weight:500; font-size:12px; border-bottom:1px solid var(--line); padding:6px 4px; }
        td { padding:7px 4px; border-bottom:1px solid #f0f2f7; }
        tfoot td { font-weight:600; border-bottom:none; }
        .num { text-align:right; }
        .empty { color:var(--muted); padding:20px 0; text-align:center; }
        .login { min-height:100vh; display:grid; place-items:center; background:radial-gradient(circle at 30% 20%,#232c52,#101426 70%); }
        .login-card { width:360px; padding:28px; display:flex; flex-direction:column; gap:10px; }
        .login-card h1 { margin-top:10px; }
        .login-card p { margin:0 0 6px; }
        label { font-size:12px; color:var(--muted); font-weight:500; }
        input { font:inherit; padding:10px 12px; border:1px solid #cfd5e3; border-radius:8px; }
        input:focus { outline:2px solid #c7d2fe; border-color:var(--accent); }
        button[type=submit]:not(.ghost) { margin-top:6px; background:var(--accent); color:#fff; border:none; border-radius:8px; padding:11px; font:inherit; font-weight:600; cursor:pointer; }
        .error { background:#fef2f2; color:#b91c1c; border:1px solid #fecaca; padding:8px 10px; border-radius:8px; }
        @media (max-width:1100px) { .kpis { grid-template-columns:repeat(3,1fr); } .grid3, .grid2 { grid-template-columns:1fr; } }
        """;
}
