/*
 * Runs the mailbox popup. InitializedPop shows the loading text, fetches the entries and opens the
 * list, or closes again with a message when none is visible. Tapping a row goes through
 * OnSelectEntry to the content view, while claiming and deleting are handed to MailFlows, whose
 * callbacks redraw what is on screen. _newsList is the shared data behind both views, and
 * _isSyncing holds back redraws during a fetch. The views also share the reward button, so each
 * must set its text and action again when it takes over.
 */
using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Rewards.Mail;

/// <summary>
/// The mailbox: a list of the player's entries and a content view of one, over one frame, with the claim button
/// (claim all in the list, this entry in the content view), delete the claimed (list) and back (content view).
/// It fetches when it opens and keeps the lobby's news list up to date.
/// </summary>
public sealed class PopMail : NodeComponent
{
    public UiButton? closeButton;
    public Node? mailContent, mailList;
    public UiRect? listLoot;
    public PopMailContent? popMailContent;
    public UiText? syncText;
    public TwoLabelButton mailAllDeleteButton = new(), rewardButton = new(), backButton = new();

    /// <summary>
    /// The lobby's subState as InitializedPop found it; CloseQuietly puts it back.
    /// </summary>
    string _prevSubState = "";
    /// <summary>
    /// The rows for the visible entries in display order, cleared and refilled by each
    /// PopulateList.
    /// </summary>
    readonly List<MailListSlot> _spawnedListItems = new();
    List<NewsEntry> _newsList = new();
    /// <summary>
    /// While set, HandleNewsUpdated stores a new list but draws nothing.
    /// </summary>
    bool _isSyncing;

    public IReadOnlyList<NewsEntry> NewsList => _newsList;
    public bool IsSyncing => _isSyncing;
    public IReadOnlyList<MailListSlot> ListItems => _spawnedListItems;

    static ObjectTemplate SlotTemplate => MailListSlot.Template();

    public static ObjectTemplate Template() => new(nameof(PoolObject.PopMail), root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(900, 620));
        ScreenParts.Text(panel, "Title", new Vector2(30, -20), new Vector2(600, 44), 30, bold: true, color: KitLook.GoldBright).Text =
            LocalizationManager.GetLocalizedText("Lobby", "Nav_Mail");
        var close = ScreenParts.Button(panel, "Close", new Vector2(820, -14), new Vector2(64, 50), KitLook.Red, out var closeLabel);
        closeLabel.Text = "X";

        var list = KitLook.Rect(panel, "MailList", ScreenParts.TopLeft, new Vector2(840, 440), new Vector2(30, -80), ScreenParts.TopLeft);
        var loot = ScreenParts.ScrollList(list.Node, "Scroll", Vector2.Zero, new Vector2(840, 440), spacing: 6);

        var content = KitLook.Rect(panel, "MailContent", ScreenParts.TopLeft, new Vector2(840, 440), new Vector2(30, -80), ScreenParts.TopLeft);
        var view = PopMailContent.Build(content.Node);

        var sync = ScreenParts.Text(panel, "Sync", new Vector2(30, -260), new Vector2(840, 60), 26, TextAlign.MiddleCenter, KitLook.TextDim);
        sync.Text = ScreenParts.Common("Mail_Loading");

        // Delete and Back stand in the same place, so the list and content views each show one and
        // hide the other.
        var delete = TwoLabelButton.Build(panel, "Delete", new Vector2(30, -540), KitLook.Red);
        var back = TwoLabelButton.Build(panel, "Back", new Vector2(30, -540), KitLook.ButtonBlue);
        var reward = TwoLabelButton.Build(panel, "Reward", new Vector2(620, -540), KitLook.ButtonGold);

        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        var popup = root.Add<PopMail>(p =>
        {
            p.closeButton = close;
            p.mailList = list.Node;
            p.listLoot = loot;
            p.mailContent = content.Node;
            p.popMailContent = view;
            p.syncText = sync;
            p.mailAllDeleteButton = delete;
            p.backButton = back;
            p.rewardButton = reward;
        });
        // Close plays the click itself, so the tap is given no sound of its own; the button on the
        // panel's parent, if there is one, closes the popup the same way.
        ScreenParts.OnTap(close, popup.Close, sound: "");
        ScreenParts.OnTap(panel.Parent?.Get<UiButton>(), popup.Close, sound: "");
    });

    protected override void OnActivated()
    {
        // Paired with the removal in OnDeactivated, so that a closed popup does not go on handling
        // news.
        if (LobbyManager.Instance is { } lobby) lobby.OnNewsUpdated += HandleNewsUpdated;
        BeginSyncUI();
    }

    protected override void OnDeactivated()
    {
        if (LobbyManager.Instance is { } lobby) lobby.OnNewsUpdated -= HandleNewsUpdated;
        EndSyncUI();
    }

    public void InitializedPop()
    {
        // Read before anything can close the popup, because CloseQuietly writes this value back.
        _prevSubState = LobbyUIManager.Instance?.subState ?? "";
        BeginSyncUI();
        PlayFabMailManager.InitMailAndFetch(10, list =>
        {
            // The answer may arrive after the popup was closed; the list is then dropped, and no
            // panel or message appears.
            if (!Node.ActiveInHierarchy)
            {
                EndSyncUI();
                return;
            }
            _newsList = list ?? new List<NewsEntry>();
            if (LobbyManager.Instance != null)
            {
                // The shared list is updated while _isSyncing is still set, so a news event raised
                // meanwhile would be stored without drawing the rows a first time.
                LobbyManager.InjectNewsList(_newsList);
                LobbyManager.MarkNewsDirty();
            }
            EndSyncUI();
            // Decided by the visible entries, not the fetched ones: a list in which nothing may be
            // shown counts as empty.
            if (GetVisibleNews().Count > 0) ShowListPanel();
            else
            {
                UISystemMessageUtil.ShowSystemMessage("Mail_None");
                CloseQuietly();
            }
        });
    }

    /// <summary>
    /// The new list is kept in any case but drawn only in list mode. An open entry stays
    /// undisturbed, and Back shows the new list through ShowListPanel.
    /// </summary>
    void HandleNewsUpdated(List<NewsEntry>? list)
    {
        _newsList = list ?? new List<NewsEntry>();
        if (!Node.ActiveInHierarchy || _isSyncing || !IsListMode()) return;
        if (GetVisibleNews().Count > 0)
        {
            PopulateList();
            SetupListFooterButtons();
        }
        else
        {
            UISystemMessageUtil.ShowSystemMessage("Mail_None");
            CloseQuietly();
        }
    }

    /// <summary>
    /// Filtered anew with the present time on each call, so two calls can differ although _newsList
    /// has not changed.
    /// </summary>
    public List<NewsEntry> GetVisibleNews() => MailFlows.Shown(_newsList, DateTime.UtcNow);

    /// <summary>
    /// Looks at the whole hierarchy, so it is also false while the popup itself is hidden.
    /// </summary>
    public bool IsListMode() => mailList?.ActiveInHierarchy ?? false;

    /// <summary>
    /// Hides both views and the footer, which also makes IsListMode false until ShowListPanel runs.
    /// Calling it twice in a row does no harm.
    /// </summary>
    public void BeginSyncUI()
    {
        _isSyncing = true;
        mailList?.SetActive(false);
        mailContent?.SetActive(false);
        foreach (var b in new[] { mailAllDeleteButton, rewardButton, backButton }) b.Show(false);
        syncText?.Node.SetActive(true);
    }

    public void EndSyncUI()
    {
        _isSyncing = false;
        syncText?.Node.SetActive(false);
    }

    public void ShowListPanel()
    {
        // The list must be active before SetupListFooterButtons, which does nothing outside list
        // mode.
        mailList?.SetActive(true);
        mailContent?.SetActive(false);
        mailAllDeleteButton.Show(true);
        backButton.Show(false);
        rewardButton.Show(true);
        PopulateList();
        SetupListFooterButtons();
    }

    /// <summary>
    /// Switches only what is visible; the reward button keeps the list's action until OnSelectEntry
    /// sets it for the entry.
    /// </summary>
    public void ShowContentPanel()
    {
        mailList?.SetActive(false);
        mailContent?.SetActive(true);
        mailAllDeleteButton.Show(false);
        backButton.Show(true);
        rewardButton.Show(true);
    }

    public void PopulateList()
    {
        if (listLoot is null) return;
        ScreenParts.HideChildren(listLoot.Node);
        _spawnedListItems.Clear();
        // One time serves all rows, so the red dots and expiry texts of a single drawing agree
        // with each other.
        var now = DateTime.UtcNow;
        var shown = GetVisibleNews();
        for (int i = 0; i < shown.Count; i++)
        {
            // Declared inside the loop so that each row's tap handler captures its own entry.
            var entry = shown[i];
            var slot = ScreenParts.RowAt<MailListSlot>(listLoot.Node, i, SlotTemplate);
            slot.InitializedSlot(MailText.Localized(entry.title), () => OnSelectEntry(entry), MailFlows.IsClaimable(entry, now), MailFlows.ExpireText(entry, now));
            _spawnedListItems.Add(slot);
        }
        // Each redraw returns to the top row, including those after claiming or deleting.
        if (listLoot.Node.Parent?.Get<UiScrollView>() is { } scroll) scroll.VerticalNormalizedPosition = 1;
    }

    public void SetupListFooterButtons()
    {
        // In the content view the reward button belongs to the open entry, so the list's actions
        // must not overwrite it.
        if (!IsListMode()) return;
        var shown = GetVisibleNews();
        rewardButton.Set("All Get", MailFlows.CanClaimAll(shown), ClaimAllRewards);
        mailAllDeleteButton.Set("Delete Mail", MailFlows.CanDelete(shown), DeleteClaimed);
    }

    public void OnSelectEntry(NewsEntry? entry)
    {
        if (entry == null) return;
        var now = DateTime.UtcNow;
        // A row may have been drawn before its entry expired, so the time is checked again at the
        // tap and the list is redrawn.
        if (entry.IsExpiredAt(now))
        {
            UISystemMessageUtil.ShowSystemMessage("Mail_Expired");
            ShowListPanel();
            return;
        }
        AudioManager.PlaySfx("ButtonClick");
        ShowContentPanel();
        popMailContent?.Initialize(MailText.Localized(entry.title), MailText.Localized(MailFlows.Message(entry)), MailFlows.DisplayRewards(entry));
        backButton.Set("Back", true, ShowListPanel);
        // Replaces the list's claim-all action; an entry that cannot be claimed still shows the
        // button, switched off.
        rewardButton.Set("Reward Get", MailFlows.IsClaimable(entry, now), () => ClaimEntry(entry));
    }

    void ClaimEntry(NewsEntry entry)
    {
        // Keeps a second tap from starting the same claim again before the callback answers.
        rewardButton.SetInteractable(false);
        MailFlows.ClaimEntry(entry, _newsList, ok =>
        {
            if (!Node.ActiveInHierarchy) return;
            rewardButton.SetInteractable(true);
            // After a failure the button is on again with its old action, so the player can retry.
            if (!ok) return;
            rewardButton.Set("Reward Get", false, null);
            // Does nothing while the entry is still open. If the player went back during the
            // claim, it gives the button its claim-all text and action again.
            SetupListFooterButtons();
        });
    }

    public void ClaimAllRewards()
    {
        rewardButton.SetInteractable(false);
        // The callback's argument is ignored: in list mode the rows and the footer are worked out
        // again whatever the outcome.
        MailFlows.ClaimAll(_newsList, _ =>
        {
            if (!Node.ActiveInHierarchy) return;
            if (IsListMode())
            {
                PopulateList();
                SetupListFooterButtons();
            }
            else rewardButton.SetInteractable(true);
        });
    }

    public void DeleteClaimed()
    {
        mailAllDeleteButton.SetInteractable(false);
        MailFlows.DeleteClaimed(_newsList, all =>
        {
            if (!Node.ActiveInHierarchy) return;
            // When the last visible entry was deleted the popup closes without a message; the rows
            // are redrawn below only if the result is true.
            if (all == true && GetVisibleNews().Count == 0)
            {
                CloseQuietly();
                return;
            }
            if (all == true) PopulateList();
            // Needed after a failure too, since the delete button was switched off above and Set
            // decides anew whether it may be pressed.
            SetupListFooterButtons();
        });
    }

    public void Close()
    {
        AudioManager.PlaySfx("ButtonClick");
        CloseQuietly();
    }

    /// <summary>
    /// Closes without the click sound, for the paths the player did not tap, such as an empty
    /// mailbox. The sync text is cleared first and the lobby's subState restored before the idle
    /// state opens.
    /// </summary>
    void CloseQuietly()
    {
        EndSyncUI();
        if (LobbyUIManager.Instance is { } ui) ui.subState = _prevSubState;
        StateChanger.Open(LobbyScreens.LobbyIdleState);
    }
}

/// <summary>A footer button with its key written as the label's text from the "Common" table; white when it answers, grey when not.</summary>
public sealed class TwoLabelButton
{
    public UiButton? button;
    public UiText? label;
    public string Key { get; private set; } = "";

    /// <summary>
    /// The colour painted while the button can be pressed; SetInteractable swaps it for the
    /// disabled colour.
    /// </summary>
    public Rgba face;

    public static TwoLabelButton Build(Node parent, string name, Vector2 position, Rgba face)
    {
        var b = ScreenParts.Button(parent, name, position, new Vector2(250, 60), face, out var text);
        text.FontSize = 24;
        return new TwoLabelButton { button = b, label = text, face = face };
    }

    public void Set(string key, bool interactable, Action? onClick)
    {
        Key = key;
        if (label is not null) label.Text = ScreenParts.Common(key);
        if (button is null) return;
        // Replaces the action instead of adding one, so a button passed between views runs only
        // the latest; a null onClick leaves it with none.
        button.OnClick.RemoveAllRuntime();
        if (onClick != null) ScreenParts.OnTap(button, onClick, sound: "");
        SetInteractable(interactable);
    }

    /// <summary>
    /// Changes the switch and the colour but keeps the handler, so turning the button on again
    /// brings back the same action.
    /// </summary>
    public void SetInteractable(bool on)
    {
        if (button is null) return;
        button.Interactable = on;
        ButtonColors.Paint(button, on ? face : ButtonColors.Disabled);
    }

    public void Show(bool on) => button?.Node.SetActive(on);
}

/// <summary>The content view: the message, scrolling where it runs past its place, and up to five rewards.</summary>
public sealed class PopMailContent : NodeComponent
{
    public UiText? titleText, text;
    /// <summary>The rectangle inside the message's scroll view that takes the message's height.</summary>
    public UiRect? content;
    public RewardSlot[] rewardSlots = [];
    /// <summary>
    /// maxHeight counts only when capMaxHeight is set and the content has no scroll view around it.
    /// </summary>
    public float extraPaddingY = 16, minHeight = 120, maxHeight = 1200;
    public bool capMaxHeight;

    public static readonly Vector2 MessageViewSize = new(820, 222);

    public static PopMailContent Build(Node parent)
    {
        var title = ScreenParts.Text(parent, "EntryTitle", new Vector2(10, -6), new Vector2(820, 40), 28, bold: true, color: KitLook.GoldBright);
        var view = KitLook.Rect(parent, "MessageView", ScreenParts.TopLeft, MessageViewSize, new Vector2(10, -58), ScreenParts.TopLeft);
        view.Node.Add<UiImage>(i => i.Color = new Rgba(0, 0, 0, 0.18f));
        view.Node.Add<UiClip>();
        var scroll = view.Node.Add<UiScrollView>(s => { s.Vertical = true; s.Horizontal = false; });
        var body = KitLook.Rect(view.Node, "Content", ScreenParts.TopLeft, MessageViewSize, Vector2.Zero, ScreenParts.TopLeft);
        scroll.Content = body;
        scroll.Viewport = view;
        // Inset by 8 at the sides and 6 above and below, so the text starts at 820 - 16 = 804 wide
        // and 222 - 12 = 210 high.
        var message = ScreenParts.Text(body.Node, "Message", new Vector2(8, -6), new Vector2(MessageViewSize.X - 16, MessageViewSize.Y - 12), 24, TextAlign.UpperLeft);
        message.Wrap = true;
        ScreenParts.Text(parent, "RewardsTitle", new Vector2(10, -300), new Vector2(400, 36), 24, bold: true, color: KitLook.Gold).Text =
            ScreenParts.Common("Mail_Rewards");
        var slots = new RewardSlot[5];
        for (int i = 0; i < slots.Length; i++)
            slots[i] = ScreenParts.Place<RewardSlot>(KitTemplates.RewardSlot(90), parent, new Vector2(10 + i * 104, -340));
        return parent.Add<PopMailContent>(c =>
        {
            c.titleText = title;
            c.text = message;
            c.content = body;
            c.rewardSlots = slots;
        });
    }

    /// <summary>
    /// Gives the content the message's height and a little more, never less than the least height nor, inside a scroll
    /// view, than its viewport, so a long message scrolls instead of being cut and a short one fills its place.
    /// </summary>
    public void ResizeContentToFit()
    {
        if (content is null || text is null) return;
        // A text 100 high gives 116, is raised to 120 and then to the 222 of the viewport below;
        // one 400 high gives 416 and scrolls.
        float height = Math.Max(text.PreferredHeight + extraPaddingY, minHeight);
        var scroll = content.Node.Parent?.Get<UiScrollView>();
        // Without a Viewport the scroll view's own rectangle is measured, and if that is missing
        // too the height stays as it is.
        if (scroll is not null) height = Math.Max(height, (scroll.Viewport ?? scroll.Node.Get<UiRect>())?.Height ?? 0);
        else if (capMaxHeight) height = Math.Min(height, maxHeight);
        content.SetHeight(height);
        // The label grows with it, so no line of a long message falls outside its own box.
        text.Node.Get<UiRect>()?.SetHeight(text.PreferredHeight);
        // Each message is read from its first line.
        if (scroll is not null) scroll.VerticalNormalizedPosition = 1;
    }

    public void Initialize(string? title, string? message, IReadOnlyList<(string Name, int Count)> rewards)
    {
        if (titleText is not null) titleText.Text = string.IsNullOrEmpty(title) ? MailText.Untitled : title;
        if (text is not null) text.Text = message ?? "";
        // Must follow the text assignment, because the height is measured from the text now set.
        ResizeContentToFit();
        // Runs over the slots, not the rewards: two rewards hide the last three slots, and of
        // seven only the first five appear.
        for (int i = 0; i < rewardSlots.Length; i++)
        {
            var slot = rewardSlots[i];
            if (i >= rewards.Count)
            {
                slot.Node.SetActive(false);
                continue;
            }
            slot.Node.SetActive(true);
            var (name, count) = rewards[i];
            slot.InitializedSlot(new BaseRewardData(EconomyManager.ReturnItemType(name), name, EquipmentSet.None, count, 0), count);
            // Written after InitializedSlot so that the count stands here in full, with the digit
            // grouping of the player's culture.
            if (slot.amount is not null) slot.amount.Text = string.Format(CultureInfo.CurrentCulture, "{0:N0}", count);
        }
    }

    /// <summary>
    /// Reads each slot's own switch, so the count holds even while the content view is hidden.
    /// </summary>
    public int ShownRewards => rewardSlots.Count(s => s.Node.ActiveSelf);
}

/// <summary>One row of the mailbox: the title, its end, and a red dot while it can be claimed.</summary>
public sealed class MailListSlot : NodeComponent
{
    public UiText? titleText, expiresUtc;
    public UiButton? listButton;
    public Node? redDot;

    public string Title => titleText?.Text ?? "";
    /// <summary>
    /// The dot's own switch, which keeps its value while the list is hidden.
    /// </summary>
    public bool RedDotShown => redDot?.ActiveSelf ?? false;

    public static ObjectTemplate Template() => new(nameof(PoolObject.MailListSlot), root =>
    {
        var rect = root.Add<UiRect>();
        rect.SizeDelta = new Vector2(820, 72);
        KitLook.Panel(root);
        var button = root.Add<UiButton>();
        var title = ScreenParts.Text(root, "Title", new Vector2(20, -8), new Vector2(560, 56), 24, bold: true);
        // The texts and the dot let the pointer through so that a tap on them reaches the row's
        // button.
        title.Node.Get<UiText>()!.PointerTarget = false;
        var expires = ScreenParts.Text(root, "Expires", new Vector2(560, -8), new Vector2(220, 56), 18, TextAlign.MiddleRight, KitLook.TextDim);
        expires.PointerTarget = false;
        var dot = KitLook.Dot(root, "RedDot", new Vector2(1f, 1f), 18, new Vector2(-10, -10), KitLook.Red);
        dot.PointerTarget = false;
        root.Add<MailListSlot>(s =>
        {
            s.titleText = title;
            s.expiresUtc = expires;
            s.listButton = button;
            s.redDot = dot.Node;
        });
    });

    public void InitializedSlot(string? title, Action? onClick, bool showRedDot, string? expiresText)
    {
        if (titleText is not null) titleText.Text = string.IsNullOrEmpty(title) ? MailText.Untitled : title;
        if (listButton is not null)
        {
            // A row filled again must lose its earlier action, or one tap would open the old entry
            // as well; a null onClick leaves the row without any.
            listButton.OnClick.RemoveAllRuntime();
            if (onClick != null) listButton.OnClick.Add(onClick);
        }
        if (expiresUtc is not null) expiresUtc.Text = expiresText ?? "";
        redDot?.SetActive(showRedDot);
    }
}
