/*
 * Pins down the edge cases of the back end's small static helpers, mostly as tables of input and
 * expected result. The tests share no fixture and call the helpers directly, so each can run
 * alone. Many rows concern bad input: the readers answer with a fallback, a zero or false where a
 * stricter parser would throw. One test reads the shipped title data from disk and compares its
 * version with the built assembly.
 */
using Umbrafell.Backend;

namespace Umbrafell.Game.Tests.Backend;

/// <summary>The back-end rules that need no host and no server: joins, the retry classifier, lenient readers, versions.</summary>
public sealed class BackendRulesTests
{
    [Theory]
    [InlineData("", "/v1/x", "/v1/x")]
    [InlineData(null, null, "")]
    [InlineData("http://h:1/", "//v1/x", "http://h:1/v1/x")]
    [InlineData("http://h:1", "", "http://h:1")]
    [InlineData("http://h:1///", "v1", "http://h:1/v1")]
    public void Combine_joins_with_one_slash(string? baseUrl, string? path, string expected) =>
        Assert.Equal(expected, UfCloudRunUrlUtil.Combine(baseUrl, path));

    /// <summary>
    /// Letter case does not matter, and 14290 counts as retryable with 429 inside a longer number.
    /// A refusal such as 403 or a rule error is final, as is blank or null text.
    /// </summary>
    [Theory]
    [InlineData("HTTP 503 \nbody", true)]
    [InlineData("Cannot connect to destination host", true)]
    [InlineData("code=0 err=Request timeout body=", true)]
    [InlineData("id 14290 failed", true)]
    [InlineData("TRANSACTION ABORTED", true)]
    [InlineData("HTTP 403 HTTP/1.1 403 Forbidden\n{\"ok\":false,\"error\":\"IdentityMismatch\"}", false)]
    [InlineData("Quest:InvalidMission", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void Transient_failures_are_told_apart(string? text, bool retryable) =>
        Assert.Equal(retryable, TransientErrorUtil.IsAbortRetryable(text));

    /// <summary>
    /// Halves round away from zero, so 2.5 gives 3 and -2.5 gives -3. A long that is too large is
    /// clamped to int.MaxValue, whereas a decimal that is too large is refused with 0. Text is
    /// trimmed and rounded too.
    /// </summary>
    public static TheoryData<object?, bool, int> IntCases => new()
    {
        { 2.5, true, 3 },
        { -2.5, true, -3 },
        { double.NaN, false, 0 },
        { 5_000_000_000L, true, int.MaxValue },
        { "1.4", true, 1 },
        { " -7 ", true, -7 },
        { "seven", false, 0 },
        { 2.5m, true, 3 },
        { 3_000_000_000m, false, 0 },
        { true, true, 1 },
        { null, false, 0 },
        { 1.5f, true, 2 },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void TryToInt_reads_any_number_form(object? value, bool ok, int expected)
    {
        Assert.Equal(ok, PfUtil.TryToInt(value, out var result));
        // Checked for refused values as well: the out value must then be 0.
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Map_readers_fall_back_instead_of_throwing()
    {
        var map = new Dictionary<string, object?>
        {
            ["flag"] = "TRUE", ["yes"] = "yes", ["zero"] = 0L, ["neg"] = -4, ["nested"] = new Dictionary<string, object?>(),
            ["Now"] = "2030-05-06T07:08:09Z", ["none"] = null,
        };
        Assert.True(PfUtil.GetBool(map, "flag", false));
        // The text "yes" is not read as true and does not fall back either: the result is false
        // although the default is true. A null value, two lines down, does give the default.
        Assert.False(PfUtil.GetBool(map, "yes", true));
        Assert.False(PfUtil.GetBool(map, "zero", true));
        Assert.True(PfUtil.GetBool(map, "none", true));
        // A negative number is present, so it becomes 0 and not the fallback 9, which is kept for
        // a missing key.
        Assert.Equal(0, PfUtil.ToIntCeil(map, "neg", 9));
        Assert.Equal(9, PfUtil.ToIntCeil(map, "missing", 9));
        Assert.Null(PfUtil.GetNullableInt(map, "flag"));
        Assert.NotNull(PfUtil.GetDict(map, "nested"));
        Assert.Null(PfUtil.GetList(map, "nested"));
        Assert.Equal("def", PfUtil.ToStr(map, "none", "def"));
        // The instant is found under "Now" in a map and, below, under "serverTime" in JSON text.
        Assert.True(PfUtil.TryExtractUtcFromFunctionResult(map, out var utc));
        Assert.Equal(new DateTime(2030, 5, 6, 7, 8, 9, DateTimeKind.Utc), utc);
        Assert.True(PfUtil.TryExtractUtcFromFunctionResult("{\"serverTime\":\"2031-01-02T03:04:05Z\"}", out utc));
        Assert.Equal(2031, utc.Year);
    }

    [Fact]
    public void Instants_outside_the_sane_range_become_the_device_clock()
    {
        Assert.True(PfUtil.TryParseIsoUtc("1999-12-31T23:59:59Z", out var early));
        // The call succeeds for 1999 but returns another instant, so a caller cannot tell from the
        // return value that the time was replaced.
        Assert.True(early.Year >= 2020);
        // A time without an offset is taken as UTC, not as local time.
        Assert.True(PfUtil.TryParseIsoUtc("2025-03-01T10:00:00", out var noOffset));
        Assert.Equal(new DateTime(2025, 3, 1, 10, 0, 0, DateTimeKind.Utc), noOffset);
        Assert.False(PfUtil.TryParseIsoUtc(" ", out _));
    }

    [Theory]
    [InlineData("1.3", "1.2.9", true)]
    [InlineData("1.2.3.0", "1.2.3", true)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData(" 1.4 ", "1.3.9", true)]
    [InlineData("1.2.3.4.5", "1.0.0", false)]
    [InlineData("latest", "1.0.0", false)]
    [InlineData("", "1.0.0", false)]
    [InlineData("2", "1.9.9", true)]
    public void Version_comparison(string store, string local, bool newer) =>
        Assert.Equal(newer, PlayFabLatestVersionChecker.IsNewerVersion(store, local));

    [Fact]
    public void The_shipped_title_data_names_no_version_newer_than_the_build()
    {
        // A newer "LatestVersion" would offer every lobby an update that does not exist.
        var file = Path.Combine(Umbrafell.Data.StaticDataLoader.DefaultFolder, "server", "title_data.json");
        var latest = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement.GetProperty("LatestVersion").GetString();
        var built = typeof(PlayFabLatestVersionChecker).Assembly.GetName().Version!;
        // The build is compared by three parts, so a fourth part in the title data would count as
        // newer even if it were 0.
        Assert.False(PlayFabLatestVersionChecker.IsNewerVersion(latest, $"{built.Major}.{built.Minor}.{built.Build}"));
    }

    /// <summary>
    /// Numbers outside the known cycles map to 0 and do not throw.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    public void Reset_cycles_outside_the_three_become_none(int cycle, int expected) =>
        Assert.Equal(expected, TotalRefreshSnapshotApplier.MapResetCycle(cycle));

    [Fact]
    public void Feature_ids_are_normalised()
    {
        // Stored with spaces, a capital and no time kind; found again as "arena" and marked as
        // UTC. Blank ids have no entry.
        FeatureResetCache.Set("  Arena ", new DateTime(2030, 1, 7));
        Assert.True(FeatureResetCache.TryGet("arena", out var next));
        Assert.Equal(DateTimeKind.Utc, next.Kind);
        Assert.False(FeatureResetCache.TryGet("   ", out _));
        Assert.Null(FeatureResetCache.Normalize(""));
    }

    /// <summary>
    /// Fractions are cut towards zero, so 12.9 gives 12 and -3.7 gives -3, unlike the rounding in
    /// TryToInt. Quoted numbers are read; other text, booleans, null and numbers too large for a
    /// long give 0.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("12.9", 12)]
    [InlineData("-3.7", -3)]
    [InlineData("\"12\"", 12)]
    [InlineData("\"twelve\"", 0)]
    [InlineData("true", 0)]
    [InlineData("null", 0)]
    [InlineData("99999999999999999999", 0)]
    public void Save_versions_are_read_leniently(string json, long expected) =>
        Assert.Equal(expected, FirestoreLoadManager.ReadLongSafe(Umbrafell.Foundation.Json.JsonTree.Parse(json)));
}
