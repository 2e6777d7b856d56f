/*
 * Builds the login-reward calendars and the shop catalogue and stores both on the StaticGameData
 * passed to Fill, which is the way in. Fill picks heroes from the ally units already in that
 * object, so the units must be filled in first. The rewards are built through the helpers imported
 * from DataSetGenerator and ItemsAuthoring. Products are built through Gems and Free, which differ
 * in whether a gem price is set, and Hot can wrap either result to flag it.
 */
using Umbrafell.Data;
using static Umbrafell.DataGen.DataSetGenerator;
using static Umbrafell.DataGen.ItemsAuthoring;

namespace Umbrafell.DataGen;

/// <summary>The yearly free-reward calendar and the shop's products.</summary>
internal static class RewardsAuthoring
{
    public static void Fill(StaticGameData data)
    {
        // Keeps the order of the ally unit list, so reordering units there moves heroes to other
        // months. At least one Rare or Epic unit must exist, because the month is taken modulo
        // this count; with fewer than twelve, heroes repeat from the start.
        var monthHeroes = data.allyUnits.units.Select(u => u.unitBaseStat!)
            .Where(u => u.rarity is Rarity.Rare or Rarity.Epic).ToList();
        var yearly = new YearlyFreeRewardFile();
        for (int month = 0; month < 12; month++)
        {
            // Each month gets 30 steps whatever its real length: 29 from CycleReward, then the
            // month's hero as the last one. The hero is given at its own base rank.
            var table = new SbFreeRewardYearlyTableData();
            for (int day = 1; day <= 29; day++) table.yearlyRewardSteps.Add(CycleReward(day, month));
            var hero = monthHeroes[month % monthHeroes.Count];
            table.yearlyRewardSteps.Add(Reward(ItemType.Unit, hero.unitName, 1, hero.baseRank));
            yearly.yearlyFreeRewardData.Add(table);
        }
        // The repeat table is the same for every month and turns in threes: day 1 gives gold, day
        // 2 two potions, day 3 gems, so 30 days hold ten of each.
        for (int day = 1; day <= 30; day++)
            yearly.yearlyRepeatFreeRewardData.yearlyRewardSteps.Add(day % 3 == 0 ? Gem(20) : day % 3 == 1 ? Gold(20000) : Item(Potion("Neutral", "Small"), 2));
        data.yearlyFreeRewards = yearly;
        data.shopProducts = Products();
    }

    /// <summary>
    /// The fixed days are matched first and so take their place out of the five-day turn: day 15
    /// would be gems by 15 % 5 = 0 but gives a Knight orb. Gold grows with the zero-based month,
    /// from 10000 to 15500. Stones shift element by month while potions depend on the day alone:
    /// day 3 uses Elements[3] in month 0 and Elements[0] in month 1. Both need at least four
    /// elements.
    /// </summary>
    private static RewardData CycleReward(int day, int month) => day switch
    {
        7 or 14 or 21 or 28 => Item(Orb("Wanderer"), 1),
        15 => Item(Orb("Knight"), 1),
        _ => (day % 5) switch
        {
            0 => Gem(20),
            1 => Gold(10000 + 500 * month),
            2 => Item(Potion(Elements[day % 4], "Small"), 2),
            3 => Item(Stone(Elements[(day + month) % 4], "Small"), 2),
            _ => Item(Book(new[] { "Earth", "Water", "Fire" }[day % 3]), 1),
        },
    };

    /// <summary>
    /// The gem amount and the discount are stored side by side and neither is applied to the other
    /// here: value_monthly keeps 1500 and 50 as written. Since discount comes before the params
    /// bundle, a call that lists rewards must pass it, even as 0.
    /// </summary>
    private static SbPaidProductData Gems(string id, int gems, int limit, PurchaseResetCycle cycle, string face, int discount = 0, params RewardData[] bundle) => new()
    {
        assetName = id, isGemProduct = true, productId = id,
        price = new Price { priceSource = PriceSource.Manual, manualDiscountedPrice = gems, discountRate = discount },
        purchaseLimitCount = limit, resetCycle = cycle, bgUnitSprite = face, bundleItems = bundle.ToList(),
    };

    /// <summary>
    /// Sets no price, so that field keeps the type's default, and fixes the limit at one purchase
    /// per cycle.
    /// </summary>
    private static SbPaidProductData Free(string id, PurchaseResetCycle cycle, string face, params RewardData[] bundle) => new()
    {
        assetName = id, isFree = true, productId = id, purchaseLimitCount = 1, resetCycle = cycle, bgUnitSprite = face, bundleItems = bundle.ToList(),
    };

    /// <summary>
    /// Changes the product it is given and returns that same object, which lets it wrap a Gems call
    /// inside a list initialiser.
    /// </summary>
    private static SbPaidProductData Hot(SbPaidProductData product)
    {
        product.isHot = true;
        return product;
    }

    private static ShopProductFile Products()
    {
        // The braces below add to lists that ShopProductFile creates itself, so those must not be
        // null. The id seasonpass_premium is repeated as premiumProductId in ServerAuthoring's
        // config; rename both together.
        const PurchaseResetCycle none = PurchaseResetCycle.None;
        var file = new ShopProductFile
        {
            staterProductData =
            {
                Gems("starter_pack_1", 30, 1, none, "Brave Knight", 0, Gold(100000), Item(Orb("Wanderer"), 5)),
                Gems("starter_pack_2", 300, 1, none, "Wise Wizard", 0, Gem(50), Item(Orb("Knight"), 5), Item(Potion("Neutral", "Medium"), 5)),
                Gems("starter_pack_3", 1000, 1, none, "Fine Bowman", 0, Item(Orb("Royal"), 3), Item(Stone("Neutral", "Medium"), 10)),
            },
            gachaProductData =
            {
                Gems("orb_wanderer_1", 30, -1, none, "Swift Runner", 0, Item(Orb("Wanderer"), 1)),
                Gems("orb_wanderer_10", 270, -1, none, "Swift Runner", 0, Item(Orb("Wanderer"), 10)),
                Gems("orb_knight_1", 100, -1, none, "Oak Warden", 0, Item(Orb("Knight"), 1)),
                Gems("orb_knight_10", 900, -1, none, "Oak Warden", 0, Item(Orb("Knight"), 10)),
                Gems("orb_royal_1", 300, -1, none, "Dawn Champion", 0, Item(Orb("Royal"), 1)),
                Gems("orb_royal_10", 2700, -1, none, "Dawn Champion", 0, Item(Orb("Royal"), 10)),
            },
            goldProductData =
            {
                Gems("gold_small", 50, -1, none, "Burly Porter", 0, Gold(50000)),
                Gems("gold_medium", 250, -1, none, "Burly Porter", 0, Gold(300000)),
                Gems("gold_large", 700, -1, none, "Burly Porter", 0, Gold(1000000)),
            },
            energyProductData =
            {
                Gems("energy_60", 40, 3, PurchaseResetCycle.Daily, "Wind Dancer", 0, Reward(ItemType.ActionEnergy, "ActionEnergy", 60)),
                Gems("energy_200", 120, 3, PurchaseResetCycle.Daily, "Wind Dancer", 0, Reward(ItemType.ActionEnergy, "ActionEnergy", 200)),
                Gems("energy_refill_3", 100, 3, PurchaseResetCycle.Daily, "Wind Dancer", 0, Reward(ItemType.ActionEnergyRefill, "ActionEnergyRefill", 3)),
            },
            exDoubleProductData =
            {
                Gems("exp_double_1", 50, -1, none, "Moss Druid", 0, Reward(ItemType.ExpDouble, "ExpDouble", 1)),
                Gems("exp_double_3", 130, -1, none, "Moss Druid", 0, Reward(ItemType.ExpDouble, "ExpDouble", 3)),
            },
            boosterProductData =
            {
                Gems("growth_books", 200, 5, PurchaseResetCycle.Weekly, "Radiant Cleric", 0, Item(Book("Earth"), 5), Item(Book("Water"), 5), Item(Book("Fire"), 5)),
                Gems("growth_potions", 300, 5, PurchaseResetCycle.Weekly, "Astral Sage", 0, Item(Potion("Neutral", "Medium"), 5)),
                Gems("growth_stones", 300, 5, PurchaseResetCycle.Weekly, "Night Blade", 0, Item(Stone("Neutral", "Medium"), 5)),
                Gems("seasonpass_premium", 1000, 1, PurchaseResetCycle.Monthly, "Sky Marshal", 0, Reward(ItemType.BattlePassTicket, "BattlePassTicket", 1)),
            },
            valueProductData =
            {
                Gems("value_weekly", 400, 1, PurchaseResetCycle.Weekly, "Granite Bulwark", 30, Item(Orb("Knight"), 3), Gold(200000)),
                Gems("value_monthly", 1500, 1, PurchaseResetCycle.Monthly, "Void Archmage", 50, Item(Orb("Royal"), 3), Item(Potion("Neutral", "Large"), 5)),
                Gems("value_skillbooks", 600, 2, PurchaseResetCycle.Monthly, "Silent Viper", 20, Item("SkillBookEpic", 2), Item("SkillBookLegendary", 1)),
                Free("weeklyfreepackage", PurchaseResetCycle.Weekly, "Herb Gatherer", Gold(30000), Item(Orb("Wanderer"), 1)),
                Hot(Gems("value_hero_bundle", 900, 1, PurchaseResetCycle.Weekly, "Dawn Champion", 25,
                    Item(Orb("Royal"), 2), Item(Book("Fire"), 5), Item(Stone("Neutral", "Medium"), 5), Gold(150000))),
            },
        };
        // One entry per free daily product, in order: dailyfree1 takes the gold at index 0 and
        // dailyfree7 the Raider orb at index 6. The loop's bound of 7 must change with the length
        // of this array.
        var daily = new[] { Gold(20000), Item(Potion("Neutral", "Small"), 2), Item(Stone("Neutral", "Small"), 2), Gem(10),
            Item(Book("Earth"), 2), Item("SkillBookRare", 1), Item(Orb("Raider"), 1) };
        for (int d = 1; d <= 7; d++) file.dailyProductData.Add(Free($"dailyfree{d}", PurchaseResetCycle.Daily, "Jovial Friar", daily[d - 1]));
        return file;
    }
}
