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
    /// <summary>The registration form, in the order the server reads it.</summary>
    public static WebForm BuildForm()
    {
        var form = new WebForm();
        form.AddField("method", METHOD);
        // the installation's own random id, kept in the data folder (no hardware id leaves the machine)
        form.AddField("identifier", DeviceInfo.DeviceId);
        form.AddField("language", DeviceInfo.SystemLanguage);
        form.AddField("country", DeviceInfo.Region);
        form.AddField("loginphone", DeviceInfo.DeviceName);
        form.AddField("platform", DeviceInfo.Platform);
        form.AddField("version", DeviceInfo.AppVersion);
        return form;
    }

    /// <summary>The registration routine; start it on a task runner (<see cref="Start"/> runs it on one that outlives the scene).</summary>
    public static IEnumerator Register() =>
        HttpManager.Instance.HttpPost(API, BuildForm(), (Dictionary<string, object?>? data) =>
        {
            if (data == null || !data.TryGetValue("uid", out var value)) return;
            var shown = HttpManager.Clip(value?.ToString() ?? "null");
            if (!TryInt(value, out var uid)) Log.Warning($"RegisterAPI: the uid '{shown}' is not an integer; the user id stays {ServerUser.Uid}");
            else if (uid <= 0) Log.Warning($"RegisterAPI: the uid {uid} is not a user id; the user id stays {ServerUser.Uid}");
            else ServerUser.Uid = uid;
        });

    /// <summary>Sends the registration on the world's own task runner, so that a reply arriving after
    /// the loading bar has made way for the game scene still sets the user id.</summary>
    public static TaskHandle Start() => World.Current!.GetSystem<TaskRunner>().StartTask(null, Register());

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
