/*
 * Adds the battle's part to the dumps of a world's script hooks. Install registers FillDump with
 * that world, and FillDump looks up the battle form and hands it to Describe only while the form
 * is showing. Describe reads the form, its battlefield and the shared managers for spoils, drops,
 * bullets and effects, and builds a fresh JSON tree on each call. The helpers turn x positions
 * into column numbers and describe the boss. Nothing is kept between dumps, so each section is a
 * snapshot of the moment it was taken.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Battle;

/// <summary>
/// What scripted runs see of a battle: while the battle form is open a dump carries a "battle"
/// section with its state, level, progress, the airplane, the live objects of every battle pool,
/// the spoils, the running skills and the boss's hit points.
/// </summary>
public static class BattleScriptHooks
{
    /// <summary>The pool types a battle uses.</summary>
    public static readonly CacheObjType[] BattlePools =
    {
        CacheObjType.NormalBlock, CacheObjType.MissileMarkingsBlock, CacheObjType.AirPlane, CacheObjType.AirPlaneBullet,
        CacheObjType.Missile, CacheObjType.MissileCoordinates, CacheObjType.Bomb, CacheObjType.UnKnownBlock,
        CacheObjType.SkillBlock, CacheObjType.Gold, CacheObjType.BlockDieEffect, CacheObjType.GoldBlock, CacheObjType.PPBlock,
        CacheObjType.InjureEffect, CacheObjType.FlyPP, CacheObjType.BossSkillNormalBlock, CacheObjType.box, CacheObjType.BossBeInjredEffect,
        CacheObjType.BombBlastEffect,
    };

    public static void Install(World world)
    {
        FormMgr.InstallScriptHooks(world);
        // Registers the callback on this world's hooks, so each world whose dumps should carry the
        // section needs its own Install call.
        ScriptHooks.Of(world).AddDumpPart(FillDump);
    }

    static void FillDump(JsonObject o)
    {
        // A missing form manager, a form that was not found and a form that is hidden all end
        // here, leaving the "battle" key absent rather than null.
        if (FormMgr.Peek()?.FindForm(FormNameConfig.BATTLE_FORM) is not BattleForm form || !form.gameObject.ActiveInHierarchy) return;
        o["battle"] = Describe(form);
    }

    /// <summary>
    /// Keeps the order and the duplicates of the input: two missiles in one column give that column
    /// twice. Either argument being null, as when there is no battlefield, gives an empty array.
    /// </summary>
    static JsonArray Columns(MissileControl? missiles, IEnumerable<float>? xs)
    {
        var a = new JsonArray();
        if (missiles != null && xs != null)
            foreach (var x in xs) a.Add(missiles.ColumnOf(x));
        return a;
    }

    /// <summary>The battle section of a dump.</summary>
    public static JsonObject Describe(BattleForm form)
    {
        var inv = CultureInfo.InvariantCulture;
        var field = form.Battlefield;
        var airplane = field?.AirplaneControl.Airplane;
        var pools = new JsonObject();
        // Without a pool manager the object stays empty, so a missing key differs from a count of
        // 0.
        if (CachePoolMgr.Peek() is { } pool)
            foreach (var t in BattlePools) pools[t.ToString()] = pool.UsedCount(t);
        var skills = new JsonObject();
        // Keyed by skill kind, so if a kind came up twice the later value would replace the
        // earlier one.
        if (field != null)
            foreach (var (kind, left) in field.AirplaneControl.Skills.Running()) skills[kind.ToString()] = Math.Round(left, 2);
        var held = SpoilsMgr.INSTANCE;
        // Gold is written as a string in the invariant culture, so its text does not vary with the
        // machine's settings; readers must parse it.
        var spoils = new JsonObject
        {
            ["gold"] = held.SeeGold().ToString(inv),
            ["normalBoxes"] = held.SeeItem(Zephrin.Game.Hangar.AirDropType.NormalAirDrop),
            ["goldBoxes"] = held.SeeItem(Zephrin.Game.Hangar.AirDropType.GoldAirDrop),
            ["dropsRolled"] = DropItemsControl.INSTANCE.RolledTotal,
        };
        var drops = new JsonArray();
        foreach (var d in DropItemsControl.INSTANCE.Drops)
        {
            var p = d.transform.LocalPosition;
            // Each drop needs its own object, because a JSON node can have only one parent.
            drops.Add(new JsonObject
            {
                ["kind"] = d.GetDropItemsType().ToString(),
                ["x"] = Math.Round(p.X, 1),
                ["y"] = Math.Round(p.Y, 1),
                ["hops"] = d.JumpAmount,
                ["pulled"] = field?.AirplaneControl.Skills.IsPulled(d) ?? false,
            });
        }
        // Without a battlefield, counts fall back to 0, column lists to empty arrays, and the
        // airplane and boss to null. Progress is cut off, not rounded: a Travelled of 0.509 gives
        // 50.
        return new JsonObject
        {
            ["state"] = form.State.ToString(),
            ["level"] = form.GetPlayerInfo().Level,
            ["progress"] = field == null ? 0 : (int)(field.CreateMonster.Travelled * 100f),
            ["bar"] = form.GetControl<Zephrin.Engine.UI.Text>(BattleForm.TEXPROGRESS_PATH)?.Content ?? "",
            ["barRatio"] = Math.Round(form.ShownProgress, 4),
            ["airplane"] = airplane == null ? null : new JsonObject
            {
                ["id"] = airplane.AirplaneId,
                ["state"] = airplane.GetAirplaneLifeState().ToString(),
                ["x"] = Math.Round(airplane.transform.LocalPosition.X, 1),
                ["y"] = Math.Round(airplane.transform.LocalPosition.Y, 1),
            },
            ["blocks"] = field?.CreateMonster.CacheObjs.Count ?? 0,
            ["bullets"] = BulletMgr.INSTANCE.Count,
            ["missiles"] = field?.MissileControl.MissileCount ?? 0,
            ["warnings"] = field?.MissileControl.WarningCount ?? 0,
            ["missileColumns"] = Columns(field?.MissileControl, field?.MissileControl.Missiles.Select(m => m.transform.LocalPosition.X)),
            ["warningColumns"] = Columns(field?.MissileControl, field?.MissileControl.Warnings.Select(m => m.transform.LocalPosition.X)),
            ["drops"] = DropItemsControl.INSTANCE.Drops.Count,
            ["dropList"] = drops,
            ["boxClock"] = Math.Round(DropItemsControl.INSTANCE.ScheduleClock, 2),
            ["boxesToCome"] = DropItemsControl.INSTANCE.ScheduleLeft,
            ["effects"] = BlockEffectMgr.INSTANCE.PlayingCount,
            ["pools"] = pools,
            ["spoils"] = spoils,
            ["skills"] = skills,
            ["bossHp"] = BossHpOf(field),
            ["boss"] = field == null ? null : DescribeBoss(field.BossControl, field.MissileControl),
        };
    }

    /// <summary>
    /// The &amp;&amp; binds tighter than the ||, so the result is null without a battlefield, or
    /// when the phase is None and the boss's node is also inactive. A boss whose node is active
    /// still reports its hit points in phase None.
    /// </summary>
    static JsonNode? BossHpOf(BattlefieldInfo? field) =>
        field == null || field.BossControl.Phase == BossPhase.None && !field.BossControl.Boss.Node.ActiveSelf ? null : Math.Round(field.BossControl.GetBossHp(), 2);

    /// <summary>
    /// Called whenever there is a battlefield, even with the boss hidden, so readers should check
    /// "shown" and "phase" before relying on the other values.
    /// </summary>
    static JsonObject DescribeBoss(BossControl control, MissileControl missiles)
    {
        var boss = control.Boss;
        var lp = boss.Node.RectTransform.LocalPosition;
        // Falling blocks go through the missile control's column mapping, so their column numbers
        // compare directly with "missileColumns" and "warningColumns".
        return new JsonObject
        {
            ["phase"] = control.Phase.ToString(),
            ["shown"] = boss.Node.ActiveSelf,
            ["hp"] = Math.Round(boss.Heath, 2),
            ["maxHp"] = Math.Round(boss.MaxHeath, 2),
            ["x"] = Math.Round(lp.X, 1),
            ["y"] = Math.Round(lp.Y, 1),
            ["hittable"] = boss.CanBeHit,
            ["fire"] = boss.FireStarted,
            ["warning"] = boss.WarningOn,
            ["fallingBlocks"] = boss.FallingBlocks.Count,
            ["fallingBlockColumns"] = Columns(missiles, boss.FallingBlocks.Select(k => k.transform.LocalPosition.X)),
            ["blockWarnings"] = boss.BlockWarnings,
            ["coins"] = boss.Coins,
            ["normalBoxes"] = boss.NormalBoxes,
            ["goldBoxes"] = boss.GoldBoxes,
        };
    }
}
