using Umbrafell.App;
using Umbrafell.Data;

namespace Umbrafell.Equipment;

/// <summary>Selling pieces through the server, a hundred at a time; each batch's sold pieces leave the save with their gold.</summary>
public static class EquipmentSale
{
    /// <summary>What a sale came to: pieces sold, gold credited, ids the server did not know, and whether every batch was answered.</summary>
    public readonly record struct Outcome(int Sold, long Gained, IReadOnlyList<string> NotFound, bool Complete);

    /// <summary>A whole sale credits at most this much gold, however many batches it took.</summary>
    public const long MaxGold = int.MaxValue;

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
            // What was sent and not reported missing is sold; the reply's own list of sold ids is not needed.
            var missing = new HashSet<string>(reply.NotFound ?? [], StringComparer.Ordinal);
            var soldIds = batch.Where(id => !missing.Contains(id)).ToList();
            long credit = Math.Min(Math.Max(0, reply.Gained), MaxGold - gained);
            LocalSnapshotStore.ApplyServerChange(reply.SaveVersion, "Sell", () =>
            {
                EquipmentChanges.ApplySale(save, soldIds, credit);
                return true;
            });
            sold += soldIds.Count;
            gained += credit;
            notFound.AddRange(reply.NotFound ?? []);
        }
        EconomyManager.NotifyCurrencyChanged();
        EquipmentWear.Instance.NotifyChanged();
        return new Outcome(sold, gained, notFound, complete);
    }
}
