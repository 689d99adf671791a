using System.Net;

namespace Zephrin.Engine;

/// <summary>
/// Where a world's web requests go (<see cref="WorldOptions.Network"/>): the network
/// (<see cref="Internet"/>), nowhere (<see cref="Offline"/>: every request fails at once as an
/// unreachable host, as with no connection), or a handler of the caller's (<see cref="Over"/>).
/// </summary>
public abstract class WebTransport
{
    static readonly Lazy<HttpClient> Shared = new(() => new HttpClient(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.All,
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan });

    internal static HttpClient SharedClient => Shared.Value;

    /// <summary>Sends the request and returns the reply once its headers have arrived; the body is read by the caller.</summary>
    public abstract Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token);

    /// <summary>The machine's network, through one shared client.</summary>
    public static WebTransport Internet { get; } = new ClientTransport(null);

    /// <summary>No network: each request fails as "Cannot connect to destination host".</summary>
    public static WebTransport Offline { get; } = new OfflineTransport();

    /// <summary>Requests go to <paramref name="handler"/> (tests: a fake server in memory).</summary>
    public static WebTransport Over(HttpMessageHandler handler) => new ClientTransport(new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan });

    sealed class ClientTransport(HttpClient? client) : WebTransport
    {
        public override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            (client ?? SharedClient).SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
    }

    sealed class OfflineTransport : WebTransport
    {
        public override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            Task.FromException<HttpResponseMessage>(new HttpRequestException(HttpRequestError.ConnectionError,
                "this world is offline (a headless world sends no request unless its options give it a network)"));
    }
}
