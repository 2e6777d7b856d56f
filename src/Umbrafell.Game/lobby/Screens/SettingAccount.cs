using System.Collections;
using System.Globalization;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Backend.Platform;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;
using Umbrafell.Stages;

namespace Umbrafell.Lobby;

/// <summary>
/// The settings' account page: the player's id (copied on a tap), the nickname and its change, the profile hero, and
/// the link of a Google sign-in to this account (or its unlink), hidden for an account that signs in with Google, and
/// the sign-out that lets the next start choose another account the player owns.
/// </summary>
public sealed class SettingAccount : NodeComponent
{
    public const int NickNameChangeCost = 10000;
    public const int MinLen = NicknameRule.MinLength;

    /// <summary>The stored login mode, as the login writes it.</summary>
    public enum SavedLoginMode { Unknown = 0, Guest = 1, Apple = 2, Google = 3 }

    /// <summary>Indexes into the shared account icons.</summary>
    public enum IconIndex { Apple = 0, Google = 1 }

    public UiText? nickName, uuId, infoText, accountButtonText;
    public UiButton? nickNameButton, uuidButton, profileUnitButton, accountButton, switchAccountButton;
    public UiImage? accountIcon;
    public int nicknameMaxLength = NicknameRule.MaxLength;
    public Rgba _linkColor = new(0.27f, 0.16f, 1f), _unlinkColor = new(1f, 0.16f, 0.44f);
    bool _isLinked, _hideAccountButtonByPolicy;

    public bool IsLinked => _isLinked;

    protected override void OnCreated()
    {
        nickNameButton?.OnClick.Add(OnClickNickName);
        uuidButton?.OnClick.Add(OnClickCopyUuid);
        if (infoText is { } info) LocalizedLabel.On(info, static () =>
            LocalizationManager.GetLocalizedTextWithArguments("System Message", "Nickname_ChangeCost_Custom",
                string.Format(System.Globalization.CultureInfo.CurrentCulture, "<color=#FFD099>{0:N0}</color>", NickNameChangeCost)));
        if (profileUnitButton is { } p)
        {
            p.OnClick.RemoveAllRuntime();
            p.OnClick.Add(OnClickProfileUnitButton);
        }
        accountButton?.OnClick.RemoveAllRuntime();
        if (accountIcon is { } icon)
        {
            if (SpriteManager.Instance?.accountIcons is { Length: >= 2 } icons) icon.Sprite = icons[(int)IconIndex.Google];
            // Without its picture the icon would be a bare square: the button shows its words alone.
            icon.Node.SetActive(icon.Sprite is not null);
        }
        ApplyLoginModePolicy();
        if (accountButton is { } button && !_hideAccountButtonByPolicy)
        {
            button.Interactable = true;
            button.OnClick.Add(OnClickAccountButtonGoogle);
        }
        ApplyAccountLinkVisual(false);
        if (switchAccountButton is { } switcher)
        {
            switcher.OnClick.RemoveAllRuntime();
            switcher.OnClick.Add(OnClickSwitchAccount);
        }
    }

    public void InitializedWindow()
    {
        var id = PlayFabLogin.MyPlayFabIdCache ?? "";
        if (uuId is { } u) u.Text = id;
        var nick = DataManager.Instance?.saveData?.gameProgress?.playerNickname;
        if (nickName is { } n) n.Text = string.IsNullOrEmpty(nick) ? id : nick;
        ApplyLoginModePolicy();
        RefreshLinkState();
    }

    /// <summary>An account that signs in with Google has nothing to link: the button goes.</summary>
    void ApplyLoginModePolicy()
    {
        int stored = PlayFabEnv.Prefs.GetInt(PlayFabEnv.LoginModePrefKey, 0);
        var mode = Enum.IsDefined(typeof(SavedLoginMode), stored) ? (SavedLoginMode)stored : SavedLoginMode.Unknown;
        _hideAccountButtonByPolicy = mode == SavedLoginMode.Google;
        if (accountButton is not { } button) return;
        button.Node.SetActive(!_hideAccountButtonByPolicy);
        if (_hideAccountButtonByPolicy) button.Interactable = false;
    }

    /// <summary>Asks the platform whether this account has a Google link, and draws the button to match.</summary>
    void RefreshLinkState()
    {
        if (_hideAccountButtonByPolicy)
        {
            _isLinked = false;
            return;
        }
        PlatformClient.GetAccountInfo(info =>
        {
            if (IsDestroyed) return;
            _isLinked = info is { HasGooglePlayGames: true };
            ApplyAccountLinkVisual(_isLinked);
        }, _ =>
        {
            if (IsDestroyed) return;
            _isLinked = false;
            ApplyAccountLinkVisual(false);
        });
    }

    public void ApplyAccountLinkVisual(bool isLinked)
    {
        if (accountButtonText is { } text) text.Text = LocalizationManager.GetLocalizedText("Common", isLinked ? "Unlink_Account" : "Account_Link");
        if (accountButton is null) return;
        ButtonColors.Paint(accountButton, isLinked ? _unlinkColor : _linkColor);
    }

    /// <summary>Links a Google sign-in to this account, or asks and unlinks it; the button rests until the answer.</summary>
    public void OnClickAccountButtonGoogle()
    {
        if (_hideAccountButtonByPolicy) return;
        AudioManager.PlaySfx("ButtonClick");
        if (accountButton is { } button)
        {
            if (!button.Interactable) return;
            button.Interactable = false;
        }
        if (_isLinked) SettingDialogs.Confirm("Account_Google_UnlinkConfirm", Unlink, Usable);
        else GooglePlayGamesAccountLinker.LinkGooglePlayGamesServicesManual(OnLinked);
    }

    void Usable()
    {
        if (accountButton is { } button && !button.IsDestroyed) button.Interactable = true;
    }

    void Unlink() => PlatformClient.UnlinkGooglePlayGames(Unlinked, error =>
    {
        // An account the platform holds as unlinked already is what the player asked for.
        if (error.Name == "AccountNotLinked") Unlinked();
        else
        {
            UISystemMessageUtil.ShowSystemMessage("Common_NetworkError_TryLater");
            Usable();
        }
    });

    void Unlinked()
    {
        _isLinked = false;
        ApplyAccountLinkVisual(false);
        UISystemMessageUtil.ShowSystemMessage("Account_Google_Unlink_Success");
        Usable();
    }

    void OnLinked(bool ok, PlatformError? error)
    {
        Usable();
        if (ok)
        {
            _isLinked = true;
            ApplyAccountLinkVisual(true);
            UISystemMessageUtil.ShowSystemMessage("Account_Google_Link_Success");
        }
        else if (error is { Name: "AccountAlreadyLinked" or "LinkedAccountAlreadyClaimed" })
        {
            RefreshLinkState();
            UISystemMessageUtil.ShowSystemMessage("Account_External_AlreadyLinked");
            // The Google account is a player of its own, most often this player's earlier one: offer the way to it.
            if (error.Name == "LinkedAccountAlreadyClaimed") SettingDialogs.Confirm("Account_Google_HasOwnPlayer", SwitchAccount, () => { });
        }
        else if (error?.ErrorMessage.Contains("[GPGS_USER_CANCELED]", StringComparison.OrdinalIgnoreCase) == true)
            UISystemMessageUtil.ShowSystemMessage("Account_Google_Link_Canceled");
        else UISystemMessageUtil.ShowSystemMessage("Common_NetworkError_TryLater");
    }

    /// <summary>Signs out after a question; a guest without a Google link is told that it cannot come back.</summary>
    public void OnClickSwitchAccount()
    {
        AudioManager.PlaySfx("ButtonClick");
        SettingDialogs.Confirm(IsUnrecoverable() ? "Account_SwitchConfirm_Guest" : "Account_SwitchConfirm", SwitchAccount, () => { });
    }

    /// <summary>Seconds the switch waits for what is still to send before it gives up and stays.</summary>
    public const float MaxSendWaitSeconds = 10f;

    /// <summary>
    /// Sends what this account still owes the server (battle results, quest, event and season-pass progress), then
    /// signs out. What cannot be sent keeps the player here with a word: sent later, it would be counted for
    /// whichever account signs in next.
    /// </summary>
    public void SwitchAccount() => StartRoutine(SendOwedThenSignOut());

    IEnumerator SendOwedThenSignOut()
    {
        SetAccountButtons(false);
        var cover = LoadingCover.Take();
        Quests.QuestService.Outbox.SendAllNow();
        Events.EventService.Outbox.SendAllNow();
        SeasonPass.SeasonPassQuestService.Outbox.SendAllNow();
        yield return BattleOutboxPump.PumpOnce(null);
        // The battle outbox has had its one pass; only the progress outboxes are still sending.
        int battles = BattleOutboxStore.LoadAll().Count;
        float waited = 0;
        while (ProgressOwed() > 0 && waited < MaxSendWaitSeconds)
        {
            waited += (float)(Engine.Hosting.EngineHost.Current?.Clock.RealDelta ?? 0);
            yield return null;
        }
        LoadingCover.Release(cover);
        if (battles + ProgressOwed() is var owed and > 0)
        {
            Log.Warn($"[SettingAccount] {owed} result(s) are still to send; the account stays signed in.");
            SetAccountButtons(true);
            UISystemMessageUtil.ShowSystemMessage("Account_SwitchUnsent");
            yield break;
        }
        SignOut();
    }

    /// <summary>The quest, event and season-pass progress this account still has to send, stored or under way.</summary>
    static int ProgressOwed() =>
        Quests.QuestService.Outbox.Count + Events.EventService.Outbox.Count + SeasonPass.SeasonPassQuestService.Outbox.Count;

    void SetAccountButtons(bool on)
    {
        if (switchAccountButton is { } b) b.Interactable = on;
        if (accountButton is { } a) a.Interactable = on;
    }

    /// <summary>Only the device's custom id reaches an account that signs in neither with Google nor with a link.</summary>
    bool IsUnrecoverable() => !_hideAccountButtonByPolicy && !_isLinked;

    /// <summary>
    /// Forgets this device's sign-in (the game service's account, the session, the custom id, the login mode and the
    /// snapshot), then starts the game again: it knows no account and offers the choice, where Google reaches the
    /// account that holds that sign-in.
    /// </summary>
    public void SignOut()
    {
        SetAccountButtons(false);
        GooglePlayGamesAccountLinker.SignOut();
        PlatformClient.ForgetAllCredentials();
        var prefs = PlayFabEnv.Prefs;
        prefs.DeleteKey(PlayFabEnv.CustomIdPrefKey);
        prefs.DeleteKey(PlayFabEnv.LoginModePrefKey);
        prefs.Save();
        LocalSnapshotStore.Clear();
        UISystemMessageUtil.ShowSystemMessageKeyHold("Account_SignedOut", true);
        StartRoutine(RestartSoon());
    }

    /// <summary>Seconds the notice stays before the game starts again.</summary>
    public const float RestartDelayAfterSignOut = 2f;

    static IEnumerator RestartSoon()
    {
        yield return Wait.GameSeconds(RestartDelayAfterSignOut);
        AppLife.Restart();
    }

    public void OnClickCopyUuid()
    {
        AudioManager.PlaySfx("ButtonClick");
        Clipboard.SetText(uuId?.Text ?? "");
        UISystemMessageUtil.ShowSystemMessage("UUID_CopiedToClipboard");
    }

    public static void OnClickProfileUnitButton()
    {
        AudioManager.PlaySfx("ButtonClick");
        StateChanger.Open(LobbyScreens.HeroWindowRosterListState);
    }

    public void OnClickNickName()
    {
        AudioManager.PlaySfx("ButtonClick");
        if (!EconomyManager.CanAffordGold(NickNameChangeCost))
        {
            UISystemMessageUtil.ShowSystemMessage("Nickname_ChangeCostNotEnough");
            return;
        }
        StartRoutine(AskAndChange());
    }

    /// <summary>The confirmation of a change to <paramref name="name"/> at its price; replaced in tests.</summary>
    public static Action<string, Action, Action> AskBeforeSpending { get; set; } = (name, yes, no) =>
        SettingDialogs.Confirm("Nickname_ChangeConfirm", yes, no, name, NickNameChangeCost.ToString("N0", CultureInfo.CurrentCulture));

    IEnumerator AskAndChange()
    {
        var ask = NicknamePrompt.ShowAsync(nickName?.Text ?? "", nicknameMaxLength);
        while (!ask.IsCompleted) yield return null;
        if (!ask.IsCompletedSuccessfully || !ask.Result.ok) yield break;
        var name = (ask.Result.text ?? "").Trim();
        // The rule is the server's: a name it would refuse is named before the price is asked.
        if (NicknameFlowRunner.RuleMsgKey(name, nicknameMaxLength) is { } refused)
        {
            UISystemMessageUtil.ShowSystemMessage(refused);
            yield break;
        }
        // The change spends gold: the player says yes to the name and the price first.
        bool? agreed = null;
        AskBeforeSpending(name, () => agreed = true, () => agreed = false);
        while (agreed is null) yield return null;
        if (agreed != true) yield break;
        yield return NicknameFlowRunner.ChangeNickname(name, result =>
        {
            if (!result.ok)
            {
                UISystemMessageUtil.ShowSystemMessage(result.errorKey);
                return;
            }
            if (DataManager.Instance?.saveData?.gameProgress is { } progress)
            {
                progress.gold = result.goldLeft;
                progress.playerNickname = result.displayName;
            }
            InitializedWindow();
            PlayerSlot.Instance?.UpdateNickName(result.displayName);
            LobbyUIManager.Instance?.UpdateCurrencyUI();
            UISystemMessageUtil.ShowSystemMessage("Nickname_Changed");
            LocalSnapshotStore.SavePayload("Nickname_Changed");
        });
    }
}
