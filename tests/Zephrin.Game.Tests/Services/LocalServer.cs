using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Tests.Framework;
using Zyn;

namespace Zephrin.Game.Tests.Services;

/// <summary>One request the local server received: method, path and the form fields in order.</summary>
public sealed record Received(string Method, string Path, List<KeyValuePair<string, string>> Form)
{
    public string? Field(string name) => Form.FirstOrDefault(f => f.Key == name).Value;
    public IEnumerable<string> Names => Form.Select(f => f.Key);
}

/// <summary>An HTTP server on 127.0.0.1 for one test: records every request and answers with
/// <see cref="Reply"/> (status, body, delay).</summary>
public sealed class LocalServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly CancellationTokenSource _stop = new();

    public LocalServer()
    {
        Port = FreePort();
        Root = $"http://127.0.0.1:{Port}";
        _listener.Prefixes.Add(Root + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Root { get; }
    public ConcurrentQueue<Received> Requests { get; } = new();
    public Func<Received, (int Status, string Body, int DelayMs)> Reply { get; set; } = _ => (200, "{}", 0);
    /// <summary>Held before the reply goes out: a test that needs a reply to come after something
    /// in the game releases it then, rather than guessing how long that takes.</summary>
    public Func<Received, Task> Hold { get; set; } = _ => Task.CompletedTask;

    /// <summary>A port nothing listens on (for refused connections).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                try
                {
                    string body;
                    using (var r = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await r.ReadToEndAsync();
                    var form = body.Length == 0 ? new List<KeyValuePair<string, string>>() : body.Split('&').Select(p =>
                    {
                        var eq = p.IndexOf('=');
                        return new KeyValuePair<string, string>(WebUtility.UrlDecode(eq < 0 ? p : p[..eq]), WebUtility.UrlDecode(eq < 0 ? "" : p[(eq + 1)..]));
                    }).ToList();
                    var received = new Received(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, form);
                    Requests.Enqueue(received);
                    var (status, text, delay) = Reply(received);
                    await Hold(received).WaitAsync(_stop.Token);
                    if (delay > 0) await Task.Delay(delay, _stop.Token);
                    var bytes = Encoding.UTF8.GetBytes(text);
                    ctx.Response.StatusCode = status;
                    ctx.Response.ContentType = "application/json; charset=utf-8";
                    ctx.Response.ContentLength64 = bytes.Length;
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                    ctx.Response.Close();
                }
                catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
            });
        }
    }

    /// <summary>The analytics events received, in arrival order.</summary>
    public List<string> Events() => Requests.Where(r => r.Path.EndsWith("/DataAnalyticsAPI.php")).Select(r => r.Field("eventname") ?? "").ToList();

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}

/// <summary>A headless game pointed at a <see cref="LocalServer"/>: settings installed before the
/// scene loads, so the ad service initialises with them.</summary>
public sealed class ServicesWorld : IDisposable
{
    public ServicesWorld(Action<ServiceSettings>? configure = null, string scene = FrameworkWorld.DefaultScene, bool gameContent = false)
    {
        Server = new LocalServer();
        // this world may use the network: it talks to its own server only
        W = new FrameworkWorld(gameContent ? FrameworkWorld.GameContent : null, options: new WorldOptions { Network = WebTransport.Internet });
        Settings = new ServiceSettings
        {
            ServerRoot = Server.Root, DebugServerRoot = Server.Root, TimeServiceHost = Server.Root,
            SignatureKey = "abc", InstantVideos = true,
        };
        configure?.Invoke(Settings);
        ServiceSettings.Use(Settings);
        // the game gives up on a game-server reply after 5 s; a loaded machine can take that long
        // for a loopback reply, so these worlds wait as long as the tests do (a test of the
        // time-out sets its own)
        ((HttpManager)HttpManager.Instance).TimeoutSeconds = (float)Patience;
        LanguageConfig.Instance.DeviceLanguage = () => SystemLanguage.English;
        // the game scene opens the hangar, which greets a first launch with its own analytics
        // event; these worlds are returning players, so only the events under test are posted
        if (scene == "GameScene") Zephrin.Game.Hangar.StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterIsFirstLaunchFalse();
        if (scene.Length > 0) W.Host.LoadScene(scene);
    }

    public LocalServer Server { get; }
    public FrameworkWorld W { get; }
    public HeadlessHost Host => W.Host;
    public MemoryLogSink Logs => W.Logs;
    public ServiceSettings Settings { get; }

    /// <summary>Real seconds a condition on the network gets before a test gives up: only a
    /// failing test waits this long, and a loaded machine can take seconds for a loopback reply.</summary>
    public const double Patience = 60;

    /// <summary>Runs frames (a little real time each, so transfers can finish) until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, double realSeconds = Patience)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames for a stretch of real time (to see that nothing more arrives).</summary>
    public void RunFor(double realSeconds) => RunUntil(() => false, realSeconds);

    public void Dispose()
    {
        W.Dispose();
        Server.Dispose();
    }
}
