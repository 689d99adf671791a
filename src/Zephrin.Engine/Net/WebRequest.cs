using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Zephrin.Engine;

/// <summary>
/// One HTTP request on the shared <see cref="HttpClient"/>: a GET of text or bytes, or a
/// form-encoded POST, with a time-out. The network work runs off the main thread; the result is
/// taken over by the world's <see cref="WebRequestSystem"/> at the start of the tasks phase of a
/// frame, so <see cref="IsDone"/>, the result fields and the completion callbacks only ever change
/// on the main thread, and a cooperative task can wait on the request (<see cref="IWaitable"/>).
/// Failures (no connection, time-out, an error status) set <see cref="IsSuccess"/> false and
/// describe themselves in <see cref="Error"/>; the body of an error response is still kept.
/// </summary>
public sealed class WebRequest : IWaitable
{
    /// <summary>Used when <see cref="Timeout"/> is 0.</summary>
    public const float DefaultTimeoutSeconds = 100f;

    /// <summary>Used when <see cref="MaxResponseBytes"/> is 0: a bound on any reply (64 MiB).</summary>
    public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;

    /// <summary>The client every request on the network uses (one per process, as HttpClient is meant to be used).</summary>
    public static HttpClient SharedClient => WebTransport.SharedClient;

    readonly List<KeyValuePair<string, string>>? _form;
    readonly List<KeyValuePair<string, string>> _headers = new();
    Task<Outcome>? _task;
    CancellationTokenSource? _cts;
    bool _aborted;
    string? _text;

    WebRequest(string method, string url, List<KeyValuePair<string, string>>? form)
    {
        Method = method;
        Url = url;
        _form = form;
    }

    /// <summary>A GET request; read the answer as <see cref="Text"/> or <see cref="Bytes"/>.</summary>
    public static WebRequest Get(string url) => new("GET", url, null);

    /// <summary>A POST of the fields as "application/x-www-form-urlencoded".</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form) => new("POST", url, form.ToList());

    /// <summary>A POST of a <see cref="WebForm"/>'s fields as
    /// "application/x-www-form-urlencoded".</summary>
    public static WebRequest Post(string url, WebForm form) => new("POST", url, form.Fields.ToList());

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }
    /// <summary>The absolute http or https URL; anything else fails the request as "Malformed URL"
    /// when sent.</summary>
    public string Url { get; }
    /// <summary>Seconds before the request gives up (0: <see cref="DefaultTimeoutSeconds"/>). Set before <see cref="Send"/>.</summary>
    public float Timeout { get; set; }
    /// <summary>The largest reply body taken, in bytes (0: <see cref="DefaultMaxResponseBytes"/>); a longer
    /// one fails the request ("Reply too large") without being read further. Set before <see cref="Send"/>.</summary>
    public long MaxResponseBytes { get; set; }

    /// <summary>True once <see cref="Send"/> was called (headers can no longer be set).</summary>
    public bool IsSent => _task != null;
    /// <summary>The transfer off the main thread (null before <see cref="Send"/>).</summary>
    internal Task? Transfer => _task;
    /// <summary>True once the result was taken over on the main thread; the result fields are valid
    /// from then on.</summary>
    public bool IsDone { get; private set; }
    /// <summary>Done with a 2xx status.</summary>
    public bool IsSuccess { get; private set; }
    /// <summary>No answer came: the connection failed, timed out or was aborted.</summary>
    public bool IsNetworkError { get; private set; }
    /// <summary>An answer came with a status of 400 or more.</summary>
    public bool IsHttpError { get; private set; }
    /// <summary>What went wrong (null on success): "Cannot connect to destination host", "Request timeout",
    /// "HTTP/1.1 404 Not Found", …</summary>
    public string? Error { get; private set; }
    /// <summary>The response status (0 when no answer came).</summary>
    public int StatusCode { get; private set; }
    /// <summary>The response body (empty when there was none).</summary>
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    /// <summary>The response body as text, in its declared character set (UTF-8 by default).</summary>
    public string Text => _text ??= Decode();
    string? _charset;

    /// <summary>Raised on the main thread when the request is done (also for failures).</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>Adds a header to send (content headers such as Content-Type go on the body); throws
    /// once the request was sent. Returns this request.</summary>
    public WebRequest SetRequestHeader(string name, string value)
    {
        if (IsSent) throw new InvalidOperationException("headers must be set before the request is sent");
        _headers.Add(new(name, value));
        return this;
    }

    /// <summary>Starts the request in the current world; <paramref name="onComplete"/> runs on the main thread when it is done.</summary>
    public WebRequest Send(Action<WebRequest>? onComplete = null) =>
        Send(World.Current ?? throw new InvalidOperationException("a web request is sent from the main thread of a running world"), onComplete);

    /// <summary>Starts the request in <paramref name="world"/>: off the main thread through the
    /// world's network (headless worlds without one are offline), with the time-out running from
    /// now.</summary>
    public WebRequest Send(World world, Action<WebRequest>? onComplete = null)
    {
        if (IsSent) throw new InvalidOperationException("the request was already sent");
        if (onComplete != null) Completed += onComplete;
        var system = world.GetSystem<WebRequestSystem>();
        _cts = CancellationTokenSource.CreateLinkedTokenSource(system.Shutdown);
        var seconds = Timeout > 0 ? Timeout : DefaultTimeoutSeconds;
        _cts.CancelAfter(TimeSpan.FromSeconds(seconds));
        HttpRequestMessage message;
        try { message = BuildMessage(); }
        catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException or FormatException)
        {
            _task = Task.FromResult(new Outcome(0, Array.Empty<byte>(), null, $"Malformed URL: {e.Message}", true));
            system.Track(this);
            return this;
        }
        var transport = world.Options.Network ?? (world.Options.Headless ? WebTransport.Offline : WebTransport.Internet);
        _task = Run(transport, message, MaxResponseBytes > 0 ? MaxResponseBytes : DefaultMaxResponseBytes, _cts.Token);
        system.Track(this);
        return this;
    }

    /// <summary>Stops a request in flight; it completes (as a failure, "Request aborted") at the next frame.</summary>
    public void Abort()
    {
        if (IsDone || _cts == null) return;
        _aborted = true;
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    HttpRequestMessage BuildMessage()
    {
        var uri = new Uri(Url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) throw new ArgumentException($"unsupported scheme '{uri.Scheme}'");
        var message = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
        if (_form != null) message.Content = new FormUrlEncodedContent(_form);
        foreach (var (k, v) in _headers)
            if (!message.Headers.TryAddWithoutValidation(k, v)) message.Content?.Headers.TryAddWithoutValidation(k, v);
        return message;
    }

    sealed record Outcome(int Status, byte[] Body, string? Charset, string? Error, bool NetworkError);

    async Task<Outcome> Run(WebTransport transport, HttpRequestMessage message, long limit, CancellationToken token)
    {
        try
        {
            using (message)
            using (var response = await transport.SendAsync(message, token).ConfigureAwait(false))
            {
                var status = (int)response.StatusCode;
                if (response.Content.Headers.ContentLength > limit) return TooLarge(status, limit);
                var body = await ReadBounded(response.Content, limit, token).ConfigureAwait(false);
                if (body == null) return TooLarge(status, limit);
                var charset = response.Content.Headers.ContentType?.CharSet;
                string? error = status >= 400 ? $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}".TrimEnd() : null;
                return new Outcome(status, body, charset, error, false);
            }
        }
        catch (OperationCanceledException)
        {
            return new Outcome(0, Array.Empty<byte>(), null, _aborted ? "Request aborted" : "Request timeout", true);
        }
        catch (HttpRequestException e)
        {
            var text = e.HttpRequestError switch
            {
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                _ => "Request failed",
            };
            return new Outcome(0, Array.Empty<byte>(), null, $"{text}: {e.Message}", true);
        }
        catch (Exception e)
        {
            return new Outcome(0, Array.Empty<byte>(), null, $"Request failed: {e.Message}", true);
        }
    }

    static Outcome TooLarge(int status, long limit) =>
        new(status, Array.Empty<byte>(), null, $"Reply too large: more than {limit} bytes", false);

    /// <summary>The body, or null when it is longer than <paramref name="limit"/> (reading stops there).</summary>
    static async Task<byte[]?> ReadBounded(HttpContent content, long limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
    }

    /// <summary>Takes over a finished result; called on the main thread. True when it was finished.</summary>
    internal bool TryComplete()
    {
        if (IsDone) return true;
        if (_task == null || !_task.IsCompleted) return false;
        var o = _task.IsCompletedSuccessfully ? _task.Result : new Outcome(0, Array.Empty<byte>(), null, "Request failed", true);
        StatusCode = o.Status;
        Bytes = o.Body;
        _charset = o.Charset;
        Error = o.Error;
        IsNetworkError = o.NetworkError;
        IsHttpError = !o.NetworkError && o.Status >= 400;
        IsSuccess = o.Error == null && o.Status is >= 200 and < 300;
        if (!IsSuccess && Error == null) Error = $"HTTP status {o.Status}";
        IsDone = true;
        _cts?.Dispose();
        _cts = null;
        var handlers = Completed;
        Completed = null;
        if (handlers != null)
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action<WebRequest>)h)(this); }
                catch (Exception e) { World.ReportException(e, $"web request callback ({Method} {SafeUrl})"); }
            }
        return true;
    }

    /// <summary>The URL without its query (which may carry parameters that do not belong in a log).</summary>
    public string SafeUrl { get { var q = Url.IndexOf('?'); return q < 0 ? Url : Url[..q]; } }

    string Decode()
    {
        if (Bytes.Length == 0) return "";
        Encoding enc = Encoding.UTF8;
        if (!string.IsNullOrEmpty(_charset))
        {
            try { enc = Encoding.GetEncoding(_charset.Trim('"')); } catch (ArgumentException) { }
        }
        var text = enc.GetString(Bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// <summary>Method, URL without query and outcome, for logs.</summary>
    public override string ToString() => $"WebRequest({Method} {SafeUrl}{(IsDone ? IsSuccess ? " ok" : " failed: " + Error : "")})";
}

/// <summary>Fields of a form-encoded POST, in the order added.</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> _fields = new();
    /// <summary>The fields in the order added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;
    /// <summary>Adds a text field (null counts as empty); returns this form.</summary>
    public WebForm AddField(string name, string value) { _fields.Add(new(name, value ?? "")); return this; }
    /// <summary>Adds a number field, written with invariant digits; returns this form.</summary>
    public WebForm AddField(string name, int value) => AddField(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>
/// Takes over finished web requests at the start of the frame's tasks phase (before the task
/// runner), on the main thread, and runs their callbacks there. Disposing the world cancels the
/// requests still in flight.
/// </summary>
public sealed class WebRequestSystem : IFrameSystem, IDisposable
{
    readonly List<WebRequest> _inFlight = new();
    readonly CancellationTokenSource _shutdown = new();

    /// <summary>Runs in the tasks phase of the frame.</summary>
    public FramePhase Phase => FramePhase.Tasks;
    /// <summary>Runs before the task runner, so a task waiting on a request sees it done in the
    /// same frame.</summary>
    public int Order => -1000;
    /// <summary>Requests sent and not yet taken over.</summary>
    public int InFlight => _inFlight.Count;
    internal CancellationToken Shutdown => _shutdown.Token;

    internal void Track(WebRequest r) => _inFlight.Add(r);

    /// <summary>Takes over every finished request and runs its callbacks; requests sent by those
    /// callbacks are looked at from the next frame.</summary>
    public void Step(World world)
    {
        if (_inFlight.Count == 0) return;
        // callbacks may send new requests: those are looked at from the next frame
        var n = _inFlight.Count;
        var write = 0;
        for (var i = 0; i < n; i++)
        {
            var r = _inFlight[i];
            if (!r.TryComplete()) _inFlight[write++] = r;
        }
        var added = _inFlight.Count - n;
        for (var i = 0; i < added; i++) _inFlight[write + i] = _inFlight[n + i];
        _inFlight.RemoveRange(write + added, _inFlight.Count - write - added);
    }

    /// <summary>Waits, at most <paramref name="limit"/>, for the transfers in flight to end: a game
    /// that quits lets the requests it sent last (its final analytics events, a registration)
    /// reach the server instead of cutting them off. Their callbacks do not run. True when none
    /// is left in flight.</summary>
    public bool Drain(TimeSpan limit)
    {
        var pending = _inFlight.Where(r => !r.IsDone).Select(r => r.Transfer).OfType<Task>().Where(t => !t.IsCompleted).ToArray();
        if (pending.Length == 0) return true;
        try { return Task.WaitAll(pending, limit); }
        catch (AggregateException) { return true; } // ended (badly) all the same
    }

    /// <summary>Cancels the requests in flight (they never complete) and forgets them.</summary>
    public void Dispose()
    {
        try { _shutdown.Cancel(); } catch (ObjectDisposedException) { }
        _shutdown.Dispose();
        _inFlight.Clear();
    }
}
