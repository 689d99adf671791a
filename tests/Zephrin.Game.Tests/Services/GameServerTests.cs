/*
 * Exercises the game's server traffic end to end: signed form posts, analytics events, device
 * registration, server time, settings loading and reply parsing. The network tests build a
 * ServicesWorld, which pairs a headless game with a loopback server, and set the server's Reply or
 * Hold before the request that needs it. Requests run as coroutines whose callbacks write to
 * locals, and RunUntil steps frames until such a local, a log line or a recorded request shows the
 * work is done. The assertions then read the recorded requests and the memory log. User id,
 * time-out and settings are reached through static members, so a test changes them only after its
 * world or host has been built.
 */
using System.Collections;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Services;
using Zyn;

namespace Zephrin.Game.Tests.Services;

public class GameServerTests
{
    // MD5 of "ABC" (the key "abc" upper-cased)
    const string SignatureOfAbc = "902FBDD2B1DF0C4F70B4A5D23525E932";

    /// <summary>
    /// Starting a routine does not wait for its result. The caller has to step frames, normally
    /// with RunUntil, until the routine's callback has set a local.
    /// </summary>
    static void Start(IEnumerator routine) => GI.TaskRunner.StartTask(routine);

    sealed class Player : IPointPlayerSource
    {
        /// <summary>
        /// Thirty digits do not fit in any 64-bit integer, so the gold amount has to travel as text
        /// from the player to the form without being parsed into a number.
        /// </summary>
        public string GoldText => "123456789012345678901234567890";
        public int AirplaneMaxLevel => 7;
        public int CurrGameLevel => 3;
    }

    /// <summary>
    /// Sends five events by different routes and compares each posted form as an ordered list, so a
    /// missing, extra or moved field fails the test.
    /// </summary>
    [Fact]
    public void AnalyticsEventsPostTheirFieldsInOrderThenTheSignatureAndTheUserId()
    {
        using var s = new ServicesWorld();
        ServerUser.Uid = 42;
        PointHelper.SendNullPoint("enter_the_game");
        // Waits until the first event has arrived before a player is installed, so enter_the_game
        // is sent while none has been set here.
        Assert.True(s.RunUntil(() => s.Server.Events().Count == 1));
        PointHelper.UsePlayer(new Player());
        PointHelper.SendDefaultPoint("synthetic_aircraft");
        DataAnalytics.Instance.SendEvent("fail_reward_ad", "reason", "No ads to show");
        DataAnalytics.Instance.SendEvent("watch_ad_acceleration", "watch_ad_get_double_tax", 3);
        // a value of another type is left out with a warning; the event still goes
        DataAnalytics.Instance.SendEvent("mixed", new Dictionary<string, object> { ["f"] = 1.5f, ["n"] = 2, ["t"] = "x" });
        // The server records a request before it answers, so counting requests would not be
        // enough: the log assertions below also need all five replies to have been handled by the
        // client.
        Assert.True(s.RunUntil(() => s.Logs.Count("request success:") == 5));

        // The server handles requests in parallel tasks, so arrival order is not reliable and
        // events are looked up by name. ToDictionary throws on a repeated name, which also proves
        // that each event was posted once.
        var byEvent = s.Server.Requests.ToDictionary(r => r.Field("eventname")!);
        string[] Fields(string e) => byEvent[e].Form.Select(f => f.Key + "=" + f.Value).ToArray();
        // The configured key is "abc", yet the expected hash is that of "ABC". These two fields
        // must close every form, after the event's own parameters.
        var tail = new[] { "signaturekey=" + SignatureOfAbc, "uid=42" };
        Assert.Equal(new[] { "method=report", "eventname=enter_the_game" }.Concat(tail), Fields("enter_the_game"));
        Assert.Equal(new[] { "method=report", "eventname=synthetic_aircraft", "gold_coin=123456789012345678901234567890", "airplane_max_level=7", "curr_game_level=3" }.Concat(tail), Fields("synthetic_aircraft"));
        Assert.Equal(new[] { "method=report", "eventname=fail_reward_ad", "reason=No ads to show" }.Concat(tail), Fields("fail_reward_ad"));
        Assert.Equal(new[] { "method=report", "eventname=watch_ad_acceleration", "watch_ad_get_double_tax=3" }.Concat(tail), Fields("watch_ad_acceleration"));
        // Of the three values, only the float 1.5 under "f" is dropped. The integer becomes "n=2"
        // and the string "t=x", in the order they were added.
        Assert.Equal(new[] { "method=report", "eventname=mixed", "n=2", "t=x" }.Concat(tail), Fields("mixed"));
        Assert.True(s.Logs.Contains("f params type error,just support int,string :f"));
        Assert.All(s.Server.Requests, r => Assert.Equal("/Zephrin/Game/API/DataAnalyticsAPI.php", r.Path));
        Assert.All(s.Server.Requests, r => Assert.Equal("POST", r.Method));
        Assert.True(s.Logs.Contains($"url:{s.Server.Root}/Zephrin/Game/API/DataAnalyticsAPI.php"));
        Assert.True(s.Logs.Contains("request success:{}"));
    }

    /// <summary>
    /// The complete list of field names is compared, so any gold or level field sent with a
    /// placeholder value would fail the test.
    /// </summary>
    [Fact]
    public void WithoutAPlayerStateTheDefaultParametersAreLeftOutRatherThanMadeUp()
    {
        using var s = new ServicesWorld();
        PointHelper.SendDefaultPoint("newda");
        Assert.True(s.RunUntil(() => s.Server.Requests.Count == 1));
        Assert.Equal(new[] { "method", "eventname", "signaturekey", "uid" }, s.Server.Requests.Single().Names);
        Assert.Equal("0", s.Server.Requests.Single().Field("uid")); // never registered
    }

    /// <summary>
    /// A reply without a code counts as success, and data that is not an object, such as 5, arrives
    /// as null. A code of 1 or a body that is not JSON passes the whole reply to fail, while a 500
    /// passes the status line even though its body is valid JSON.
    /// </summary>
    public static TheoryData<int, string, string> MapReplies => new()
    {
        // status, reply, what the map variant does with it
        { 200, "{\"code\":0,\"data\":{\"uid\":7,\"info\":{\"name\":\"a\"}}}", "success uid=7 name=a" },
        { 200, "{\"code\":1,\"msg\":\"no such user\"}", "fail {\"code\":1,\"msg\":\"no such user\"}" },
        { 200, "{\"data\":5}", "success null" },
        { 200, "{\"data\":null}", "success null" },
        { 200, "<html>oops</html>", "fail <html>oops</html>" },
        { 500, "{\"data\":{}}", "fail HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(MapReplies))]
    public void TheMapVariantHandsOnTheDataObjectAndSendsEverythingElseToFail(int status, string reply, string expected)
    {
        using var s = new ServicesWorld();
        s.Server.Reply = _ => (status, reply, 0);
        string? outcome = null;
        // The explicitly typed lambda parameter selects the HttpPost overload that parses a map.
        // The time-out test casts its lambda to Action<string> to get the text overload instead.
        Start(HttpManager.Instance.HttpPost("RegisterAPI", new WebForm().AddField("method", "autoRegister"),
            (Dictionary<string, object?>? data) => outcome = data == null ? "success null"
                : $"success uid={data["uid"]} name={((Dictionary<string, object?>)data["info"]!)["name"]}",
            error => outcome = "fail " + error));
        Assert.True(s.RunUntil(() => outcome != null), "no callback ran");
        Assert.Equal(expected, outcome);
        // The log line depends on the HTTP status alone. The row with code 1 and the HTML row are
        // therefore logged as "request success:" although their callback is fail.
        Assert.True(s.Logs.Contains(status == 200 ? "request success:" + reply : "request fail:" + reply));
    }

    /// <summary>
    /// Covers two ways a request ends without a reply, then shows that the same manager still
    /// completes an ordinary post.
    /// </summary>
    [Fact]
    public void ATimeOutAndARefusedConnectionGoToFailAndTheGamePlaysOn()
    {
        using var s = new ServicesWorld();
        string? slow = null, refused = null, textOk = null;
        var frames = s.Host.FramesRun;
        // Nothing listens on the port from FreePort, so the connection is refused. The world's
        // long time-out is still in force here, which keeps this failure from being reported as a
        // time-out.
        Start(HttpManager.Instance.Post($"http://127.0.0.1:{LocalServer.FreePort()}/x", new WebForm(), (Action<string>)(_ => refused = "success"), e => refused = e));
        // The refused request has to end before the time-out is cut to 0.3 seconds, or it could
        // finish with the wrong error.
        Assert.True(s.RunUntil(() => refused != null), "the refused request did not end");
        ((HttpManager)HttpManager.Instance).TimeoutSeconds = 0.3f;
        var never = new TaskCompletionSource(); // the server never answers this one
        // The request is received and recorded, but its reply waits on a task that is never
        // completed. Only the client's time-out can end it; the server's own wait is cancelled
        // when the server is disposed.
        s.Server.Hold = _ => never.Task;
        Start(HttpManager.Instance.HttpPost("DataAnalyticsAPI", new WebForm(), (Action<string>)(_ => slow = "success"), e => slow = e));
        Assert.True(s.RunUntil(() => slow != null), "the slow request did not end");
        // Without this reset the ping at the end of the test would be held as well.
        s.Server.Hold = _ => Task.CompletedTask;
        Assert.Equal("Request timeout", slow);
        Assert.StartsWith("Cannot connect to destination host", refused);
        Assert.True(s.Host.FramesRun > frames); // frames kept running meanwhile
        Assert.Equal(2, s.Logs.Count("request fail:"));
        // the default time-out of game-server requests
        Assert.Equal(5f, HttpManager.POST_TIMEOUT);

        // a plain POST carries neither signature nor user id; its reply goes back as text (the short
        // time-out above is not for it: a loaded machine can take longer than 0.3 s for a reply)
        ((HttpManager)HttpManager.Instance).TimeoutSeconds = (float)ServicesWorld.Patience;
        s.Server.Reply = _ => (200, "pong", 0);
        Start(HttpManager.Instance.Post(s.Server.Root + "/ping", new WebForm().AddField("a", "1"), (Action<string>)(t => textOk = t)));
        Assert.True(s.RunUntil(() => textOk != null));
        Assert.Equal("pong", textOk);
        // The form arrives with just the field the caller added, whereas HttpPost to a game API
        // appends signaturekey and uid.
        Assert.Equal(new[] { "a" }, s.Server.Requests.Last().Names);
    }

    /// <summary>
    /// Runs three downloads at once, one of them answered with 404. GetText is given no error
    /// callback, so the log is the only place its failure shows.
    /// </summary>
    [Fact]
    public void GetsHandTheBodyOnAndOnFailureOnlyLogTheError()
    {
        using var s = new ServicesWorld();
        s.Server.Reply = r => r.Path == "/missing" ? (404, "gone", 0) : (200, "héllo", 0);
        string? text = null;
        byte[]? bytes = null;
        var missed = 0;
        Start(HttpManager.Instance.GetText(s.Server.Root + "/a.txt", t => text = t));
        Start(HttpManager.Instance.GetBinary(s.Server.Root + "/b.bin", b => bytes = b));
        Start(HttpManager.Instance.GetText(s.Server.Root + "/missing", _ => missed++));
        // Waits for both successes and the logged failure together, since the three requests may
        // finish in any order.
        Assert.True(s.RunUntil(() => text != null && bytes != null && s.Logs.Contains("404")));
        Assert.Equal("héllo", text);
        // The "é" takes two bytes in UTF-8, so the five characters arrive as six bytes. An ASCII
        // body would not show whether the text was decoded properly.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes("héllo"), bytes);
        // Runs frames a little longer so that a success callback arriving after the error was
        // logged would still be counted in missed.
        s.RunFor(0.1);
        Assert.Equal(0, missed);
        Assert.Contains(s.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("404"));
    }

    /// <summary>
    /// Uses a recognisable key and then searches every log message for the key, the signature made
    /// from it and a form field name.
    /// </summary>
    [Fact]
    public void TheSigningKeyAndTheFormNeverReachTheLog()
    {
        const string key = "Very-Secret-Signing-Key-0123456789";
        // The configure callback runs before the settings are installed, so this key replaces the
        // default "abc" for every request of this world.
        using var s = new ServicesWorld(c => c.SignatureKey = key);
        DataAnalytics.Instance.SendEvent("watch_ad_revenue", "watch_ad_get_double_tax", 9);
        Assert.True(s.RunUntil(() => s.Logs.Contains("request success:")));
        var signature = s.Server.Requests.Single().Field("signaturekey")!;
        Assert.Matches("^[0-9A-F]{32}$", signature);
        // Hashing the lower-cased key gives the same signature as the mixed-case key in the
        // settings, which can only hold if case is folded before hashing.
        Assert.Equal(HttpManager.GetSignature(key.ToLowerInvariant()), signature); // the key is upper-cased first
        var lines = s.Logs.Lines.Select(l => l.Message).ToList();
        Assert.DoesNotContain(lines, l => l.Contains(key) || l.Contains(signature) || l.Contains("watch_ad_get_double_tax"));
    }

    /// <summary>
    /// Only addresses are built here and no request is sent, so a bare host is enough. The two
    /// roots differ in host and port, which makes a wrong choice visible.
    /// </summary>
    [Theory]
    [InlineData(true, "http://release.example:1")]
    [InlineData(false, "http://debug.example:2")]
    public void TheReleaseSwitchChoosesTheServerRoot(bool release, string root)
    {
        using var host = new HeadlessHost();
        ServiceSettings.Use(new ServiceSettings { ServerRoot = "http://release.example:1", DebugServerRoot = "http://debug.example:2" });
        GlobalConfig.release = release;
        var config = GlobalConfig.GetServerConfig();
        Assert.Equal(root, config.ServerRoot);
        Assert.Equal(root + "/Zephrin/Game/API/RegisterAPI.php", HttpManager.ApiUrl(config, "RegisterAPI"));
        // An API name that would climb out of the API folder yields null instead of an address.
        Assert.Null(HttpManager.ApiUrl(config, "../admin"));
        Assert.Equal("com.zephrin.game", config.BoundId);
    }

    /// <summary>
    /// Fixes the device clock at a known time and asks for the server time again and again with
    /// different answers. Getting exactly that fixed time back means the answer was rejected.
    /// </summary>
    [Fact]
    public void TheServerTimeFallsBackToTheDeviceClockOnAnEmptyOrUnreadableAnswerAndWithoutService()
    {
        var local = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local);
        using var s = new ServicesWorld();
        Zephrin.Game.Hangar.LocalClock.Current.Source = () => local;
        // Each call has its own variable that starts as null, so the wait ends on the answer to
        // this request and not on one from an earlier call.
        DateTime? Ask()
        {
            DateTime? got = null;
            Start(PPSDK.PPUtility.GetSeverTime(t => got = t));
            Assert.True(s.RunUntil(() => got != null), "no time came back");
            return got;
        }
        var localMs = new DateTimeOffset(local).ToUnixTimeMilliseconds();
        // Three hours is 10,800,000 ms, well inside the one-day limit, so this time is accepted.
        // The extra 123 ms shows that milliseconds survive the conversion.
        var serverMs = localMs - 3 * 3600_000 + 123; // a device clock three hours fast
        // Only the /timestamp path gets a usable answer. A request to any other path would receive
        // an empty body and fall back to the device clock.
        s.Server.Reply = r => (200, r.Path == "/timestamp" ? $"{{\"timestamp\":\"{serverMs}\"}}" : "", 0);
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(serverMs).LocalDateTime, Ask());
        Assert.Equal("GET", s.Server.Requests.Last().Method);
        s.Server.Reply = _ => (200, "", 0);
        Assert.Equal(local, Ask());
        s.Server.Reply = _ => (200, "not a time", 0);
        Assert.Equal(local, Ask());
        // a time more than a day away from the device clock is not believed; nor is an answer over 1 KiB
        foreach (var far in new[] { localMs + 86_400_000 + 60_000, localMs - 86_400_000 - 60_000, 0 })
        {
            // The three values are one day and one minute ahead, the same distance behind, and 0,
            // which is the start of 1970. The extra minute keeps the first two clearly past the
            // limit.
            s.Server.Reply = _ => (200, $"{{\"timestamp\":\"{far}\"}}", 0);
            Assert.Equal(local, Ask());
        }
        Assert.Equal(3, s.Logs.Count("more than a day away from the device clock"));
        // The timestamp itself is valid, but 1100 spaces of padding push the reply over 1024
        // bytes, so size alone causes the rejection.
        s.Server.Reply = _ => (200, $"{{\"timestamp\":\"{serverMs}\",\"pad\":\"{new string(' ', 1100)}\"}}", 0);
        Assert.Equal(local, Ask());
        Assert.True(s.Logs.Contains("Reply too large"));
        // Changing the installed settings object affects the next request, so the host must be
        // read per request. Nothing listens on this port, which gives the case without service.
        s.Settings.TimeServiceHost = $"http://127.0.0.1:{LocalServer.FreePort()}";
        Assert.Equal(local, Ask());
        Assert.True(s.Logs.Contains("Cannot connect to destination host"));

        // the date text for the reward-counter archive
        s.Settings.TimeServiceHost = s.Server.Root;
        // One minute behind the device clock is close enough to be accepted yet different from the
        // fallback. It is also a whole second, so the "G" text, which has no milliseconds, can be
        // read back exactly.
        var atMs = localMs - 60_000;
        s.Server.Reply = _ => (200, $"{{\"timestamp\":\"{atMs}\"}}", 0);
        string? text = null;
        // This call takes only a callback and is not passed to Start, unlike GetSeverTime, which
        // returns a routine.
        PPSDK.PPUtility.GetSeverDate(t => text = t);
        Assert.True(s.RunUntil(() => text != null));
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(atMs).LocalDateTime.ToString("G", System.Globalization.CultureInfo.CurrentCulture), text);

        // the reward-counter archive's time source reads it back
        DateTime? archiveTime = null;
        // GetTime has to parse culture-formatted text back into a date, so writer and reader must
        // agree on the format.
        Zephrin.Game.Hangar.TimeHelper.INSTANCE.GetTime(t => archiveTime = t);
        Assert.True(s.RunUntil(() => archiveTime != null));
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(atMs).LocalDateTime, archiveTime);
        Assert.True(s.Logs.Contains("服务器时间:" + text));
    }

    /// <summary>
    /// Follows a first launch from the loading scene to the hangar, checking the registration form,
    /// where the user id is stored and which parameters later events carry.
    /// </summary>
    [Fact]
    public void TheLoadingBarRegistersTheDeviceStoresTheUserIdAndSendsLoadingend()
    {
        // The empty scene name keeps the constructor from loading a scene, so the server's replies
        // can be set before the game starts to register.
        using var s = new ServicesWorld(scene: "", gameContent: true);
        // The uid is sent as quoted text here and as a plain number in the late-reply test; both
        // forms must be accepted.
        s.Server.Reply = r => r.Path.EndsWith("/RegisterAPI.php") ? (200, "{\"code\":0,\"data\":{\"uid\":\"77\"}}", 0) : (200, "{}", 0);
        s.Host.LoadScene(GameBoot.FirstScene); // a new player: 1000 gold, no level won
        Assert.True(s.RunUntil(() => s.Server.Events().Contains("loadingend")), "no loadingend");
        var register = s.Server.Requests.First(r => r.Path == "/Zephrin/Game/API/RegisterAPI.php");
        Assert.Equal(new[] { "method", "identifier", "language", "country", "loginphone", "platform", "version", "signaturekey", "uid" }, register.Names);
        Assert.Equal("autoRegister", register.Field("method"));
        Assert.Matches("^[0-9a-f]{32}$", register.Field("identifier")!);
        Assert.Equal(DeviceInfo.SystemLanguage, register.Field("language"));
        Assert.Equal(DeviceInfo.DeviceName, register.Field("loginphone"));
        // The registration form is built before an id is known, so it carries 0. The loadingend
        // event below already carries 77.
        Assert.Equal("0", register.Field("uid"));
        Assert.Equal(77, ServerUser.Uid);
        Assert.Equal(77, Zephrin.Game.Hangar.DataManager.Instance.Prefs.uid); // written with the next save of the data model
        var loadingend = s.Server.Requests.First(r => r.Field("eventname") == "loadingend");
        // Comparing the whole form also shows that airplane_max_level is absent at this point,
        // while the newda event sent from the hangar includes it.
        Assert.Equal(new[] { "method=report", "eventname=loadingend", "gold_coin=1000", "curr_game_level=0", "signaturekey=" + SignatureOfAbc, "uid=77" },
            loadingend.Form.Select(f => f.Key + "=" + f.Value));
        // the installation keeps its identifier
        Assert.Equal(register.Field("identifier"), DeviceInfo.DeviceId);

        // hangar events carry the player's parameters: unlocking a slot sends "newda"
        Zephrin.Game.Hangar.StoreMgr.INSTANCE.GetPlayerMgr().AddGold(5);
        Zephrin.Game.Hangar.HangarPlatform.Current.SendEvent("newda");
        Assert.True(s.RunUntil(() => s.Server.Events().Contains("newda")));
        // Skip(2) passes over method and eventname, and Take(3) leaves out the signature and uid.
        // The gold is the starting 1000 plus the 5 added above.
        Assert.Equal(new[] { "gold_coin=1005", "airplane_max_level=1", "curr_game_level=0" },
            s.Server.Requests.First(r => r.Field("eventname") == "newda").Form.Skip(2).Take(3).Select(f => f.Key + "=" + f.Value));
    }

    /// <summary>
    /// The loading bar must not wait for registration, and a reply that arrives after the scene
    /// change must still be applied.
    /// </summary>
    [Fact]
    public void ARegistrationReplyThatComesAfterTheLoadingBarStillSetsTheUserId()
    {
        using var s = new ServicesWorld(scene: "", gameContent: true);
        // the server answers once the game scene has taken over (held until then, however long
        // the loading bar takes on this machine; the time-out is lengthened to match)
        var sceneOpen = new TaskCompletionSource();
        // Only the registration is held; other requests are answered at once. It is recorded
        // before the hold, so the test can see that it was sent while its reply is still pending.
        s.Server.Hold = r => r.Path.EndsWith("/RegisterAPI.php") ? sceneOpen.Task : Task.CompletedTask;
        s.Server.Reply = r => r.Path.EndsWith("/RegisterAPI.php") ? (200, "{\"code\":0,\"data\":{\"uid\":31}}", 0) : (200, "{}", 0);
        ((HttpManager)HttpManager.Instance).TimeoutSeconds = (float)ServicesWorld.Patience;
        s.Host.LoadScene(GameBoot.FirstScene);
        Assert.True(s.RunUntil(() => SceneManager.ActiveSceneName == "GameScene"), "the game scene did not open");
        Assert.Equal(0, ServerUser.Uid);
        Assert.True(s.RunUntil(() => s.Server.Requests.Any(r => r.Path.EndsWith("/RegisterAPI.php"))), "the game did not register");
        // Checked again once the request is known to have arrived: sending it must not change the
        // id, only the reply may.
        Assert.Equal(0, ServerUser.Uid);
        sceneOpen.SetResult();
        Assert.True(s.RunUntil(() => ServerUser.Uid != 0), "the late reply was dropped");
        Assert.Equal(31, ServerUser.Uid);
    }

    /// <summary>
    /// A valid id is a positive integer of limited size: 1099511627776 is 2 to the power of 40, far
    /// above the 32-bit limit of 2147483647. The last row has a usable uid of 5 but is refused
    /// because its padding makes the reply too long.
    /// </summary>
    public static TheoryData<string, string> AbsurdRegistrationReplies => new()
    {
        // reply, what the log says
        { "{\"data\":{\"uid\":0}}", "the uid 0 is not a user id" },
        { "{\"data\":{\"uid\":-12}}", "the uid -12 is not a user id" },
        { "{\"data\":{\"uid\":1099511627776}}", "is not an integer" },
        { "{\"data\":{\"uid\":\"" + new string('9', 5000) + "\"}}", "is not an integer" },
        { "{\"data\":{\"uid\":5,\"pad\":\"" + new string('x', 70_000) + "\"}}", "request fail:" },
    };

    [Theory]
    [MemberData(nameof(AbsurdRegistrationReplies))]
    public void AnAbsurdRegistrationReplyKeepsTheUserIdAndALongReplyIsNeitherTakenNorLoggedWhole(string reply, string logged)
    {
        using var s = new ServicesWorld();
        // Starting from 8, a value found in none of the replies, makes both an overwrite and a
        // reset to 0 visible.
        ServerUser.Uid = 8;
        s.Server.Reply = _ => (200, reply, 0);
        var done = false;
        Start(Run());
        // The wrapper sets done only after the inner routine has finished, which gives the test a
        // signal even when the registration changes nothing.
        IEnumerator Run() { yield return DeviceRegistration.Register(); done = true; }
        Assert.True(s.RunUntil(() => done), "the registration did not end");
        Assert.Equal(8, ServerUser.Uid);
        Assert.True(s.Logs.Contains(logged), string.Join("\n", s.Logs.Lines.Select(l => l.Message)));
        // The 5000-digit uid and the 70,000-character padding must be shortened before they are
        // logged; this bound would catch either one written out in full.
        Assert.All(s.Logs.Lines, l => Assert.True(l.Message.Length < 1000, $"a log line of {l.Message.Length} characters"));
    }

    /// <summary>
    /// Values come from the defaults, then the file, then the environment, and a later source wins
    /// only if its value is valid. One bad value does not spoil the others.
    /// </summary>
    [Fact]
    public void SettingsComeFromTheDataFolderAndTheEnvironmentAndBadValuesKeepTheirDefaults()
    {
        using var host = new HeadlessHost();
        var logs = new MemoryLogSink();
        host.World.AddLogSink(logs);
        var dir = host.World.Application.PersistentDataPath;
        File.WriteAllText(Path.Combine(dir, ServiceSettings.FileName), """
            {
              "serverRoot": "https://game.example.com/",
              "gameName": "Zephrin",
              "signatureKey": "from-the-file",
              "videoSeconds": "soon",
              "release": false,
              "colour": "blue"
            }
            """);
        var env = new Dictionary<string, string> { ["ZEPHRIN_GAME_NAME"] = "../etc", ["ZEPHRIN_INSTANT_VIDEOS"] = "1", ["ZEPHRIN_VIDEO_LOAD_SECONDS"] = "0.5", ["ZEPHRIN_SIGNATURE_KEY"] = "from-the-environment" };
        // The environment is passed in as a lookup function, so the test never has to change
        // variables of the real process.
        var s = ServiceSettings.Load(dir, n => env.GetValueOrDefault(n));
        Assert.Equal("https://game.example.com", s.ServerRoot);
        Assert.False(s.Release);
        Assert.Equal(ServiceSettings.LocalServer, s.DebugServerRoot);
        // The environment offered "../etc", which is refused and reported, so the name stays as it
        // was.
        Assert.Equal("Zephrin", s.GameName);
        Assert.Equal("from-the-environment", s.SignatureKey);
        Assert.Equal(5f, s.VideoSeconds);
        Assert.Equal(0.5f, s.VideoLoadSeconds);
        Assert.True(s.InstantVideos);
        Assert.Equal("GlobalReward", s.RewardPlacement);
        Assert.True(logs.Contains("server.json, line 5, field \"videoSeconds\": 'soon' is not a number of seconds"));
        Assert.True(logs.Contains("server.json, line 7, field \"colour\": not a setting of the game"));
        Assert.True(logs.Contains("environment variable ZEPHRIN_GAME_NAME"));
        // Both signature keys begin with "from-the", so this one search covers the key from the
        // file and the one from the environment.
        Assert.DoesNotContain(logs.Lines, l => l.Message.Contains("from-the"));

        // a damaged file: one line, and the defaults
        File.WriteAllText(Path.Combine(dir, ServiceSettings.FileName), "{ \"serverRoot\": ");
        var d = ServiceSettings.Load(dir, _ => null);
        Assert.Equal(ServiceSettings.LocalServer, d.ServerRoot);
        Assert.Equal(128, d.SignatureKey.Length);
        Assert.True(logs.Contains("not valid JSON"));
    }

    // a damaged settings file is named with the line at fault, and what it could not give keeps its default
    public static TheoryData<string, string, string> DamagedSettingsFiles => new()
    {
        { "{ \"serverRoot\": ", "server.json, line 1: not valid JSON", ServiceSettings.LocalServer },
        { "{\n  \"release\": false,\n  \"serverRoot\" \"https://a.example.com\"\n}", "server.json, line 3: not valid JSON", ServiceSettings.LocalServer },
        { "[1, 2]", "server.json, line 1: the settings must be one JSON object", ServiceSettings.LocalServer },
        { "{\n  \"serverRoot\": \"https://a.example.com\",\n  \"ServerRoot\": \"https://b.example.com\"\n}",
            "server.json, line 3, field \"ServerRoot\": set a second time (first on line 2)", ServiceSettings.LocalServer },
        // the field's name earlier in a value, a comment, a byte-order mark and a trailing comma
        { "\uFEFF// the test server\n{\n  \"gameName\": \"serverRoot\",\n  \"serverRoot\": { \"host\": \"a\" },\n  \"timeServiceHost\": \"https://t.example.com\",\n}",
            $"server.json, line 4, field \"serverRoot\": a JSON object, list or null is not a setting value; the setting keeps {ServiceSettings.LocalServer}", ServiceSettings.LocalServer },
        { "{ \"release\": null, \"serverRoot\": \"https://c.example.com\" }", "server.json, line 1, field \"release\": a JSON object, list or null", "https://c.example.com" },
        { "{ \"serverRoot\": \"https://c.example.com\", \"videoSeconds\": [5] }", "field \"videoSeconds\": a JSON object, list or null", "https://c.example.com" },
    };

    /// <summary>
    /// Each row is a complete settings file with one fault. Faults in the file as a whole lose all
    /// its values, while a fault in one field leaves the other fields in effect.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedSettingsFiles))]
    public void ADamagedSettingsFileIsReportedWithItsLineAndKeepsTheDefaults(string text, string logged, string serverRoot)
    {
        using var host = new HeadlessHost();
        var logs = new MemoryLogSink();
        host.World.AddLogSink(logs);
        var dir = host.World.Application.PersistentDataPath;
        File.WriteAllText(Path.Combine(dir, ServiceSettings.FileName), text);
        var s = ServiceSettings.Load(dir, n => n == "ZEPHRIN_GAME_NAME" ? "FromTheEnvironment" : null);
        Assert.True(logs.Contains(logged), string.Join("\n", logs.Lines.Select(l => l.Message)));
        // In the row that sets the root twice, neither address is used and the default stays. The
        // names differ only in case, so they are compared without regard to it.
        Assert.Equal(serverRoot, s.ServerRoot);
        Assert.True(s.Release);
        Assert.Equal(5f, s.VideoSeconds);
        Assert.Equal("FromTheEnvironment", s.GameName); // the environment still applies
        Assert.Equal(128, s.SignatureKey.Length);
    }

    // numbers keep their kind: whole numbers are long (a large user id stays exact), others double
    [Theory]
    [InlineData("{\"code\":200,\"data\":{\"uid\":9007199254740993,\"rate\":1.5},\"list\":[1,\"a\",true,null]}",
        "{code=200:Int64,data={rate=1.5:Double,uid=9007199254740993:Int64},list=[1:Int64,a:String,True:Boolean,null]}")]
    [InlineData("\uFEFF{\"ok\":false}", "{ok=False:Boolean}")]
    [InlineData("[1,2]", null)]
    [InlineData("not json", null)]
    [InlineData("   ", null)]
    [InlineData("{\"cut\":", null)]
    public void AReplyIsReadAsAMapOnlyWhenItIsAJsonObject(string reply, string? expected)
    {
        // Writes a parsed value as text with its runtime type, so a long and a double cannot be
        // confused. Keys are sorted because a dictionary promises no order. The uid
        // 9007199254740993 is 2 to the power of 53 plus 1, which a double would round to
        // 9007199254740992.
        static string Show(object? v) => v switch
        {
            null => "null",
            Dictionary<string, object?> m => "{" + string.Join(",", m.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + Show(kv.Value))) + "}",
            List<object?> l => "[" + string.Join(",", l.Select(Show)) + "]",
            _ => System.FormattableString.Invariant($"{v}:{v.GetType().Name}"),
        };
        var map = HttpManager.ParseMap(reply);
        // A null map is kept as null and not passed to Show, which would turn it into the text
        // "null" and no longer match the expected null.
        Assert.Equal(expected, map == null ? null : Show(map));
    }
}
