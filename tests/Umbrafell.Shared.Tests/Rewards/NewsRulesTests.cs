/*
 * Pins down how NewsRules decides who sees a keyed news item, expands its rewards, parses a news
 * body and cuts the table down for one player. Table puts a single node under the key "k" and For
 * builds an allow list, so a case states only what differs. Visibility and Bodies feed the two
 * theories row by row, while the other tests build their input inline. The time is passed in as
 * the fixed Now, so no result depends on the clock.
 */
using Umbrafell.Backend.Contracts;
using Umbrafell.Rewards;

namespace Umbrafell.Shared.Tests.Rewards;

/// <summary>Who sees a keyed news item, what it shows, and how a news body reads.</summary>
public sealed class NewsRulesTests
{
    const string Me = "player-me";
    static readonly DateTime Now = new(2026, 12, 27, 12, 0, 0, DateTimeKind.Utc);

    static NewsRewardTable Table(NewsRewardNode node, Dictionary<string, List<RewardPresetItem>>? presets = null) =>
        new() { RewardPresets = presets, RewardsByNewsKey = new() { ["k"] = node } };

    static Targeting For(params string[] ids) => new() { AllowPlayerIds = [.. ids] };

    /// <summary>
    /// Without IsPublic the target decides: no target admits everyone, a target admits only the ids
    /// it lists. IsPublic = true opens the item despite a target, and false shuts out whoever is
    /// not listed. The window includes its start and excludes its end, so with Now at 12:00:00 a
    /// start of 12:00:00 is open and an end of 12:00:00 is over.
    /// </summary>
    public static TheoryData<string, NewsRewardNode, bool> Visibility => new()
    {
        { "no flag, no target: everyone", new NewsRewardNode(), true },
        { "no flag, a target of others", new NewsRewardNode { Target = For("someone") }, false },
        { "no flag, a target listing me", new NewsRewardNode { Target = For("someone", Me) }, true },
        { "public with a target", new NewsRewardNode { IsPublic = true, Target = For("someone") }, true },
        { "not public without a target", new NewsRewardNode { IsPublic = false }, false },
        { "a segment only", new NewsRewardNode { IsPublic = false, Target = new Targeting { SegmentId = "whales" } }, false },
        { "opens exactly now", new NewsRewardNode { StartsUtc = "2026-12-27T12:00:00Z" }, true },
        { "opens a second later", new NewsRewardNode { StartsUtc = "2026-12-27T12:00:01Z" }, false },
        { "ends exactly now", new NewsRewardNode { ExpiresUtc = "2026-12-27T12:00:00Z" }, false },
        { "an unreadable end is none", new NewsRewardNode { ExpiresUtc = "soon" }, true },
        { "a time without offset is UTC", new NewsRewardNode { ExpiresUtc = "2026-12-27 12:00:01" }, true },
    };

    /// <summary>
    /// The row's text is the assertion message, so a failure names its case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Visibility))]
    public void A_keyed_news_item_is_visible_by_audience_and_window(string what, NewsRewardNode node, bool visible) =>
        Assert.True(NewsRules.IsVisible(Table(node), "k", Me, Now) == visible, what);

    [Fact]
    public void Nothing_is_visible_without_a_table_a_key_or_a_node()
    {
        Assert.False(NewsRules.IsVisible(null, "k", Me, Now));
        Assert.False(NewsRules.IsVisible(Table(new NewsRewardNode()), "", Me, Now));
        Assert.False(NewsRules.IsVisible(Table(new NewsRewardNode()), "other", Me, Now));
        // The list holds the very id that is passed, so the refusal comes from the id itself and
        // not from a mismatch.
        Assert.False(NewsRules.IsVisible(Table(new NewsRewardNode { Target = For("") }), "k", "", Now));
    }

    [Fact]
    public void Rewards_expand_known_presets_in_order_then_extra_without_merging()
    {
        static RewardPresetItem Line(string name, int count) => new() { ItemName = name, Count = count };
        // Preset "A" is named twice and expands twice, the unknown and blank names add nothing,
        // and lines with a zero count or no item name drop out of presets and extras alike. The
        // two Gold lines stay separate instead of becoming one of 20.
        var table = Table(new NewsRewardNode { Presets = ["A", "Missing", "", "A"], Extra = [Line("Gem", 5), Line("Gold", 0), Line("", 3)] },
            new() { ["A"] = [Line("Gold", 10), Line("Gem", 0)] });

        Assert.Equal([("Gold", 10), ("Gold", 10), ("Gem", 5)], NewsRules.Rewards(table, "k").Select(r => (r.ItemName, r.Count)));
        Assert.Empty(NewsRules.Rewards(table, "none"));
    }

    /// <summary>
    /// A null here means "not a payload", while a payload with only a message yields a blank key,
    /// so callers can tell the two apart. A leading byte order mark and whitespace are tolerated,
    /// and broken JSON or a key of the wrong type gives null instead of an exception.
    /// </summary>
    public static TheoryData<string, string?> Bodies => new()
    {
        { "\uFEFF  \n{\"newsKey\":\"k\",\"message\":\"hi\"}", "k" },
        { "{\"message\":\"only a message\"}", "" },
        { "{}", null },
        { " \t\r\n", null },
        { "[1,2]", null },
        { "{\"newsKey\": 3}", null },
        { "{ broken", null },
        { "plain text {\"newsKey\":\"k\"}", null },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_body_is_a_payload_only_when_it_is_a_json_object_with_something_in_it(string body, string? newsKey) =>
        Assert.Equal(newsKey, NewsRules.TryParseBody(body)?.NewsKey);

    [Fact]
    public void A_table_for_one_player_leaves_out_what_others_may_see_and_names_no_one_else()
    {
        var table = new NewsRewardTable
        {
            RewardsByNewsKey = new()
            {
                ["open"] = new NewsRewardNode(),
                ["mine"] = new NewsRewardNode { IsPublic = false, Target = For("other", Me, "third") },
                ["theirs"] = new NewsRewardNode { Target = For("other") },
                ["over"] = new NewsRewardNode { ExpiresUtc = "2026-01-01T00:00:00Z" },
            },
        };

        var mine = NewsRules.ForPlayer(table, Me, Now).RewardsByNewsKey!;

        // "theirs" drops out through its target and "over" through its past end. The keys are
        // sorted because a dictionary promises no order.
        Assert.Equal(["mine", "open"], mine.Keys.Order());
        // The allow list shrinks from three ids to the player's own, so the ids of others do not
        // travel with the table.
        Assert.Equal([Me], mine["mine"].Target!.AllowPlayerIds!);
    }
}
