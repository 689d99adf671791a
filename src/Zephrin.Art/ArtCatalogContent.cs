/*
 * Registers the non-airplane images by handing a path, pixel size, group and painting callback to
 * one of two delegates. ArtCatalog.Build supplies both delegates as local functions that append an
 * ArtEntry to its list, and calls Add once, after the airplane skins and before the sounds.
 * Nothing is painted here: the callbacks are only stored in the entries. Build then indexes the
 * whole list by path and throws on a duplicate, so one path registered twice makes the entire
 * catalogue fail to load.
 */
using SkiaSharp;
using static Zephrin.Art.ArtCatalog;

namespace Zephrin.Art;

/// <summary>The catalogue's images other than the airplane skins.</summary>
static class ArtCatalogContent
{
    /// <summary>
    /// Matched by Build's local function Tex, which stores the entry as ArtKind.Texture with a
    /// default border and no sound.
    /// </summary>
    internal delegate void TexFn(string path, int w, int h, string group, Action<Painter> paint);
    /// <summary>
    /// Matched by Build's Spr. The single border value, in pixels, goes through Vector4Border.All.
    /// For each sprite registered below, twice the border is less than the shorter side, so a
    /// stretchable middle remains between the fixed edges.
    /// </summary>
    internal delegate void SprFn(string path, int w, int h, float border, string group, Action<Painter> paint);

    /// <summary>
    /// The order of calls becomes the order of ArtCatalog.All and Images. Changing a size, colour
    /// or painter argument here changes a generated image, so ArtCatalog.GeneratorVersion has to go
    /// up with it, or the disk cache keeps its old key.
    /// </summary>
    internal static void Add(TexFn tex, SprFn spr)
    {
        // ---- hangar board and its boxes ----
        foreach (var k in AirDropKinds) { var kind = k; tex(AirDrop(kind), 192, 192, "Hangar", p => BattlePainter.AirDropBox(p, kind)); }
        // Both slot states come from one painter at one size and differ only in the flag. A lambda
        // is needed wherever a painter takes more than the Painter; the others are passed directly
        // as method groups.
        tex(ArtPaths.AirfieldSlot, 208, 208, "Hangar", p => UiPainter.AirfieldSlot(p, locked: false));
        tex(ArtPaths.AirfieldLock, 208, 208, "Hangar", p => UiPainter.AirfieldSlot(p, locked: true));
        tex(ArtPaths.AirplaneLevelBg, 64, 64, "Hangar", UiPainter.LevelBadge);
        tex(ArtPaths.BtnBattle, 400, 176, "Hangar", UiPainter.BattleButton);
        tex(ArtPaths.BtnShop, 160, 160, "Hangar", p => UiPainter.RoundButton(p, Palette.Orange, UiPainter.IconKind.Shop));
        tex(ArtPaths.BtnIncome, 160, 160, "Hangar", p => UiPainter.RoundButton(p, Palette.Green, UiPainter.IconKind.Income));
        tex(ArtPaths.BtnSetting, 128, 128, "Hangar", p => UiPainter.RoundButton(p, Palette.SkyDeep, UiPainter.IconKind.Settings));
        // With a border of 64, the 256 x 144 image keeps a middle of 128 x 16 pixels.
        spr(ArtPaths.QuickBuy, 256, 144, 64, "Hangar", p => UiPainter.Button(p, Palette.Green));
        spr(ArtPaths.QuickBuyDisabled, 256, 144, 64, "Hangar", p => UiPainter.Button(p, Palette.Gray));
        tex(ArtPaths.LevelLeft, 112, 112, "Hangar", p => UiPainter.LevelCell(p, 0));
        tex(ArtPaths.LevelMiddle, 112, 112, "Hangar", p => UiPainter.LevelCell(p, 1));
        tex(ArtPaths.LevelRight, 112, 112, "Hangar", p => UiPainter.LevelCell(p, 2));
        tex(ArtPaths.LevelConnector, 64, 24, "Hangar", UiPainter.LevelConnector);
        // GoldLevelIcon gets no line of its own: its path equals AirDrop("NormalAirDrop"), which
        // the box loop above has already added, and a second entry would be rejected as a
        // duplicate.
        tex(BossIcon, 112, 112, "Hangar", UiPainter.BossIcon);
        tex(ArtPaths.HangarBackground, 540, 1170, "Hangar", BackgroundPainter.Hangar);
        // The copy n matters in each for loop here: a lambda captures the variable, not its value,
        // and i is shared by all passes. Without the copy, all five callbacks would run later with
        // i at 6.
        for (int i = 1; i <= 5; i++) { var n = i; tex(ArtPaths.DollarSkin(n), 96, 64, "Hangar", p => UiPainter.DollarSkin(p, n)); }
        // Each frame is 270 x 585, half the 540 x 1170 backgrounds in both directions, so the 44
        // frames together hold as many pixels as 11 backgrounds.
        for (int i = 0; i < 44; i++) { var n = i; tex(CloudFrame(n), 270, 585, "Effects", p => EffectPainter.CloudFrame(p, n)); }
        for (int i = 0; i < 4; i++) { var n = i; tex(Electricity(n), 512, 192, "Effects", p => EffectPainter.Electricity(p, n)); }
        tex(ArtPaths.NewAirplaneBg, 512, 512, "Effects", EffectPainter.Sunburst);

        // ---- battle ----
        for (int i = 0; i < 6; i++) { var n = i; tex(Monster(BlockNames[n]), 160, 160, "Battle", p => BattlePainter.Block(p, Palette.BlockColours[n], n)); }
        // These special blocks are named by literals because they are not in BlockNames, whose
        // position also selects the colour in the loop above.
        tex(Monster("GoldBlock_1"), 160, 160, "Battle", BattlePainter.GoldBlock);
        tex(Monster("UnKnownBlock"), 160, 160, "Battle", BattlePainter.QuestionBlock);
        tex(Monster("HandicapBlock"), 160, 160, "Battle", BattlePainter.Obstacle);
        tex(Monster("ShufflingBlock"), 160, 160, "Battle", p => BattlePainter.MovingObstacle(p, right: false));
        tex(Monster("ShufflingBlock_Right"), 160, 160, "Battle", p => BattlePainter.MovingObstacle(p, right: true));
        // The index picks both the file name and the painter's variant, so reordering BombNames
        // would put a different picture under each name. The bound is written out: a name added to
        // the array gets no entry until the 3 is raised. The skill loop below follows the same
        // rule.
        for (int i = 0; i < 3; i++) { var n = i; tex(Monster(BombNames[n]), 160, 160, "Battle", p => BattlePainter.Bomb(p, n)); }
        for (int i = 0; i < 4; i++) { var n = i; tex(Monster(SkillNames[n]), 128, 128, "Battle", p => BattlePainter.Skill(p, n)); }
        tex(ArtPaths.MissileBlock, 160, 160, "Battle", BattlePainter.MissileBlock);
        tex(ArtPaths.Bullet, 32, 64, "Battle", BattlePainter.Bullet);
        tex(ArtPaths.Muzzle, 64, 64, "Battle", BattlePainter.Muzzle);
        tex(ArtPaths.Missile, 64, 160, "Battle", BattlePainter.Missile);
        tex(ArtPaths.MissileGuiding, 128, 128, "Battle", BattlePainter.MissileGuiding);
        tex(ArtPaths.MissileTrack, 64, 1170, "Battle", BattlePainter.MissileTrack);
        tex(ArtPaths.BlockWarning, 160, 160, "Battle", BattlePainter.BlockWarning);
        tex(ArtPaths.BossWarning, 160, 160, "Battle", BattlePainter.BossWarning);
        tex(ArtPaths.BlockFlash, 160, 160, "Battle", BattlePainter.BlockFlash);
        tex(ArtPaths.Magnet, 320, 320, "Battle", EffectPainter.MagnetRing);
        for (int i = 1; i <= ArtPaths.BossCount; i++) { var n = i; tex(ArtPaths.Boss(n), 512, 384, "Battle", p => BattlePainter.Boss(p, n)); }
        // Uses the same numbers and size as the boss loop above, so each boss has a flash image of
        // matching dimensions.
        for (int i = 1; i <= ArtPaths.BossCount; i++) { var n = i; tex(ArtPaths.BossFlash(n), 512, 384, "Battle", p => BattlePainter.BossFlash(p, n)); }
        tex(ArtPaths.BossHazardStripe, 512, 64, "Battle", BattlePainter.BossHazardStripe);
        tex(ArtPaths.BossWarningGlow, 270, 585, "Battle", BattlePainter.BossWarningGlow);
        tex(ArtPaths.BossBandRed, 540, 320, "Battle", p => BattlePainter.BossVsBand(p, Palette.RedDeep));
        tex(ArtPaths.BossBandBlue, 540, 320, "Battle", p => BattlePainter.BossVsBand(p, Palette.SkyDeep));
        tex(ArtPaths.BossVsBurst, 384, 384, "Battle", BattlePainter.BossVsBurst);
        for (int i = 0; i < 8; i++) { var n = i; tex(BattleBackground(n), 540, 1170, "Backgrounds", p => BackgroundPainter.Battle(p, n)); }
        // File numbers run from 1 to 8 but the painter counts from 0: ShieldFrame(1) is painted as
        // frame 0 and ShieldFrame(8) as frame 7. The dash frames below shift in the same way.
        for (int i = 1; i <= 8; i++) { var n = i; tex(ShieldFrame(n), 256, 256, "Effects", p => EffectPainter.Shield(p, n - 1)); }
        for (int i = 1; i <= 3; i++) { var n = i; tex(DashFrame(n), 256, 384, "Effects", p => EffectPainter.DashFlame(p, n - 1)); }
        // Unlike the shield and dash frames, these count from 0 in both the path and the painter,
        // so no shift is applied.
        for (int i = 0; i < 10; i++) { var n = i; tex(DashEffect(n), 270, 585, "Effects", p => EffectPainter.SpeedLines(p, n)); }
        tex(ArtPaths.Spark, 64, 64, "Effects", EffectPainter.Spark);
        tex(ArtPaths.Shard, 64, 64, "Effects", EffectPainter.Shard);
        tex(ArtPaths.Smoke, 128, 128, "Effects", EffectPainter.Smoke);
        // Repeats the painting of dollar skin 5 under a separate path, at 64 x 40 instead of 96 x
        // 64.
        tex(ArtPaths.Dollar, 64, 40, "Effects", p => UiPainter.DollarSkin(p, 5));
        tex(ArtPaths.Confetti, 32, 32, "Effects", EffectPainter.Confetti);
        tex(ArtPaths.Ring, 256, 256, "Effects", EffectPainter.Ring);
        tex(ArtPaths.StarParticle, 64, 64, "Effects", p => UiPainter.Star(p, true));
        tex(ArtPaths.BtnMenu, 128, 128, "Battle", BattleUiPainter.PauseButton);
        tex(ArtPaths.NormalLevelPlate, 640, 200, "Battle", p => BattleUiPainter.LevelPlate(p, gold: false));
        tex(ArtPaths.GoldLevelPlate, 640, 200, "Battle", p => BattleUiPainter.LevelPlate(p, gold: true));
        tex(ArtPaths.CompleteBanner, 880, 320, "Battle", BattleUiPainter.CompleteBanner);
        // Frames are 192 pixels square, 32 more than the 160-pixel blocks, and their count comes
        // from ArtPaths.
        for (int i = 0; i < ArtPaths.BlockBreakFrames; i++) { var n = i; tex(ArtPaths.BlockBreak(n), 192, 192, "Effects", p => EffectPainter.BlockBreak(p, n)); }

        // ---- interface ----
        tex(SettingToggle(0), 192, 96, "UI", p => UiPainter.Toggle(p, false));
        // Index 1 is painted with true and index 0 with false, so the number in the path carries
        // the state.
        tex(SettingToggle(1), 192, 96, "UI", p => UiPainter.Toggle(p, true));
        spr(ArtPaths.Panel, 192, 192, 72, "UI", UiPainter.Panel);
        spr(ArtPaths.PanelInner, 128, 128, 40, "UI", UiPainter.PanelInner);
        spr(ArtPaths.PanelHeader, 256, 112, 52, "UI", UiPainter.PanelHeader);
        spr(ArtPaths.TopBar, 256, 96, 44, "UI", UiPainter.TopBar);
        spr(ArtPaths.RoundWhite, 64, 64, 28, "UI", UiPainter.RoundWhite);
        spr(ArtPaths.ButtonGreen, 192, 112, 52, "UI", p => UiPainter.Button(p, Palette.Green));
        spr(ArtPaths.ButtonBlue, 192, 112, 52, "UI", p => UiPainter.Button(p, Palette.Sky));
        spr(ArtPaths.ButtonGold, 192, 112, 52, "UI", p => UiPainter.Button(p, Palette.Gold));
        spr(ArtPaths.ButtonRed, 192, 112, 52, "UI", p => UiPainter.Button(p, Palette.Red));
        spr(ArtPaths.ButtonPurple, 192, 112, 52, "UI", p => UiPainter.Button(p, Palette.Purple));
        spr(ArtPaths.ButtonGray, 192, 112, 52, "UI", p => UiPainter.Button(p, Palette.Gray));
        // The tightest border here: 2 x 23 = 46 of 48 rows, which leaves only 2 to stretch.
        // Lowering the height without the border would use them up.
        spr(ArtPaths.ProgressBack, 128, 48, 23, "UI", UiPainter.ProgressBack);
        spr(ArtPaths.ProgressFill, 128, 48, 23, "UI", UiPainter.ProgressFill);
        tex(ArtPaths.Circle, 128, 128, "UI", p => p.Circle(p.Cx, p.Cy, 63, SKColors.White));
        // Both colours are white and differ only in alpha, so the glow fades without a change of
        // hue.
        tex(ArtPaths.Glow, 128, 128, "UI", p => p.RadialGlow(p.Cx, p.Cy, 64, SKColors.White, SKColors.White.WithAlpha(0)));
        tex(ArtPaths.Coin, 128, 128, "UI", UiPainter.Coin);
        tex(ArtPaths.CoinStack, 128, 128, "UI", UiPainter.CoinStack);
        tex(ArtPaths.StarOn, 128, 128, "UI", p => UiPainter.Star(p, true));
        tex(ArtPaths.StarOff, 128, 128, "UI", p => UiPainter.Star(p, false));
        tex(ArtPaths.Hand, 160, 160, "UI", UiPainter.Hand);
        tex(ArtPaths.Lock, 128, 128, "UI", UiPainter.LockIcon);
        // RoundButton takes a colour as well as the icon kind, while the entries below use Icon,
        // which takes the kind alone.
        tex(ArtPaths.BtnClose, 112, 112, "UI", p => UiPainter.RoundButton(p, Palette.Red, UiPainter.IconKind.Close));
        tex(ArtPaths.IconPlay, 128, 128, "UI", p => UiPainter.Icon(p, UiPainter.IconKind.Play));
        tex(ArtPaths.IconShop, 128, 128, "UI", p => UiPainter.Icon(p, UiPainter.IconKind.Shop));
        tex(ArtPaths.IconIncome, 128, 128, "UI", p => UiPainter.Icon(p, UiPainter.IconKind.Income));
        tex(ArtPaths.IconSettings, 128, 128, "UI", p => UiPainter.Icon(p, UiPainter.IconKind.Settings));
        tex(ArtPaths.IconAd, 128, 128, "UI", p => UiPainter.Icon(p, UiPainter.IconKind.Ad));
        tex(ArtPaths.IconMusic, 128, 128, "UI", p => UiPainter.Icon(p, UiPainter.IconKind.Music));
        tex(ArtPaths.IconSound, 128, 128, "UI", p => UiPainter.Icon(p, UiPainter.IconKind.Sound));
        tex(ArtPaths.IconCheck, 128, 128, "UI", p => UiPainter.Icon(p, UiPainter.IconKind.Check));
        tex(ArtPaths.IconPlus, 128, 128, "UI", p => UiPainter.Icon(p, UiPainter.IconKind.Plus));
        spr(ArtPaths.Bubble, 192, 144, 56, "UI", UiPainter.Bubble);
        tex(ArtPaths.WindowIcon, 256, 256, "UI", UiPainter.WindowIcon);

        // ---- level results ----
        tex(ArtPaths.RibbonGold, 640, 200, "UI", p => ResultPainter.Ribbon(p, Palette.GoldLight, Palette.GoldDeep));
        // The lighter red is derived from Palette.Red by Lighten when the callback runs, whereas
        // the gold ribbon uses a ready palette colour.
        tex(ArtPaths.RibbonRed, 640, 200, "UI", p => ResultPainter.Ribbon(p, Palette.Lighten(Palette.Red, 0.15f), Palette.RedDeep));
        tex(ArtPaths.ReviveHeart, 128, 128, "UI", ResultPainter.ReviveHeart);
    }
}
