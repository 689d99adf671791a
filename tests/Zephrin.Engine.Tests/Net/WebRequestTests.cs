/*
 * Sends web requests from a headless world and checks the result, error text, callback and byte
 * cap of each. A test starts a loopback server that answers by path, opens a host with network
 * access, sends a request and hands both to `RunUntilDone`, which steps frames because a request
 * becomes done only when a frame observes its reply. The offline test keeps the default options
 * instead, and the declared-length cases replace the network with a message handler held in
 * memory. Server and host belong to one test and are disposed with it, so no state passes between
 * tests.
 */
using System.Diagnostics;
using System.Net;
using System.Text;

using Zephrin.Tests;

namespace Zephrin.Engine.Tests.Net;

public class WebRequestTests
{
    /// <summary>A headless world that may use the network (these tests talk to their own server).</summary>
    static HeadlessHost OnlineHost() => new(new WorldOptions { Network = WebTransport.Internet });

    /// <summary>A server that answers by path: "/hang" never answers, "/endless" never stops.</summary>
    static LocalServer Server() => new()
    {
        ContentType = "text/plain; charset=utf-8",
        Reply = r => r.Path switch
        {
            "/ok" => (200, "héllo wörld", 0),
            "/echo" => (200, r.Body, 0),
            "/missing" => (404, "no such page", 0),
            "/bytes" => (200, "\u0001\u0002\u0003", 0),
            _ => (500, "bad", 0),
        },
        Hold = r => r.Path == "/hang" ? Task.Delay(Timeout.Infinite) : Task.CompletedTask,
        Endless = r => r.Path == "/endless",
    };

    /// <summary>Real seconds a loopback request may take before a check gives up (a loaded machine
    /// can take seconds; only a failing test waits this long).</summary>
    const float Patience = 60;

    /// <summary>Runs frames (with a little real time between them) until the request is done.</summary>
    static void RunUntilDone(HeadlessHost host, WebRequest r, double seconds = Patience)
    {
        // The limit is wall-clock time and not a frame count, because the reply arrives in real
        // time however fast frames run. A request that is already done skips the loop, and one
        // that never finishes fails the assertion instead of hanging the run.
        var sw = Stopwatch.StartNew();
        while (!r.IsDone && sw.Elapsed.TotalSeconds < seconds) { host.Step(); Thread.Sleep(2); }
        Assert.True(r.IsDone, $"the request did not finish within {seconds} s");
    }

    [Fact]
    public void A_get_succeeds_and_completes_on_the_main_thread_only_when_frames_run()
    {
        using var server = Server();
        using var host = OnlineHost();
        // The callback only stores what it sees, and the checks follow on the test's thread. A
        // null thread and frame -1 mean it has not run yet, which is what makes the later `>= 0`
        // check meaningful.
        var mainThread = Environment.CurrentManagedThreadId;
        int? callbackThread = null;
        var frameAtCallback = -1;
        var r = WebRequest.Get(server.Url("/ok")).Send(req => { callbackThread = Environment.CurrentManagedThreadId; frameAtCallback = host.World.Time.FrameCount; });

        Thread.Sleep(300); // the answer has arrived by now, but no frame has observed it
        Assert.False(r.IsDone);
        Assert.Null(callbackThread);

        RunUntilDone(host, r);
        Assert.True(r.IsSuccess);
        Assert.Null(r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("héllo wörld", r.Text);
        // The text has 11 characters but 13 UTF-8 bytes, since é and ö take two each, so this
        // tells the raw body apart from the decoded text.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo wörld"), r.Bytes);
        Assert.Equal(mainThread, callbackThread);
        Assert.True(frameAtCallback >= 0);
        // A finished request must also leave the system's count, or it would still be tracked
        // after its callback.
        Assert.Equal(0, host.World.GetSystem<WebRequestSystem>().InFlight);
    }

    [Fact]
    public void A_post_sends_its_fields_form_encoded()
    {
        using var server = Server();
        using var host = OnlineHost();
        // The note holds a space, `&` and `=` on purpose: unescaped, `a b&c=d` would read as a
        // second field `c`. The server echoes the body undecoded, so the text compared below is
        // exactly what was sent.
        var form = new WebForm().AddField("game", "zephrin").AddField("level", 12).AddField("note", "a b&c=d");
        var r = WebRequest.Post(server.Url("/echo"), form);
        r.Timeout = Patience;
        r.Send();
        RunUntilDone(host, r);
        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal("game=zephrin&level=12&note=a+b%26c%3Dd", r.Text);
        Assert.Contains(server.Requests, q => q is { Method: "POST", Path: "/echo", ContentType: "application/x-www-form-urlencoded" });
    }

    /// <summary>
    /// Status 0 stands for failures where no HTTP reply came. "refused" is a marker the test turns
    /// into a closed port, and "/fail" reaches the server's default answer of 500. Only "/hang"
    /// gets a short time-out; the others get the long one so that it cannot fire before the failure
    /// they are about.
    /// </summary>
    public static TheoryData<string, float, bool, int, string> Failures => new()
    {
        // path, time-out, network error, status, error text starts with
        { "/missing", Patience, false, 404, "HTTP/1.1 404 Not Found" },
        { "/fail", Patience, false, 500, "HTTP/1.1 500 Internal Server Error" },
        { "/hang", 0.3f, true, 0, "Request timeout" },
        { "refused", Patience, true, 0, "Cannot connect to destination host" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Failures_are_reported_with_their_text(string path, float timeout, bool network, int status, string error)
    {
        using var server = Server();
        using var host = OnlineHost();
        string url;
        if (path == "refused")
        {
            // a port that was free a moment ago and that nothing listens on
            url = $"http://127.0.0.1:{LocalServer.FreePort()}/ok";
        }
        else url = server.Url(path);

        // Counts the calls, because a failed request must run its callback too, and exactly once.
        var called = 0;
        var r = WebRequest.Get(url);
        r.Timeout = timeout;
        r.Send(_ => called++);
        RunUntilDone(host, r);
        Assert.False(r.IsSuccess);
        Assert.Equal(network, r.IsNetworkError);
        // The two kinds exclude each other: a reply with an error status is an HTTP error, while a
        // time-out or refused connection is a network error.
        Assert.Equal(!network, r.IsHttpError);
        Assert.Equal(status, r.StatusCode);
        Assert.StartsWith(error, r.Error);
        Assert.Equal(1, called);
        if (path == "/missing") Assert.Equal("no such page", r.Text); // the error page is kept
    }

    [Fact]
    public void A_bad_url_or_an_aborted_request_fails_without_throwing()
    {
        using var server = Server();
        using var host = OnlineHost();
        var bad = WebRequest.Get("not a url").Send();
        // "/hang" never answers, so the abort is what ends this request and no reply can race it.
        var aborted = WebRequest.Get(server.Url("/hang")).Send();
        aborted.Abort();
        RunUntilDone(host, bad);
        RunUntilDone(host, aborted);
        Assert.False(bad.IsSuccess);
        Assert.StartsWith("Malformed URL", bad.Error);
        Assert.Equal("Request aborted", aborted.Error);
    }

    /// <summary>
    /// The server is running and reachable, so the connect error must come from the world's default
    /// options and not from a missing listener.
    /// </summary>
    [Fact]
    public void A_headless_world_is_offline_unless_its_options_give_it_the_network()
    {
        using var server = Server();
        using var host = new HeadlessHost();
        var r = WebRequest.Get(server.Url("/ok")).Send();
        RunUntilDone(host, r);
        Assert.False(r.IsSuccess);
        Assert.True(r.IsNetworkError);
        Assert.StartsWith("Cannot connect to destination host", r.Error);
        // Gives a request that went out after all the time to reach the server's queue before the
        // queue is checked to be empty.
        Thread.Sleep(50);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// Answers each request with status 200, a declared length and a body of just that many bytes,
    /// without a socket. `BodyRead` turns true at the first read of the body, which shows whether a
    /// refusal came from the header alone.
    /// </summary>
    sealed class LongReply(long declared) : HttpMessageHandler
    {
        /// <summary>
        /// Kept as a field because the nested stream reads it through its owner, and a primary
        /// constructor parameter is not a member it could reach.
        /// </summary>
        readonly long _declared = declared;
        public bool BodyRead;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            var content = new StreamContent(new Counting(this));
            // Set by hand because the stream cannot seek, so the content could not work out its
            // own length and no length would be declared.
            content.Headers.ContentLength = _declared;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }

        sealed class Counting(LongReply owner) : Stream
        {
            long _left = owner._declared;
            public override int Read(byte[] buffer, int offset, int count)
            {
                owner.BodyRead = true;
                // Never hands out more than is left, so the cast fits in an int. With 1000
                // declared and a 4096-byte buffer the first read gives 1000 and the next gives 0,
                // which marks the end of the stream.
                var n = (int)Math.Min(count, _left);
                Array.Fill(buffer, (byte)'y', offset, n);
                _left -= n;
                return n;
            }
            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            public override long Length => throw new NotSupportedException();
            public override long Position { get => 0; set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        }
    }

    [Fact]
    public void A_reply_over_its_cap_fails_without_being_read_to_the_end()
    {
        // an endless body over a real socket: the request fails once the cap is passed
        using var server = Server();
        using (var host = OnlineHost())
        {
            var r = WebRequest.Get(server.Url("/endless"));
            // The server writes chunks of 65536 bytes with no stated length, so the excess can be
            // found only by counting: 16 chunks make exactly 1048576 bytes, and the next byte is
            // over.
            r.MaxResponseBytes = 1024 * 1024;
            r.Timeout = Patience;
            r.Send();
            RunUntilDone(host, r);
            Assert.False(r.IsSuccess);
            Assert.Equal("Reply too large: more than 1048576 bytes", r.Error);
            // What had arrived before the cap was passed is not handed out as a partial body.
            Assert.Empty(r.Bytes);
        }
        // a declared length over the cap is refused before the body is read; one within it is read whole
        foreach (var (declared, cap, ok) in new[] { (10_000_000L, 65536L, false), (1000L, 1000L, true), (1001L, 1000L, false) })
        {
            // The cap is inclusive: 1000 bytes pass a cap of 1000, while 1001 do not. A fresh
            // handler for each case keeps `BodyRead` from carrying over.
            var handler = new LongReply(declared);
            using var host = new HeadlessHost(new WorldOptions { Network = WebTransport.Over(handler) });
            var r = WebRequest.Get("http://game.invalid/x");
            r.MaxResponseBytes = cap;
            r.Send();
            RunUntilDone(host, r);
            Assert.Equal(ok, r.IsSuccess);
            // The expected success doubles as the expected read: a refused reply must leave the
            // stream untouched.
            Assert.Equal(ok, handler.BodyRead);
            Assert.Equal(ok ? declared : 0, r.Bytes.Length);
        }
    }
}
