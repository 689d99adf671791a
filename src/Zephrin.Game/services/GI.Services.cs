using Zephrin.Game.Services;
using Zyn;

namespace Vantor;

public static partial class GI
{
    /// <summary>The game-server client.</summary>
    public static IHttpManager HttpMgr { get { EnsureInit(); return HttpManager.Instance; } }
    /// <summary>The analytics service.</summary>
    public static IDataAnalytics Analytics { get { EnsureInit(); return DataAnalytics.Instance; } }
    /// <summary>The ad service.</summary>
    public static AdManager AdMgr { get { EnsureInit(); return AdManager.Instance; } }
}
