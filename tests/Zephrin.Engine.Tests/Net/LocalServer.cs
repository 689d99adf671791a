using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zephrin.Tests;

/// <summary>One request the local server received: method, path, content type and body (a form
/// body also read as its fields, in order).</summary>
public sealed record Received(string Method, string Path, string ContentType, string Body)
{
    public List<KeyValuePair<string, string>> Form { get; } = Body.Length == 0 ? new() : Body.Split('&').Select(p =>
    {
        var eq = p.IndexOf('=');
        return new KeyValuePair<string, string>(WebUtility.UrlDecode(eq < 0 ? p : p[..eq]), WebUtility.UrlDecode(eq < 0 ? "" : p[(eq + 1)..]));
    }).ToList();

    public string? Field(string name) => Form.FirstOrDefault(f => f.Key == name).Value;
    public IEnumerable<string> Names => Form.Select(f => f.Key);
}

/// <summary>An HTTP server on 127.0.0.1 for one test (the engine's and the game's tests share
/// it): records every request and answers with <see cref="Reply"/> (status, body, delay).</summary>
public sealed class LocalServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly CancellationTokenSource _stop = new();

    public LocalServer()
    {
        // a listener takes no port 0: a free port is taken, and another one if it was taken meanwhile
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            Root = $"http://127.0.0.1:{Port}";
            _listener.Prefixes.Add(Root + "/");
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 5) { _listener.Prefixes.Clear(); }
        }
        _ = Task.Run(Serve);
    }

    public int Port { get; private set; }
    public string Root { get; private set; }
    public string Url(string path) => Root + path;
    public ConcurrentQueue<Received> Requests { get; } = new();
    public Func<Received, (int Status, string Body, int DelayMs)> Reply { get; set; } = _ => (200, "{}", 0);
    public string ContentType { get; set; } = "application/json; charset=utf-8";
    /// <summary>Held before the reply goes out: a test that needs a reply to come after something
    /// in the game releases it then, rather than guessing how long that takes. A hold that never
    /// ends is a server that never answers.</summary>
    public Func<Received, Task> Hold { get; set; } = _ => Task.CompletedTask;
    /// <summary>Requests answered with a body of no stated length that never ends (until the client hangs up).</summary>
    public Func<Received, bool> Endless { get; set; } = _ => false;

    /// <summary>A port nothing listens on (for refused connections).</summary>
    public static int FreePort() => Zephrin.Testing.LoopbackPort.Free();

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            string body;
            using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync();
            var received = new Received(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType ?? "", body);
            Requests.Enqueue(received);
            var (status, text, delay) = Reply(received);
            await Hold(received).WaitAsync(_stop.Token);
            if (delay > 0) await Task.Delay(delay, _stop.Token);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = ContentType;
            if (Endless(received))
            {
                ctx.Response.SendChunked = true;
                var junk = new byte[64 * 1024];
                Array.Fill(junk, (byte)'x');
                while (!_stop.IsCancellationRequested) await ctx.Response.OutputStream.WriteAsync(junk, _stop.Token);
                return;
            }
            var bytes = Encoding.UTF8.GetBytes(text);
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
