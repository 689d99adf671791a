/*
 * Builds the extensionless, slash-separated paths under which interface and battle images are
 * requested, by joining short names to folder constants such as Common, Main, Battle and Effect.
 * ArtResourceProvider takes such a path and first looks for a file, adding .png, .jpg, .jpeg or
 * .webp itself, then asks ArtCatalog for the same string. Its caches compare paths ordinally, so a
 * change of case here makes a different key. The numbered methods format their index without
 * checking it. Constants are compiled into the assemblies that use them, so those need a rebuild
 * when a value changes.
 */
namespace Zephrin.Art;

/// <summary>Resource paths of the game's own interface and battle images (used by the form
/// templates). The texture sets of the resource registry have their path builders on
/// <see cref="ArtCatalog"/>.</summary>
public static class ArtPaths
{
    /// <summary>
    /// The trailing slash is part of the value, because names are joined on by plain concatenation:
    /// without it Panel would become "UIForm/CommonPanel".
    /// </summary>
    public const string Common = "UIForm/Common/";
    // nine-slice panels and buttons (Sprite)
    public const string Panel = Common + "Panel";
    public const string PanelInner = Common + "PanelInner";
    public const string PanelHeader = Common + "PanelHeader";
    public const string TopBar = Common + "TopBar";
    public const string RoundWhite = Common + "RoundWhite";
    public const string ButtonGreen = Common + "ButtonGreen";
    public const string ButtonBlue = Common + "ButtonBlue";
    public const string ButtonGold = Common + "ButtonGold";
    public const string ButtonRed = Common + "ButtonRed";
    public const string ButtonPurple = Common + "ButtonPurple";
    public const string ButtonGray = Common + "ButtonGray";
    public const string ProgressBack = Common + "ProgressBack";
    public const string ProgressFill = Common + "ProgressFill";
    // icons and shapes (Texture)
    public const string Circle = Common + "Circle";
    public const string Glow = Common + "Glow";
    public const string Coin = Common + "Coin";
    public const string CoinStack = Common + "CoinStack";
    public const string StarOn = Common + "StarOn";
    public const string StarOff = Common + "StarOff";
    public const string Hand = Common + "Hand";
    public const string Lock = Common + "Lock";
    public const string BtnClose = Common + "BtnClose";
    public const string IconPlay = Common + "IconPlay";
    public const string IconShop = Common + "IconShop";
    public const string IconIncome = Common + "IconIncome";
    public const string IconSettings = Common + "IconSettings";
    public const string IconAd = Common + "IconAd";
    public const string IconMusic = Common + "IconMusic";
    public const string IconSound = Common + "IconSound";
    public const string IconCheck = Common + "IconCheck";
    public const string IconPlus = Common + "IconPlus";
    public const string Bubble = Common + "Bubble";

    public const string Main = "UIForm/MainForm/";
    public const string AirfieldSlot = Main + "AirfieldSlot";
    public const string AirfieldLock = Main + "AirfieldLock";
    public const string BtnBattle = Main + "BtnBattle";
    public const string BtnShop = Main + "BtnShop";
    /// <summary>
    /// The value has a capital C that the constant's name lacks. With ordinal comparison the two
    /// spellings are different paths.
    /// </summary>
    public const string BtnIncome = Main + "BtnInCome";
    public const string BtnSetting = Main + "BtnSetting";
    public const string QuickBuy = Main + "QuickBuy";
    public const string QuickBuyDisabled = Main + "QuickBuyDisabled";
    public const string AirplaneLevelBg = Main + "AirplaneLevelBg";
    /// <summary>
    /// The four level images share a subfolder of Main, and their file names differ from the
    /// constants: LevelConnector, for one, ends in "ImgPlane".
    /// </summary>
    public const string LevelLeft = Main + "ShowGameLevelInfo/ImgLeft";
    public const string LevelMiddle = Main + "ShowGameLevelInfo/ImgMiddle";
    public const string LevelRight = Main + "ShowGameLevelInfo/ImgRight";
    public const string LevelConnector = Main + "ShowGameLevelInfo/ImgPlane";
    public const string HangarBackground = Main + "HangarBg";
    /// <summary>
    /// DollarSkin(3) gives "UIForm/MainForm/PassAirplane/c3".
    /// </summary>
    public static string DollarSkin(int i) => Main + $"PassAirplane/c{i}";

    public const string NewAirplaneBg = "UIForm/NewAirplaneForm/AirplaneBg";

    public const string Battle = "UIForm/BattleForm/";
    public const string Bullet = Battle + "Bullet";
    public const string Muzzle = Battle + "Muzzle";
    public const string Missile = Battle + "Missile";
    public const string MissileGuiding = Battle + "MissileGuiding";
    public const string MissileTrack = Battle + "MissileTrack";
    /// <summary>
    /// Sits in a Monster subfolder, apart from the other missile images, so an override file has to
    /// go there too.
    /// </summary>
    public const string MissileBlock = Battle + "Monster/MissileBlock";
    public const string BlockWarning = Battle + "BlockWarning";
    public const string BossWarning = Battle + "BossWarning";
    public const string BlockFlash = Battle + "BlockFlash";
    public const string Magnet = Battle + "Magnet";
    /// <summary>
    /// Boss(3) gives "UIForm/BattleForm/Boss/Boss_3". BossFlash appends to this result, so a new
    /// pattern here moves both images together.
    /// </summary>
    public static string Boss(int i) => Battle + $"Boss/Boss_{i}";
    /// <summary>The boss's white silhouette, its hit flash.</summary>
    public static string BossFlash(int i) => Boss(i) + "_Flash";
    /// <summary>
    /// Boss and BossFlash do not compare their index with this count; callers have to stay within
    /// it themselves.
    /// </summary>
    public const int BossCount = 6;
    /// <summary>
    /// Starts at its own form folder, so changing Battle leaves the intro images in place although
    /// it moves the boss images.
    /// </summary>
    public const string BossIntro = "UIForm/BossPostureForm/";
    public const string BossHazardStripe = BossIntro + "HazardStripe";
    public const string BossWarningGlow = BossIntro + "WarningGlow";
    public const string BossBandRed = BossIntro + "BandRed";
    public const string BossBandBlue = BossIntro + "BandBlue";
    public const string BossVsBurst = BossIntro + "VsBurst";
    /// <summary>
    /// Nested in Battle, which makes Spark "UIForm/BattleForm/Effect/Spark".
    /// </summary>
    public const string Effect = Battle + "Effect/";
    public const string Spark = Effect + "Spark";
    public const string Shard = Effect + "Shard";
    public const string Smoke = Effect + "Smoke";
    public const string Dollar = Effect + "Dollar";
    public const string Confetti = Effect + "Confetti";
    public const string Ring = Effect + "Ring";
    public const string StarParticle = Effect + "Star";
    public static string BlockBreak(int i) => Effect + $"BlockBreak_{i}";
    /// <summary>
    /// Nothing derives this from the images, so adding or removing a BlockBreak frame means
    /// changing the number by hand.
    /// </summary>
    public const int BlockBreakFrames = 6;
    public const string BtnMenu = Battle + "BtnMenu";
    public const string NormalLevelPlate = Battle + "ImgNormalLevel";
    public const string GoldLevelPlate = Battle + "ImgGoldLevel";
    public const string CompleteBanner = Battle + "ImgComplete";

    public const string Result = "UIForm/ResultForm/";
    public const string RibbonGold = Result + "RibbonGold";
    public const string RibbonRed = Result + "RibbonRed";
    public const string ReviveHeart = Result + "ReviveHeart";

    public const string WindowIcon = "UIForm/App/WindowIcon";
}
