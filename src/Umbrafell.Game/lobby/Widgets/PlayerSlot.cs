using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>
/// The home screen's player panel: the leader's portrait in the colour of its base rank, the account level, the
/// nickname (or the account id before one is chosen) and the level's experience bar. It redraws whenever the
/// economy says something changed (a battle's or a claim's experience included).
/// </summary>
public sealed class PlayerSlot : NodeComponent
{
    static PlayerSlot? _instance;

    public static PlayerSlot? Instance => _instance.IsAlive() ? _instance : null;

    public UiImage? profileUnitImage, profileUnitBorder;
    public UiText? nickNameText, levelText;
    public ProgressSlot? levelProgressSlot;
    public UiButton? settingButton;

    protected override void OnCreated() => Singleton.Claim(ref _instance, this, destroyDuplicate: false);

    protected override void OnDestroyed()
    {
        EconomyManager.CurrencyChanged -= InitializedSlot;
        Singleton.Release(ref _instance, this);
    }

    protected override void OnActivated()
    {
        if (levelText is { } level && level.Node.Get<LocalizedLabel>() is null)
            LocalizedLabel.On(level, static () => string.Format(System.Globalization.CultureInfo.InvariantCulture,
                LocalizationManager.GetLocalizedText("Lobby", "Player_Level"), DataManager.Instance?.saveData?.gameProgress?.playerLevel ?? 1));
        EconomyManager.CurrencyChanged += InitializedSlot;
        InitializedSlot();
    }

    protected override void OnDeactivated() => EconomyManager.CurrencyChanged -= InitializedSlot;

    public void InitializedSlot()
    {
        if (IsDestroyed) return;
        var progress = DataManager.Instance?.saveData?.gameProgress;
        UpdateProfileUnit();
        levelText?.Node.Get<LocalizedLabel>()?.Refresh();
        UpdateNickName(progress?.playerNickname);
        if (levelProgressSlot is { } bar && progress is not null)
            bar.AnimateProgress(progress.playerExp, RequiredExp(progress.playerLevel));
    }

    static int[]? _expTable;

    /// <summary>The experience of the level's step, the table's last entry past its end.</summary>
    static int RequiredExp(int level)
    {
        var table = Heroes.PlayerLevelSystem.Instance?.expTable is { Length: > 0 } own ? own : _expTable ??= SbLevelData.GenerateExpTable();
        return table[Math.Clamp(level, 0, table.Length - 1)];
    }

    /// <summary>The leader's portrait and the colour of its base rank.</summary>
    public void UpdateProfileUnit()
    {
        var unitName = DataManager.Instance?.saveData?.gameProgress?.profileUnit ?? "";
        var definition = UnitDataManager.Instance?.GetBaseDataForUnit(unitName);
        if (profileUnitImage is { } image)
        {
            image.Sprite = KitSprites.Portrait(unitName);
            image.Color = image.Sprite is null ? Rgba.Clear : Rgba.White;
        }
        if (profileUnitBorder is { } border) border.OutlineColor = UIStyleUtil.ReturnRarityColor(definition?.unitBaseData.unitBaseStat?.baseRank ?? 1);
    }

    public void UpdateNickName(string? nickname)
    {
        if (nickNameText is { } t) t.Text = string.IsNullOrEmpty(nickname) ? PlayFabLogin.MyPlayFabIdCache ?? "" : nickname;
    }
}
