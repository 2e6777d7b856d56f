/*
 * Checks that a battle's tiles, obstacles, units, bars, particles and icons come from ObjectPooler
 * and go back to it once. Each test builds a BattleField on the host that the base class has
 * started, acts through the battle's managers, then reads the pools to see what is in use, which
 * node it hangs under and how many objects wait. The field has to be built first, as the tile
 * manager and the pooler are reached through static instances. Where a test needs a status bar
 * layer, it sets one before placing the unit whose bar should hang there.
 */
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;

namespace Umbrafell.Game.Tests.Battle;

[Collection(BattleHostCollection.Name)]
public sealed class BattlePoolTests : BattleHostTest
{
    /// <summary>
    /// The pool's own flag and the node's switch must agree. A node without a PooledObject throws
    /// here instead of counting as not waiting.
    /// </summary>
    static bool Waiting(NodeComponent c) => c.Node.Get<ObjectPooler.PooledObject>()!.inPool && !c.Node.ActiveSelf;

    [Fact]
    public void The_map_lays_a_pooled_tile_on_every_walkable_cell_and_a_pooled_obstacle_per_obstacle_layer()
    {
        // Rows run down in y and characters across in x: # at (1, 0) and ^ at (0, 1) hold one
        // obstacle each, while % at (1, 1) holds one on both floors. That gives four obstacles on
        // three blocked cells.
        _ = new BattleField(StageSetup(heroes: Array.Empty<string>()),
            ".#.",
            "^%.",
            "a.b");
        var tiles = TileManager.Instance!;

        // Only switched-on tiles count as laid, so spares in the pool don't upset the comparison,
        // which also checks the order of the cells.
        var floor = ObjectPooler.GetAllPools<Tile>(PoolObject.Tile).Where(t => t.Node.ActiveSelf).ToList();
        Assert.Equal(tiles.WalkablePosition(), floor.Select(t => t.pos));
        Assert.All(floor, t => Assert.Equal(tiles.GetTileWorldPosition(t.pos, 0.25f), t.Node.Placement.Position));

        // Sorted by drawing order, then y, then x, so the result doesn't depend on the order in
        // which the pool lists its objects.
        var obstacles = ObjectPooler.GetAllPools<ObstacleTile>(PoolObject.ObstacleTile).Where(o => o.Node.ActiveSelf)
            .Select(o => (o.pos.x, o.pos.y, o.spriteRenderer.sortingOrder, o.Node.Placement.Position, o.spriteRenderer.Alpha))
            .OrderBy(o => o.sortingOrder).ThenBy(o => o.y).ThenBy(o => o.x).ToList();
        // Floor one draws 0.5 above its cell in order 1, floor two 0.75 above in order 3; a cell on both gets one of each.
        var expected = new (int x, int y, int order, float height)[] { (1, 0, 1, 0.5f), (1, 1, 1, 0.5f), (0, 1, 3, 0.75f), (1, 1, 3, 0.75f) };
        Assert.Equal(expected.Select(e => (e.x, e.y, e.order, tiles.GetTileWorldPosition(new GridCell(e.x, e.y), e.height), 1f)), obstacles);
        Assert.Equal(3, tiles.NonWalkablePosition().Count);
    }

    [Theory]
    [InlineData(false, true)]   // a hero's bar goes on the screen's bar layer
    [InlineData(false, false)]  // without a screen layer the hero still gets its bar
    [InlineData(true, true)]
    [InlineData(true, false)]   // a monster gets no bar without the layer
    public void Units_and_their_bars_come_from_the_pool(bool monster, bool withBarLayer)
    {
        var field = new BattleField(StageSetup(heroes: Array.Empty<string>()));
        var layer = withBarLayer ? new Node("Status Bars", field.Root) : null;
        field.View.Screen.StatusBarLayer = layer;
        // Hero and monster both stand on an enemy start cell and join the enemy side, so the cases
        // differ only in the creating method and the layer.
        var cell = TileManager.Instance!.EnemyStartTiles.First();
        var name = monster ? field.Setup.Episode.stages[0].enemyUnits[0] : "Brave Knight";
        var record = field.Setup.Factory.CreateInitialUnitSaveData(name, 1, 3, 0)!;

        var unit = monster
            ? UnitManager.CreateMonsterUnit(record, cell, null, BattleUtil.Enemy)!
            : UnitManager.CreateUnit(record, cell, BattleUtil.Enemy, false)!;

        Assert.Contains(unit, ObjectPooler.GetAllPools<Unit>(PoolObject.Unit));
        Assert.Equal(PoolObject.Unit.ToString(), unit.Node.Name);
        Assert.Equal(TileManager.Instance.GetTileWorldPosition(cell), unit.Node.Placement.Position);
        var bar = (HeadlessStatusBar?)unit.statusBarFollow;
        // Only a monster without a layer makes both halves false; the other three cases must have
        // a bar.
        Assert.Equal(!monster || withBarLayer, bar != null);
        if (bar == null) return;
        Assert.Contains(bar, ObjectPooler.GetAllPools<HeadlessStatusBar>(PoolObject.HealthBar));
        Assert.Same(unit, bar.FollowTarget);
        // A hero's bar without a screen layer stays under the pooler's own node.
        Assert.Same(withBarLayer ? layer : ObjectPooler.ObjectPoolerTransform(), bar.Node.Parent);
    }

    [Fact]
    public void A_fallen_unit_and_its_bar_go_back_to_the_pool()
    {
        var field = new BattleField(StageSetup(heroes: Array.Empty<string>()));
        field.View.Screen.StatusBarLayer = new Node("Status Bars", field.Root);
        var victim = field.Place("Brave Knight", 1, 6);
        var bar = (HeadlessStatusBar)victim.statusBarFollow!;
        victim.unitData.stats.health = 0f;
        bool told = false;
        // Death reports through a callback that may need frames to pass, so the pools are read
        // only after it; a death that never reports fails at the wait.
        HealthManager.Die(victim, () => told = true);
        Assert.True(Host.StepUntil(() => told, 2_000, Frame, 0));

        Assert.True(Waiting(victim));
        Assert.True(Waiting(bar));
        Assert.Null(bar.FollowTarget);
        // The pooled unit leaves the map of living allies but is still listed among the dead, so a
        // waiting object can still be referenced.
        Assert.DoesNotContain(victim, field.Units.AllyUnits.Values);
        Assert.Contains(victim, field.Units.GetDeadAllies());
    }

    public static TheoryData<string, PoolObject> StatusParticles => new()
    {
        { nameof(StatusManager.SetStun), PoolObject.Stun },
        { nameof(StatusManager.SetShield), PoolObject.Shield },
        { nameof(StatusManager.SetFrozen), PoolObject.FrozenEffect },
        { nameof(StatusManager.SetIgnoreEarth), PoolObject.IgnoreearthAttacks },
    };

    [Theory]
    [MemberData(nameof(StatusParticles))]
    public void A_status_flag_holds_one_pooled_particle_under_the_unit_and_hands_it_back_when_cleared(string setter, PoolObject kind)
    {
        var field = new BattleField(StageSetup(heroes: Array.Empty<string>()));
        var unit = field.Place("Brave Knight", 1, 6);
        // Binds the named setter to this unit's status manager. It must stay an instance method
        // taking one bool and returning nothing, or the binding throws.
        var set = (Action<bool>)Delegate.CreateDelegate(typeof(Action<bool>), unit.Status, setter);
        int waiting = ObjectPooler.Instance!.WaitingCount(kind);

        set(true);
        set(true);
        // The flag was set twice, yet just one particle may have left the pool: with 5 waiting
        // before, 4 wait now.
        var held = unit.Status.HeldParticle(kind)!;
        Assert.Equal(waiting - 1, ObjectPooler.Instance.WaitingCount(kind));
        Assert.Same(unit.particleBox, held.Parent);
        Assert.Equal(unit.Node.Placement.Position, held.Placement.Position);

        set(false);
        Assert.Null(unit.Status.HeldParticle(kind));
        Assert.Same(ObjectPooler.ObjectPoolerTransform(), held.Parent);
        Assert.Equal(waiting, ObjectPooler.Instance.WaitingCount(kind));
    }

    [Fact]
    public void Particles_and_icons_that_went_back_with_a_fallen_unit_wait_in_their_pools_once()
    {
        var field = new BattleField(StageSetup(heroes: Array.Empty<string>()));
        field.View.Screen.StatusBarLayer = new Node("Status Bars", field.Root);
        var unit = field.Place("Brave Knight", 1, 6);
        var pooler = ObjectPooler.Instance!;
        // Counted before anything is taken. From n waiting, taking one leaves n - 1 and its return
        // restores n; a second return of the same object would show as n + 1.
        int stuns = pooler.WaitingCount(PoolObject.Stun), icons = pooler.WaitingCount(PoolObject.BuffIcon);
        unit.Status.SetStun(true);
        unit.Status.AddBuffIcon("stun-1", null, null, null);
        var icon = unit.Status.GetBuffIcons().Values.Single();
        Assert.Same(unit.statusBarFollow!.BuffIconRow, icon.Node.Parent);

        // The order matters: unit and bar are switched off first, so clearing the flag and the
        // icon afterwards meets objects that have already gone back.
        unit.Node.SetActive(false);
        unit.statusBarFollow.Hide();
        unit.Status.SetStun(false);
        unit.Status.RemoveBuffIcon("stun-1");

        Assert.Equal(stuns, pooler.WaitingCount(PoolObject.Stun));
        Assert.Equal(icons, pooler.WaitingCount(PoolObject.BuffIcon));
        Assert.Empty(unit.Status.GetBuffIcons());
    }
}
