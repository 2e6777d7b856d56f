/*
 * Drives the hero windows of a lobby from button press to saved result, with a headless device
 * talking to a local server. A test seeds both sides through UpgradeDevice, selects a hero in the
 * roster, opens a window for it, presses buttons through Press and steps the device until the
 * reply or the effect arrives. Once an action has settled, SameOnBothSides compares the device's
 * save with the server's. Seeding replaces the heroes, so it has to come before the roster
 * lookups. The server is shared by the tests of the class, so request counts are compared as
 * differences.
 */
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using static Umbrafell.Game.Tests.Progression.UpgradeDevice;

namespace Umbrafell.Game.Tests.Progression;

/// <summary>The specialisation panels, the craft popups and the lock button in the lobby of a signed-in device, pressed as a player would.</summary>
[Collection(AppHostCollection.Name)]
public sealed class SpecialiseScreenTests(LocalServer server) : IClassFixture<LocalServer>
{
    static LobbyUIManager Ui => LobbyUIManager.Instance!;

    /// <summary>A press as the frame's input dispatch makes it: on the main thread, so what it awaits comes back there.</summary>
    static void Press(StageDevice device, UiButton button)
    {
        // The click is queued and the single step that follows runs it. On return its code has run
        // up to the first unfinished await, so a test that needs the reply must keep stepping.
        device.Host.SyncContext.Post(_ => button.OnClick.Invoke(), null);
        device.Host.Step(1, Umbrafell.Engine.Hosting.HeadlessHost.DefaultDelta);
    }

    static HeroSpecialiseWindow Open(StageDevice device, UnitSaveData hero, string page)
    {
        // HeroSpecialiseWindow.Open takes just the page, so the hero has to be passed through the
        // roster's current selection, set before the call.
        HeroRoster.Instance.currentUISelectUnitData = Roster(hero.uniqueId!);
        HeroSpecialiseWindow.Open(page);
        Assert.True(device.StepUntil(() => Ui.Window<HeroSpecialiseWindow>() != null, 30));
        return Ui.Window<HeroSpecialiseWindow>()!;
    }

    [Fact]
    public void A_steal_runs_the_roulette_to_the_servers_skill_which_the_remove_button_takes_off_again()
    {
        using var device = DeployPopupServerTests.InLobby(server);
        var target = Hero("Rookie Swordsman");
        var material = Hero("Brave Knight", rank: 3);
        Seed(server, device, [target, material], gold: 0, gem: 1);
        var steal = Open(device, target, HeroSpecialiseWindow.StealSkillPage).steal!;
        // No material is chosen yet, so there is nothing to steal from and the button is off.
        Assert.False(steal.stealButton!.Interactable);

        // The cells of the candidate list follow the order of shownMaterials, so an index found in
        // one picks the cell in the other.
        int index = steal.shownMaterials.FindIndex(u => u.unitSaveData.uniqueId == material.uniqueId);
        Press(device, HeroSpecialiseWindow.Cells(steal.candidateList).ElementAt(index).button!);
        Assert.Equal(material.uniqueId, steal.Material?.unitSaveData.uniqueId);
        // Counts the filled skill slots while the material is still shown, before the steal is
        // pressed; the expected light trail below is worked out from this number.
        int materialSkills = steal.materialSkills.Count(s => s.Skill != null);
        Press(device, steal.stealButton!);
        Assert.True(device.StepUntil(() => steal.IsRunning, 60));
        // The light bursts over the material's skills, the chosen one is lifted, then set on the hero.
        Assert.True(device.StepUntil(() => Bursting(PoolObject.BurstRainbow, steal.materialSkills[0].Node), 60), "the light passes the first skill");
        Assert.True(device.StepUntil(() => steal.materialSkills.Any(k => Bursting(PoolObject.StealSkillGet, k.Node)), 600), "the chosen skill is lifted");
        Assert.True(device.StepUntil(() => steal.targetSkills.Any(k => Bursting(PoolObject.StealSkillSet, k.Node)), 600), "and set on the hero");
        Assert.True(device.StepUntil(() => !steal.IsRunning, 2000), "the roulette ended");

        var hero = Roster(target.uniqueId!);
        // A stolen skill is appended, so it is the last of the skills that do not come from
        // equipment.
        var stolen = hero.unitSaveData.GetNonEquipmentSkills()[^1];
        Assert.True(stolen.isSteal);
        // The local copy of the material still lists its skills, which gives the slot where the
        // light must stop.
        int chosen = Roster0Index(material, stolen.skillName);
        // Two passes over every skill of the material, then a slower one up to the chosen slot.
        var trail = Enumerable.Range(0, materialSkills).Concat(Enumerable.Range(0, materialSkills)).Concat(Enumerable.Range(0, chosen + 1));
        // With three skills on the material and the second one chosen, the trail would be 0, 1, 2,
        // 0, 1, 2, 0, 1.
        Assert.Equal(trail, steal.rouletteTrail);
        int slot = hero.unitSaveData.GetNonEquipmentSkills().Count - 1;
        Assert.Equal(stolen.skillName, steal.targetSkills[slot].Skill?.skillName);
        // The remove button is offered on the stolen skill's slot but not on slot 0, which holds a
        // skill of the hero's own.
        Assert.True(steal.removeButtons[slot].Node.ActiveSelf);
        Assert.False(steal.removeButtons[0].Node.ActiveSelf);
        SameOnBothSides(device);

        // A removal the server refuses (its hero version is not the device's) changes nothing and says nothing.
        device.StepUntil(() => !AnyToast(), 600);
        // Five versions ahead of the server's copy is enough of a mismatch for the removal to be
        // refused.
        hero.unitSaveData.ver += 5;
        Press(device, steal.removeButtons[slot]);
        // The condition is never met, so this runs through all 120 steps and gives the refusal
        // time to arrive.
        device.StepUntil(() => false, 120);
        Assert.NotNull(hero.unitSaveData.GetSkillByName(stolen.skillName));
        Assert.False(AnyToast());
        // The version and the stale-save mark are put back, so the second press starts from a
        // device that agrees with the server.
        hero.unitSaveData.ver -= 5;
        Umbrafell.Backend.SnapshotStale.ClearAfterDownload(Umbrafell.Backend.SnapshotStale.Marks);

        Press(device, steal.removeButtons[slot]);
        Assert.True(device.StepUntil(() => hero.unitSaveData.GetSkillByName(stolen.skillName) == null, 600));
        Assert.False(steal.removeButtons[slot].Node.ActiveSelf);
        SameOnBothSides(device);
    }

    /// <summary>
    /// Looks for an active burst whose parent is this very node, so a burst of the same kind over
    /// another icon does not count. Inactive pooled bursts are skipped, and a kind with no pool
    /// gives false.
    /// </summary>
    static bool Bursting(PoolObject kind, Node over) =>
        ObjectPooler.TryGetAllPools<UpgradeBurst>(kind, out var bursts) && bursts!.Any(b => b.Node.ActiveInHierarchy && b.Node.Parent == over);

    static bool AnyToast() =>
        ObjectPooler.TryGetAllPools<SystemMessage>(PoolObject.SystemMessage, out var toasts) && toasts!.Any(t => t.Node.ActiveInHierarchy);

    [Fact]
    public void Experience_only_bursts_over_the_hero_and_a_raised_skill_over_its_icon()
    {
        using var device = DeployPopupServerTests.InLobby(server);
        var target = Hero("Stout Mercenary", level: 28, rank: 3);  // fire, base rank 2
        // The earth book does not match the fire hero, and the epic skill book pays for the
        // skill-up in the second half.
        Seed(server, device, [target], gold: 100_000, gem: 0, (UpgradeRules.LevelUpBookEarth, 1), (UpgradeRules.SkillBookEpic, 1));
        HeroRoster.Instance.currentUISelectUnitData = Roster(target.uniqueId!);
        StateChanger.Open(LobbyScreens.HeroWindowUpgradeState, new UpgradePageArgs(HeroUpgradeWindow.LevelUpPage));
        Assert.True(device.StepUntil(() => Ui.Window<HeroUpgradeWindow>() != null, 30));
        var upgrade = Ui.Window<HeroUpgradeWindow>()!;
        var hero = Roster(target.uniqueId!);

        // One book of another attribute gives less than a level.
        Press(device, upgrade.ItemSlot(UpgradeRules.LevelUpBookEarth).plusButton!);
        Press(device, upgrade.upgradeButton!);
        // This effect over the target's slot marks experience gained without a new level; the
        // message carries the level, experience and picks for a failing run.
        Assert.True(device.StepUntil(() => Bursting(PoolObject.EquipmentLevelUp, upgrade.targetSlot!.Node), 600),
            $"experience without a level: Lv. {hero.unitSaveData.level}, exp {hero.unitSaveData.exp}, picks {upgrade.selection.levelUpMaterialUpBook.Count}");
        Assert.Equal(28, hero.unitSaveData.level);
        SameOnBothSides(device);

        upgrade.ShowPage(HeroUpgradeWindow.SkillUpPage);
        // The page shows no more slots than the smaller of the two counts: a hero with three
        // skills whose base data lists two would get two.
        int own = Math.Min(hero.unitSaveData.GetNonEquipmentSkills().Count, hero.baseStatAndSkillData.GetNonEquipmentSkillBaseDatas().Count);
        Assert.Equal(own, upgrade.SkillSlots().Count());
        Press(device, upgrade.ItemSlot(UpgradeRules.SkillBookEpic).plusButton!);
        Press(device, upgrade.upgradeButton!);
        Assert.True(device.StepUntil(() => upgrade.SkillSlots().Any(k => Bursting(PoolObject.StealSkillGet, k.Node)), 600), "the raised skill's icon");
        SameOnBothSides(device);
    }

    /// <summary>
    /// Position of the named skill among the material's non-equipment skills, or -1 if it has none
    /// of that name.
    /// </summary>
    static int Roster0Index(UnitSaveData material, string skill) =>
        material.GetNonEquipmentSkills().FindIndex(s => s.skillName == skill);

    [Fact]
    public void A_double_tap_on_the_lock_sends_one_toggle_and_a_locked_hero_is_no_material()
    {
        using var device = DeployPopupServerTests.InLobby(server);
        var target = Hero("Rookie Swordsman");
        var material = Hero("Brave Knight", rank: 3);
        Seed(server, device, [target, material], gold: 0, gem: 1);
        HeroRoster.Instance.currentUISelectUnitData = Roster(material.uniqueId!);
        StateChanger.Open(LobbyScreens.HeroWindowHeroStatusState);
        Assert.True(device.StepUntil(() => Ui.Window<HeroStatusWindow>() != null, 30));
        var lockButton = Ui.Window<HeroStatusWindow>()!.lockButton!;
        Assert.False(lockButton.IsLocked);

        // The count runs on over the life of the shared server, so it is read before the presses
        // and compared as a difference.
        int sent = server.CountRequests(UnitLockRoutes.LockToggle);
        Press(device, lockButton.button!);
        // Sent as well, this second toggle would undo the first and leave the hero unlocked; it
        // has to be dropped while the first is in flight.
        Press(device, lockButton.button!);
        // Checked ahead of the wait for the reply: the button shows the lock as soon as it is
        // pressed.
        Assert.True(lockButton.IsLocked);
        Assert.True(device.StepUntil(() => !lockButton.InFlight, 600));
        Assert.Equal(sent + 1, server.CountRequests(UnitLockRoutes.LockToggle));
        Assert.True(lockButton.IsLocked);
        SameOnBothSides(device);

        // The hero just locked is the one the steal test uses as material, so its absence here
        // comes from the lock.
        var steal = Open(device, target, HeroSpecialiseWindow.StealSkillPage).steal!;
        Assert.DoesNotContain(steal.shownMaterials, u => u.unitSaveData.uniqueId == material.uniqueId);
    }

    [Fact]
    public void Trait_steps_are_bought_and_reset_only_after_the_confirmation()
    {
        using var device = DeployPopupServerTests.InLobby(server);
        var target = Hero("Rookie Swordsman");
        // Gold and gems are zero, so the steps bought below can be paid for with nothing but the
        // skill stones.
        Seed(server, device, [target], gold: 0, gem: 0, ("Water_SkillStone_Small", 20));
        var trait = Open(device, target, HeroSpecialiseWindow.TraitPage).trait!;
        var hero = Roster(target.uniqueId!);
        Press(device, trait.Rows().First(r => r.Stat == TraitStat.Dexterity).button!);
        Assert.Equal(TraitStat.Dexterity, trait.SelectedStat);
        for (int step = 1; step <= 2; step++)
        {
            Press(device, trait.upgradeButton!);
            // Waits for the level and for InFlight to clear, so the second purchase is not pressed
            // while the first is still under way.
            Assert.True(device.StepUntil(() => hero.unitSaveData.GetTraitLevel(TraitStat.Dexterity) == step && !trait.InFlight, 600));
        }
        // Two steps bought out of the ten that the row shows as its limit.
        Assert.Equal("2/10", trait.Rows().First(r => r.Stat == TraitStat.Dexterity).levelText!.Text);
        SameOnBothSides(device);

        Press(device, trait.resetAllButton!);
        // Inactive dialogs are left out, so one closed by an earlier answer does not upset Single
        // when the dialog is opened again.
        var dialog = Ui.systemMessageParent!.GetAllInChildren<ConfirmDialog>(includeInactive: false).Single();
        Press(device, dialog.cancelButton!);
        // Gives a reset sent in spite of the cancel 30 steps to show up before the levels are
        // checked.
        device.StepUntil(() => false, 30);
        Assert.Equal(2, hero.unitSaveData.GetTotalTraitLevel());
        Press(device, trait.resetAllButton!);
        dialog = Ui.systemMessageParent!.GetAllInChildren<ConfirmDialog>(includeInactive: false).Single();
        Press(device, dialog.confirmButton!);
        Assert.True(device.StepUntil(() => hero.unitSaveData.GetTotalTraitLevel() == 0 && !trait.InFlight, 600));
        SameOnBothSides(device);
    }

    [Fact]
    public void A_craft_taps_once_while_in_flight_and_fills_the_tiers_again_after()
    {
        using var device = DeployPopupServerTests.InLobby(server);
        var target = Hero("Rookie Swordsman");  // water
        Seed(server, device, [target], gold: 100_000, gem: 0, ("WaterPotion_Small", 25));
        var awaken = Open(device, target, HeroSpecialiseWindow.AwakenPage).awaken!;
        Press(device, awaken.elementCraftButton!);
        Assert.True(device.StepUntil(() => Ui.Popup<PopMaterialCraft>() != null, 30));
        var craft = Ui.Popup<PopMaterialCraft>()!;
        Assert.Equal(AwakenRules.PotionItemNames(UnitAttribute.Water, false), craft.itemNames);
        Press(device, craft.maxButton!);
        // Ten small potions make one medium, so 25 allow two crafts and leave 5 over.
        Assert.Equal(2, craft.CraftCount);
        // The tiers preview the result before anything is sent: 25 - 2 * 10 = 5 small, 2 medium, 0
        // large.
        Assert.Equal(["5", "2", "0"], craft.tierSlots.Select(s => s.amountText!.Text));

        int sent = server.CountRequests(UpgradeRoutes.AwakenCraftPotion);
        Press(device, craft.craftButton!);
        // The second press falls while the first craft is in flight and must not send another
        // request.
        Press(device, craft.craftButton!);
        // The chosen count drops back to zero after the craft, as the 5 small potions left are too
        // few for another.
        Assert.True(device.StepUntil(() => !craft.Busy && craft.CraftCount == 0, 600));
        Assert.Equal(sent + 1, server.CountRequests(UpgradeRoutes.AwakenCraftPotion));
        // The save now holds the amounts that the tiers previewed.
        Assert.Equal((5L, 2L), (device.Save.inventoryData.GetItemCount("WaterPotion_Small"), device.Save.inventoryData.GetItemCount("WaterPotion_Medium")));
        SameOnBothSides(device);

        Press(device, craft.closeButton!);
        // Closing the popup must leave the window beneath it on the awaken page it was opened
        // from.
        Assert.True(device.StepUntil(() => Ui.Popup<PopMaterialCraft>() == null && Ui.Window<HeroSpecialiseWindow>()?.Page == HeroSpecialiseWindow.AwakenPage, 60));
    }

    [Fact]
    public void A_promotion_opens_the_roster_and_reveals_the_new_hero_whose_get_button_leads_back_to_it()
    {
        using var device = DeployPopupServerTests.InLobby(server);
        // The heroes are built from the recipe's own conditions, so they just meet its level, rank
        // and awaken requirements whatever the data says.
        var recipe = UnitDataManager.Instance!.Data.promotions.promotionData[0];
        var c = recipe.targetCondition;
        var promoted = Hero(c.unitName, c.requiredLevel, c.requiredRank, c.requiredAwaken);
        var food = recipe.materialConditions.Select(m => Hero(m.unitName, m.requiredLevel, m.requiredRank, m.requiredAwaken)).ToList();
        Seed(server, device, [promoted, .. food], gold: 10_000_000, gem: 0);
        var promotion = Open(device, promoted, HeroSpecialiseWindow.PromotionPage).promotion!;
        // The hero it becomes, with the skills it comes with.
        var result = UnitDataManager.Instance.Initializer.CreatUnitDataToBaseData(recipe.resultUnitName)!;
        Assert.NotEmpty(result.unitSaveData.GetNonEquipmentSkills());
        // A hero may have more skills than the panel has slots, so the expected list is cut to the
        // slot count; empty slots are left out of the shown list.
        Assert.Equal(result.unitSaveData.GetNonEquipmentSkills().Take(PromotionPanel.ResultSkillSlots).Select(k => k.skillName),
            promotion.resultSkillSlots.Where(k => k!.Skill is not null).Select(k => k!.Skill!.skillName));
        // The index is looked up afresh for every material, so the right cell is pressed even if a
        // pick changes the list.
        foreach (var m in food)
            Press(device, HeroSpecialiseWindow.Cells(promotion.candidateList).ElementAt(promotion.shownMaterials.FindIndex(u => u.unitSaveData.uniqueId == m.uniqueId)).button!);
        Press(device, promotion.promoteButton!);

        // IsRevealing alone could be false before the reveal has begun, so at least one revealed
        // hero is asked for too.
        Assert.True(device.StepUntil(() => Ui.Popup<Umbrafell.Rewards.PopReward>() is { IsRevealing: false } pop && pop.Revealed.Count > 0, 600), "the reveal ran");
        Assert.Equal([recipe.resultUnitName], Ui.Popup<Umbrafell.Rewards.PopReward>()!.Revealed);
        // With the popup on top, the roster list is the previous main state, which is where the
        // get button leads back to.
        Assert.Equal(nameof(LobbyScreens.HeroWindowRosterListState), Ui.prevMainState);
        Assert.Contains(HeroRoster.Instance.unitDatas, u => u.unitSaveData.unitName == recipe.resultUnitName);
        // The reveal reports the hero obtained to the missions, whose progress the server takes after the promotion.
        var at = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Versions and payloads must both match before going on, as the mission progress is sent
        // after the promotion itself. Both payloads are built with the same fixed time, so the
        // clock cannot make them differ.
        Assert.True(device.StepUntil(() => device.Server.Host.Inspect.Player(device.PlayerId).SaveVersion == device.Save.serverSaveVersion
            && FirestorePayloadBuilderV1.BuildPayloadJson(device.ServerSave, at) == FirestorePayloadBuilderV1.BuildPayloadJson(device.Save, at), 600));
        SameOnBothSides(device);

        var get = Ui.Popup<Umbrafell.Rewards.PopReward>()!.getButton!.button!;
        // The get button may appear before it accepts a press, so both conditions are awaited.
        Assert.True(device.StepUntil(() => get.Node.ActiveSelf && get.Interactable, 600));
        Press(device, get);
        Assert.True(device.StepUntil(() => Ui.mainState == nameof(LobbyScreens.HeroWindowRosterListState) && Ui.Popup<Umbrafell.Rewards.PopReward>() == null, 60));
    }
}
