using Zephrin.Game.Services;
using Zyn;

namespace Vantor;

public static partial class GI
{
    /// <summary>The game-server client.</summary>
    public static IHttpManager Http { get { EnsureInit(); return HttpManager.Instance; } }
    /// <summary>The former name of <see cref="Http"/>, kept so that code written against it still builds.</summary>
    [System.Obsolete("use GI.Http")]
    public static IHttpManager HttpMgr => Http;
    /// <summary>The analytics service.</summary>
    public static IDataAnalytics Analytics { get { EnsureInit(); return DataAnalytics.Instance; } }
    /// <summary>The ad service.</summary>
    public static AdManager AdMgr { get { EnsureInit(); return AdManager.Instance; } }
}
