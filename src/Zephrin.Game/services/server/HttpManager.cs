using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vantor;
using Zephrin.Engine;

namespace Zyn;

/// <summary>
/// The game-server client. Every request operation returns a routine; the caller starts it with
/// <c>StartTask</c> on a task runner, and the callbacks run on the main thread when the transfer
/// ends. A missing callback is skipped.
/// </summary>
public interface IHttpManager
{
    /// <summary>True when the device has any network connection.</summary>
    bool CheckNetWork();
    /// <summary>The first IPv4 address of the device's own host name, or "".</summary>
    string GetIPV4();
    /// <summary>The first IPv6 address of the device's own host name, or "".</summary>
    string GetIPV6();

    IEnumerator GetText(string url, Action<string>? callback);
    IEnumerator GetBinary(string url, Action<byte[]>? callback);
    IEnumerator GetTexture(string url, Action<Texture2D>? callback);
    IEnumerator GetAssetBundle(string url, Action<AssetBundle>? callback);

    /// <summary>A signed request to the game-server API <paramref name="path"/>; the reply as text.</summary>
    IEnumerator HttpPost(string path, WebForm form, Action<string>? onSuccess, Action<string>? onFail = null);
    /// <summary>A signed request to the game-server API <paramref name="path"/>; the reply's "data" object.</summary>
    IEnumerator HttpPost(string path, WebForm form, Action<Dictionary<string, object?>?>? onSuccess, Action<string>? onFail = null);
    /// <summary>A POST to a full URL, without signature and user id; the reply as text.</summary>
    IEnumerator Post(string url, WebForm form, Action<string>? onSuccess, Action<string>? onFail = null);
    /// <summary>A POST to a full URL, without signature and user id; the whole reply as a map.</summary>
    IEnumerator Post(string url, WebForm form, Action<Dictionary<string, object?>?>? onSuccess, Action<string>? onFail = null);
}

/// <summary>
/// Where the game-server requests take the player's server-side user id from ("uid"), and where
/// the device registration stores the id the server assigns: the data-model preferences
/// (<see cref="Zephrin.Game.Hangar.DataManager"/>, written with their next save). A port or a
/// tool may install another store with <see cref="Use"/>.
/// </summary>
public static class ServerUser
{
    sealed class Holder
    {
        public Func<int>? Get;
        public Action<int>? Set;
    }

    static Holder H => WorldSingleton.Get(() => new Holder());

    /// <summary>The stored user id (0 for a player who never registered).</summary>
    public static int Uid
    {
        get { var h = H; return h.Get != null ? h.Get() : Zephrin.Game.Hangar.DataManager.Instance.Prefs.uid; }
        set { var h = H; if (h.Set != null) h.Set(value); else Zephrin.Game.Hangar.DataManager.Instance.Prefs.uid = value; }
    }

    /// <summary>Installs another store of the user id.</summary>
    public static void Use(Func<int> get, Action<int> set)
    {
        var h = H;
        h.Get = get;
        h.Set = set;
    }
}

/// <summary>The game-server client (also <c>GI.Http</c>): signed form POSTs to
/// "{root}/{game}/Game/API/{path}.php", plain POSTs and GETs.</summary>
public sealed class HttpManager : IHttpManager
{
    /// <summary>The pattern of a game-server API address: root, game name, API name.</summary>
    public const string URL_PATTERN = "{0}/{1}/Game/API/{2}.php";
    public const float POST_TIMEOUT = 5f;
    /// <summary>The largest game-server reply taken (64 KiB); a longer one fails the request.</summary>
    public const int MAX_REPLY_BYTES = 64 * 1024;
    /// <summary>How much of a reply a log line shows.</summary>
    public const int LOG_REPLY_CHARS = 300;

    HttpManager() { }

    public static IHttpManager Instance => WorldSingleton.Get<IHttpManager>(() => new HttpManager());

    /// <summary>Seconds before a game-server request or a POST gives up (5; tests shorten it).</summary>
    internal float TimeoutSeconds { get; set; } = POST_TIMEOUT;

    /// <summary>The signature every game-server request carries: the MD5 digest of the upper-cased
    /// signing key (UTF-8), as 32 upper-case hexadecimal digits.</summary>
    public static string GetSignature(string signatureKey)
    {
        var digest = MD5.HashData(Encoding.UTF8.GetBytes(signatureKey.ToUpperInvariant()));
        return Convert.ToHexString(digest);
    }

    /// <summary>The address of the game-server API <paramref name="path"/>, or null when the path
    /// is not a plain API name.</summary>
    public static string? ApiUrl(ServerConfig config, string path)
    {
        if (string.IsNullOrEmpty(path) || path.Any(c => !(char.IsAsciiLetterOrDigit(c) || c == '_'))) return null;
        return string.Format(CultureInfo.InvariantCulture, URL_PATTERN, config.ServerRoot, config.GameName, path);
    }

    public bool CheckNetWork() => DeviceInfo.InternetReachability != NetworkReachability.NotReachable;

    public string GetIPV4() => DeviceInfo.LocalAddresses.FirstOrDefault(a => !a.Contains(':')) ?? "";
    public string GetIPV6() => DeviceInfo.LocalAddresses.FirstOrDefault(a => a.Contains(':')) ?? "";

    // ---- GET ----

    public IEnumerator GetText(string url, Action<string>? callback) => Get(url, r => callback?.Invoke(r.Text));

    public IEnumerator GetBinary(string url, Action<byte[]>? callback) => Get(url, r => callback?.Invoke(r.Bytes));

    public IEnumerator GetTexture(string url, Action<Texture2D>? callback) => Get(url, r =>
    {
        var decoder = SpriteManager.ImageDecoder;
        if (decoder == null) { Log.Error($"{SafeUrl(url)}: no image decoder, the texture is not read"); return; }
        Texture2D? tex = null;
        try { tex = decoder(r.Bytes, NameOf(url)); }
        catch (Exception e) { Log.Error($"{SafeUrl(url)}: the image does not decode ({e.Message})"); return; }
        if (tex == null) { Log.Error($"{SafeUrl(url)}: the image does not decode"); return; }
        callback?.Invoke(tex);
    });

    public IEnumerator GetAssetBundle(string url, Action<AssetBundle>? callback) => Get(url, r =>
    {
        // the archive is read from a private temporary copy (its name never comes from the address)
        var dir = Path.Combine(Path.GetTempPath(), "zephrin-bundles");
        AssetBundle bundle;
        try
        {
            Directory.CreateDirectory(dir);
            var file = Path.Combine(dir, Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(file, r.Bytes);
            bundle = AssetBundle.LoadFromFile(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AssetBundleException)
        {
            Log.Error($"{SafeUrl(url)}: the asset bundle cannot be read ({e.Message})");
            return;
        }
        callback?.Invoke(bundle);
    });

    static string NameOf(string url)
    {
        var p = SafeUrl(url);
        var slash = p.LastIndexOf('/');
        return slash >= 0 && slash < p.Length - 1 ? p[(slash + 1)..] : p;
    }

    static string SafeUrl(string url) { var q = url.IndexOf('?'); return q < 0 ? url : url[..q]; }

    static IEnumerator Get(string url, Action<WebRequest> onSuccess)
    {
        var request = WebRequest.Get(url ?? "");
        request.Send();
        yield return request;
        if (!request.IsSuccess)
        {
            Log.Error(request.Error ?? "request failed");
            yield break;
        }
        onSuccess(request);
    }

    // ---- POST ----

    public IEnumerator HttpPost(string path, WebForm form, Action<string>? onSuccess, Action<string>? onFail = null)
        => Signed(path, form, text => onSuccess?.Invoke(text), onFail);

    public IEnumerator HttpPost(string path, WebForm form, Action<Dictionary<string, object?>?>? onSuccess, Action<string>? onFail = null)
        => Signed(path, form, text => ReplyData(text, onSuccess, onFail), onFail);

    public IEnumerator Post(string url, WebForm form, Action<string>? onSuccess, Action<string>? onFail = null)
        => Send(url ?? "", form, text => onSuccess?.Invoke(text), onFail);

    public IEnumerator Post(string url, WebForm form, Action<Dictionary<string, object?>?>? onSuccess, Action<string>? onFail = null)
        => Send(url ?? "", form, text =>
        {
            if (ParseMap(text) is { } map) onSuccess?.Invoke(map);
            else NotJson(text, onFail);
        }, onFail);

    IEnumerator Signed(string path, WebForm form, Action<string> onReply, Action<string>? onFail)
    {
        var config = GlobalConfig.GetServerConfig();
        var url = ApiUrl(config, path);
        if (url == null)
        {
            Log.Error($"'{path}' is not a game-server API name; nothing was sent");
            onFail?.Invoke("bad API name");
            return Empty();
        }
        form ??= new WebForm();
        form.AddField("signaturekey", GetSignature(config.SignatureKey));
        form.AddField("uid", ServerUser.Uid);
        return Send(url, form, onReply, onFail);
    }

    static IEnumerator Empty() { yield break; }

    IEnumerator Send(string url, WebForm form, Action<string> onReply, Action<string>? onFail)
    {
        // the address only: the form carries the signature and the user id
        Log.Info("url:" + url);
        var request = WebRequest.Post(url, form ?? new WebForm());
        request.Timeout = TimeoutSeconds;
        request.MaxResponseBytes = MAX_REPLY_BYTES;
        request.Send();
        yield return request;
        if (request.IsSuccess)
        {
            Log.Info("request success:" + Clip(request.Text));
            onReply(request.Text);
        }
        else
        {
            Log.Info("request fail:" + Clip(request.Text));
            onFail?.Invoke(request.Error ?? "request failed");
        }
    }

    /// <summary>A reply as a log line shows it: the first <see cref="LOG_REPLY_CHARS"/> characters,
    /// then how long the whole reply was.</summary>
    public static string Clip(string text) =>
        text.Length <= LOG_REPLY_CHARS ? text : text[..LOG_REPLY_CHARS] + $"… ({text.Length} characters)";

    /// <summary>The map variant's reply rules: the "data" object to <paramref name="onSuccess"/>
    /// (nothing when "data" is not an object); no "data" key, or no JSON object at all, to
    /// <paramref name="onFail"/> with the reply text.</summary>
    static void ReplyData(string text, Action<Dictionary<string, object?>?>? onSuccess, Action<string>? onFail)
    {
        var map = ParseMap(text);
        if (map == null) { NotJson(text, onFail); return; }
        if (map.TryGetValue("data", out var data)) onSuccess?.Invoke(data as Dictionary<string, object?>);
        else onFail?.Invoke(text);
    }

    static void NotJson(string text, Action<string>? onFail)
    {
        Log.Warning("the reply is not a JSON object");
        onFail?.Invoke(text);
    }

    /// <summary>A JSON object as a map (<see cref="Utility.Serialization.DeserializeToDictionary"/>:
    /// nested objects become maps, arrays lists, numbers <see cref="long"/> or <see cref="double"/>);
    /// null when the text is not a JSON object.</summary>
    public static Dictionary<string, object?>? ParseMap(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return Utility.Serialization.DeserializeToDictionary(text.TrimStart('\uFEFF')); }
        catch (Exception e) when (e is JsonException or VantorFrameworkException) { return null; }
    }
}
