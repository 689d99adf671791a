using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Battle;
using Zephrin.Game.Guides;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.Battle;

/// <summary>Bombs: what a blast reaches, chains, hit points, one explosion per bomb, the dash.</summary>
public class BombTests
{
    /// <summary>One airplane: attack, shots a second and bullets a shot.</summary>
    internal static string Plane(int attack, int speed, int bullets) =>
        "ID,Name,MergeID,Earning,EarningTime,Atk,AtkSpeed,Numbe,GoldCost,GoldRate,Desc\n" +
        $"1,Test,,10,4,{attack},{speed},{bullets},100,1.15,One\n";

    static (int X, int Y) CellOf(CacheObj o)
    {
        // "Type:6(0)  Pos:X  Y"
        var pos = o.gameObject.Name.Split("Pos:")[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (int.Parse(pos[0]), int.Parse(pos[1]));
    }

    static Bombs OnlyBomb(BattleScreen b) => b.Blocks.OfType<Bombs>().Single();

    [Theory]
    // kind, blast size, the cells (dx, dy from the bomb) whose blocks the blast reaches
    [InlineData(9, 1718, 1718, "square")]
    [InlineData(7, 1718, 98, "row")]
    [InlineData(8, 98, 1718, "column")]
    public void A_blast_reaches_exactly_the_blocks_its_area_overlaps(int kind, float w, float h, string reach)
    {
        // a bomb at (2, 5) with 1 hit point in a field of 2-point blocks; column 2 below it stays
        // open so the first bullet (attack 1, straight up) hits the bomb and nothing else
        var cells = new List<(int, int, int)>();
        for (var y = 0; y <= 10; y++)
            for (var x = 0; x < 5; x++)
                if (x == 2 && y == 5) cells.Add((kind, x, y));
                else if (x != 2 || y > 5) cells.Add((6, x, y));
        using var b = new BattleScreen(new[] { new Comp(1, 1, 11, cells.ToArray()), new Comp(2, 1, 1), new Comp(3, 1, 1) }, planes: Plane(1, 1, 1));
        b.Open(1);
        b.RunUntilSpawned();
        var bomb = OnlyBomb(b);
        Assert.Equal(1f, bomb.GetHeath());
        var before = b.Blocks.OfType<NormalBlock>().Select(CellOf).ToHashSet();
        Assert.Equal(49, before.Count);
        // at rest the blast area is the cell less 10 each way and reaches nobody
        Assert.Equal(new Vector2(206, 206), bomb.BlastCollider!.Size);

        b.RunUntilRunning();
        Assert.True(b.Host.RunUntil(() => bomb.Exploded, 60 * 10));
        Assert.Equal(new Vector2(w, h), bomb.BlastCollider.Size);
        Assert.True(b.Host.RunUntil(() => !bomb.gameObject.ActiveSelf, 30));
        b.Host.RunFrames(2);

        bool Reached(int dx, int dy) => reach switch
        {
            "square" => Math.Abs(dy) <= 4,
            "row" => dy == 0,
            _ => dx == 0 && Math.Abs(dy) <= 4,
        };
        var expected = before.Where(c => !Reached(c.Item1 - 2, c.Item2 - 5)).OrderBy(c => c).ToArray();
        var left = b.Blocks.OfType<NormalBlock>().Select(CellOf).OrderBy(c => c).ToArray();
        Assert.Equal(expected, left);
        // the survivors were not touched
        Assert.All(b.Blocks.OfType<NormalBlock>(), x => Assert.Equal(2f, x.GetHeath()));
        Assert.Equal(BattleState.Running, b.State);
    }

    [Fact]
    public void Shooting_one_bomb_sets_off_its_neighbour_in_the_next_physics_step()
    {
        using var b = new BattleScreen(new[] { new Comp(1, 1, 1, (7, 2, 0), (9, 0, 0)), new Comp(2, 1, 1), new Comp(3, 1, 1) }, planes: Plane(1, 1, 1));
        b.Open(1);
        b.RunUntilSpawned();
        var shot = b.Blocks.OfType<Bombs>().Single(x => CellOf(x) == (2, 0));
        var neighbour = b.Blocks.OfType<Bombs>().Single(x => CellOf(x) == (0, 0));
        b.RunUntilRunning();
        float? tShot = null, tNeighbour = null;
        b.Host.RunUntil(() =>
        {
            if (shot.Exploded) tShot ??= Time.fixedTime;
            if (neighbour.Exploded) tNeighbour ??= Time.fixedTime;
            return tNeighbour != null;
        }, 60 * 10);
        Assert.NotNull(tShot);
        Assert.NotNull(tNeighbour);
        Assert.InRange(tNeighbour!.Value - tShot!.Value, 0f, 2 * Time.fixedDeltaTime + 1e-4f);
        Assert.Equal(1, shot.Explosions);
        Assert.Equal(1, neighbour.Explosions);
    }

    [Fact]
    public void A_bomb_of_12000_hit_points_survives_a_neighbours_blast_with_2000()
    {
        // attack 10909 at one shot a second: in area 3 a bomb has ceil(1.1 × 10909) = 12000 hit points;
        // two shots set off the bomb in the airplane's column, its row blast leaves the other at 2000
        using var b = new BattleScreen(new[] { new Comp(1, 1, 1), new Comp(2, 1, 1), new Comp(3, 1, 1, (7, 2, 0), (9, 4, 0)) }, planes: Plane(10909, 1, 1));
        b.Open(1);
        b.RunUntilSpawned();
        var shot = b.Blocks.OfType<Bombs>().Single(x => CellOf(x) == (2, 0));
        var other = b.Blocks.OfType<Bombs>().Single(x => CellOf(x) == (4, 0));
        Assert.Equal(12000f, other.GetHeath());
        b.RunUntilRunning();
        Assert.True(b.Host.RunUntil(() => shot.Exploded, 60 * 20));
        b.Host.RunFrames(20);
        Assert.False(other.Exploded);
        Assert.Equal(2000f, other.GetHeath());
        Assert.Equal("2000", other.gameObject.Find("Tex")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Two_bullets_in_one_physics_step_explode_a_bomb_once()
    {
        // two bullets a shot, 6 degrees either side: both reach the one-point bomb in the same step
        using var b = new BattleScreen(new[] { new Comp(1, 1, 1, (9, 2, 0)), new Comp(2, 1, 1), new Comp(3, 1, 1) }, planes: Plane(1, 1, 2));
        b.Open(1);
        b.RunUntilSpawned();
        var bomb = OnlyBomb(b);
        b.RunUntilRunning();
        Assert.True(b.Host.RunUntil(() => bomb.Exploded, 60 * 10));
        b.Host.RunFrames(3);
        Assert.Equal(1, bomb.Explosions);
        Assert.Equal(1, CachePoolMgr.GetInstance().UsedCount(CacheObjType.BombBlastEffect));
    }

    [Fact]
    public void The_dash_passes_a_bomb_without_setting_it_off()
    {
        // a 15-point bomb in the airplane's column behind a 17-point block that takes the bullets
        // (15 a second of attack 1) until the dash sweeps it away; then the bomb meets the dash
        using var b = new BattleScreen(new[] { new Comp(1, 1, 4, (6, 2, 2), (9, 2, 3)), new Comp(2, 1, 1), new Comp(3, 1, 1) }, planes: Plane(1, 15, 1));
        b.Open(1);
        b.RunUntilSpawned();
        var bomb = OnlyBomb(b);
        var guard = b.Blocks.OfType<NormalBlock>().Single();
        Assert.Equal(15f, bomb.GetHeath());
        b.RunUntilRunning();
        FormMgr.GetInstance().ShowForm(FormType.Test, FormNameConfig.TEST_FORM);
        b.Host.Click(FormMgr.GetInstance().SeekFormControl(FormType.Test, FormNameConfig.TEST_FORM, TestForm.BTN_DASH)!);
        FormMgr.GetInstance().CloseForm(FormType.Test, FormNameConfig.TEST_FORM);
        Assert.True(b.Squadron.Skills.GetDropItemInfo(DropItemsType.SkillDash) > 0);
        var airplaneY = b.Airplane.transform.Position.Y;
        Assert.True(b.Host.RunUntil(() => bomb.transform.Position.Y < airplaneY - 1f || !bomb.gameObject.ActiveSelf, 60 * 5));
        Assert.True(bomb.gameObject.ActiveSelf, $"the bomb went before it passed the airplane: exploded {bomb.Explosions}, hp {bomb.GetHeath()}, y {bomb.transform.Position.Y}, airplane {airplaneY}");
        Assert.False(bomb.Exploded);
        Assert.False(guard.gameObject.ActiveSelf); // the dash took the block
        Assert.InRange(bomb.GetHeath(), 8f, 15f);
        Assert.NotEqual(BattleState.Failed, b.State);
        Assert.NotEqual(AirplaneLifeState.Die, b.Airplane.GetAirplaneLifeState());
    }
}
