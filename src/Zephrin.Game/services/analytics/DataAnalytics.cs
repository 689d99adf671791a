using System.Collections;
using Vantor;
using Zephrin.Engine;

namespace Zyn;

/// <summary>Sends named analytics events with a few parameters to the game server.</summary>
public interface IDataAnalytics
{
    // the names the game server knows, the same for every sender
    string ParamLevel => "level";
    string ParamCoin => "coin";
    string ParamDiamond => "diamond";
    string EventLevelUp => "levelup";
    string EventRewardAdSuccess => "suc_reward_ad";
    string EventIntersAdSuccess => "suc_inters_ad";

    void SendEvent(string eventName);
    void SendEvent(string eventName, string paramName, string paramValue);
    void SendEvent(string eventName, string paramName, int paramValue);
    /// <summary>Parameters in the map's order; integer and text values only (others are skipped with a warning).</summary>
    void SendEvent(string eventName, IDictionary<string, object> parm);
}

/// <summary>
/// The analytics service: each event is one form POST to the game server's "DataAnalyticsAPI"
/// ("method" = "report", "eventname", the parameters, then the signature and the user id). The
/// reply is not read; there is no queue and no retry, so an event that cannot be delivered is
/// lost, and the game never waits for it.
/// </summary>
public sealed class DataAnalytics : IDataAnalytics
{
    public const string API = "DataAnalyticsAPI";

    DataAnalytics() { }

    public static IDataAnalytics Instance => WorldSingleton.Get<IDataAnalytics>(() => new DataAnalytics());

    public void SendEvent(string eventName) => Send(NewForm(eventName));

    public void SendEvent(string eventName, string paramName, string paramValue)
    {
        var form = NewForm(eventName);
        form.AddField(paramName ?? "", paramValue ?? "");
        Send(form);
    }

    public void SendEvent(string eventName, string paramName, int paramValue)
    {
        var form = NewForm(eventName);
        form.AddField(paramName ?? "", paramValue);
        Send(form);
    }

    public void SendEvent(string eventName, IDictionary<string, object> parm)
    {
        var form = NewForm(eventName);
        if (parm != null)
            foreach (var (name, value) in parm)
            {
                switch (value)
                {
                    case int i: form.AddField(name, i); break;
                    case string s: form.AddField(name, s); break;
                    default: Log.Warning(name + " params type error,just support int,string :" + name); break;
                }
            }
        Send(form);
    }

    public void SendError(string reason) => SendEvent("error", "reason", reason);
    public void SendWarning(string reason) => SendEvent("warning", "reason", reason);

    static WebForm NewForm(string eventName)
    {
        var form = new WebForm();
        form.AddField("method", "report");
        form.AddField("eventname", eventName ?? "");
        return form;
    }

    static void Send(WebForm form)
    {
        try
        {
            var routine = HttpManager.Instance.HttpPost(API, form, (Action<string>)(_ => { }), _ => { });
            Run(routine);
        }
        catch (Exception e)
        {
            // analytics never stop the game
            Log.Warning($"analytics event not sent: {e.Message}");
        }
    }

    /// <summary>On the current scene's task runner; between scenes on the world's own runner.</summary>
    static void Run(IEnumerator routine)
    {
        if (SceneController.Instance.CurScene is { IsDestroyed: false }) GI.TaskRunner.StartTask(routine);
        else World.Current!.GetSystem<TaskRunner>().StartTask(null, routine);
    }
}
