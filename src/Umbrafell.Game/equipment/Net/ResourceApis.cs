using System.Collections;
using System.Globalization;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Equipment;

/// <summary>The action-energy refill: its status, and the refill by item, rewarded ad or gems.</summary>
public abstract class EnergyRefillApi : EnergyRefillApiWire
{
    public const string Item = "item";
    public const string Ad = "ad";
    public const string Gem = "gem";

    /// <summary>The status; the device takes its energy and gems as they are (a read carries no version).</summary>
    public static async Task<(StatusResponse? Reply, string Failure)> GetStatusAsync()
    {
        var result = await EquipmentHttp.GetAsync<StatusResponse>(
            EnergyRefillRoutes.Status + "?tzOffsetMin=" + EquipmentHttp.TzOffsetMin().ToString(CultureInfo.InvariantCulture));
        if (result.Reply is { Ok: true } s && DataManager.Instance?.saveData.gameProgress is { } p)
        {
            WriteEnergy(p, s.ActionEnergy, s.MaxActionEnergy);
            p.gem = s.Gem;
            EconomyManager.NotifyCurrencyChanged();
        }
        return result;
    }

    /// <summary>The energy as the server says; its cap only when it is one or more (a cap of 0 means none was sent).</summary>
    static void WriteEnergy(GameProgressData p, int energy, int cap)
    {
        p.actionEnergy = energy;
        if (cap >= 1) p.maxActionEnergy = cap;
    }

    /// <summary>One refill by <paramref name="method"/> ("item", "ad" or "gem"), mirrored in the save when accepted.</summary>
    public static async Task<(RefillResponse? Reply, string Failure)> RefillAsync(string method)
    {
        var path = method switch { Item => EnergyRefillRoutes.Item, Ad => EnergyRefillRoutes.Ad, _ => EnergyRefillRoutes.Gem };
        var body = new RefillRequest { TzOffsetMin = EquipmentHttp.TzOffsetMin(), OpId = $"energyrefill:{method}:{EquipmentHttp.MakeOpId()}" };
        var result = await EquipmentHttp.PostAsync<RefillResponse>(path, body);
        if (result.Reply is { Ok: true } r && DataManager.Instance?.saveData is { } save)
        {
            LocalSnapshotStore.ApplyServerChange(r.SaveVersion, "EnergyRefill", () =>
            {
                var p = save.gameProgress;
                WriteEnergy(p, r.ActionEnergy, r.MaxActionEnergy);
                // Only a gem refill reports the balance; a negative one means none was given.
                if (r.Method == Gem && r.GemLeft >= 0) p.gem = r.GemLeft;
                if (method == Item) save.inventoryData?.RemoveItem(RefillItemName, 1);
                return true;
            });
            EconomyManager.NotifyCurrencyChanged();
        }
        return result;
    }

    public const string RefillItemName = "ActionEnergyRefill";

    /// <summary>The message key a refusal shows.</summary>
    public static string MessageFor(string? error) => error switch
    {
        "NoItem" => "Currency_NotEnough_ChargeItem",
        "AdNotAvailable" => "Energy_FreeAlreadyReceivedToday",
        "NotEnoughGem" => "Currency_NotEnough_Gem",
        "Cooldown" => "Common_NotUsableYet",
        _ => "Common_ProcessingError",
    };
}

/// <summary>The server's regeneration tick, run after every time synchronisation; a failure is silent.</summary>
public static class ResourceRegenApi
{
    public static IEnumerator TickCoroutine(string reason)
    {
        var task = TickAsync(reason);
        while (!task.IsCompleted) yield return null;
        if (task.IsFaulted) Log.Warn("[ResourceRegenApi] " + task.Exception?.GetBaseException().Message);
    }

    public static async Task<RegenTickReply?> TickAsync(string reason)
    {
        var (reply, _) = await EquipmentHttp.PostAsync<RegenTickReply>(RegenRoutes.Tick, new RegenTickRequest { TzOffsetMin = EquipmentHttp.TzOffsetMin(), Reason = reason });
        if (reply is not { Ok: true } || DataManager.Instance?.saveData is not { } save) return reply;
        // The server books regeneration; every value is written as it is, the energy cap too, a missing entry as 0.
        // A reply older than what the device holds (another change was answered after it) is left alone: its values
        // are stale. The version is taken only for a tick that changed something right after the device's own
        // version: a reply that changed nothing answers the current version, which may carry changes this device
        // never saw.
        if (reply.SaveVersion < save.serverSaveVersion) return reply;
        var r = reply.Resources;
        bool changed = r.ActionEnergy.Delta != 0 || r.SkillKey.Delta != 0 || r.ArenaKey.Delta != 0 || r.TowerKey.Delta != 0;
        bool Write()
        {
            var p = save.gameProgress;
            p.actionEnergy = r.ActionEnergy.Value;
            p.maxActionEnergy = r.ActionEnergy.Max;
            p.skillKey = r.SkillKey.Value;
            p.arenaKey = r.ArenaKey.Value;
            p.towerKey = r.TowerKey.Value;
            return true;
        }
        if (changed && reply.SaveVersion == save.serverSaveVersion + 1) LocalSnapshotStore.ApplyServerChange(reply.SaveVersion, "RegenTick", Write);
        else
        {
            Write();
            LocalSnapshotStore.SavePayload("RegenTick");
        }
        EconomyManager.NotifyCurrencyChanged();
        return reply;
    }
}

/// <summary>Roster room on the game server: ten more heroes for gold or gems.</summary>
public abstract class UnitCapacityApi : UnitCapacityApiWire
{
    public const string InvalidPayment = "InvalidPayment";

    /// <summary>One purchase paid in <paramref name="pay"/>, "gold" or "gem" in any case and with blanks around; any other word is refused unsent.</summary>
    public static async Task<(ExpandResponse? Reply, string Failure)> ExpandAsync(string? pay)
    {
        var word = (pay ?? "").Trim().ToLowerInvariant();
        if (word is not (PayGold or PayGem)) return (null, InvalidPayment);
        var result = await EquipmentHttp.PostAsync<ExpandResponse>(CapacityRoutes.Expand, new ExpandRequest { OpId = EquipmentHttp.MakeOpId(), Pay = word });
        if (result.Reply is { Ok: true } r && DataManager.Instance?.saveData is { } save)
        {
            LocalSnapshotStore.ApplyServerChange(r.SaveVersion, "Capacity", () =>
            {
                var p = save.gameProgress;
                if (r.Pay == PayGem) p.gem = Math.Max(0, p.gem - r.Spent);
                else if (r.Pay == PayGold) p.gold = Math.Max(0, p.gold - r.Spent);
                p.unitCapacity = r.UnitCapacity;
                p.unitCapacityUpgradeCount = r.UnitCapacityUpgradeCount;
                return true;
            });
            EconomyManager.NotifyCurrencyChanged();
        }
        return result;
    }
}
