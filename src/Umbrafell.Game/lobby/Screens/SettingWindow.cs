/*
 * Shows one of four settings pages and prepares it for display. SetBaseNavigation is the entry: it
 * refreshes the window's own controls, turns a page name into an index, and passes that index to
 * both the tab bar and SetActivePage. The two must agree on the index, or the highlighted tab and
 * the visible page would differ.
 */
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>The settings window: four pages chosen by tabs, each tab re-opening the settings state on its page.</summary>
public sealed class SettingWindow : NodeComponent
{
    public NavigationManager? navigation;
    public SettingAccount? account;
    public SettingGameSettings? gameSettings;
    public SettingMoreOptions? moreOptions;
    public SettingSupport? support;
    public Node? updateRedirector;
    public UiButton? snsButton;

    public void InitializedWindow()
    {
        // Without a lobby manager the update hint is hidden, as if there were no update.
        updateRedirector?.SetActive(LobbyUIManager.Instance?.versionUpdate ?? false);
        if (snsButton is { } sns)
        {
            sns.OnClick.RemoveAllRuntime();
            sns.OnClick.Add(OnClickSnsButton);
        }
    }

    /// <summary>Opens on the page the arguments name (the lobby's sub-state when opened by name).</summary>
    public void SetBaseNavigation(SettingsArgs? args)
    {
        InitializedWindow();
        // The arguments win over the lobby's sub-state; "Support" gives index 3, while null from
        // both gives 0, the account page.
        int index = ReturnNavigationIndex(args?.Page ?? LobbyUIManager.Instance?.subState);
        navigation?.InitializeButtons(index);
        SetActivePage(index);
    }

    /// <summary>
    /// The names must match the page strings in SettingWindowBuilder.Tabs; an unknown one falls
    /// back to the account page.
    /// </summary>
    public static int ReturnNavigationIndex(string? page) => page switch
    {
        "GameSettings" => 1,
        "MoreOptions" => 2,
        "Support" => 3,
        _ => 0,
    };

    public void SetActivePage(int index)
    {
        account?.Node.SetActive(index == 0);
        gameSettings?.Node.SetActive(index == 1);
        moreOptions?.Node.SetActive(index == 2);
        support?.Node.SetActive(index == 3);
        // The page's node is already active when its own set-up runs.
        switch (index)
        {
            case 0: account?.InitializedWindow(); break;
            case 1: gameSettings?.InitializedWindow(); break;
            case 2: moreOptions?.InitializedWindow(); break;
            default: support?.InitializedWindow(); break;
        }
    }

    public void OnClickSnsButton()
    {
        if (snsButton?.Node.Get<UiRect>() is { } rect)
            UITooltipUtil.ShowFirstRewardTooltip(rect, "Inquiry_SnsPromotionVerification", "", true, 0.2f, TableType.Item);
    }
}
