using Zephrin.Engine;

namespace Vantor;

/// <summary>
/// Static accessors of the game's global services. The first use of any accessor runs the
/// one-time initialisation of the current game world. It is partial: a service that joins the
/// game adds its accessor in its own file (for example <c>public static IAudioManager AudioMgr => ...</c>).
/// </summary>
public static partial class GI
{
    public const string Version = "1.4.9 - 2021.11.02";

    sealed class InitState { public bool Done; }

    static void EnsureInit()
    {
        if (World.Current == null) return;
        var state = WorldSingleton.Get(() => new InitState());
        if (state.Done) return;
        state.Done = true;
        VantorFrameworkLog.Info("GI Init Start");
        _ = SceneController.Instance.CurScene; // task runner, event interface and command interface
        PreloadTemplates();
        VantorFrameworkLog.Info("GI Init Completed");
    }

    /// <summary>The template preload hook; the game preloads nothing here.</summary>
    static void PreloadTemplates() { }

    static BaseScene CurrentScene()
    {
        EnsureInit();
        return SceneController.Instance.CurScene ?? throw new VantorFrameworkException("no scene object is current");
    }

    public static SceneController SceneCtrl { get { EnsureInit(); return SceneController.Instance; } }
    /// <summary>The current scene object, as the task runner.</summary>
    public static ITaskRunner TaskRunner => CurrentScene();
    /// <summary>The current scene object, as the event interface.</summary>
    public static IEventOperation EventCtrl => CurrentScene();
    /// <summary>The current scene object, as the command interface.</summary>
    public static ICommandOperation CmdCtrl => CurrentScene();
    public static NodePoolManager PoolMgr { get { EnsureInit(); return NodePoolManager.Instance; } }
    public static TimerManager TimerMgr { get { EnsureInit(); return TimerManager.Instance; } }
    /// <summary>The current scene's action-sequence controller (null between scenes).</summary>
    public static ClownController? ClownCtrl { get { EnsureInit(); return ClownController.Instance; } }
    public static Zyn.FileManager FileMgr { get { EnsureInit(); return Zyn.FileManager.Instance; } }
    public static GameSetting Settings { get { EnsureInit(); return GameSetting.Instance; } }
    /// <summary>The configuration reader.</summary>
    public static ConfigReader Config { get { EnsureInit(); return ConfigReader.Instance; } }
    /// <summary>The data-model preferences (the player's server-side id).</summary>
    public static Zephrin.Game.Hangar.DataManager Data { get { EnsureInit(); return Zephrin.Game.Hangar.DataManager.Instance; } }
}
