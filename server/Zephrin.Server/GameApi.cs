/*
 * Serves the game's two signed form endpoints and an unsigned clock endpoint. Both form endpoints
 * go through Handle, which parses the body, checks the signature and then the method field before
 * it runs the action. Refusals travel as exceptions from any depth and become 400 or 401 answers
 * there. Register asks GameStore for the uid directly, whereas Report hands its event to
 * EventWriter and waits for the outcome. Times that are stored come from the server's clock, not
 * from the request.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zephrin.Server.Storage;

namespace Zephrin.Server;

/// <summary>
/// The game's API: "RegisterAPI" (device registration, answers the player's uid) and
/// "DataAnalyticsAPI" (one analytics event), form-encoded POSTs under "/{game}/Game/API/", and
/// the time service's "/timestamp".
/// </summary>
public static class GameApi
{
    /// <summary>
    /// The refusal messages in Form spell these limits out as text, so a changed value needs a
    /// changed message.
    /// </summary>
    public const int MaxBody = 16 * 1024;
    public const int MaxFields = 64;
    /// <summary>
    /// Counted in UTF-8 bytes after URL decoding, so "%41" counts as one byte and a two-byte letter
    /// as two.
    /// </summary>
    public const int MaxValueBytes = 1024;
    public const int MaxNameLength = 64;

    /// <summary>The fields every signed request carries and that are not event parameters.</summary>
    static readonly HashSet<string> Envelope = new(StringComparer.Ordinal) { "method", "eventname", "signaturekey", "uid" };

    /// <summary>
    /// The expected signature is computed once and shared by all requests, so nothing may modify
    /// the array.
    /// </summary>
    public static void Map(WebApplication app, ServerSettings settings)
    {
        var root = "/" + settings.GameName + "/Game/API/";
        var expected = settings.ExpectedSignature();
        app.MapPost(root + "RegisterAPI.php", (HttpContext ctx, GameStore store) => Handle(ctx, expected, "autoRegister", form => Register(form, store, ctx.RequestAborted)))
            .RequireRateLimiting(RateLimits.PerAddress);
        // Report gets no cancellation token, unlike Register: once the form is read, a client that
        // disconnects does not cancel the storing here.
        app.MapPost(root + "DataAnalyticsAPI.php", (HttpContext ctx, EventWriter writer) => Handle(ctx, expected, "report", form => Report(form, writer)))
            .RequireRateLimiting(RateLimits.PerAddress);
        // The milliseconds are sent as a JSON string, not as a number.
        app.MapGet("/timestamp", () => Results.Json(new { timestamp = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) }))
            .RequireRateLimiting(RateLimits.PerAddress);
    }

    /// <summary>A request that is refused with a 400 and a short reason.</summary>
    public sealed class BadRequest(string reason) : Exception(reason);

    /// <summary>
    /// Kept apart from BadRequest so that Handle can answer a bare 401 without a reason.
    /// </summary>
    sealed class Unauthorized() : Exception("unauthorized");

    /// <summary>
    /// The signature is checked before the method, so an unsigned caller learns nothing about
    /// method names. Form errors do come first, because the key is itself a form field.
    /// </summary>
    static async Task<IResult> Handle(HttpContext ctx, byte[] expected, string method, Func<Form, Task<IResult>> action)
    {
        Form form;
        try
        {
            form = await Form.ReadAsync(ctx.Request);
            CheckSignature(form, expected);
            if (form["method"] != method) throw new BadRequest(form["method"] == null ? "no method" : "unknown method");
        }
        catch (BadRequest e) { return Bad(e.Message); }
        catch (Unauthorized) { return Results.StatusCode(StatusCodes.Status401Unauthorized); }
        // Actions may refuse fields with BadRequest as well. Other exceptions, such as a storage
        // failure in Register, are not caught here and pass on to the host.
        try { return await action(form); }
        catch (BadRequest e) { return Bad(e.Message); }
    }

    static IResult Bad(string reason) => Results.Json(new { code = 400, msg = reason }, statusCode: StatusCodes.Status400BadRequest);

    static void CheckSignature(Form form, byte[] expected)
    {
        // A missing key and a wrong key both end in the same 401.
        var given = form["signaturekey"];
        if (given == null) throw new Unauthorized();
        var bytes = Encoding.UTF8.GetBytes(given);
        // constant time for keys of the right length; a wrong length tells nothing about the key
        if (!CryptographicOperations.FixedTimeEquals(bytes, expected)) throw new Unauthorized();
    }

    /// <summary>
    /// Accepts digits only, so "-1", "+5" and " 7" are refused, as is anything above 2147483647.
    /// Zero is allowed.
    /// </summary>
    static long Uid(Form form)
    {
        var text = form["uid"] ?? throw new BadRequest("no uid");
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var uid) || uid > int.MaxValue)
            throw new BadRequest("uid is not a whole number");
        return uid;
    }

    static async Task<IResult> Register(Form form, GameStore store, CancellationToken ct)
    {
        // Called only for its check: the request must carry a valid uid, but the one in the answer
        // comes from the store.
        Uid(form);
        var identifier = form["identifier"];
        if (string.IsNullOrWhiteSpace(identifier)) throw new BadRequest("no identifier");
        // Optional fields that are absent become empty strings; only the identifier is required to
        // have content.
        var r = new Registration(identifier, form["language"] ?? "", form["country"] ?? "", form["loginphone"] ?? "", form["platform"] ?? "", form["version"] ?? "");
        var uid = await store.RegisterAsync(r, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), ct);
        return Results.Json(new { code = 0, data = new { uid } });
    }

    static async Task<IResult> Report(Form form, EventWriter writer)
    {
        var uid = Uid(form);
        var name = form["eventname"] ?? throw new BadRequest("no eventname");
        if (!IsEventName(name)) throw new BadRequest("bad eventname");
        // What remains after removing the envelope fields is stored as one JSON object of strings.
        // Parse has already refused repeated names, so no value overwrites another.
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in form.Fields)
            if (!Envelope.Contains(k)) parameters[k] = v;
        var e = new StoredEvent(uid, name, JsonSerializer.Serialize(parameters), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // Awaited before answering, so code 0 is sent only after StoreAsync has completed without
        // an error.
        try { await writer.StoreAsync(e); }
        catch (Exception ex) when (ex is ServerStoppingException or EventNotStoredException)
        {
            // not acknowledged: the game may send it again
            return Results.Json(new { code = 503, msg = "not stored" }, statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        return Results.Json(new { code = 0 });
    }

    /// <summary>An event name: 1 to 64 letters, digits and '_' (and '+', which the game's
    /// "watch_ad_high_level_aircraft_+1" carries).</summary>
    public static bool IsEventName(string s) =>
        s.Length is > 0 and <= MaxNameLength && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '+');

    /// <summary>A parameter name: 1 to 64 letters, digits, '_', '+', '-' or '.'.</summary>
    static bool IsFieldName(string s) =>
        s.Length is > 0 and <= MaxNameLength && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '+' or '-' or '.');

    /// <summary>A form-encoded body, read with its limits: at most 16 KiB, 64 fields, field names
    /// that are names and values of at most 1 KiB, no field twice.</summary>
    public sealed class Form
    {
        public List<KeyValuePair<string, string>> Fields { get; } = new();

        /// <summary>
        /// Null means the field is absent, while an empty string means it was sent without a value.
        /// Names are compared with case.
        /// </summary>
        public string? this[string name]
        {
            get { foreach (var f in Fields) if (f.Key == name) return f.Value; return null; }
        }

        public static async Task<Form> ReadAsync(HttpRequest request)
        {
            // Refuses early when the length is declared. Without a Content-Length header the
            // comparison with null is false, and the read loop below enforces the limit.
            if (request.ContentLength > MaxBody) throw new BadRequest("body over 16 KiB");
            var type = request.ContentType ?? "";
            if (!type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)) throw new BadRequest("the body must be form-encoded");
            // The extra byte tells a body of exactly 16 KiB, which is accepted, from a longer one.
            var buffer = new byte[MaxBody + 1];
            var length = 0;
            // A single read may return only part of the body; zero marks its end.
            while (length < buffer.Length)
            {
                var n = await request.Body.ReadAsync(buffer.AsMemory(length), request.HttpContext.RequestAborted);
                if (n == 0) break;
                length += n;
            }
            if (length > MaxBody) throw new BadRequest("body over 16 KiB");
            // Form encoding carries other characters as percent escapes, which Parse decodes
            // later. A raw non-ASCII byte becomes a question mark.
            return Parse(Encoding.ASCII.GetString(buffer, 0, length));
        }

        /// <summary>
        /// Splits before decoding, so an escaped "%26" or "%3D" stays inside its value.
        /// "a=1&amp;&amp;b" gives a with "1" and b with an empty string.
        /// </summary>
        public static Form Parse(string body)
        {
            var form = new Form();
            if (body.Length == 0) return form;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var pair in body.Split('&'))
            {
                if (pair.Length == 0) continue;
                // Checked before adding, so the 65th field is refused; empty pairs were skipped
                // and do not count.
                if (form.Fields.Count == MaxFields) throw new BadRequest("more than 64 fields");
                var eq = pair.IndexOf('=');
                // Cuts at the first equals sign only: "a=b=c" gives the name a and the value
                // "b=c".
                var name = WebUtility.UrlDecode(eq < 0 ? pair : pair[..eq]);
                var value = WebUtility.UrlDecode(eq < 0 ? "" : pair[(eq + 1)..]);
                if (!IsFieldName(name)) throw new BadRequest("bad field name");
                if (Encoding.UTF8.GetByteCount(value) > MaxValueBytes) throw new BadRequest($"field {name} over 1 KiB");
                // Compares decoded names, so "a" and "%61" count as the same field.
                if (!seen.Add(name)) throw new BadRequest($"field {name} given twice");
                form.Fields.Add(new(name, value));
            }
            return form;
        }
    }
}
