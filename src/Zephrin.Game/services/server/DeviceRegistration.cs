using System.Collections;
using System.Globalization;
using Vantor;
using Zephrin.Engine;

namespace Zyn;

/// <summary>
/// The device registration the loading-bar start scene sends once: "RegisterAPI" with
/// "method" = "autoRegister" and the device's description. A reply whose "data" holds "uid"
/// sets the player's server-side user id (<see cref="ServerUser"/>); failures are ignored.
/// </summary>
public static class DeviceRegistration
{
    public const string API = "RegisterAPI";
    public const string METHOD = "autoRegister";
    /// <summary>The preferences key of this installation's random identifier.</summary>
    public const string DEVICE_ID_KEY = "deviceUniqueIdentifier";

    /// <summary>
    /// The device's unique identifier: a random id made on the first start and kept in the
    /// preferences of the data folder (a desktop has no device id the game may send; this one
    /// names the installation and nothing else).
    /// </summary>
    public static string DeviceId
    {
        get
        {
            var id = PlayerPrefs.GetString(DEVICE_ID_KEY);
            if (id.Length == 32 && id.All(char.IsAsciiHexDigit)) return id;
            id = Guid.NewGuid().ToString("N");
            var prefs = World.Current!.Prefs;
            prefs.SetString(DEVICE_ID_KEY, id);
            prefs.Save();
            return id;
        }
    }

    /// <summary>The registration form, in the order the server reads it.</summary>
    public static WebForm BuildForm()
    {
        string country;
        try { country = RegionInfo.CurrentRegion.Name; }
        catch (ArgumentException) { country = ""; }
        var form = new WebForm();
        form.AddField("method", METHOD);
        form.AddField("identifier", DeviceId);
        form.AddField("language", LanguageConfig.Instance.DeviceLanguage().ToString());
        form.AddField("country", country);
        form.AddField("loginphone", Environment.MachineName);
        form.AddField("platform", Application.platform);
        form.AddField("version", Application.version);
        return form;
    }

    /// <summary>The registration routine; start it on a task runner.</summary>
    public static IEnumerator Register() =>
        HttpManager.Instance.HttpPost(API, BuildForm(), (Dictionary<string, object?>? data) =>
        {
            if (data == null || !data.TryGetValue("uid", out var value)) return;
            if (TryInt(value, out var uid)) ServerUser.Uid = uid;
            else Log.Warning($"RegisterAPI: the uid '{value}' is not an integer; the user id stays {ServerUser.Uid}");
        });

    static bool TryInt(object? value, out int uid)
    {
        uid = 0;
        switch (value)
        {
            case long l when l is >= int.MinValue and <= int.MaxValue: uid = (int)l; return true;
            case double d when Math.Floor(d) == d && d is >= int.MinValue and <= int.MaxValue: uid = (int)d; return true;
            case string s: return int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out uid);
        }
        return false;
    }
}
