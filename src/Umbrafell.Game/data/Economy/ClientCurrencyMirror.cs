namespace Umbrafell.Data;

/// <summary>Overwrites the gem balance with the server's figure.</summary>
public static class ClientCurrencyMirror
{
    /// <summary>The balance is 64-bit on both sides: a total above the 32-bit range is kept as it is.</summary>
    public static void ApplyGemTotalFromServer(long gemTotal)
    {
        var save = DataManager.Instance?.saveData;
        if (save == null) return;
        (save.gameProgress ??= new GameProgressData()).gem = gemTotal;
    }
}
