/*
 * Runs summons, shop purchases, codex rewards and hero votes from a simulated device against a
 * server and compares the two resulting saves. Tests that need a player start from Device, which
 * seeds the server's save, lets the device download it and waits for the lobby to settle. They
 * then act either through a flow such as SummonFlow or ShopPurchaseFlow, or by pressing a button
 * of the real window, and finish with AssertMirrored or with checks of balances and messages. The
 * LocalServer is a class fixture shared by the tests, so request counts are read before and after
 * an action and compared, not checked against fixed numbers.
 */
using System.Text.Json.Nodes;
using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Game.Tests.App;
using Umbrafell.Game.Tests.Backend;
using Umbrafell.Game.Tests.Stages;
using Umbrafell.Heroes;
using Umbrafell.Lobby;
using Umbrafell.Rewards;
using Umbrafell.App;
using Umbrafell.Server.Faults;

namespace Umbrafell.Game.Tests.Rewards;

/// <summary>Summons, purchases, the codex reward and votes from the device against the real server: both saves end equal.</summary>
[Collection(AppHostCollection.Name)]
public sealed class SummonShopServerTests(LocalServer server) : IClassFixture<LocalServer>
{
    /// <summary>A device whose player the server gave orbs, gems and a level, downloaded as a returning player would.</summary>
    StageDevice Device(int orbs = 30, long gems = 5000, int level = 5, int capacity = 100, long? gold = null)
    {
        // The order matters: the save is edited, handed to the server with Seed.Player, and only
        // then fetched by the loader. The device thus gets its orbs and gems by download; running
        // the loader before the seeding would leave it without them.
        var device = new StageDevice(server);
        device.HoldQuestProgress();
        var save = device.ServerSave;
        // Each banner has its own orb item, so the loop stocks them all and a test may summon on
        // whichever it likes. A missing inventory is created in the first round and reused in the
        // next ones.
        foreach (var type in Enum.GetValues<SummonType>())
            (save.inventoryData ??= new()).AddToInventory(new ItemData(GachaBanners.OrbItem(type), orbs, 0, ItemType.General));
        save.gameProgress.gem = gems;
        // A null gold keeps the balance the save came with, while gems, level and capacity are
        // overwritten on each call.
        if (gold is { } g) save.gameProgress.gold = g;
        save.gameProgress.playerLevel = level;
        save.gameProgress.unitCapacity = capacity;
        // The first tutorial would take the lobby back to its home screen.
        save.TryMarkTutorialCompleted("GameStart");
        server.Host.Seed.Player(device.PlayerId, save);
        device.RunRoutine(FirestoreExistingUserLoader.RunOnce(null, null));
        // In the lobby, where claims show what they granted.
        var load = device.Host.Scenes.LoadAsync(SceneLoader.LobbyScene);
        load.AllowActivation = true;
        // The scene being active is not enough: the state machine must have reached idle and both
        // start-up steps must have been logged, or their work could still change a save during the
        // test. The result is asserted, so a lobby that does not settle fails here and not further
        // on.
        Assert.True(device.StepUntil(() => device.Host.Scenes.ActiveSceneName == SceneLoader.LobbyScene && StateManager.Instance?.CurrentState?.GetStateName() == "LobbyIdleState"
            && device.Logged("new-day refresh done") && device.Logged("entry: arena sync")));
        // Equal saves at the start mean that a difference found later comes from the test's own
        // action.
        AssertMirrored(device);
        return device;
    }

    /// <summary>A press as the game gets one: on the host's main-thread context, where the work it starts goes on.</summary>
    static void PressOnMainThread(StageDevice device, Engine.UI.UiButton button)
    {
        // The awaits inside a click handler capture the current context, so the host's one has to
        // be in place before the click. The finally block puts the test's own context back even
        // when the handler throws.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(device.Host.SyncContext);
        try
        {
            button.OnClick.Invoke();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>The two saves as the payload builder writes them, less the fields only the device writes.</summary>
    static void AssertMirrored(StageDevice device) => device.AssertMirrored();

    [Fact]
    public void Summons_once_and_ten_times_on_two_banners_leave_both_saves_equal_with_the_same_version()
    {
        using var device = Device();
        var heroes = device.Save.unitSaveData!.Count;
        foreach (var (type, cost) in new[] { (SummonType.Wanderer, 1), (SummonType.Wanderer, 10), (SummonType.Raider, 1), (SummonType.Raider, 10) })
        {
            var outcome = device.Await(() => SummonFlow.SummonAsync(type, cost));
            Assert.True(outcome.Accepted, outcome.MessageKey);
            // The manager holds the names of the latest summon only, so the count follows the cost
            // of each round (1, 10, 1, 10) and does not add up.
            Assert.Equal(cost, GachaManager.Instance.gachaUnits.Count);
            AssertMirrored(device);
        }
        // Two banners with 1 + 10 summons each give 22 new heroes, well within the capacity of
        // 100. The Raider orbs pay for their own 11 only, which leaves 19 of 30.
        Assert.Equal(heroes + 22, device.Save.unitSaveData!.Count);
        Assert.Equal(30 - 11, device.Save.inventoryData!.GetItemCount("Raider_Orb"));
        Assert.All(GachaManager.Instance.gachaUnits, name => Assert.True(device.Save.codexUnitProgressData!.IsKnownUnit(name)));
    }

    [Fact]
    public void A_ten_summon_pressed_in_the_tavern_reveals_the_heroes_the_roster_gained()
    {
        using var device = Device();
        StateChanger.Open(LobbyScreens.TavernState);
        device.StepUntil(() => LobbyUIManager.Instance!.Window<TavernWindow>() != null);
        var tavern = LobbyUIManager.Instance!.Window<TavernWindow>()!;
        // The button arrays are indexed by the integer value of SummonType, so the order of the
        // enum and that of the buttons have to agree.
        PressOnMainThread(device, tavern.tenSummonButtons[(int)SummonType.Knight]!);
        // No frame is stepped between the press and this check: the single-summon buttons must be
        // locked within the click itself, before the reply can arrive.
        Assert.All(tavern.oneSummonButtons, b => Assert.False(b!.Interactable));
        Assert.True(device.StepUntil(() => tavern.LastOutcome != null));
        Assert.True(tavern.LastOutcome!.Value.Accepted, tavern.LastOutcome.Value.MessageKey);
        Assert.True(device.StepUntil(() => LobbyUIManager.Instance!.Popup<PopReward>() != null));
        var pop = LobbyUIManager.Instance!.Popup<PopReward>()!;
        // Arguments are evaluated from left to right, so the message is put together after the
        // wait and describes the state in which the reveal got stuck, with the last ten log lines.
        Assert.True(device.StepUntil(() => !pop.IsRevealing),
            $"the reveal did not end ({pop.Revealed.Count} shown, open: {pop.Node.ActiveInHierarchy}):\n" + string.Join("\n", device.LogLines.Lines.TakeLast(10).Select(l => l.Text)));
        var revealed = pop.Revealed;
        // New heroes are appended to the roster, so its last ten entries are the ones just
        // summoned. The comparison is ordered: the popup must reveal them in the order in which
        // they were saved.
        var ids = device.Save.unitSaveData!.Skip(device.Save.unitSaveData!.Count - 10).Select(u => u.unitName);
        Assert.Equal(revealed, ids);
        // The tavern's own label must have been refreshed too: 30 orbs less the 10 spent.
        Assert.Equal("20", tavern.scrollAmount[(int)SummonType.Knight]!.Text);
        AssertMirrored(device);
    }

    /// <summary>
    /// Each row breaks one condition and satisfies the other. Nine orbs cannot pay for ten summons
    /// although there is room, and ten new heroes exceed a capacity of 8 however many the roster
    /// already holds, although 30 orbs would pay.
    /// </summary>
    public static TheoryData<int, int, int, string> RefusedPresses => new()
    {
        // orbs, capacity, cost, message
        { 9, 100, 10, SummonFlow.MaterialNotEnough },
        { 30, 8, 10, SummonFlow.InventoryFull },
    };

    [Theory]
    [MemberData(nameof(RefusedPresses))]
    public void A_press_the_tavern_refuses_sends_nothing(int orbs, int capacity, int cost, string message)
    {
        using var device = Device(orbs: orbs, capacity: capacity);
        var sent = server.CountRequests(GachaRoutes.UnitGacha);
        var outcome = device.Await(() => SummonFlow.SummonAsync(SummonType.Knight, cost));
        Assert.Equal((false, message), (outcome.Sent, outcome.MessageKey));
        // Only the full roster asks for the capacity popup; missing orbs give the message alone.
        Assert.Equal(message == SummonFlow.InventoryFull, outcome.OpenCapacityPopup);
        Assert.Equal(sent, server.CountRequests(GachaRoutes.UnitGacha));
        AssertMirrored(device);
    }

    [Fact]
    public void A_summon_the_server_refuses_leaves_the_save_as_it_was()
    {
        using var device = Device(orbs: 10);
        // The device believes in orbs the server no longer has.
        var save = device.ServerSave;
        // Five orbs are taken away on the server only and no download follows. The device still
        // counts enough for a summon of ten, so its own check passes and the request goes out to
        // be refused.
        save.inventoryData!.RemoveItem("Royal_Orb", 5);
        server.Host.Seed.Player(device.PlayerId, save);
        // AssertMirrored would not do here, because the two saves differ on purpose. The device's
        // save is compared with its own earlier state instead.
        var before = StageDevice.Comparable(device.Save);
        var outcome = device.Await(() => SummonFlow.SummonAsync(SummonType.Royal, 10));
        // The message is the same one the device gives when it refuses by itself; Sent being true
        // is what shows that the refusal came from the server.
        Assert.Equal((true, false, SummonFlow.MaterialNotEnough), (outcome.Sent, outcome.Accepted, outcome.MessageKey));
        Assert.Equal(before, StageDevice.Comparable(device.Save));
    }

    [Fact]
    public void A_reply_in_the_flat_form_is_applied_like_the_nested_one()
    {
        // This reply has its fields directly at the root. Read has to sort them into the Result
        // object that the rest of the game uses, for example rolledUnitNames into ResultUnitNames.
        // The reader is called directly, so no device is needed.
        var flat = """
            {"ok":true,"saveVersion":9,"banner":"Knight","count":1,"rolledUnitNames":["A"],
             "created":[{"unitName":"A","uniqueId":"id-a"}],"costApplied":[{"kind":"Item","name":"Knight_Orb","delta":-1}]}
            """;
        var resp = CloudRunUnitGachaApi.Read(Engine.Net.HttpOutcome.Success, 200, "", flat);
        Assert.True(resp.Ok);
        Assert.Equal(["A"], resp.Result!.ResultUnitNames);
        Assert.Equal("id-a", Assert.Single(resp.Result.Created.Created).UniqueId);
        Assert.Equal(-1, Assert.Single(resp.Result.CostApplied).Delta);
        Assert.Equal((1, "Knight"), (resp.Result.Count, resp.Result.Banner));

        // A body of blanks counts as empty even with status 200, and the error text carries that
        // status.
        Assert.Equal("EmptyBody(Http200)", CloudRunUnitGachaApi.Read(Engine.Net.HttpOutcome.Success, 200, "", " ").Error);
        // When a failed request has a readable body, the server's own error word is kept and the
        // status is reported beside it.
        var unauthorized = CloudRunUnitGachaApi.Read(Engine.Net.HttpOutcome.ProtocolError, 401, "", "{\"ok\":false,\"error\":\"Unauthorized\"}");
        Assert.Equal(("Unauthorized", 401), (unauthorized.Error, unauthorized.HttpCode));
        // An empty object is valid JSON without the expected fields and gives the schema error.
        // The broken text on the next line gives the parse error, of which only the beginning is
        // checked.
        Assert.Equal(CloudRunUnitGachaApi.SchemaMismatch, CloudRunUnitGachaApi.Read(Engine.Net.HttpOutcome.Success, 200, "", "{}").Error);
        Assert.StartsWith(CloudRunUnitGachaApi.JsonParseFail, CloudRunUnitGachaApi.Read(Engine.Net.HttpOutcome.Success, 200, "", "{oops").Error);
        // The request is built from the banner alone: Raider draws from a single team, named
        // "Enemy".
        var request = CloudRunUnitGachaApi.BuildRequest(SummonType.Raider, 1, "op");
        Assert.Equal(("Raider", "Enemy", 1), (request.BannerName, Assert.Single(request.Teams), request.Count));
    }

    [Fact]
    public void Gem_and_free_purchases_are_mirrored_and_a_free_one_stops_at_its_limit()
    {
        using var device = Device(level: 2);
        var gem = ShopRules.Find(device.Game.Data.shopProducts, "orb_knight_10")!;
        Assert.Equal(ShopPurchaseFlow.Thanks, device.Await(() => ShopPurchaseFlow.BuyAsync(gem)));
        AssertMirrored(device);
        Assert.Equal(5000 - ShopRules.GemCost(gem), device.Save.gameProgress.gem);

        var free = ShopRules.Find(device.Game.Data.shopProducts, "dailyfree2")!;
        Assert.Equal(ShopPurchaseFlow.Thanks, device.Await(() => ShopPurchaseFlow.BuyAsync(free)));
        AssertMirrored(device);
        // The count is taken after the accepted free purchase. An unchanged count afterwards shows
        // that the second attempt was stopped on the device.
        var sent = server.CountRequests(ShopRoutes.Purchase);
        Assert.Equal(ShopPurchaseFlow.LimitExceeded, device.Await(() => ShopPurchaseFlow.BuyAsync(free)));
        Assert.Equal(sent, server.CountRequests(ShopRoutes.Purchase));
    }

    /// <summary>
    /// The status matters for the Status kind alone; the other kinds pass 0.
    /// </summary>
    public static TheoryData<string, FaultKind, int> FaultsAfterTheCommit => new()
    {
        // the fault, its kind, its status
        { "connection dropped", FaultKind.Drop, 0 },
        { "server error", FaultKind.Status, 500 },
        { "unreadable body", FaultKind.Malformed, 0 },
        { "empty body", FaultKind.Empty, 0 },
    };

    [Theory]
    [MemberData(nameof(FaultsAfterTheCommit))]
    public void A_purchase_whose_reply_is_lost_after_the_commit_is_charged_and_granted_once_on_both_sides(string fault, FaultKind kind, int status)
    {
        using var device = Device(gems: 5000);
        var product = ShopRules.Find(device.Game.Data.shopProducts, "gold_small")!;
        var cost = ShopRules.GemCost(product);
        var gold = device.Save.gameProgress.gold;
        // A bundle may hold several lines, so the gold lines are summed, as long because the
        // balance is one.
        var grant = product.bundleItems.Where(l => l.reward.rewardType == ItemType.Gold).Sum(l => (long)l.reward.amount);
        // The fault strikes a single request, and only after the server has booked the purchase.
        // The server has then charged the gems while the device has no usable answer, and what the
        // device sends next gets through. A second booking would show as 5000 - 2 * cost on the
        // server.
        server.Fault("POST " + ShopRoutes.Purchase, kind, count: 1, afterCommit: true, status: status);

        Assert.Equal(ShopPurchaseFlow.Thanks, device.Await(() => ShopPurchaseFlow.BuyAsync(product)));
        var server1 = device.ServerSave.gameProgress;
        // The pair is compared inside Assert.True so that a failure names the fault and both
        // balances.
        Assert.True((server1.gem, server1.gold) == (5000 - cost, gold + grant), $"{fault}: the server has {server1.gem} gems, {server1.gold} gold");
        Assert.Equal((server1.gem, server1.gold), (device.Save.gameProgress.gem, device.Save.gameProgress.gold));
        AssertMirrored(device);

        // The next purchase goes as any other.
        Assert.Equal(ShopPurchaseFlow.Thanks, device.Await(() => ShopPurchaseFlow.BuyAsync(product)));
        // Two purchases have now been paid in full, so the lost reply neither blocked the next one
        // nor made it free.
        Assert.Equal(5000 - 2 * cost, device.Save.gameProgress.gem);
        AssertMirrored(device);
    }

    [Fact]
    public void A_pack_limited_to_one_for_good_sells_once_and_shows_sold_out_after_the_shop_and_the_game_restart()
    {
        using var device = Device(gems: 5000);
        var pack = ShopRules.Find(device.Game.Data.shopProducts, "starter_pack_1")!;
        // The test rests on this product data: a limit of one that no cycle resets. If the data
        // changes, it fails here with the reason in sight.
        Assert.Equal((1, PurchaseResetCycle.None), (pack.purchaseLimitCount, pack.resetCycle));
        Assert.Equal(ShopPurchaseFlow.Thanks, device.Await(() => ShopPurchaseFlow.BuyAsync(pack)));
        AssertMirrored(device);
        Assert.Equal((1, false), (ShopPurchaseFlow.CurrentCount(pack), ShopPurchaseFlow.CanPurchase(pack)));

        // The device says no, and the server too when asked past the device.
        var sent = server.CountRequests(ShopRoutes.Purchase);
        Assert.Equal(ShopPurchaseFlow.LimitExceeded, device.Await(() => ShopPurchaseFlow.BuyAsync(pack)));
        Assert.Equal(sent, server.CountRequests(ShopRoutes.Purchase));
        // Calling the purchase manager directly bypasses the limit check in ShopPurchaseFlow, so
        // this answer comes from the server's own count.
        var forced = device.Await(() => CloudRunPurchaseManager.Purchase(pack.productId, 1, ShopRules.PlatformOf(pack), "", UfCloudRunAuthUtil.GetBearerTokenOrEmpty));
        Assert.Equal((false, ShopRules.LimitReached), (forced.Ok, forced.Error));

        // The downloaded save of a later start still counts it.
        device.RunRoutine(FirestoreExistingUserLoader.RunOnce(null, null));
        Assert.False(ShopPurchaseFlow.CanPurchase(pack));
        // The sub-state selects the section of the shop, so it is set before the state is opened.
        LobbyUIManager.Instance!.subState = "StarterPack";
        StateChanger.Open(LobbyScreens.ShopState);
        device.StepUntil(() => LobbyUIManager.Instance!.Window<ShopWindow>()?.Slots.Count > 0);
        var slot = LobbyUIManager.Instance!.Window<ShopWindow>()!.Slots.FirstOrDefault(s => s.Product!.productId == pack.productId);
        // A shop that does not list the sold pack passes as well. If the slot is there, it must be
        // locked and labelled as sold out.
        if (slot != null)
        {
            Assert.False(slot.button!.Interactable);
            Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Shop_SoldOut"), slot.purchaseCountText!.Text);
        }
    }

    [Fact]
    public void A_triple_click_on_a_gem_product_buys_it_once()
    {
        using var device = Device(level: 2, gems: 5000);
        LobbyUIManager.Instance!.subState = "BuyWithGems";
        StateChanger.Open(LobbyScreens.ShopState);
        device.StepUntil(() => LobbyUIManager.Instance!.Window<ShopWindow>()?.Slots.Count > 0);
        var slot = LobbyUIManager.Instance!.Window<ShopWindow>()!.Slots.First(s => s.Product!.productId == "gold_small");
        var cost = ShopRules.GemCost(slot.Product!);
        var sent = server.CountRequests(ShopRoutes.Purchase);
        // Three clicks a sixth of a second apart; a click lands only on a button that takes it.
        for (int click = 0; click < 3; click++)
        {
            // Invoke calls the handlers from code, so the test asks the button first, as a real
            // click would be dropped by a locked one.
            if (slot.button!.IsInteractable) PressOnMainThread(device, slot.button);
            int frames = 0;
            // The condition serves as a frame counter: it is false for ten calls and true on the
            // eleventh, which lets some frames pass between the clicks.
            device.StepUntil(() => ++frames > 10, 10);
        }
        // A slot that has not started yet is not processing either, so the wait also needs a
        // message to know that a purchase has ended.
        Assert.True(device.StepUntil(() => !slot.IsProcessing && slot.LastMessage != null));
        Assert.Equal(sent + 1, server.CountRequests(ShopRoutes.Purchase));
        Assert.Equal(5000 - cost, device.Save.gameProgress.gem);
        AssertMirrored(device);
    }

    [Fact]
    public void The_shop_window_buys_a_gem_product_and_todays_free_package_up_to_its_limit()
    {
        using var device = Device(level: 2);
        // Opens the given section, presses the first slot that matches and returns it once its
        // purchase has ended, so the caller can read the message and the label. First throws when
        // no slot matches.
        ProductPackSlot Press(string subState, Func<ProductPackSlot, bool> pick)
        {
            LobbyUIManager.Instance!.subState = subState;
            StateChanger.Open(LobbyScreens.ShopState);
            device.StepUntil(() => LobbyUIManager.Instance!.Window<ShopWindow>()?.Slots.Count > 0);
            var slot = LobbyUIManager.Instance!.Window<ShopWindow>()!.Slots.First(pick);
            PressOnMainThread(device, slot.button!);
            Assert.True(device.StepUntil(() => !slot.IsProcessing && slot.LastMessage != null));
            return slot;
        }

        var gem = Press("BuyWithGems", s => s.Product!.productId == "gold_small");
        Assert.Equal(ShopPurchaseFlow.Thanks, gem.LastMessage);
        AssertMirrored(device);
        // The prefix accepts whichever daily free package comes first in the list, so the test
        // does not depend on one product id.
        var free = Press("ValuePack", s => s.Product!.productId.StartsWith("dailyfree", StringComparison.Ordinal));
        Assert.Equal(ShopPurchaseFlow.Thanks, free.LastMessage);
        AssertMirrored(device);
        // One purchase uses up the package's limit, and the slot that was pressed must show it
        // without the shop being opened again.
        Assert.False(free.button!.Interactable);
        Assert.Equal(LocalizationManager.GetLocalizedText("Common", "Shop_SoldOut"), free.purchaseCountText!.Text);
    }

    [Fact]
    public void A_hot_product_with_a_price_is_tagged_hot()
    {
        using var device = Device(level: 2);
        LobbyUIManager.Instance!.subState = "BuyWithGems";
        StateChanger.Open(LobbyScreens.ShopState);
        device.StepUntil(() => LobbyUIManager.Instance!.Window<ShopWindow>()?.Slots.Count > 0);
        var slot = LobbyUIManager.Instance!.Window<ShopWindow>()!.Slots[0];
        var shown = slot.Product!;
        // The slot starts without a tag, so the text seen below comes from the hot flag.
        Assert.Equal("", slot.discountRateText!.Text);

        // Builds a hot variant of the product shown, with the same id and bundle. A price makes it
        // a gem product and no price makes it free, so the two calls differ only in what follows
        // from the price.
        SbPaidProductData Hot(Price? price) => new() { productId = shown.productId, isGemProduct = price != null, isFree = price == null, price = price, isHot = true, bundleItems = shown.bundleItems };
        slot.InitializedSlot(Hot(new Price { manualDiscountedPrice = 100 }));
        Assert.Equal(ProductPackSlot.HotTag, slot.discountRateText.Text);
        // Without a price record there is no price line to tag.
        slot.InitializedSlot(Hot(null));
        Assert.Equal("", slot.discountRateText.Text);
    }

    /// <summary>
    /// Each row leaves one obstacle: level 1 with plenty of gems for the package that opens later,
    /// and level 5 without gems for the priced one.
    /// </summary>
    public static TheoryData<string, int, long, string> RefusedPurchases => new()
    {
        { "dailyfree3", 1, 5000, ShopPurchaseFlow.LevelOpen },
        { "gold_large", 5, 0, ShopPurchaseFlow.NotEnoughGem },
    };

    [Theory]
    [MemberData(nameof(RefusedPurchases))]
    public void A_purchase_the_button_refuses_sends_nothing(string productId, int level, long gems, string message)
    {
        using var device = Device(level: level, gems: gems);
        var sent = server.CountRequests(ShopRoutes.Purchase);
        Assert.Equal(message, device.Await(() => ShopPurchaseFlow.BuyAsync(ShopRules.Find(device.Game.Data.shopProducts, productId)!)));
        Assert.Equal(sent, server.CountRequests(ShopRoutes.Purchase));
    }

    [Fact]
    public void A_codex_reward_is_claimed_once_and_mirrored()
    {
        using var device = Device();
        var hero = device.Save.unitSaveData![0];
        var unit = UnitDataManager.Instance!.Initializer.CreateUnitData(hero, false)!;
        device.Await(() => CodexUnitReward.Give(false, unit));
        AssertMirrored(device);
        // The claim must also clear the mark in the device's save, which is what keeps the reward
        // from being offered again.
        Assert.False(device.Save.codexUnitProgressData!.HasRewardUnclaimed(hero.unitName));
        // The balance is read after the first claim, so a second payout would show as a
        // difference.
        var gold = device.Save.gameProgress.gold;

        // A second click before the list is rebuilt only confirms the mark.
        device.Await(() => CodexUnitReward.Give(false, unit));
        Assert.Equal(gold, device.Save.gameProgress.gold);
        AssertMirrored(device);
        // A slot already shown claimed sends nothing.
        var sent = server.CountRequests(CodexRoutes.UnitRewardClaim);
        device.Await(() => CodexUnitReward.Give(true, unit));
        Assert.Equal(sent, server.CountRequests(CodexRoutes.UnitRewardClaim));
    }

    [Fact]
    public void A_codex_reward_takes_the_servers_gold_balance_beyond_32_bits_unchanged()
    {
        // Five billion is above the 32-bit maximum of 2,147,483,647. Cut down to 32 bits it would
        // become 705,032,704, which the checks below would catch.
        using var device = Device(gold: 5_000_000_000);
        var hero = device.Save.unitSaveData![0];
        device.Await(() => CodexUnitReward.Give(false, UnitDataManager.Instance!.Initializer.CreateUnitData(hero, false)));
        // The balance must have grown, which proves that a reward was paid; the next line then
        // requires the exact figure of the server.
        Assert.True(device.Save.gameProgress.gold > 5_000_000_000);
        Assert.Equal(device.ServerSave.gameProgress.gold, device.Save.gameProgress.gold);
        AssertMirrored(device);
    }

    [Fact]
    public void The_hero_page_shows_the_score_and_votes_through_its_popup_only_for_an_owned_hero()
    {
        using var device = Device();
        // The vote manager is static and keeps its cache between tests, so it is emptied before
        // the page warms it up again.
        UnitVoteManager.Reset();
        // The page shows the selected hero, so the selection is made before the state opens.
        // Taking it from the roster makes it an owned hero, which is what allows the vote.
        HeroRoster.Instance.currentUISelectUnitData = HeroRoster.Instance.unitDatas[0];
        var hero = HeroRoster.Instance.currentUISelectUnitData.unitSaveData.unitName;
        StateChanger.Open(LobbyScreens.HeroWindowHeroStatusState);
        Assert.True(device.StepUntil(() => UnitVoteManager.IsReady && LobbyUIManager.Instance!.Window<HeroStatusWindow>() != null));
        var vote = LobbyUIManager.Instance!.Window<HeroStatusWindow>()!.vote!;
        Assert.Equal("0", vote.voteButton!.voteCount!.Text);
        Assert.True(vote.voteButton.button!.Interactable);

        vote.voteButton.button.OnClick.Invoke();
        Assert.True(vote.popup!.IsOpen);
        Assert.True(vote.popup.likeButton!.Interactable);
        // The like button starts a request, so it is pressed on the host's context; opening the
        // popup above takes effect within the click and needs no context.
        PressOnMainThread(device, vote.popup.likeButton);
        // The popup closes with the press, before the reply is in. The score changes later, hence
        // the wait on the next line.
        Assert.False(vote.popup.IsOpen);
        Assert.True(device.StepUntil(() => vote.voteButton.voteCount.Text == "1"));
        Assert.Equal(UnitVoteRoutes.Up, UnitVoteManager.GetMyVote(hero));
        // Opened again, the popup offers only the other vote.
        vote.voteButton.button.OnClick.Invoke();
        Assert.Equal((false, true), (vote.popup.likeButton.Interactable, vote.popup.dislikeButton!.Interactable));

        // The codex page shows the same kind's score but takes no vote.
        HeroRoster.Instance.currentUISelectUnitData = HeroRoster.CodexHero(UnitDataManager.Instance!.GetBaseDataForUnit(hero)!);
        StateChanger.Open(LobbyScreens.HeroWindowHeroBaseStatusState);
        // The window type is the same as on the page before, so a check for null could be met by
        // the old page. Waiting for the Base type makes sure the codex page is shown.
        Assert.True(device.StepUntil(() => LobbyUIManager.Instance!.Window<HeroStatusWindow>()?.heroStatusType == HeroStatusType.Base));
        var codex = LobbyUIManager.Instance!.Window<HeroStatusWindow>()!.vote!;
        Assert.Equal("1", codex.voteButton!.voteCount!.Text);
        Assert.False(codex.voteButton.button!.Interactable);
        // The handler is called although the button is locked: even then no popup may open for a
        // hero viewed in the codex.
        codex.voteButton.button.OnClick.Invoke();
        Assert.False(codex.popup!.IsOpen);
    }

    [Fact]
    public void A_vote_is_cached_and_a_repeat_answers_without_a_request()
    {
        using var device = Device();
        UnitVoteManager.Reset();
        var hero = device.Save.unitSaveData![0].unitName;
        // The warm-up returns an error text, so null means that the scores have been loaded.
        Assert.Null(device.Await(() => UnitVoteManager.WarmUpOnce(true, null)));
        var (up, error) = device.Await(() => UnitVoteManager.Vote(hero, hero, UnitVoteRoutes.Up));
        Assert.Null(error);
        Assert.Equal(1, up!.MyVote);
        Assert.Equal(up.Score, UnitVoteManager.GetScore(hero));
        // Counted after the first vote, so the equal count below shows that the repeated vote was
        // answered from the cache.
        var sent = server.CountRequests(UnitVoteRoutes.Vote);
        var (again, _) = device.Await(() => UnitVoteManager.Vote(hero, hero, UnitVoteRoutes.Up));
        Assert.Equal((true, 1), (again!.Ok, again.MyVote));
        Assert.Equal(sent, server.CountRequests(UnitVoteRoutes.Vote));
        // A name that belongs to no hero reaches the caller as the error half of the pair, not as
        // an exception.
        var (_, refused) = device.Await(() => UnitVoteManager.Vote("Nobody", "Nobody", UnitVoteRoutes.Up));
        Assert.Equal("BadRequest", refused);
    }
}
