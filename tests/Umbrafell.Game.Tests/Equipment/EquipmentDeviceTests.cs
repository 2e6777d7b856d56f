/*
 * Runs equipment, capacity, energy and regeneration calls from a device against a local server,
 * and compares the two saves after the changes. Seeded prepares the player: one device creates it,
 * the server's save is filled, and a second device on the same folder downloads it. AssertMirrored
 * then compares version and content of both saves, while AssertStatsFollow compares the hero held
 * in memory with one rebuilt from its record. Some tests queue fault rules on the server, which
 * replace or drop replies to given routes. The server is shared by the tests of the class, so a
 * rule that is not used up has to be cleared.
 */
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Equipment;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Heroes;
using Umbrafell.Server.Faults;
using Xunit.Abstractions;

namespace Umbrafell.Game.Tests.Equipment;

/// <summary>
/// The device's equipment and resource clients against the real local server: after every accepted change the two
/// saves are equal with the same version, the hero's stats and sets follow, and faults never apply a change twice.
/// </summary>
[Collection(AppHostCollection.Name)]
public sealed class EquipmentDeviceTests(LocalServer server, ITestOutputHelper output) : IClassFixture<LocalServer>
{
    static EquipmentTables Tables => UnitDataManager.Instance!.Context.EquipmentTables!;

    static EquipmentSaveData Piece(EquipmentSet set, EquipmentType type, int rank, int seed) =>
        Tables.CreateInitializer(new Random(seed)).CreateInitialEquipmentSaveData(Tables.GetAssetData(set, type)!, rank, 0);

    /// <summary>A signed-in device whose save the server was given pieces, gold and gems for, downloaded by a restart.</summary>
    StageDevice Seeded(string folder, int pieces = 12, EquipmentSet[]? sets = null)
    {
        string playerId;
        // Disposed at once: the save must be edited while no device holds an older copy of it.
        using (var first = new StageDevice(server, folder)) playerId = first.PlayerId;
        var save = server.Host.Inspect.Player(playerId).Save!;
        save.gameProgress.gold = 50_000_000;
        save.gameProgress.gem = 1_000;
        save.gameProgress.actionEnergy = 3;
        sets ??= [EquipmentSet.AttackSet, EquipmentSet.HealthSet];
        // Six pieces in a row share a set and cover six types, with ranks 1 to 6. For i = 7 and
        // two sets, that gives the second set, type 1, rank 2; from i = 12 the first set comes
        // round again.
        for (int i = 0; i < pieces; i++)
            save.EquipmentAddToInventoryIfNotExists(Piece(sets[i / 6 % sets.Length], (EquipmentType)(i % 6), 1 + i % 6, i));
        (save.inventoryData ??= new InventoryData()).AddToInventory(new ItemData(EnergyRefillApi.RefillItemName, 2, 0, ItemType.ActionEnergyRefill));
        server.Host.Seed.Player(playerId, save);
        var device = new StageDevice(server, folder);
        device.HoldQuestProgress();
        // Adding skips a piece that is already present, so the count proves that the pieces are
        // distinct and that the download brought them over.
        Assert.Equal(pieces, device.Save.inventoryEquipmentSaveData!.Count);
        return device;
    }

    /// <summary>
    /// Equal versions alone could hide a differing field, and equal content a missed version step,
    /// so both are checked. The version comes first because its message names the two numbers.
    /// </summary>
    static void AssertMirrored(StageDevice device, string what)
    {
        var serverSave = device.ServerSave;
        Assert.True(serverSave.serverSaveVersion == device.Save.serverSaveVersion, $"{what}: version {device.Save.serverSaveVersion} against {serverSave.serverSaveVersion}");
        Assert.True(Document(serverSave) == Document(device.Save), what);
    }

    /// <summary>The save as stored, without the fields the device keeps for itself.</summary>
    static string Document(SaveData save)
    {
        // The blanking below happens on a copy, so that comparing does not alter the live save.
        var copy = save.DeepCopy();
        copy.gameProgress.LastDailyPeriodKey = "";
        copy.gameProgress.LastSeenServerUtcIso = "";
        // A fixed time goes into both payloads, which keeps the moment of the comparison from
        // making them differ.
        return FirestorePayloadBuilderV1.BuildPayloadJson(copy, DateTime.UnixEpoch);
    }

    /// <summary>
    /// The runtime hero the screens hold, against one built afresh from the save: stats, set counts, the set skills
    /// of the hero and of its record. What the held hero shows is read first, since building the fresh one rewrites
    /// the shared record's skills and reading the sets recounts them.
    /// </summary>
    static void AssertStatsFollow(UnitData held, string what)
    {
        // Puts the compared values into one text. Sets with a count of zero are dropped and the
        // lists sorted, so neither leftover entries nor order count as a difference.
        static string Shown(UnitData u) => string.Join(" | ",
            $"{u.stats.Attack()} {u.stats.MaxHealth()} {u.stats.Defense()} {u.stats.AttackSpeed()}",
            string.Join(",", u.EquippedSetCounts.Where(kv => kv.Value > 0).OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}:{kv.Value}")),
            string.Join(",", (u.unitSaveData.skillSaveData ?? []).Where(k => k.isEquipmentSkill).Select(k => k.skillName).Order()),
            string.Join(",", (u.baseStatAndSkillData.skillBaseDatas ?? []).Where(d => d?.skillBaseStat is { isEquipmentSkill: true }).Select(d => d!.skillBaseStat!.skillName).Order()));
        var shown = Shown(held);
        var fresh = UnitDataManager.Instance!.Initializer.CreateUnitData(held.unitSaveData!, false)!;
        Assert.True(Shown(fresh) == shown, $"{what}: held {shown}, fresh {Shown(fresh)}");
        Assert.True(fresh.GetEquippedSets(false).SequenceEqual(held.GetEquippedSets(false)), what);
    }

    [Fact]
    public void A_piece_moved_to_another_hero_leaves_the_first_without_its_stats_sets_and_set_skill()
    {
        // Six pieces of a single set give one piece for each type, so the first four go into
        // different slots.
        using var device = Seeded(StageDevice.NewFolder(), pieces: 6, sets: [EquipmentSet.ShieldSet]);
        var (a, b) = (HeroRoster.Instance.unitDatas[0], HeroRoster.Instance.unitDatas[1]);
        var pieces = device.Save.inventoryEquipmentSaveData!;
        foreach (var piece in pieces.Take(4)) Assert.True(device.Await(() => EquipmentWear.Instance.Equip(a, piece)));
        // Four pieces of the set are on, which brings its skill into the hero's record.
        Assert.Contains(a.unitSaveData.skillSaveData ?? [], k => k.skillName == "InvincibleBattleStartTwoTurn");
        AssertStatsFollow(a, "four pieces on the first hero");

        // No unequip call comes first: equipping a worn piece on another hero is itself the move,
        // and the checks below look at both ends of it.
        Assert.True(device.Await(() => EquipmentWear.Instance.Equip(b, pieces[0])));
        Assert.Equal(b.unitSaveData.uniqueId, pieces[0].equippedUnitId);
        Assert.Null(a.unitSaveData.GetEquipmentUniqueId(pieces[0].type));
        // Four less the moved one leaves three.
        Assert.Equal(3, a.EquippedSetCounts[EquipmentSet.ShieldSet]);
        // The rebuilt hero has three pieces, so a set skill left behind on the held hero would
        // show up here as a difference.
        AssertStatsFollow(a, "the first hero after the move");
        AssertStatsFollow(b, "the second hero after the move");
        AssertMirrored(device, "move");
    }

    [Fact]
    public void Every_accepted_change_leaves_both_saves_equal_and_the_hero_stats_following()
    {
        using var device = Seeded(StageDevice.NewFolder());
        var save = device.Save;
        var hero = HeroRoster.Instance.unitDatas[0];
        var pieces = save.inventoryEquipmentSaveData!;
        var baseAttack = hero.stats.Attack();

        // Two attack pieces make a set: the attack grows by the set bonus on top of the lines.
        foreach (var piece in pieces.Where(p => p.equipmentSet == EquipmentSet.AttackSet).Take(2))
        {
            // The saves and the hero are checked after each single piece, so a failure names the
            // step that caused it.
            Assert.True(device.Await(() => EquipmentWear.Instance.Equip(hero, piece)));
            AssertMirrored(device, "equip " + piece.type);
            AssertStatsFollow(hero, "equip " + piece.type);
        }
        Assert.Contains(EquipmentSet.AttackSet, hero.GetEquippedSets(false));
        Assert.True(hero.stats.Attack() > baseAttack);

        // Replacing charges the removal once, on both sides.
        var weapon = pieces.First(p => p.type == EquipmentType.Weapon && !p.isEquipped);
        // Taken just before the replacement, so the difference below is the cost of this one step.
        var gold = save.gameProgress.gold;
        Assert.True(device.Await(() => EquipmentWear.Instance.Equip(hero, weapon)));
        Assert.Equal(gold - UnitDataManager.Instance!.Data.costs.equipmentRemoveCost, save.gameProgress.gold);
        AssertMirrored(device, "replace");
        AssertStatsFollow(hero, "replace");

        // One level, then to the milestone: the new sub-stat is the server's roll.
        Assert.True(device.Await(async () => { await EquipmentUpgrade.LevelUp(weapon, hero); return true; }));
        Assert.Equal(1, weapon.level);
        device.Await(async () => { await EquipmentUpgrade.JumpToNextMilestoneLevel(weapon, hero); return true; });
        // The jump runs from level 1 to the milestone at 4, where the piece gains its sub-stat.
        Assert.Equal(4, weapon.level);
        Assert.Single(weapon.subStats);
        AssertMirrored(device, "upgrade");
        AssertStatsFollow(hero, "upgrade");

        Assert.True(device.Await(() => EquipmentWear.Instance.UnEquip(hero, weapon)));
        AssertMirrored(device, "unequip");
        AssertStatsFollow(hero, "unequip");

        // The weapon was taken off just above and the last piece was never worn. The unknown id
        // between them is reported back without stopping the sale, which still counts as complete.
        var sale = device.Await(() => EquipmentSale.SellAsync([weapon.uniqueId!, "not-a-piece", pieces[^1].uniqueId!]));
        Assert.Equal((2, true), (sale.Sold, sale.Complete));
        Assert.Equal(["not-a-piece"], sale.NotFound);
        AssertMirrored(device, "sale");

        var capacity = save.gameProgress.unitCapacity;
        Assert.True(device.Await(() => UnitCapacityApi.ExpandAsync(UnitCapacityApi.PayGem)).Reply!.Ok);
        Assert.Equal(capacity + CapacityRules.Step, save.gameProgress.unitCapacity);
        AssertMirrored(device, "capacity");

        foreach (var method in new[] { EnergyRefillApi.Item, EnergyRefillApi.Ad, EnergyRefillApi.Gem })
        {
            Assert.True(device.Await(() => EnergyRefillApi.RefillAsync(method)).Reply!.Ok, method);
            AssertMirrored(device, "refill " + method);
        }
        // Energy starts at the seeded 3, and the three refills bring it to 3 + 60 + 60 + 120 =
        // 243.
        Assert.Equal(3 + 60 + 60 + 120, save.gameProgress.actionEnergy);
        // The ad refill was used in the loop above, so a second one is refused with an error in
        // the reply.
        Assert.Equal("AdNotAvailable", device.Await(() => EnergyRefillApi.RefillAsync(EnergyRefillApi.Ad)).Reply!.Error);

        server.Clock.Advance(TimeSpan.FromHours(3));
        // Changed on the device alone, so that the following equality shows the value of the reply
        // being written over it.
        save.gameProgress.skillKey = 0;
        var tick = device.Await(() => ResourceRegenApi.TickAsync("server-refresher:interval"))!;
        Assert.Equal(tick.Resources.SkillKey.Value, save.gameProgress.skillKey);
        AssertMirrored(device, "regen");
    }

    /// <summary>The next sale reply, after the server has applied it, replaced by one without its list of sold ids.</summary>
    void NextSaleAnswers(long saveVersion, long gained, bool afterCommit = true) =>
        server.Host.Faults.Add(new FaultRule("POST /v1/equipment/sell", FaultKind.Status, 1, afterCommit)
        {
            StatusCode = 200,
            Body = $"{{\"ok\":true,\"gained\":{gained},\"notFound\":[],\"saveVersion\":{saveVersion}}}",
        });

    [Fact]
    public void A_sale_reply_without_its_sold_ids_removes_what_was_found_and_the_whole_sale_credits_one_capped_sum()
    {
        using var device = Seeded(StageDevice.NewFolder(), pieces: 250);
        var save = device.Save;
        var ids = save.inventoryEquipmentSaveData!.Select(e => e.uniqueId!).ToList();
        var costs = UnitDataManager.Instance!.Data.costs;
        long version = device.ServerSave.serverSaveVersion, gold = save.gameProgress.gold, total = 0;
        // Splits the ids as the sale does, so that one prepared reply waits for each batch, in
        // sending order.
        foreach (var batch in ids.Chunk(EquipmentRules.MaxSellBatch))
        {
            // Priced from the device's save before anything is sold, while the pieces are still
            // there to be priced.
            var gained = EquipmentChanges.PriceSale(save, batch, costs).Gained;
            // Each batch the server applies raises its version by one, so the prepared replies
            // have to count up along with it.
            NextSaleAnswers(++version, gained);
            total += gained;
        }
        var sale = device.Await(() => EquipmentSale.SellAsync(ids));
        // The replies name no sold ids, yet 250 are counted: what is not listed as not found is
        // taken as sold.
        Assert.Equal((250, total, true), (sale.Sold, sale.Gained, sale.Complete));
        Assert.Empty(save.inventoryEquipmentSaveData!);
        Assert.Equal(gold + total, save.gameProgress.gold);
        AssertMirrored(device, "sale without sold ids");

        // Two batches of two thousand million each: one credit, at the 32-bit cap.
        gold = save.gameProgress.gold;
        // Without the commit the server sells nothing and just the device's sum is under test,
        // which is why no comparison of the saves follows.
        NextSaleAnswers(0, 2_000_000_000, afterCommit: false);
        NextSaleAnswers(0, 2_000_000_000, afterCommit: false);
        // One hundred and one ids make two batches. Their sum of 4,000,000,000 exceeds
        // 2,147,483,647, so the whole sale is cut to that cap once; capping each batch by itself
        // would let both through in full.
        sale = device.Await(() => EquipmentSale.SellAsync([.. Enumerable.Range(0, 101).Select(i => "gone" + i)]));
        Assert.Equal(int.MaxValue, sale.Gained);
        Assert.Equal(gold + int.MaxValue, save.gameProgress.gold);
    }

    /// <summary>
    /// A null expectation means the value from before the call must remain. A cap of 0 and a
    /// gemLeft of -1 both leave the save alone, and the ad reply's gemLeft of 3 is ignored, while
    /// the status reply's own gem field of 55 is written.
    /// </summary>
    [Theory]
    [InlineData("status", """{"ok":true,"actionEnergy":7,"maxActionEnergy":0,"gem":55}""", 7, null, 55L)]
    [InlineData("item", """{"ok":true,"actionEnergy":9,"maxActionEnergy":0,"method":"item","gemLeft":-1}""", 9, null, null)]
    [InlineData("ad", """{"ok":true,"actionEnergy":9,"maxActionEnergy":90,"method":"ad","gemLeft":3}""", 9, 90, null)]
    [InlineData("gem", """{"ok":true,"actionEnergy":9,"maxActionEnergy":0,"method":"gem","gemLeft":-1}""", 9, null, null)]
    [InlineData("gem", """{"ok":true,"actionEnergy":9,"maxActionEnergy":90,"method":"gem","gemLeft":12}""", 9, 90, 12L)]
    [InlineData("tick", """{"ok":true,"saveVersion":{version},"resources":{"actionEnergy":{"value":57,"max":95}}}""", 57, 95, null)]
    public void An_energy_reply_writes_the_cap_only_when_given_and_gems_only_from_a_gem_refill(string call, string body, int energy, int? cap, long? gem)
    {
        using var device = Seeded(StageDevice.NewFolder(), pieces: 1);
        var p = device.Save.gameProgress;
        var (capBefore, gemBefore) = (p.maxActionEnergy, p.gem);
        var route = call switch { "status" => "GET " + EnergyRefillRoutes.Status, "tick" => "POST " + RegenRoutes.Tick, _ => "POST /v1/energyrefill/" + call };
        // The canned body answers in place of the server. The tick reply carries the device's
        // present version, filled in here because it is not known when the test data is written.
        server.Host.Faults.Add(new FaultRule(route, FaultKind.Status) { StatusCode = 200, Body = body.Replace("{version}", device.Save.serverSaveVersion.ToString()) });
        Assert.True(call switch
        {
            "status" => device.Await(() => EnergyRefillApi.GetStatusAsync()).Reply!.Ok,
            "tick" => device.Await(() => ResourceRegenApi.TickAsync("server-refresher:interval"))!.Ok,
            _ => device.Await(() => EnergyRefillApi.RefillAsync(call)).Reply!.Ok,
        });
        Assert.Equal((energy, cap ?? capBefore, gem ?? gemBefore), (p.actionEnergy, p.maxActionEnergy, p.gem));
    }

    [Fact]
    public void A_capacity_purchase_takes_the_pay_word_in_any_case_and_refuses_another_word_unsent()
    {
        using var device = Seeded(StageDevice.NewFolder(), pieces: 1);
        var p = device.Save.gameProgress;
        // Blanks around the word and its case do not matter; an unknown, empty or null word is
        // refused.
        foreach (var (pay, grows) in new[] { (" Gold ", true), ("GEM", true), ("coins", false), ("", false), (null, false) })
        {
            var (capacity, sent) = (p.unitCapacity, server.CountRequests(CapacityRoutes.Expand));
            var (reply, failure) = device.Await(() => UnitCapacityApi.ExpandAsync(pay));
            Assert.True(grows == (reply is { Ok: true }), $"'{pay}': {failure}");
            // Capacity and request count are compared together: a refused word must leave both as
            // they were, which shows that the refusal happens on the device.
            Assert.Equal((capacity + (grows ? CapacityRules.Step : 0), sent + (grows ? 1 : 0)), (p.unitCapacity, server.CountRequests(CapacityRoutes.Expand)));
            if (!grows) Assert.Equal(UnitCapacityApi.InvalidPayment, failure);
        }
        // After two purchases the price is 400,000 gold or 40 gems. Unlike the purchase call,
        // CalcCost takes the word exactly as written, so "Gold" gives -1 like an unknown word.
        Assert.Equal(new long[] { 400_000, 40, -1, -1, -1 }, new[] { "gold", "gem", "Gold", "", "coins" }.Select(w => PopUnitCapacity.CalcCost(2, w)).ToArray());
    }

    [Fact]
    public void An_upgrade_answered_with_a_server_error_status_ends_as_unknown_and_changes_nothing()
    {
        using var device = Seeded(StageDevice.NewFolder(), pieces: 1);
        var piece = device.Save.inventoryEquipmentSaveData![0];
        // Every send, the resends that learn the outcome too, gets the 500.
        server.Fault("POST " + EquipmentRoutes.Upgrade, FaultKind.Status, count: 50, status: 500);
        (ServerEquipmentUpgradeApiWire.LevelUpManyResponse? Response, string? Error) answer;
        // The rule allows 50 answers, more than the call may use up, so the rest is cleared even
        // on failure; otherwise later tests on this server would meet it.
        try { answer = device.Await(() => ServerEquipmentUpgradeApi.TryLevelUpOneAsync(piece.uniqueId)); }
        finally { server.Host.Faults.Clear(); }
        var (response, error) = answer;
        // The device cannot tell whether the upgrade went through, so the error is "Unknown" and
        // the piece keeps level 0.
        Assert.Equal(("Unknown", false, 0), (error, response!.Ok, piece.level));
        Assert.True(device.Logged("[POST FAIL] " + EquipmentRoutes.Upgrade + " err="));
        AssertMirrored(device, "refused upgrade");
    }

    [Fact]
    public void The_picked_piece_goes_into_the_empty_slot_of_the_selected_hero_at_once()
    {
        using var device = Seeded(StageDevice.NewFolder(), pieces: 2);
        var selection = EquipmentSelectionManager.Instance;
        var piece = device.Save.inventoryEquipmentSaveData![1];
        // The equip takes its hero from the roster's selection and its piece from the selection
        // manager, so both are set before the call.
        HeroRoster.Instance.currentUISelectUnitData = HeroRoster.Instance.unitDatas[1];
        selection.currentInventoryData = piece;
        var gold = device.Save.gameProgress.gold;

        Assert.True(device.Await(selection.EquipChosenAtOnce));
        Assert.Same(piece, selection.currentEquippedData);
        // The piece has moved from the inventory choice to the equipped one.
        Assert.Null(selection.currentInventoryData);
        Assert.Equal(device.Save.unitSaveData![1].uniqueId, piece.equippedUnitId);
        // Nothing had to be removed from the slot, so no gold is charged.
        Assert.Equal(gold, device.Save.gameProgress.gold);
        AssertMirrored(device, "equip at once");
        // The roster and the selection are shared instances, so the choice is undone for the tests
        // that follow.
        HeroRoster.Instance.currentUISelectUnitData = null;
        selection.ResetAllData();
    }

    [Fact]
    public void A_refused_change_changes_neither_save()
    {
        using var device = Seeded(StageDevice.NewFolder(), pieces: 2);
        var hero = HeroRoster.Instance.unitDatas[0];
        var piece = device.Save.inventoryEquipmentSaveData![0];
        // Kept as text, so later changes to the live save cannot reach it.
        var before = Document(device.Save);

        server.Fault("POST /v1/equipment/equip", FaultKind.Refuse, count: 1);
        Assert.False(device.Await(() => EquipmentWear.Instance.Equip(hero, piece)));
        Assert.False(device.Await(() => EquipmentWear.Instance.UnEquip(hero, piece))); // not worn: the server refuses
        Assert.Equal(before, Document(device.Save));
        AssertMirrored(device, "refusals");
    }

    [Fact]
    public void Five_hundred_changes_under_faults_apply_each_once_and_leave_the_saves_equal()
    {
        const int Changes = 500;
        var folder = StageDevice.NewFolder();
        var device = Seeded(folder, pieces: 40);
        // The fixed seed gives the same sequence of random draws in each run, so a failing change
        // number can be found again.
        var random = new Random(11);
        var faults = new[] { "none", "down", "5xx", "lost reply", "restart" };
        var counts = faults.ToDictionary(f => f, _ => 0);
        int applied = 0, failed = 0;
        try
        {
            for (int i = 0; i < Changes; i++)
            {
                var fault = faults[random.Next(faults.Length)];
                counts[fault]++;
                var save = device.Save;
                // Three heroes share 40 pieces, so picks often hit a piece another of them wears,
                // and moves and replacements occur too.
                var hero = HeroRoster.Instance.unitDatas[random.Next(3)];
                var pieces = save.inventoryEquipmentSaveData!;
                var piece = pieces[random.Next(pieces.Count)];
                bool upgrade = random.Next(3) == 0 && piece.level < EquipmentRules.MaxLevel;
                // Taken off only when the drawn hero wears the piece; worn by another hero or by
                // none, it is equipped instead. An upgrade goes before both.
                bool remove = !upgrade && piece.isEquipped && piece.equippedUnitId == hero.unitSaveData!.uniqueId;
                var route = upgrade ? "/v1/equipment/upgrade" : remove ? "/v1/equipment/unequip" : "/v1/equipment/equip";
                switch (fault)
                {
                    // Drops as many sends as the client makes, so the change is given up; the next
                    // two cases fail once and leave room for a resend.
                    case "down": server.Fault("POST " + route, FaultKind.Drop, count: EquipmentHttp.Attempts); break;
                    case "5xx": server.Fault("POST " + route, FaultKind.Status, count: 1, status: 503); break;
                    // The server has applied the change before the reply is lost, so a resend that
                    // applied it again would raise the version by 2.
                    case "lost reply": server.Fault("POST " + route, FaultKind.Drop, count: 1, afterCommit: true); break;
                }
                var version = device.ServerSave.serverSaveVersion;
                // LevelUp reports no success of its own, so a risen level stands for it.
                bool ok = upgrade
                    ? device.Await(async () => { var l = piece.level; await EquipmentUpgrade.LevelUp(piece, hero); return piece.level > l; })
                    : device.Await(() => remove ? EquipmentWear.Instance.UnEquip(hero, piece) : EquipmentWear.Instance.Equip(hero, piece));
                if (ok) applied++; else failed++;
                // Each change the device applied stepped the server once; a change it gave up on stepped nothing.
                Assert.True(device.ServerSave.serverSaveVersion - version == (ok ? 1 : 0), $"change {i} ({fault}, {route}): {version} → {device.ServerSave.serverSaveVersion}");
                // The restart follows a finished change: the new device on the same folder must
                // arrive at the same save. This is also why device is disposed in the finally
                // block and not by a using declaration.
                if (fault == "restart")
                {
                    device.Dispose();
                    device = new StageDevice(server, folder);
                    device.HoldQuestProgress();
                }
                AssertMirrored(device, $"change {i} ({fault}, {route})");
            }
        }
        finally
        {
            device.Dispose();
        }
        output.WriteLine($"{Changes} changes: {applied} applied once, {failed} given up; faults " + string.Join(", ", counts.Select(kv => $"{kv.Key} {kv.Value}")));
        // Guards against a run that passes because nearly everything was given up.
        Assert.True(applied > Changes / 2);
    }
}
