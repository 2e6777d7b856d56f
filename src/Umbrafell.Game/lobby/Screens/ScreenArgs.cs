using Umbrafell.Data;

namespace Umbrafell.Lobby;

/// <summary>
/// The arguments of a screen that opens on one of its pages. The page is also the lobby's sub-state text, which a
/// page's lists and names from data still read.
/// </summary>
public interface IPageArgs
{
    string Page { get; }
}

/// <summary>The settings window's page: "Account", "GameSettings", "MoreOptions" or "Support".</summary>
public sealed record SettingsArgs(string Page) : IPageArgs;

/// <summary>The shop's page, by its sub-state name ("StarterPack", "BuyWithGems", ...).</summary>
public sealed record ShopArgs(string Page) : IPageArgs;

/// <summary>The quests window's tab: "Daily", "Weekly", "Monthly" or "Progress".</summary>
public sealed record QuestsArgs(string Tab) : IPageArgs
{
    public string Page => Tab;
}

/// <summary>Whether the season pass opens on its reward tab (else its missions).</summary>
public sealed record SeasonPassArgs(bool RewardTab) : IPageArgs
{
    public const string RewardPage = "SeasonPassReward", MissionPage = "SeasonPassMission";

    public string Page => RewardTab ? RewardPage : MissionPage;

    /// <summary>The rewards only when the page names them; any other page (none at all, a first opening) shows the missions.</summary>
    public static SeasonPassArgs FromPage(string page) => new(page == RewardPage);
}

/// <summary>An upgrade or specialise page of the hero window, by its sub-state name ("LevelUp", "Trait", ...).</summary>
public sealed record UpgradePageArgs(string Page) : IPageArgs;

/// <summary>The heroes a summon gave, in server order: what the reveal shows; its get button leads to <c>After</c> (the tavern when none).</summary>
public sealed record SummonRevealArgs(IReadOnlyList<string> Units, LobbyScreen? After = null);

/// <summary>The hero a hero page shows.</summary>
public sealed record HeroPageArgs(UnitData Hero);
