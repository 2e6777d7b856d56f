using System.Collections;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>
/// The settings' language list. A new language shows at once, goes into the save and to the server (then to the
/// profile); the game then says it restarts, holds the screen (no tap nor the back key reaches the settings beneath),
/// writes the snapshot and restarts into the new language. A refused change puts the old one back.
/// </summary>
public sealed class LocalCodeDropDown : NodeComponent
{
    public const string MsgKeyLocaleRestart = "LocaleChanged_RestartRequired";
    public const string MsgKeyLocaleFail = "Common_NetworkError_TryLater";

    public LocalizationButtonIntro?[] localCodeButtons = [];
    public FadeGroup? canvasGroup;
    bool _busy;

    public bool Busy => _busy;

    /// <summary>Told when the saved language changed (or was put back).</summary>
    public event Action? LanguageChanged;

    protected override void OnCreated()
    {
        var values = Enum.GetValues<GameLocale>();
        for (int i = 0; i < Math.Min(localCodeButtons.Length, values.Length); i++)
        {
            if (localCodeButtons[i] is not { } holder) continue;
            var locale = values[i];
            holder.InitializeButton(locale);
            if (holder.localizationButton.button is not { } b) continue;
            b.OnClick.RemoveAllRuntime();
            b.OnClick.Add(() => { if (!_busy) StartRoutine(OnclickLocalCodeButton(locale)); });
        }
        HideImmediate();
    }

    public void Show()
    {
        _busy = false;
        Node.SetActive(true);
        if (canvasGroup is { } g) { g.Alpha = 1; g.Interactable = true; g.BlocksPointer = true; }
    }

    public void HideImmediate()
    {
        if (canvasGroup is { } g) { g.Alpha = 0; g.Interactable = false; g.BlocksPointer = false; }
        Node.SetActive(false);
    }

    public IEnumerator OnclickLocalCodeButton(GameLocale locale)
    {
        var code = LocalizationManager.ToCode(locale);
        var settings = DataManager.Instance?.saveData?.gameSettings;
        if (settings?.gameLocale == code)
        {
            HideImmediate();
            yield break;
        }
        _busy = true;
        LocalizationManager.SetLanguage(code);
        var previous = settings?.gameLocale;
        if (settings is not null) settings.gameLocale = code;
        LanguageChanged?.Invoke();

        var call = ServerSettingLocaleApi.UpdateLocaleAsync(code);
        while (!call.IsCompleted) yield return null;
        var reply = call.IsCompletedSuccessfully ? call.Result : null;
        if (reply is null)
        {
            Restore(settings, previous);
            UISystemMessageUtil.ShowSystemMessage(MsgKeyLocaleFail);
            _busy = false;
            yield break;
        }
        if (!reply.ok)
        {
            Restore(settings, previous);
            UISystemMessageUtil.ShowSystemMessageKeyHold(MsgKeyLocaleFail, hold: true);
            _busy = false;
            yield break;
        }

        // A change held by the throttle is sent when its window ends; the game quits only after it went.
        var trailing = ServerSettingLocaleApi.PendingTrailing;
        while (!trailing.IsCompleted) yield return null;

        var profile = PlayFabLocaleSync.UpdateProfileLanguageAsync(code);
        while (!profile.IsCompleted) yield return null;
        HoldScreenForRestart();
        UISystemMessageUtil.ShowSystemMessageKeyHold(MsgKeyLocaleRestart, hold: true);
        LocalSnapshotStore.SavePayload("LocalCode");
        TitleLanguage.Remember(code);
        yield return Wait.GameSeconds(2);
        AppLife.Restart();
    }

    public const string RestartCoverName = "Restart Cover";

    /// <summary>A dim cover over the lobby until the restart: closing the settings now would only meet the title.</summary>
    static void HoldScreenForRestart()
    {
        if (LobbyUIManager.Instance?.systemUIRoot is not { } system || system.Find(RestartCoverName) is { ActiveSelf: true }) return;
        var cover = LobbyLook.Layer(system, RestartCoverName, dim: true);
        cover.BlocksPointer = true;
        cover.Node.Add<HoldsBackKey>();
    }

    void Restore(GameSettings? settings, string? previous)
    {
        if (settings is null || string.IsNullOrEmpty(previous)) return;
        settings.gameLocale = previous;
        LocalizationManager.SetLanguage(previous);
        LanguageChanged?.Invoke();
    }
}
