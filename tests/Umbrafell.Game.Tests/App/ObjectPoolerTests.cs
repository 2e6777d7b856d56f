/*
 * Pins down how ObjectPooler fills its pools, hands instances out, takes them back and reports
 * misuse. All tests but the last build a pooler from small templates, whose Marker counts enables
 * and whose optional ReturnToPool sends an instance back when it is disabled. An instance moves
 * from the waiting queue to a spawn call and returns through deactivation, ReturnToPool or
 * Despawn, while its PooledObject carries the kind and the waiting mark. The pooler is reached
 * through a static Instance, so one pooler is in charge at a time.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;

namespace Umbrafell.Game.Tests.App;

[Collection(AppHostCollection.Name)]
public sealed class ObjectPoolerTests : AppHostTest
{
    /// <summary>Counts how often its object was enabled, to see reuse.</summary>
    sealed class Marker : NodeComponent
    {
        public int Enables;
        protected override void OnActivated() => Enables++;
    }

    /// <summary>
    /// With returnsOnDisable false, deactivating an instance does not queue it; it waits for an
    /// explicit return.
    /// </summary>
    static ObjectTemplate Template(string name, bool returnsOnDisable = true) => new(name, root =>
    {
        root.Add<Marker>();
        if (returnsOnDisable) root.Add<ReturnToPool>();
    });

    /// <summary>
    /// The pools are filled by the time Add returns, without a host step, so the list has to be set
    /// in the configuring callback.
    /// </summary>
    static ObjectPooler MakePooler(params ObjectPooler.Pool[] pools)
    {
        var node = new Node("Pooler");
        return node.Add<ObjectPooler>(p => p.pools = pools);
    }

    int Waiting(PoolObject tag) => ObjectPooler.Instance!.WaitingCount(tag);

    [Fact]
    public void Start_up_fills_the_pools_and_a_dry_pool_grows_by_one_instance_named_after_its_kind()
    {
        var pooler = MakePooler(
            new ObjectPooler.Pool(PoolObject.Tile, Template("TileTemplate"), 2),
            new ObjectPooler.Pool(PoolObject.HitBlood, Template("Blood"), 0),
            new ObjectPooler.Pool(PoolObject.Unit, Template("UnitTemplate", returnsOnDisable: false), 1));

        Assert.Equal(2, Waiting(PoolObject.Tile));
        Assert.Equal(1, Waiting(PoolObject.Unit));
        // HitBlood is the kind set up with size 0, and its line is logged while the pools are
        // built, before any spawn.
        Assert.Contains(LogLines.Lines, l => l.Text.StartsWith("HitBlood" + ObjectPooler.Info, StringComparison.Ordinal));

        var blood = ObjectPooler.SpawnFromPool(PoolObject.HitBlood, new Vector2(3, 4), 90f);
        // The instance bears the name of its kind and not that of its template, "Blood".
        Assert.Equal("HitBlood", blood.Name);
        Assert.True(blood.ActiveSelf);
        Assert.Equal(new Vector2(3, 4), blood.Placement.Position);
        Assert.Equal(90f, blood.Placement.Rotation);
        Assert.Single(ObjectPooler.GetAllPools(PoolObject.HitBlood));

        ObjectPooler.SpawnFromPool(PoolObject.Tile, Vector2.Zero);
        ObjectPooler.SpawnFromPool(PoolObject.Tile, Vector2.Zero);
        ObjectPooler.SpawnFromPool(PoolObject.Tile, Vector2.Zero); // grows: the third tile
        Assert.Equal(3, ObjectPooler.GetAllPools(PoolObject.Tile).Count);
        Assert.Equal(0, Waiting(PoolObject.Tile));

        // Instances of a kind sit together: the grown tile joined the run of tiles, the grown blood went last.
        var names = Enumerable.Range(0, pooler.Node.ChildCount).Select(i => pooler.Node.GetChild(i).Name).ToList();
        Assert.Equal(["Tile", "Tile", "Tile", "Unit", "HitBlood"], names); // the grown blood had no namesake before it
    }

    [Fact]
    public void A_double_return_queues_the_instance_once()
    {
        // With a single instance, a duplicate entry in the queue would show at once in the waiting
        // count.
        MakePooler(new ObjectPooler.Pool(PoolObject.FloatingText, Template("Text"), 1));
        var text = ObjectPooler.SpawnFromPool(PoolObject.FloatingText, Vector2.Zero);

        text.SetActive(false);            // implicit return on disable
        ObjectPooler.ReturnToPool(text);  // and an explicit one
        ObjectPooler.Despawn(text);       // already waiting and inactive: nothing

        Assert.Equal(1, Waiting(PoolObject.FloatingText));
        var again = ObjectPooler.SpawnFromPool(PoolObject.FloatingText, Vector2.Zero);
        Assert.Same(text, again);
        Assert.Equal(2, again.Get<Marker>()!.Enables - 1); // enabled at creation, then for two spawns
        // Had the instance been queued twice, this spawn would hand out the same object again and
        // the pool would still hold one.
        ObjectPooler.SpawnFromPool(PoolObject.FloatingText, Vector2.Zero);
        Assert.Equal(2, ObjectPooler.GetAllPools(PoolObject.FloatingText).Count); // it grew instead of reusing twice
    }

    /// <summary>
    /// The name must equal a kind's name in full and in case. "42" is there because .NET enum
    /// parsing also accepts numbers, which must not count as a name.
    /// </summary>
    [Theory]
    [InlineData("Tile", true)]
    [InlineData("Tile (1)", false)]
    [InlineData("tile", false)]
    [InlineData("42", false)]
    public void A_foreign_object_is_taken_into_a_pool_only_when_named_exactly_like_a_kind(string name, bool queued)
    {
        // The pool starts empty, so a waiting count of 1 can only be the stray.
        MakePooler(new ObjectPooler.Pool(PoolObject.Tile, Template("TileTemplate"), 0));
        var stray = new Node(name);
        stray.Add<ReturnToPool>();

        stray.SetActive(false);

        Assert.Equal(queued ? 1 : 0, Waiting(PoolObject.Tile));
        // Being taken in also gives the stray a PooledObject with its kind and the waiting mark; a
        // refused stray does not end up with that state.
        Assert.Equal(queued, stray.Get<ObjectPooler.PooledObject>() is { inPool: true, poolTag: PoolObject.Tile });
        if (queued) Assert.Same(stray, ObjectPooler.SpawnFromPool(PoolObject.Tile, Vector2.Zero));
    }

    [Fact]
    public void Despawn_of_an_instance_marked_waiting_but_active_returns_it_again_under_the_pooler()
    {
        var pooler = MakePooler(new ObjectPooler.Pool(PoolObject.Buff, Template("Buff", returnsOnDisable: false), 1));
        var window = new Node("Window");
        var buff = ObjectPooler.SpawnFromPool(PoolObject.Buff, Vector2.Zero);
        buff.SetParent(window, ParentMode.KeepLocal);
        buff.Get<ObjectPooler.PooledObject>()!.inPool = true; // marked waiting by mistake while in use

        // The mark alone would make this a repeated return, which Despawn skips for an inactive
        // instance. Being active shows that the buff is still in use, so it is deactivated, moved
        // from the window to the pooler and queued.
        ObjectPooler.Despawn(buff);

        Assert.False(buff.ActiveSelf);
        Assert.Same(pooler.Node, buff.Parent);
        Assert.Equal(1, Waiting(PoolObject.Buff));
    }

    [Fact]
    public void A_world_spawn_keeps_the_last_parent_and_a_UI_spawn_reparents_and_resets_the_placement()
    {
        MakePooler(new ObjectPooler.Pool(PoolObject.RewardSlot, Template("Slot"), 1));
        var window = new Node("Window");
        var list = new Node("List");
        var slot = ObjectPooler.SpawnFromPoolUI<Marker>(PoolObject.RewardSlot, window).Node;
        slot.Placement.LocalPosition = new Vector2(5, 5);
        slot.Placement.LocalScale = new Vector2(2, 2);
        slot.SetActive(false);

        // Disabling left the slot under the window, and a world spawn sets the position without
        // touching the parent.
        var again = ObjectPooler.SpawnFromPool(PoolObject.RewardSlot, new Vector2(1, 1));
        Assert.Same(window, again.Parent);
        again.Placement.LocalRotation = 30;
        again.SetActive(false);

        // By now the slot carries a scale of 2 from its first use and a rotation of 30 from its
        // second; a UI spawn must clear both, along with the position.
        var ui = ObjectPooler.SpawnFromPoolUI<Marker>(PoolObject.RewardSlot, list).Node;
        Assert.Same(list, ui.Parent);
        Assert.Equal(Vector2.Zero, ui.Placement.LocalPosition);
        Assert.Equal(Vector2.One, ui.Placement.LocalScale);
        Assert.Equal(0f, ui.Placement.LocalRotation);
    }

    [Fact]
    public void Failures_carry_their_messages_and_a_missing_component_hands_the_instance_back()
    {
        // Three states are compared: Stun is complete, Sleep has an entry without a template, and
        // Kraken has no entry at all. World and UI spawns word the same failure differently, so
        // each message is checked in full.
        MakePooler(
            new ObjectPooler.Pool(PoolObject.Stun, Template("Stun"), 1),
            new ObjectPooler.Pool(PoolObject.Sleep, null, 0));

        Assert.Equal("Pool with tag Kraken doesn't exist. Check ObjectPooler.pools and that the entry has its template.",
            Assert.Throws<PoolException>(() => ObjectPooler.SpawnFromPool(PoolObject.Kraken, Vector2.Zero)).Message);
        Assert.Equal("Pool with tag Kraken doesn't exist. (Check ObjectPooler.pools)",
            Assert.Throws<PoolException>(() => ObjectPooler.SpawnFromPoolUI<Marker>(PoolObject.Kraken, null)).Message);
        Assert.Equal("Pool 'Sleep' is not configured properly (missing pool entry or template).",
            Assert.Throws<PoolException>(() => ObjectPooler.SpawnFromPool(PoolObject.Sleep, Vector2.Zero)).Message);
        Assert.Equal("Pool 'Sleep' is not configured properly.",
            Assert.Throws<PoolException>(() => ObjectPooler.SpawnFromPoolUI<Marker>(PoolObject.Sleep, null)).Message);
        Assert.Equal("Pool with tag Kraken doesn't exist.",
            Assert.Throws<PoolException>(() => ObjectPooler.GetAllPools(PoolObject.Kraken)).Message);
        // The Try variant reports a missing kind with false and null where GetAllPools throws.
        Assert.False(ObjectPooler.TryGetAllPools<Marker>(PoolObject.Kraken, out var none));
        Assert.Null(none);

        Assert.Equal("Component not found",
            Assert.Throws<PoolException>(() => ObjectPooler.SpawnFromPool<ObjectPooler>(PoolObject.Stun, Vector2.Zero)).Message);
        Assert.Equal("Component not found: ObjectPooler",
            Assert.Throws<PoolException>(() => ObjectPooler.SpawnFromPoolUI<ObjectPooler>(PoolObject.Stun, null)).Message);
        // Both failed spawns had already taken the only Stun instance. It waits again and the pool
        // still holds one, so it was handed back each time and none was created in its place.
        Assert.Equal(1, Waiting(PoolObject.Stun));
        Assert.True(ObjectPooler.TryGetAllPools<Marker>(PoolObject.Stun, out var stuns));
        Assert.Single(stuns!);
    }

    [Fact]
    public void A_second_pooler_removes_itself_and_a_repeated_kind_stops_the_build()
    {
        // The build stops at the second Tile entry without an exception reaching this caller. Tile
        // keeps the one instance from its first entry, and Unit, listed after the repeat, never
        // gets a pool, so spawning it throws.
        var first = MakePooler(
            new ObjectPooler.Pool(PoolObject.Tile, Template("Tile"), 1),
            new ObjectPooler.Pool(PoolObject.Tile, Template("Tile"), 1),
            new ObjectPooler.Pool(PoolObject.Unit, Template("Unit"), 1));
        Assert.Equal(1, Waiting(PoolObject.Tile));
        Assert.Throws<PoolException>(() => ObjectPooler.SpawnFromPool(PoolObject.Unit, Vector2.Zero));

        // The newcomer is already gone when Add returns. Its five tiles were not added to the
        // first pooler, which still holds one.
        var second = MakePooler(new ObjectPooler.Pool(PoolObject.Tile, Template("Tile"), 5));
        Assert.False(second.IsAlive());
        Assert.Same(first, ObjectPooler.Instance);
        Assert.Single(ObjectPooler.GetAllPools(PoolObject.Tile));
    }

    [Fact]
    public void Without_a_pooler_returns_are_ignored_and_despawn_only_deactivates()
    {
        // Named like a kind, so a pooler would have taken it in; with none present it gets no
        // PooledObject.
        var loose = new Node("Tile");
        ObjectPooler.ReturnToPool(loose);
        Assert.Null(loose.Get<ObjectPooler.PooledObject>());
        ObjectPooler.Despawn(loose);
        Assert.False(loose.ActiveSelf);
        Assert.Null(ObjectPooler.GetPoolRootTransform(PoolObject.Tile));
    }
}
