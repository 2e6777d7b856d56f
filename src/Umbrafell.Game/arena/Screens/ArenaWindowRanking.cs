/*
 * Fills two tabs of the arena window: the trophy ranking and the rewards of each tier. The ranking
 * tab fetches the board with a routine and keeps the items with their load time, while the
 * player's own line is asked for separately. A load holds a flag, a cover and a routine handle,
 * and EndLoad gives up all three whether the load succeeds, fails or is cut short by the tab
 * closing. The rewards tab matches tier thresholds with reward rows by index. Both kinds of row
 * are stamped from templates that are built once and kept in static fields.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Arena;

/// <summary>
/// The ranking tab: the top fifty of the trophy board from the game server, kept in the tab for five minutes, and
/// the player's own place and trophies from the platform's statistic, asked for on every showing.
/// </summary>
public sealed class ArenaWindowRanking : NodeComponent
{
    public const int MaxResults = 50, CacheTtlSeconds = 300;
    /// <summary>The hero shown for a player whose profile hero is unknown.</summary>
    public const string FallbackProfileUnit = "Bouncing Rabbit";

    public UiText? myRankText;
    public UiRect? listContent;
    readonly List<ArenaRankItem> _items = new();
    /// <summary>
    /// Stays at MinValue until a fetch succeeds, and a failed fetch does not change it.
    /// </summary>
    DateTime _lastLoadedUtc = DateTime.MinValue;
    bool _isLoading;
    Loading? _cover;
    RoutineHandle? _fetchCo;

    public IReadOnlyList<ArenaRankItem> Items => _items;

    /// <summary>The board's top; replaced in tests.</summary>
    public static Func<int, Action<List<ArenaRankItem>>, Action<string>, IEnumerator> FetchTop { get; set; } =
        static (count, ok, fail) => ServerArenaApi.CoFetchLeaderboardTop(count, ok, fail);

    public static ArenaWindowRanking Build(Node pane)
    {
        var mine = ScreenParts.Text(pane, "MyRank", new Vector2(0, 0), new Vector2(700, 44), 26, bold: true, color: KitLook.GoldBright);
        var list = ScreenParts.ScrollList(pane, "List", new Vector2(0, -56), new Vector2(1150, 500), 6);
        return pane.Add<ArenaWindowRanking>(r => { r.myRankText = mine; r.listContent = list; });
    }

    /// <summary>
    /// Measured on the log tab's DeviceUtcNow, so replacing that clock moves both tabs. A board
    /// loaded 299 seconds ago is fresh; at 300 it is not.
    /// </summary>
    static bool Fresh(DateTime loaded) => loaded != DateTime.MinValue && (ArenaWindowLog.DeviceUtcNow() - loaded).TotalSeconds < Math.Max(1, CacheTtlSeconds);

    public void InitializedWindow() => OnShown();

    /// <summary>
    /// The player's own line is requested on each showing, outside the age limit that governs the
    /// board.
    /// </summary>
    public void OnShown()
    {
        RefreshMyRankText();
        if (Fresh(_lastLoadedUtc)) BindSlots(_items);
        else Refresh(force: false);
    }

    public void Refresh(bool force)
    {
        // A running load turns away even a forced refresh; a second one would overwrite the cover
        // and the handle, and EndLoad could then release only the later pair.
        if (_isLoading) return;
        if (!force && Fresh(_lastLoadedUtc))
        {
            BindSlots(_items);
            return;
        }
        // The flag and the cover are set before the routine starts, so a callback finds them in
        // place for EndLoad to clear.
        _isLoading = true;
        _cover = LoadingCover.Take();
        _fetchCo = StartRoutine(FetchTop(MaxResults, list =>
        {
            try
            {
                _items.Clear();
                // A null list counts as an empty board and is stamped as loaded, so it is not
                // fetched again until it ages or is forced.
                if (list is not null) _items.AddRange(list);
                _lastLoadedUtc = ArenaWindowLog.DeviceUtcNow();
                BindSlots(_items);
            }
            finally
            {
                // In a finally block, so the cover comes down and the flag clears even if binding
                // the rows throws.
                EndLoad();
            }
        }, error =>
        {
            Log.Warn($"[ArenaWindowRanking] top failed: {error}");
            EndLoad();
            // Clears the visible rows only. The items and time of an earlier load are kept, so the
            // next showing can bind them if they are still fresh.
            BindSlots(null);
        }));
    }

    void EndLoad()
    {
        _isLoading = false;
        _fetchCo = null;
        LoadingCover.Release(_cover);
        _cover = null;
    }

    // The fetch runs on this tab: a tab that goes while it waits stops it, and must not leave the cover up.
    protected override void OnDeactivated()
    {
        if (!_isLoading) return;
        StopRoutine(_fetchCo);
        // Clears the flag as well as the cover, since a stopped routine reaches neither callback.
        // Were it left set, Refresh would return at its first test on each later showing.
        EndLoad();
    }

    /// <summary>
    /// The two texts number their placeholders differently: the unranked one has the trophies as
    /// {0}, while the ranked one has the rank as {0} and the trophies as {1}. A translation must
    /// keep to that.
    /// </summary>
    public static string MyRankText(int rank, int trophy) =>
        rank <= 0
            ? string.Format(CultureInfo.CurrentCulture, ScreenParts.Common("Arena_MyRankUnranked"), trophy)
            : string.Format(CultureInfo.CurrentCulture, ScreenParts.Common("Arena_MyRank"), rank, trophy);

    public void RefreshMyRankText()
    {
        if (myRankText is null) return;
        // Stands in until the answer comes, so an earlier rank is not taken for the current one.
        // The answer may arrive after the tab is destroyed, which is why both callbacks test for
        // that.
        myRankText.Text = "......";
        PlayFabArenaApi.GetMyArenaRankAndTrophy((rank, trophy) =>
        {
            if (!IsDestroyed) myRankText.Text = MyRankText(rank, trophy);
        }, _ =>
        {
            if (!IsDestroyed) myRankText.Text = ScreenParts.Common("Arena_MyRankUnknown");
        });
    }

    public void BindSlots(IReadOnlyList<ArenaRankItem>? list)
    {
        if (listContent is null) return;
        // Hidden before binding, so a shorter list leaves no old lines below it, and a null list,
        // as passed after a failed fetch, leaves the board blank.
        ScreenParts.HideChildren(listContent.Node);
        if (list is null) return;
        for (int i = 0; i < list.Count; i++) ScreenParts.RowAt<ArenaRankSlot>(listContent.Node, i, ArenaRankSlot.Template()).InitializedSlot(list[i]);
    }
}

/// <summary>One line of the trophy board.</summary>
public sealed class ArenaRankSlot : NodeComponent
{
    public UiText? rankNumber, playerNickName, playerTrophy;
    public UiImage? playerImage;

    static ObjectTemplate? _template;

    /// <summary>
    /// Built on the first call and shared by later ones. The builder lays out the children before
    /// it adds the slot component, whose fields are then pointed at them.
    /// </summary>
    public static ObjectTemplate Template() => _template ??= new("ArenaRankSlot", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(1130, 70);
        KitLook.Panel(root, radius: 8);
        var number = ScreenParts.Text(root, "Number", new Vector2(10, -10), new Vector2(90, 50), 26, TextAlign.MiddleCenter, KitLook.GoldBright, true);
        var image = KitLook.Rect(root, "Portrait", ScreenParts.TopLeft, new Vector2(56, 56), new Vector2(110, -7), ScreenParts.TopLeft).Node.Add<UiImage>();
        var nick = ScreenParts.Text(root, "Nickname", new Vector2(184, -10), new Vector2(560, 50), 24);
        var trophy = ScreenParts.Text(root, "Trophy", new Vector2(860, -10), new Vector2(250, 50), 24, TextAlign.MiddleRight, KitLook.GoldBright);
        root.Add<ArenaRankSlot>(s => { s.rankNumber = number; s.playerImage = image; s.playerNickName = nick; s.playerTrophy = trophy; });
    });

    /// <summary>A player without trophies has no place on the board yet.</summary>
    public static string RankNumberText(ArenaRankItem item) => item.Trophy != 0 ? (item.Position + 1).ToString(CultureInfo.InvariantCulture) : "-";

    public void InitializedSlot(ArenaRankItem? item)
    {
        if (item is null)
        {
            Node.SetActive(false);
            return;
        }
        // Positions count from zero, so position 0 with trophies shows "1", and zero trophies show
        // "-" whatever the position.
        if (rankNumber is not null) rankNumber.Text = RankNumberText(item);
        if (playerNickName is not null) playerNickName.Text = ArenaWindow.Nickname(item.Nickname);
        if (playerTrophy is not null) playerTrophy.Text = item.Trophy.ToString(CultureInfo.InvariantCulture);
        ArenaWindow.SetPortrait(playerImage, item.ProfileUnit, ArenaWindowRanking.FallbackProfileUnit);
    }
}

/// <summary>The rewards tab: what each tier earns at the weekly reset, from the static data; no server call.</summary>
public sealed class ArenaWindowRewardRank : NodeComponent
{
    public ArenaRewardSlot?[] arenaRewardSlot = [];

    public static ArenaWindowRewardRank Build(Node pane)
    {
        ScreenParts.Text(pane, "Tier", new Vector2(20, 0), new Vector2(200, 36), 20, color: KitLook.Gold).Text = ScreenParts.Common("Arena_Tier");
        ScreenParts.Text(pane, "Trophies", new Vector2(230, 0), new Vector2(160, 36), 20, color: KitLook.Gold).Text = ScreenParts.Common("Arena_Trophies");
        var list = ScreenParts.ScrollList(pane, "List", new Vector2(0, -40), new Vector2(1150, 516), 6);
        var rows = new ArenaRewardSlot?[ArenaRanks.Count];
        // One row is made for each tier up front; InitializedWindow later fills or hides them and
        // creates none.
        for (int i = 0; i < rows.Length; i++) rows[i] = ArenaRewardSlot.Template().Instantiate(list.Node, ParentMode.KeepLocal).Get<ArenaRewardSlot>();
        return pane.Add<ArenaWindowRewardRank>(r => r.arenaRewardSlot = rows);
    }

    /// <summary>
    /// Row i pairs threshold i with reward entry i, so the two tables must list the tiers in the
    /// same order. A tier whose reward entry is missing, or that is read before the manager exists,
    /// still shows its name and trophies, with no icons.
    /// </summary>
    public void InitializedWindow()
    {
        if (arenaRewardSlot.Length == 0)
        {
            Log.Warn("[ArenaWindowRewardRank] No arenaRewardSlot assigned.");
            return;
        }
        var table = ArenaManager.Instance?.rewardDatas;
        for (int i = 0; i < arenaRewardSlot.Length; i++)
        {
            if (arenaRewardSlot[i] is not { } row) continue;
            bool shown = i < ArenaRanks.KRankThresholds.Count;
            row.Node.SetActive(shown);
            if (!shown) continue;
            var (rank, minimum) = ArenaRanks.KRankThresholds[i];
            row.InitializedSlot(rank, minimum, table is not null && i < table.Count ? table[i].rewards : null);
        }
    }
}

/// <summary>One tier's line of the rewards tab: its name, its least trophies and what it earns.</summary>
public sealed class ArenaRewardSlot : NodeComponent
{
    /// <summary>
    /// A tier with more rewards than this shows only the first ones, as InitializedSlot walks the
    /// icons and not the rewards.
    /// </summary>
    public const int Icons = 4;

    public UiText? rank, trophyAmount;
    public RewardSlot?[] rewardSlots = [];

    static ObjectTemplate? _template;

    public static ObjectTemplate Template() => _template ??= new("ArenaRewardSlot", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(1130, 92);
        KitLook.Panel(root, radius: 8);
        var tier = ScreenParts.Text(root, "Tier", new Vector2(16, -20), new Vector2(200, 50), 26, bold: true);
        tier.RichText = true;
        var trophies = ScreenParts.Text(root, "Trophies", new Vector2(226, -20), new Vector2(160, 50), 24, color: KitLook.GoldBright);
        var icons = new RewardSlot?[Icons];
        for (int k = 0; k < icons.Length; k++) icons[k] = ScreenParts.Place<RewardSlot>(KitTemplates.RewardSlot(78), root, new Vector2(420 + k * 90, -7));
        root.Add<ArenaRewardSlot>(s => { s.rank = tier; s.trophyAmount = trophies; s.rewardSlots = icons; });
    });

    public void InitializedSlot(ArenaRank tier, int minTrophy, RewardData[]? rewards)
    {
        if (rank is not null) rank.Text = ArenaWindow.TierText(tier);
        // Grouped in the style of the device's culture, for example 1,200 or 1.200.
        if (trophyAmount is not null) trophyAmount.Text = minTrophy.ToString("N0", CultureInfo.CurrentCulture);
        for (int j = 0; j < rewardSlots.Length; j++)
        {
            if (rewardSlots[j] is not { } icon) continue;
            // A missing array, an index past its end, a null entry and an entry without a reward
            // all end as null, and the icon is hidden. Hiding matters when a row is filled again
            // with fewer rewards, as the old icon would otherwise stay.
            var reward = rewards is not null && j < rewards.Length ? rewards[j]?.reward : null;
            icon.Node.SetActive(reward is not null);
            if (reward is not null) icon.InitializedSlot(reward, reward.amount);
        }
    }
}
