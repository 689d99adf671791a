using System.Diagnostics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Tests.Framework;
using Zyn;

namespace Zephrin.Game.Tests.Services;

/// <summary>The game's requests as its server sees them.</summary>
public static class GameServerRequests
{
    /// <summary>The analytics events received, in arrival order.</summary>
    public static List<string> Events(this LocalServer server) =>
        server.Requests.Where(r => r.Path.EndsWith("/DataAnalyticsAPI.php")).Select(r => r.Field("eventname") ?? "").ToList();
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
