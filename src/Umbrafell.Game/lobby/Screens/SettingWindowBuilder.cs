/*
 * Creates the node tree of the settings window and hands the finished parts to the components that
 * drive it. BuildPages lays out the tab column, the page area and the version text, and calls one
 * Build method per page. Those methods follow one pattern: create the controls first, then add the
 * page's component with its references filled in. SettingWindow comes last, because it needs the
 * tab bar and all four pages. Showing one page at a time is left to SettingWindow.SetActivePage.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>Builds the settings window's tabs and four pages inside the lobby window frame.</summary>
public static class SettingWindowBuilder
{
    /// <summary>
    /// The order is a contract with SettingWindow.ReturnNavigationIndex: "GameSettings" stands
    /// second here and maps to index 1 there. Moving a tab means changing that switch and
    /// SetActivePage too.
    /// </summary>
    static readonly (string key, string page)[] Tabs =
        [("Setting_Account", "Account"), ("Setting_Game", "GameSettings"), ("Setting_More", "MoreOptions"), ("Setting_Support", "Support")];

    public static void BuildPages(Node frame, LobbyWindow window)
    {
        var navNode = KitLook.Rect(frame, "Tabs", new Vector2(0f, 1f), new Vector2(240, 360), new Vector2(30, -100)).Node;
        var nav = navNode.Add<NavigationManager>();
        for (int i = 0; i < Tabs.Length; i++)
        {
            var (key, page) = Tabs[i];
            // Tabs are stacked 80 apart, at y -40, -120, -200 and -280; with a height of 64 that
            // leaves gaps of 16.
            var b = LobbyLook.Button(navNode, "Tab " + page, new Vector2(0.5f, 1f), new Vector2(220, 64), new Vector2(0, -40 - i * 80), LobbyLook.TabInactive, "Lobby", key);
            // The tab does not switch pages itself: it names the settings state and carries its
            // page as the sub-state, which SettingWindow later turns back into an index.
            var changer = b.Node.Add<UIButtonStateChanger>(c => { c.button = b; c.screen = LobbyScreens.SettingState; c.subState = page; });
            // The position in this list is the index that SettingWindow passes to
            // InitializeButtons, so tabs are added in table order.
            nav.bigButtons.Add(changer);
        }

        // The tabs end at x 30 + 240 = 270, so starting at 290 leaves a gap of 20. Taking 320 by
        // 120 off the frame leaves 320 - 290 = 30 free on the right and 120 - 90 = 30 at the
        // bottom.
        var pageArea = KitLook.Rect(frame, "Pages", new Vector2(0f, 1f), LobbyTemplates.FrameSize - new Vector2(320, 120), new Vector2(290, -90));

        var account = BuildAccount(pageArea.Node);
        var game = BuildGame(pageArea.Node);
        var more = BuildMore(pageArea.Node);
        var support = BuildSupport(pageArea.Node);
        var version = LobbyLook.Text(frame, "Version", new Vector2(0f, 0f), new Vector2(240, 30), new Vector2(30, 20), 18, TextAlign.MiddleCenter, KitLook.TextDim);
        // A delegate is given instead of a key because the text is a localized pattern into which
        // the version number still has to be formatted.
        LocalizedLabel.On(version, static () => string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizationManager.GetLocalizedText("Lobby", "Setting_Version"), GameVersion.Number));

        // The component sits on the frame's parent, not on the frame, so the frame must already be
        // attached to one when BuildPages is called.
        frame.Parent!.Add<SettingWindow>(w =>
        {
            w.navigation = nav;
            w.account = account;
            w.gameSettings = game;
            w.moreOptions = more;
            w.support = support;
        });
    }

    /// <summary>
    /// Places a row's caption at the left edge; y counts from the page's top, so lower rows have
    /// more negative values. The caption spans x 20 to 260, which is why the values beside it start
    /// at 270 or 280.
    /// </summary>
    static UiText Row(Node page, string name, float y, string key)
    {
        var label = LobbyLook.Text(page, name, new Vector2(0f, 1f), new Vector2(240, 56), new Vector2(20, y), 26, TextAlign.MiddleLeft);
        LocalizedLabel.On(label, "Lobby", key);
        return label;
    }

    static SettingAccount BuildAccount(Node area)
    {
        var page = KitLook.Fill(area, "Account").Node;
        Row(page, "Nickname Label", -20, "Setting_Nickname");
        var nick = LobbyLook.Text(page, "Nickname", new Vector2(0f, 1f), new Vector2(380, 56), new Vector2(270, -20), 26, TextAlign.MiddleLeft, KitLook.GoldBright);
        var change = LobbyLook.Button(page, "Change", new Vector2(1f, 1f), new Vector2(170, 56), new Vector2(-20, -20), KitLook.ButtonGold, "Lobby", "Setting_Change");
        var info = LobbyLook.Text(page, "Info", new Vector2(0f, 1f), new Vector2(700, 40), new Vector2(20, -82), 20, TextAlign.MiddleLeft, KitLook.TextDim);
        // Lets markup in the info text be rendered instead of shown as plain characters.
        info.RichText = true;
        Row(page, "Id Label", -140, "Setting_PlayerId");
        var id = LobbyLook.Text(page, "PlayerId", new Vector2(0f, 1f), new Vector2(420, 56), new Vector2(270, -140), 20, TextAlign.MiddleLeft);
        var copy = LobbyLook.Button(page, "Copy", new Vector2(1f, 1f), new Vector2(170, 56), new Vector2(-20, -140), KitLook.ButtonBlue, "Lobby", "Setting_Copy");
        var profile = LobbyLook.Button(page, "ProfileHero", new Vector2(0f, 1f), new Vector2(260, 60), new Vector2(20, -230), KitLook.ButtonBlue, "Lobby", "Setting_ProfileHero");
        // Unlike its neighbours this button gets no text key here; its text is handed out and
        // passed to SettingAccount along with the button and icon.
        var link = KitTemplates.Button(page, "AccountLink", new Vector2(0f, 1f), new Vector2(320, 60), new Vector2(20, -320), Rgba.White, out var linkText);
        var icon = KitLook.Rect(link.Node, "Icon", new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(12, 0), new Vector2(0f, 0.5f));
        // The icon lies on top of the link button, so it must not take the pointer, or a tap on it
        // would miss the button.
        var iconImage = icon.Node.Add<UiImage>(i => i.PointerTarget = false);
        var switcher = LobbyLook.Button(page, "SwitchAccount", new Vector2(0f, 1f), new Vector2(260, 60), new Vector2(360, -320), KitLook.ButtonBlue, "Lobby", "Setting_SwitchAccount");
        return page.Add<SettingAccount>(a =>
        {
            a.switchAccountButton = switcher;
            a.accountButton = link;
            a.accountButtonText = linkText;
            a.accountIcon = iconImage;
            a.nickName = nick;
            a.uuId = id;
            a.infoText = info;
            a.nickNameButton = change;
            a.uuidButton = copy;
            a.profileUnitButton = profile;
        });
    }

    static SettingGameSettings BuildGame(Node area)
    {
        var page = KitLook.Fill(area, "GameSettings").Node;
        // Makes a caption and its check box from one y, so the two stay on the same row.
        CheckMarkToggleButton Toggle(string name, float y, string key)
        {
            Row(page, name + " Label", y, key);
            // Six units down centres the 44-unit box in the 56-unit row: (56 - 44) / 2 = 6.
            return LobbyLook.CheckBox(page, name, new Vector2(0f, 1f), new Vector2(280, y - 6), 44);
        }
        var bgm = Toggle("Bgm", -20, "Setting_Bgm");
        var sfx = Toggle("Sfx", -90, "Setting_Sfx");
        var notification = Toggle("Notification", -160, "Setting_Notification");
        Row(page, "Language Label", -230, "Setting_Language");
        // The caption shows the current language, not a fixed key, so its text is kept and handed
        // to SettingGameSettings.
        var language = KitTemplates.Button(page, "Language", new Vector2(0f, 1f), new Vector2(220, 56), new Vector2(280, -230), KitLook.ButtonBlue, out var languageText);
        var review = LobbyLook.Button(page, "Review", new Vector2(1f, 1f), new Vector2(220, 56), new Vector2(-20, -20), KitLook.ButtonGold, "Lobby", "Setting_Review");
        // Multiplying by 0.75 per channel darkens the red; the anchor puts the button in the
        // bottom right corner, apart from the other controls.
        var delete = LobbyLook.Button(page, "DeleteAccount", new Vector2(1f, 0f), new Vector2(220, 56), new Vector2(-20, 20), KitLook.Red * new Rgba(0.75f, 0.75f, 0.75f), "Lobby", "Setting_DeleteAccount");

        // The height is 60 + 2 * 70 = 200, two rows of 70 and 60 to spare.
        var list = KitLook.Rect(page, "LanguageList", new Vector2(0f, 1f), new Vector2(240, 60 + 2 * 70), new Vector2(520, -150));
        // LocalCodeDropDown shows and hides the list through this group's alpha and pointer
        // settings.
        var group = list.Node.Add<FadeGroup>();
        KitLook.Panel(list.Node, KitLook.GoldBright, 14);
        // Counts the leading locales that have a text table and stops at the first without one.
        // LocalCodeDropDown pairs button i with enum value i, so a gap must end the list: with
        // tables for the first, second and fourth locale the count is 2. Filtering with Where
        // would give 3 and bind the third button to the locale that has no table.
        var offered = Enum.GetValues<GameLocale>().TakeWhile(l => LocalizationManager.Tables.FindLocale(LocalizationManager.ToCode(l)) is not null).Count();
        // At least one button is made, even when no locale has a table.
        var buttons = new LocalizationButtonIntro?[Math.Max(1, offered)];
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = KitTemplates.Button(list.Node, "Language " + i, new Vector2(0.5f, 1f), new Vector2(200, 56), new Vector2(0, -50 - i * 70), KitLook.ButtonBlue, out var label);
            // The holder gets its button and text here but no language;
            // LocalCodeDropDown.OnCreated assigns that.
            buttons[i] = b.Node.Add<LocalizationButtonIntro>(l => { l.localizationButton.button = b; l.localizationButton.text = label; });
        }
        // Added after the buttons, since its OnCreated walks the array to bind clicks; it ends by
        // hiding the list, so the page starts with the list closed.
        var dropDown = list.Node.Add<LocalCodeDropDown>(d => { d.localCodeButtons = buttons; d.canvasGroup = group; });

        return page.Add<SettingGameSettings>(g =>
        {
            g.bgm = bgm;
            g.sfx = sfx;
            g.notification = notification;
            g.starPointButton = review;
            g.accountDeleteButton = delete;
            g.localCodeButton = language;
            g.localCodeButtonText = languageText;
            g.localCodeDropDown = dropDown;
        });
    }

    static SettingMoreOptions BuildMore(Node area)
    {
        var page = KitLook.Fill(area, "MoreOptions").Node;
        var community = LobbyLook.Button(page, "Community", new Vector2(0f, 1f), new Vector2(300, 64), new Vector2(20, -20), KitLook.ButtonBlue, "Lobby", "Setting_Community");
        // The click behaviour lives in this component on the button itself, so SettingMoreOptions
        // needs no reference to it.
        community.Node.Add<OpenDiscordButton>();
        return page.Add<SettingMoreOptions>();
    }

    static SettingSupport BuildSupport(Node area)
    {
        var page = KitLook.Fill(area, "Support").Node;
        // Makes one mail button without a caption; SettingSupport.Wire sets the text and the click
        // later.
        OneTextButton Mail(string name, int i)
        {
            // Fills two columns row by row: i % 2 picks the column and i / 2 the row. Index 3
            // lands at x 20 + 420 = 440 and y -20 - 90 = -110.
            var b = KitTemplates.Button(page, name, new Vector2(0f, 1f), new Vector2(400, 64), new Vector2(20 + (i % 2) * 420, -20 - (i / 2) * 90), KitLook.ButtonBlue, out var label);
            // Both parts are needed, as Wire skips an entry that lacks its button or its text.
            return new OneTextButton { button = b, text = label };
        }
        // The numbers set only the place in the grid; which mail a button opens depends on the
        // field it is assigned to below.
        var purchase = Mail("Purchase", 0);
        var bug = Mail("Bug", 1);
        var quest = Mail("Quest", 2);
        var localization = Mail("Localization", 3);
        var suggestion = Mail("Suggestion", 4);
        var sns = Mail("Sns", 5);
        return page.Add<SettingSupport>(s =>
        {
            s.purchase = purchase;
            s.bugReport = bug;
            s.quest = quest;
            s.localization = localization;
            s.suggestion = suggestion;
            s.snsPromotion = sns;
        });
    }
}
