using Zyn;

namespace Vantor;

public static partial class GI
{
    /// <summary>The panel manager.</summary>
    public static IUIManager UIMgr { get { EnsureInit(); return UIManager.Instance; } }
    /// <summary>The alert service.</summary>
    public static IAlertManager AlertMgr { get { EnsureInit(); return AlertManager.Instance; } }
    /// <summary>The audio service of the persistent "AudioManager" node (made on first use if the
    /// start-up has not made it yet).</summary>
    public static IAudioManager AudioMgr { get { EnsureInit(); return AudioManager.GetOrCreate(); } }
    /// <summary>The asset-bundle service.</summary>
    public static AssetsManager AssetMgr { get { EnsureInit(); return AssetsManager.Instance; } }
    /// <summary>The sprite service.</summary>
    public static SpriteManager SpriteMgr { get { EnsureInit(); return SpriteManager.Instance; } }
    /// <summary>The language service.</summary>
    public static LanguageManager Language { get { EnsureInit(); return LanguageManager.Instance; } }
}
