/*
 * Fills the account page with the player's id and nickname, and runs the paid nickname change.
 * OnCreated wires the buttons; InitializedWindow writes the labels from the login id and the save,
 * and runs again after a successful change. A tap on the nickname button checks the gold, then
 * starts AskAndChange, which waits frame by frame for the prompt and the confirmation, passes the
 * name to NicknameFlowRunner and copies the returned gold and name into the local save.
 */
using System.Collections;
using System.Globalization;
using Umbrafell.App;
using Umbrafell.Backend;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Platform;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>The settings' account page: the player's id (copied on a tap), the nickname and its change, the profile hero.</summary>
public sealed class SettingAccount : NodeComponent
{
    public const int NickNameChangeCost = 10000;
    public const int MinLen = 2;

    public UiText? nickName, uuId, infoText;
    public UiButton? nickNameButton, uuidButton, profileUnitButton;
    /// <summary>
    /// Used twice: as the character limit of the prompt's field and as the upper bound AskAndChange
    /// checks after trimming.
    /// </summary>
    public int nicknameMaxLength = 12;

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
    }

    public void InitializedWindow()
    {
        var id = PlayFabLogin.MyPlayFabIdCache ?? "";
        if (uuId is { } u) u.Text = id;
        var nick = DataManager.Instance?.saveData?.gameProgress?.playerNickname;
        // A player without a nickname sees the id here, and AskAndChange reads this label, so the
        // prompt then starts with the id.
        if (nickName is { } n) n.Text = string.IsNullOrEmpty(nick) ? id : nick;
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
        StateChanger.ChangeState("HeroWindowRosterListState", false, null);
    }

    public void OnClickNickName()
    {
        AudioManager.PlaySfx("ButtonClick");
        // Stops early on the locally known gold; nothing is deducted here, since the new amount
        // arrives with the result of the change.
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
        // Cancelling, losing the field's focus, hiding the panel and having no panel at all come
        // back as ok = false, so each ends the flow without a message.
        if (!ask.IsCompletedSuccessfully || !ask.Result.ok) yield break;
        var name = (ask.Result.text ?? "").Trim();
        // Length is measured after trimming: " ab " counts as 2 and passes, while a lone "a" is
        // refused.
        if (name.Length < MinLen || name.Length > nicknameMaxLength)
        {
            UISystemMessageUtil.ShowSystemMessage("Nickname_LengthInvalid");
            yield break;
        }
        // The change spends gold: the player says yes to the name and the price first.
        bool? agreed = null;
        // The answer stays null until one of the two callbacks runs, and the loop below waits on
        // exactly that.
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
                // The gold is overwritten with the returned balance, not reduced by the price.
                // Both fields must be set before InitializedWindow, which reads the nickname back
                // from this save.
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
