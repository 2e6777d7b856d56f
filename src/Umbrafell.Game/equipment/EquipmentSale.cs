using Umbrafell.App;
using Umbrafell.Data;

namespace Umbrafell.Equipment;

/// <summary>Selling pieces through the server, a hundred at a time; each batch's sold pieces leave the save with their gold.</summary>
public static class EquipmentSale
{
    /// <summary>What a sale came to: pieces sold, gold gained, ids the server did not know, and whether every batch was answered.</summary>
    public readonly record struct Outcome(int Sold, long Gained, IReadOnlyList<string> NotFound, bool Complete);

    public static async Task<Outcome> SellAsync(IReadOnlyCollection<string> ids)
    {
        using var overlay = EquipmentOverlay.Show();
        int sold = 0;
        long gained = 0;
        var notFound = new List<string>();
        bool complete = true;
        foreach (var batch in ids.Distinct(StringComparer.Ordinal).Chunk(EquipmentRules.MaxSellBatch))
        {
            var (reply, _) = await ServerEquipmentApi.SellAsync(batch);
            if (reply is not { Ok: true } || DataManager.Instance?.saveData is not { } save)
            {
                complete = false;
                UISystemMessageUtil.ShowSystemMessage(reply?.Error is { Length: > 0 } e ? e : "Sell_Failed");
                break;
            }
            LocalSnapshotStore.ApplyServerChange(reply.SaveVersion, "Sell", () =>
            {
                EquipmentChanges.ApplySale(save, reply.SoldIds, reply.Gained);
                return true;
            });
            sold += reply.SoldIds.Count;
            gained += reply.Gained;
            notFound.AddRange(reply.NotFound);
        }
        EconomyManager.NotifyCurrencyChanged();
        EquipmentWear.Instance.NotifyChanged();
        return new Outcome(sold, gained, notFound, complete);
    }
}
