using Umbrafell.Backend;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;

namespace Umbrafell.Heroes;

/// <summary>
/// What an upgrade click came to: whether the server took it, the message key to show (a refusal's, or the
/// success toast of a skill-up), the levels gained, the stats before (for the result popup) and the skill raised.
/// </summary>
/// A steal also names where the stolen skill stood among the material's skills; a promotion, the hero it made.
public sealed record UpgradeResult(bool Ok, string MessageKey, int LevelsGained = 0, UnitStatSnapshot? Before = null, SkillSaveData? RaisedSkill = null,
    int SkillIndex = -1, UnitData? NewHero = null)
{
    public static UpgradeResult Refused(string key) => new(false, key);
}

/// <summary>
/// The road of a level-up, a rank-up and a skill-up, without their screens: the device checks gold, sends one
/// request, and only on <c>ok</c> applies the version, steps the hero's version, spends and changes the save with
/// the same shared rules the server used, so both saves end equal; the local snapshot is written whatever the reply.
/// </summary>
public static class HeroUpgradeFlow
{
    public const string UpgradeFailed = "UpgradeFailed";
    public const string SkillUpFailed = "SkillUpFailed";
    public const string SkillLevelUp = "Skill_LevelUp";

    internal static SaveData Save => DataManager.Instance?.saveData ?? throw new InvalidOperationException("[HeroUpgradeFlow] There is no current save.");

    static SbUnitLevelData? LevelTable => UnitDataManager.Instance?.Context.UnitExpData;

    static SbCostData Costs => UnitDataManager.Instance?.Data.costs ?? new SbCostData();

    /// <summary>The experience the picks would give the hero: what the level bar previews and the level-up applies.</summary>
    public static int LevelUpExp(UnitData target, IEnumerable<UnitData> materials, IEnumerable<string> books) =>
        UpgradeRules.LevelUpExp(LevelTable, target.UnitBaseStat.attribute, materials.Select(m => m.unitSaveData), books);

    public static long LevelUpCost(IEnumerable<UnitData> materials, int bookCount) =>
        UpgradeRules.LevelUpCost(Costs, materials.Select(m => m.unitSaveData.rank), bookCount);

    public static async Task<UpgradeResult> LevelUpAsync(UnitData target, IReadOnlyList<UnitData> materials, IReadOnlyList<string> books)
    {
        long cost = LevelUpCost(materials, books.Count);
        if (Save.gameProgress.gold < cost) return UpgradeResult.Refused(UpgradeErrors.GoldNotEnough);
        int gain = LevelUpExp(target, materials, books);
        var gear = UnitRefUtil.BuildEquipLookup(Save.inventoryEquipmentSaveData);
        var request = new UpgradeLevelUpRequest
        {
            OpId = UpgradeApi.MakeOpId(),
            TargetUnitUniqueId = UnitRefUtil.ToUnitRef(target.unitSaveData, gear),
            UnitVer = target.unitSaveData.ver,
            MaterialUnitIds = [.. materials.Select(m => UnitRefUtil.ToUnitRef(m.unitSaveData, gear))],
            ItemUses = [.. books.Select(b => new BaseItemData { ItemName = b, Count = 1 })],
        };
        return await Send("LevelUp", UpgradeFailed, () => UpgradeApi.LevelUpAsync(request), _ =>
        {
            Spend(target, cost);
            var before = Snapshot(target);
            int level = target.unitSaveData.level;
            target.TryLevelUpAndRefreshStats(gain);
            HeroRoster.Instance.RemoveUnitData(materials.ToList());
            Save.inventoryData.RemoveItems([.. books.Select(b => new ItemData(b, 1, 0, ItemType.General))]);
            return new UpgradeResult(true, "", target.unitSaveData.level - level, before);
        });
    }

    /// <summary>Rank-up with material heroes and skulls (the rank's skull by name, one piece each).</summary>
    public static async Task<UpgradeResult> RankUpAsync(UnitData target, IReadOnlyList<UnitData> materials, IReadOnlyList<string> skulls)
    {
        long cost = UpgradeRules.RankUpCost(Costs, target.unitSaveData.rank);
        if (Save.gameProgress.gold < cost) return UpgradeResult.Refused(UpgradeErrors.GoldNotEnough);
        var gear = UnitRefUtil.BuildEquipLookup(Save.inventoryEquipmentSaveData);
        var request = new UpgradeRankUpRequest
        {
            OpId = UpgradeApi.MakeOpId(),
            TargetUnitUniqueId = UnitRefUtil.ToUnitRef(target.unitSaveData, gear),
            UnitVer = target.unitSaveData.ver,
            // A skull's place in the material row is a null entry; the skull itself travels as an item.
            MaterialUnitIds = [.. materials.Select(m => UnitRefUtil.ToUnitRefRankUp(m.unitSaveData, gear)), .. skulls.Select(_ => (UnitRef?)null)],
            ItemUses = [.. skulls.Select(s => new BaseItemData { ItemName = s, Count = 1 })],
        };
        return await Send("RankUp", UpgradeFailed, () => UpgradeApi.RankUpAsync(request), _ =>
        {
            Spend(target, cost);
            var before = Snapshot(target);
            target.TryRankUpAndRefreshStats();
            HeroRoster.Instance.RemoveUnitData(materials.ToList());
            Save.inventoryData.RemoveItems([.. skulls.Select(s => new ItemData(s, 1, 0, ItemType.General))]);
            return new UpgradeResult(true, "", 0, before);
        });
    }

    /// <summary>Skill-up with one material hero, or else books (one piece of the first is used); the server picks the skill.</summary>
    public static async Task<UpgradeResult> SkillUpAsync(UnitData target, IReadOnlyList<UnitData> materials, IReadOnlyList<string> books)
    {
        long cost = Costs.skillUpCost;
        if (Save.gameProgress.gold < cost) return UpgradeResult.Refused(UpgradeErrors.GoldNotEnough);
        var gear = UnitRefUtil.BuildEquipLookup(Save.inventoryEquipmentSaveData);
        bool heroes = materials.Count > 0;
        var request = new SkillUpRequest
        {
            OpId = UpgradeApi.MakeOpId(),
            TargetUnitUniqueId = UnitRefUtil.ToUnitRef(target.unitSaveData, gear),
            UnitVer = target.unitSaveData.ver,
            MaterialUnitUniqueId = heroes ? [.. materials.Select(m => UnitRefUtil.ToUnitRef(m.unitSaveData, gear))] : [],
            MaterialUpBook = heroes ? [] : [.. books.Select(b => new BaseItemData { ItemName = b, Count = 1 })],
        };
        return await Send("SkillUp", SkillUpFailed, () => UpgradeApi.SkillUpAsync(request), reply =>
        {
            Spend(target, cost);
            var skill = UnitUpgrade.TryUpgradeSkill(target.Context, target.unitSaveData, reply.UpgradeSkill);
            if (heroes) HeroRoster.Instance.RemoveUnitData(materials.ToList());
            else if (books.Count > 0) Save.inventoryData.RemoveItem(books[0], 1);
            return new UpgradeResult(true, SkillLevelUp, 0, null, skill);
        });
    }

    /// <summary>
    /// Sends, and on <c>ok</c> mirrors the change and only then takes the server's version, so a mirror that throws or
    /// stops short leaves the version behind and the next start downloads the server's save; a refusal changes
    /// nothing. The local snapshot is written in every case once the request went out.
    /// </summary>
    internal static Task<UpgradeResult> Send<TReply>(string tag, string failedKey, Func<Task<TReply>> send, Func<TReply, UpgradeResult> apply)
        where TReply : UpgradeResponse =>
        Send(tag, failedKey, send, reply => Refusal(tag, failedKey, reply), reply => reply.SaveVersion, apply);

    /// <summary>
    /// The key of a reply not taken, none for <c>ok</c>. A refusal for a stale hero version means the device missed
    /// a change the server made (a lost reply): the save is marked stale, so it is downloaded before the next change.
    /// </summary>
    internal static string? Refusal(string tag, string failedKey, UpgradeResponse reply)
    {
        if (reply.Ok) return null;
        if (reply.ErrorDetail == UpgradeErrors.StaleUnitVer) SnapshotStale.Mark($"{tag}: {UpgradeErrors.StaleUnitVer}");
        return string.IsNullOrEmpty(reply.Error) ? failedKey : reply.Error;
    }

    /// <summary>As above for any reply record: <paramref name="refusal"/> names the key of a reply not taken, none for <c>ok</c>.</summary>
    internal static async Task<UpgradeResult> Send<TReply>(string tag, string failedKey, Func<Task<TReply>> send,
        Func<TReply, string?> refusal, Func<TReply, long> saveVersion, Func<TReply, UpgradeResult> apply)
    {
        try
        {
            var reply = await send();
            if (refusal(reply) is { } key) return UpgradeResult.Refused(key);
            UpgradeResult? result = null;
            LocalSnapshotStore.ApplyServerChange(saveVersion(reply), tag, () => (result = apply(reply)).Ok);
            return result!;
        }
        catch (Exception ex)
        {
            Foundation.Logging.Log.Warn($"[HeroUpgradeFlow] {tag} failed on the device: {ex.Message}");
            return UpgradeResult.Refused(failedKey);
        }
        finally
        {
            LocalSnapshotStore.SavePayload(tag);
        }
    }

    internal static void Spend(UnitData target, long cost)
    {
        target.unitSaveData.ver++;
        Save.gameProgress.gold -= cost;
        EconomyManager.NotifyCurrencyChanged();
    }

    internal static UnitStatSnapshot Snapshot(UnitData target)
    {
        var snapshot = new UnitStatSnapshot();
        snapshot.ApplyFrom(target.stats);
        return snapshot;
    }
}

