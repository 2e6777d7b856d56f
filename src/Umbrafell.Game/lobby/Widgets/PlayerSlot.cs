using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>The home screen's player panel: nickname (or the account id before one is chosen) and level.</summary>
public sealed class PlayerSlot : NodeComponent
{
    static PlayerSlot? _instance;

    public static PlayerSlot? Instance => _instance.IsAlive() ? _instance : null;

    public UiText? nickNameText, levelText;
    public UiButton? settingButton;

    protected override void OnCreated() => Singleton.Claim(ref _instance, this, destroyDuplicate: false);

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);

    protected override void OnActivated()
    {
        var progress = DataManager.Instance?.saveData?.gameProgress;
        UpdateNickName(progress?.playerNickname);
        if (levelText is { } level && level.Node.Get<LocalizedLabel>() is null)
            LocalizedLabel.On(level, static () => string.Format(System.Globalization.CultureInfo.InvariantCulture,
                LocalizationManager.GetLocalizedText("Lobby", "Player_Level"), DataManager.Instance?.saveData?.gameProgress?.playerLevel ?? 1));
    }

    public void UpdateNickName(string? nickname)
    {
        if (nickNameText is { } t) t.Text = string.IsNullOrEmpty(nickname) ? PlayFabLogin.MyPlayFabIdCache ?? "" : nickname;
    }
}
