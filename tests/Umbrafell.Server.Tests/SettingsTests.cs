/*
 * Posts to the settings, tutorial and nickname routes and checks each JSON reply against the
 * player's stored save and version. The server fixture is shared by the whole class, so tests
 * create their own players instead of relying on a clean store. A new player stands at version 1,
 * so 1 afterwards means that nothing was stored and 2 means exactly one stored change. A nickname
 * change takes two calls in order: the precheck leaves a pending name, and the finalize call
 * applies it and takes the gold.
 */
using Umbrafell.Backend.Contracts;

namespace Umbrafell.Server.Tests;

/// <summary>Settings and tutorials: each refusal code, and a set-to-value repeat that keeps the version.</summary>
public sealed class SettingsTests(ServerFixture fx) : IClassFixture<ServerFixture>
{
    Api Api => fx.Api;

    /// <summary>
    /// Rows hold route, body and expected code; the body is typed object so that differently shaped
    /// anonymous types fit one table. The two InvalidLength names have 1 and 14 characters, while
    /// the InvalidCharacters names lie between those lengths, so the character check is what
    /// refuses them. The last row gets NotAppliedYet because its fresh player has run no precheck.
    /// </summary>
    public static TheoryData<string, object, string> Refusals => new()
    {
        { SettingRoutes.Toggle, new { key = "volume", value = true }, "UnknownKey" },
        { SettingRoutes.Locale, new { locale = "xx-XX" }, "InvalidLocale" },
        { SettingRoutes.Locale, new { locale = "en" }, "InvalidLocale" },
        { SettingRoutes.ProfileUnit, new { unitName = "Crimson Duelist" }, "UnitNotOwned" },
        { TutorialRoutes.Completed, new { id = "" }, "InvalidId" },
        { TutorialRoutes.Completed, new { id = "NoSuchTutorial" }, "InvalidId" },
        { SettingRoutes.NicknamePrecheck, new { nickname = "x" }, "InvalidLength" },
        { SettingRoutes.NicknamePrecheck, new { nickname = "thirteen chars" }, "InvalidLength" },
        { SettingRoutes.NicknamePrecheck, new { nickname = "<b>me</b>" }, "InvalidCharacters" },
        // Invisible format characters: a right-to-left override, an isolate, a zero-width space, a byte-order mark,
        // a soft hyphen, a tag character, and a line separator.
        { SettingRoutes.NicknamePrecheck, new { nickname = "adm\u202Enim" }, "InvalidCharacters" },
        { SettingRoutes.NicknamePrecheck, new { nickname = "ab\u2066cd" }, "InvalidCharacters" },
        { SettingRoutes.NicknamePrecheck, new { nickname = "ab\u200Bcd" }, "InvalidCharacters" },
        { SettingRoutes.NicknamePrecheck, new { nickname = "ab\uFEFFcd" }, "InvalidCharacters" },
        { SettingRoutes.NicknamePrecheck, new { nickname = "ab\u00ADcd" }, "InvalidCharacters" },
        { SettingRoutes.NicknamePrecheck, new { nickname = "ab\U000E0041cd" }, "InvalidCharacters" },
        { SettingRoutes.NicknamePrecheck, new { nickname = "ab\u2028cd" }, "InvalidCharacters" },
        { SettingRoutes.NicknameFinalize, new { nickname = "Nobody" }, "NotAppliedYet" },
    };

    /// <summary>
    /// A refusal is a normal reply: the status stays 200 and the outcome is read from ok and error
    /// in the body. The final check reads the stored version, so a handler that refused but still
    /// saved would fail here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refusals_are_200s_with_their_code_and_change_nothing(string route, object body, string code)
    {
        var player = await Api.NewPlayerAsync();
        var (status, reply) = await Api.PostAsync(route, player, body);
        Assert.Equal(System.Net.HttpStatusCode.OK, status);
        Assert.False(reply.GetProperty("ok").GetBoolean());
        Assert.Equal(code, reply.GetProperty("error").GetString());
        Assert.Equal(1, Api.Version(player));
    }

    /// <summary>
    /// Each value has to differ from what a new player already holds, because the first post must
    /// raise the version from 1 to 2.
    /// </summary>
    public static TheoryData<string, object> SetToValue => new()
    {
        { SettingRoutes.Toggle, new { key = "autoPlay", value = true } },
        { SettingRoutes.Toggle, new { key = "notification", value = true } },
        { SettingRoutes.Locale, new { locale = "ja-JP" } },
        { SettingRoutes.ProfileUnit, new { unitName = "Wise Wizard" } },
    };

    /// <summary>
    /// Sends the same body twice. The repeat still answers ok and reports the current version, 2,
    /// where a second write would have given 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(SetToValue))]
    public async Task A_change_steps_the_version_once_and_its_repeat_keeps_it(string route, object body)
    {
        var player = await Api.NewPlayerAsync();
        var (_, first) = await Api.PostAsync(route, player, body);
        Assert.True(first.GetProperty("ok").GetBoolean(), first.ToString());
        Assert.Equal(2, first.GetProperty("saveVersion").GetInt64());
        var (_, again) = await Api.PostAsync(route, player, body);
        Assert.True(again.GetProperty("ok").GetBoolean());
        Assert.Equal(2, again.GetProperty("saveVersion").GetInt64());
        Assert.Equal(2, Api.Version(player));
    }

    [Fact]
    public async Task A_tutorial_is_recorded_once()
    {
        var player = await Api.NewPlayerAsync();
        // The id is taken from the server's own content, so it is a known tutorial and does not
        // run into InvalidId.
        var id = fx.Host.Services.Content.TutorialIds.First();
        // This body also carries an empty ids list and replace, while the repeat below sends id
        // alone; the route must accept both shapes.
        var (_, first) = await Api.PostAsync(TutorialRoutes.Completed, player, new { id, ids = Array.Empty<string>(), replace = false });
        Assert.Equal(1, first.GetProperty("added").GetInt32());
        Assert.Equal(2, first.GetProperty("saveVersion").GetInt64());
        var (_, again) = await Api.PostAsync(TutorialRoutes.Completed, player, new { id });
        Assert.Equal(0, again.GetProperty("added").GetInt32());
        Assert.Equal(2, again.GetProperty("saveVersion").GetInt64());
        // The list must equal exactly this one id, which also shows that a new player starts with
        // none and that the repeat left no duplicate.
        Assert.Equal([id], Api.Save(player).completedTutorialIds!);
    }

    [Fact]
    public async Task A_nickname_change_costs_gold_once_and_a_taken_name_is_refused()
    {
        var first = await Api.NewPlayerAsync();
        var second = await Api.NewPlayerAsync();
        // Gives 2 + 8 = 10 characters. The random part keeps the name from clashing in the shared
        // store, and the letters Nm ensure that the upper-case form used below really differs.
        var name = "Nm" + Guid.NewGuid().ToString("N")[..8];
        var gold = Api.Save(first).gameProgress.gold;

        var (_, pre) = await Api.PostAsync(SettingRoutes.NicknamePrecheck, first, new { nickname = name });
        Assert.True(pre.GetProperty("ok").GetBoolean(), pre.ToString());
        // The precheck quotes the cost but stamps no version, so its reply carries 0 while the
        // stored version stays 1.
        Assert.Equal(0, pre.GetProperty("saveVersion").GetInt64());
        Assert.Equal(10000, pre.GetProperty("cost").GetInt64());
        Assert.Equal(1, Api.Version(first));

        // A name other than the pending one is refused without dropping the pending one, as the
        // next finalize succeeds with no new precheck.
        var (_, mismatch) = await Api.PostAsync(SettingRoutes.NicknameFinalize, first, new { nickname = name + "x" });
        Assert.Equal("PendingMismatch", mismatch.GetProperty("error").GetString());
        var (_, done) = await Api.PostAsync(SettingRoutes.NicknameFinalize, first, new { nickname = name });
        Assert.True(done.GetProperty("ok").GetBoolean(), done.ToString());
        Assert.Equal(name, done.GetProperty("displayName").GetString());
        Assert.Equal(gold - 10000, done.GetProperty("goldLeft").GetInt64());
        Assert.Equal(2, done.GetProperty("saveVersion").GetInt64());
        // The successful finalize used up the pending name, so a repeat finds nothing to apply and
        // the gold is taken only once.
        var (_, repeat) = await Api.PostAsync(SettingRoutes.NicknameFinalize, first, new { nickname = name });
        Assert.Equal("NotAppliedYet", repeat.GetProperty("error").GetString());
        Assert.Equal(gold - 10000, Api.Save(first).gameProgress.gold);

        // Names are compared without regard to case. The precheck still accepts the taken name;
        // only finalize refuses it, and the second player's version does not move.
        var taken = name.ToUpperInvariant();
        Assert.True((await Api.PostAsync(SettingRoutes.NicknamePrecheck, second, new { nickname = taken })).Json.GetProperty("ok").GetBoolean());
        var (_, refused) = await Api.PostAsync(SettingRoutes.NicknameFinalize, second, new { nickname = taken });
        Assert.Equal("NameNotAvailable", refused.GetProperty("error").GetString());
        Assert.Equal(1, Api.Version(second));
    }
    [Fact]
    public async Task Accounts_that_start_with_the_same_name_all_start_and_a_player_may_pick_another_one_s_starter_name()
    {
        // More accounts than there are starter names: two of them share one.
        var players = new List<Player>();
        for (int i = 0; i < 65; i++) players.Add(await Api.NewPlayerAsync());
        // First throws when no group has two members, so the test fails here if all the names turn
        // out distinct.
        var shared = players.GroupBy(p => Api.Save(p).gameProgress.playerNickname).First(g => g.Count() > 1);
        Assert.All(shared, p => Assert.Equal(1, Api.Version(p)));

        // The picker must start under a different name, otherwise taking the shared one would not
        // be a change.
        var picker = players.First(p => Api.Save(p).gameProgress.playerNickname != shared.Key);
        Assert.True((await Api.PostAsync(SettingRoutes.NicknamePrecheck, picker, new { nickname = shared.Key })).Json.GetProperty("ok").GetBoolean());
        // Two accounts already carry this name as their starter name, yet finalize accepts it;
        // holding a starter name does not make it taken, unlike a name gained through finalize.
        var (_, done) = await Api.PostAsync(SettingRoutes.NicknameFinalize, picker, new { nickname = shared.Key });
        Assert.True(done.GetProperty("ok").GetBoolean(), done.ToString());
    }
}
