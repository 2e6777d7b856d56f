/*
 * Pins the texts and parsing rules behind the arena's screens by calling their static helpers
 * directly, with no host or server. Log rows are built from JSON text, so a test can give a field
 * the wrong type and see how it is read. The second class covers the attack session cache, whose
 * state is static. It therefore runs in the host tests' collection and resets the cache before and
 * after use.
 */
using System.Globalization;
using System.Text.Json;
using Umbrafell.Arena;
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Arena;

/// <summary>What the arena's screens read and write without drawing: texts, the lenient log rows, the stored session's form.</summary>
public sealed class ArenaScreenRulesTests
{
    /// <summary>
    /// Trophies are held between 0 and 5000, and the second number is the next tier strictly above:
    /// 99 reads against 100, but 100 already against 200. At the cap there is no higher tier, so
    /// 5000 reads against itself.
    /// </summary>
    [Theory]
    [InlineData(6000, "5000 <color=#FFA06B>/ 5000</color>")]
    [InlineData(-5, "0 <color=#FFA06B>/ 100</color>")]
    [InlineData(99, "99 <color=#FFA06B>/ 100</color>")]
    [InlineData(100, "100 <color=#FFA06B>/ 200</color>")]
    public void The_trophy_line_is_held_to_the_cap_and_reads_against_the_next_tier(int trophies, string text) =>
        Assert.Equal(text, ArenaWindowAttack.TrophyText(trophies));

    /// <summary>
    /// Values stay `JsonElement`, so each keeps the JSON kind it was written with and the readers
    /// have to cope with it.
    /// </summary>
    static Dictionary<string, JsonElement> Row(string json) =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(json)!;

    /// <summary>
    /// The loss is passed as a positive amount and the text adds the minus. Zero gets no sign on
    /// either side.
    /// </summary>
    [Theory]
    [InlineData(40, 12, "<color=#4F8FFF>+40</color> / <color=#FF5D5D>-12</color>")]
    [InlineData(40, 0, "<color=#4F8FFF>+40</color> / <color=#FF5D5D>0</color>")]
    [InlineData(0, 25, "<color=#4F8FFF>0</color> / <color=#FF5D5D>-25</color>")]
    public void An_opponents_preview_signs_the_gain_and_the_loss(int win, int lossAbs, string text) =>
        Assert.Equal(text, ArenaListSlot.DeltaText(win, lossAbs));

    /// <summary>
    /// Halves round to the even neighbour: 12.5 gives 12, 13.5 gives 14 and "7.5" gives 8. A number
    /// inside a second pair of quotes is still read. 4294967297 is 2^32 + 1, so keeping only the
    /// low 32 bits leaves 1.
    /// </summary>
    [Theory]
    [InlineData("12.5", 12)]
    [InlineData("13.5", 14)]
    [InlineData("\"7\"", 7)]
    [InlineData("\"\\\"7\\\"\"", 7)]
    [InlineData("\"7.5\"", 8)]
    [InlineData("4294967297", 1)]
    [InlineData("\"seven\"", 0)]
    [InlineData("null", 0)]
    [InlineData("{}", 0)]
    public void A_log_number_is_read_from_any_form_and_an_unreadable_one_is_zero(string value, int expected) =>
        Assert.Equal(expected, ArenaWindowLog.I(Row("{\"delta\":" + value + "}"), "delta", 0));

    [Fact]
    public void Log_heroes_keyed_by_id_come_in_key_order_or_the_rows_own_order_and_take_their_key_as_id()
    {
        // Written with `u2` first, so key order and written order differ. The blank key is
        // dropped, and `u1` keeps its own `uniqueId` while `u2` takes its key.
        const string units = "{\"u2\":{\"unitName\":\"B\",\"level\":3},\"u1\":{\"unitName\":\"A\",\"uniqueId\":\"own\"},\" \":{\"unitName\":\"C\"}}";
        var byKey = ArenaWindowLog.ParseUnitsFromRow(Row("{\"units\":" + units + "}"), "units");
        Assert.Equal(["A", "B"], byKey.Select(u => u.unitName));
        Assert.Equal(["own", "u2"], byKey.Select(u => u.uniqueId));
        Assert.Equal(3, byKey[1].level);

        // `unitIds` decides the order here. Its empty entry and the id "gone", which has no hero,
        // are passed over without leaving a gap.
        var ordered = ArenaWindowLog.ParseUnitsFromRow(Row("{\"unitIds\":[\"u2\",\"\",\"gone\",\"u1\"],\"units\":" + units + "}"), "units");
        Assert.Equal(["B", "A"], ordered.Select(u => u.unitName));

        // An array keeps its own order and loses its null entry; a value that is neither object
        // nor array gives an empty list.
        var array = ArenaWindowLog.ParseUnitsFromRow(Row("{\"units\":[{\"unitName\":\"A\"},null,{\"unitName\":\"B\"}]}"), "units");
        Assert.Equal(["A", "B"], array.Select(u => u.unitName));
        Assert.Empty(ArenaWindowLog.ParseUnitsFromRow(Row("{\"units\":\"nothing\"}"), "units"));
    }

    [Fact]
    public void Log_rows_keep_their_order_read_texts_leniently_and_count_a_win_in_any_case()
    {
        // The null row is skipped, not shown as a blank line. The last row swaps types, with a
        // number as nickname and a string as trophies, and lacks a time and a delta; it must still
        // be kept.
        var rows = new List<Dictionary<string, JsonElement>?>
        {
            Row("{\"timeUtc\":\"2026-03-04T09:00:00Z\",\"opponentNickname\":\"Rival\",\"result\":\"win\",\"delta\":31,\"after\":531}"),
            null,
            Row("{\"opponentNickname\":12,\"result\":\"Lose\",\"after\":\"480\"}"),
        };
        var parsed = new List<ArenaLogViewData>();
        ArenaWindowLog.ParseLogsInto(rows, parsed);
        Assert.Equal(["Rival", "12"], parsed.Select(p => p.opponentNickname));
        Assert.Equal([531, 480], parsed.Select(p => p.after));
        Assert.True(ArenaLogSlot.IsWin(parsed[0].result));
        Assert.False(ArenaLogSlot.IsWin(parsed[1].result));
    }

    /// <summary>
    /// Only the two largest units are shown and the rest is cut off, not rounded: 3 days, 5 hours
    /// and 59 seconds read "3D 5H". A time in the future, 30 seconds ahead here, is held at "0S".
    /// </summary>
    [Theory]
    [InlineData(90, "1M 30S")]
    [InlineData(45, "45S")]
    [InlineData(3 * 86400 + 5 * 3600 + 59, "3D 5H")]
    [InlineData(2 * 3600 + 5 * 60, "2H 5M")]
    [InlineData(-30, "0S")]
    public void A_fights_time_reads_as_how_long_ago_it_was(int secondsAgo, string text)
    {
        var now = new DateTime(2026, 3, 4, 9, 0, 0, DateTimeKind.Utc);
        // `now` is passed in so the age is exact, and the "O" form keeps the UTC mark when the
        // time is written as text.
        Assert.Equal(text, ArenaLogSlot.FormatAgoShort(now.AddSeconds(-secondsAgo).ToString("O", CultureInfo.InvariantCulture), now));
    }

    [Fact]
    public void An_unreadable_fight_time_reads_as_no_time_at_all() =>
        Assert.Equal("0S", ArenaLogSlot.FormatAgoShort("yesterday", DateTime.UtcNow));

    /// <summary>
    /// Positions count from 0 and places from 1, so 41 shows as "42". Having no trophies wins over
    /// the place: even position 0 then shows a dash.
    /// </summary>
    [Theory]
    [InlineData(0, 1234, "1")]
    [InlineData(0, 0, "-")]
    [InlineData(41, 10, "42")]
    public void A_board_line_shows_its_place_unless_it_has_no_trophies(int position, int trophy, string shown) =>
        Assert.Equal(shown, ArenaRankSlot.RankNumberText(new ArenaRankItem { Position = position, Trophy = trophy }));

    [Theory]
    [InlineData(30, "+30")]
    [InlineData(-20, "-20")]
    [InlineData(0, "0")]
    public void The_result_shows_a_gain_in_blue_a_loss_in_red_and_no_change_in_white(int delta, string text)
    {
        // Text and colour come from one call, so the sign and the colour are checked for the same
        // delta. Only the plus has to be added, as a negative number brings its own minus.
        var (shown, colour) = PopArenaBattleResult.DeltaLook(delta);
        Assert.Equal(text, shown);
        Assert.Equal(delta > 0 ? PopArenaBattleResult.WinBlue : delta < 0 ? PopArenaBattleResult.LoseRed : PopArenaBattleResult.Neutral, colour);
    }

    [Theory]
    [InlineData(7, "7 / 10")]
    [InlineData(12, "12 / 10")]
    public void Keys_read_against_the_fixed_ten_without_a_cap(int keys, string text) => Assert.Equal(text, ArenaWindowInformation.KeyText(keys));

    /// <summary>
    /// The null grant is skipped. The first grant names no kind and still becomes gold, and its
    /// missing rank reads as 0.
    /// </summary>
    [Fact]
    public void Grants_become_rewards_by_their_kind_with_the_name_trimmed() =>
        Assert.Equal([(ItemType.Gold, "Gold", 300, 0), (ItemType.Gem, "Gem", 5, 2)],
            ArenaRewards.GrantsToBaseRewardData([new WeeklyRewardItem { ItemName = " Gold ", Count = 300 }, null, new WeeklyRewardItem { ItemName = "Gem", ItemType = "Gem", Count = 5, Rank = 2 }])
                .Select(r => (r.rewardType, r.rewardId, r.amount, r.rank)));

    [Fact]
    public void The_stored_session_keeps_its_keys_in_order_and_the_time_in_round_trip_form()
    {
        // The whole string is compared, so reordering or renaming a key fails here. The batch id
        // is trimmed, and the time carries seven decimals and a closing Z.
        var json = ArenaAttackSessionCache.PersistedJson(" b1 ", ["x", "y"], new DateTime(2026, 3, 4, 9, 0, 0, DateTimeKind.Utc));
        Assert.Equal("{\"batchId\":\"b1\",\"attackedIds\":[\"x\",\"y\"],\"savedAtUtcIso\":\"2026-03-04T09:00:00.0000000Z\"}", json);
    }
}

/// <summary>The attack tab's session cache: process-wide, and the attack window of the host tests keeps it too.</summary>
[Collection(App.AppHostCollection.Name)]
public sealed class ArenaSessionCacheTests
{
    [Fact]
    public void The_session_keeps_its_marks_for_the_same_batch_and_drops_them_for_another_or_a_forced_refresh()
    {
        // Other tests in the collection use the same static cache, so marks they left would
        // otherwise count here.
        ArenaAttackSessionCache.ResetForTests();
        int changes = 0;
        void Count() => changes++;
        ArenaAttackSessionCache.OnChanged += Count;
        try
        {
            // Builds new objects on each call, so flags the cache writes on one batch cannot carry
            // over into the next through shared candidates.
            static List<Candidate> Batch() => [new() { PlayFabId = "a", Attacked = true }, new() { PlayFabId = "b" }];
            ArenaAttackSessionCache.ReplaceCandidates("b1", Batch(), resetAttacked: false);
            // The server's own flags do not count until the marks are rebuilt from them.
            Assert.All(ArenaAttackSessionCache.Candidates, c => Assert.False(c.Attacked));
            ArenaAttackSessionCache.MarkAttacked("b");
            ArenaAttackSessionCache.MarkAttacked("b");
            // One replacement and two marks of the same opponent raise only two changes in all.
            Assert.Equal(2, changes);

            // The padded id counts as the same batch, so the mark on "b" survives, while the flag
            // that "a" arrives with is still ignored.
            ArenaAttackSessionCache.ReplaceCandidates(" b1 ", Batch(), resetAttacked: false);
            Assert.Equal([false, true], ArenaAttackSessionCache.Candidates.Select(c => c.Attacked));
            // The forced refresh clears the marks even though the batch id is unchanged.
            ArenaAttackSessionCache.ReplaceCandidates("b1", Batch(), resetAttacked: true);
            Assert.Empty(ArenaAttackSessionCache.AttackedIds);
            ArenaAttackSessionCache.MarkAttacked("a");
            ArenaAttackSessionCache.ReplaceCandidates("b2", Batch(), resetAttacked: false);
            Assert.Empty(ArenaAttackSessionCache.AttackedIds);
            // The replacement has already overwritten the flag "a" came with, so rebuilding from
            // the cached candidates finds nothing to mark.
            ArenaAttackSessionCache.RebuildAttackedIdsFromCandidates();
            Assert.Empty(ArenaAttackSessionCache.AttackedIds);
        }
        finally
        {
            // The event is static and would otherwise keep calling this test's counter from later
            // tests.
            ArenaAttackSessionCache.OnChanged -= Count;
            ArenaAttackSessionCache.ResetForTests();
        }
    }
}
