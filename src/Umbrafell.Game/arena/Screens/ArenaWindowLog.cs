/*
 * Fetches the player's battle logs and shows them as two switchable lists, attacks and defences,
 * over one fixed set of rows. OnShown wires the buttons once, binds what is already held and asks
 * for a load if that is stale. LoadLogs fills both lists from one reply through the static
 * parsers, and its finally block binds the chosen list again whether or not the load worked. The
 * parsers turn loosely typed JSON rows into ArenaLogViewData, which ArenaLogSlot then paints as
 * one fight.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Arena;

/// <summary>
/// The log tab: the player's recent attacks and the attacks on the player's defence, from one call, kept in the
/// tab for five minutes. Rows are read leniently: a field of the wrong kind reads as its default, not as a fault.
/// </summary>
public sealed class ArenaWindowLog : NodeComponent
{
    public const float CacheTtlSeconds = 300;
    /// <summary>
    /// Sets how many row views are built, not how many fights are kept; BindSlots shows the first
    /// entries of a longer list and leaves the rest unseen.
    /// </summary>
    public const int Rows = 4;

    public UiButton? attackLogButton, defenceLogButton, refreshButton;
    public ArenaLogSlot?[] arenaLogSlot = [];
    readonly List<ArenaLogViewData> _attacks = new(), _defences = new();
    bool _showingAttacks = true, _wired, _isFetching;
    /// <summary>
    /// MinValue means that no load has succeeded yet.
    /// </summary>
    DateTime _lastFetchedUtc = DateTime.MinValue;

    public IReadOnlyList<ArenaLogViewData> Attacks => _attacks;
    public IReadOnlyList<ArenaLogViewData> Defences => _defences;
    public bool ShowingAttacks => _showingAttacks;

    /// <summary>The server's battle logs; replaced in tests.</summary>
    public static Func<Task<LogsResponse?>> Logs { get; set; } = async () => await ServerArenaApi.GetLogsAsync();

    /// <summary>The device clock the five minutes are counted on; replaced in tests.</summary>
    public static Func<DateTime> DeviceUtcNow { get; set; } = static () => DateTime.UtcNow;

    public static ArenaWindowLog Build(Node pane)
    {
        var attacks = ScreenParts.Button(pane, "Attacks", new Vector2(0, 0), new Vector2(180, 48), KitLook.ButtonBlue, out var aLabel);
        aLabel.Text = ScreenParts.Common("Arena_LogAttacks");
        var defences = ScreenParts.Button(pane, "Defences", new Vector2(190, 0), new Vector2(180, 48), KitLook.ButtonBlue, out var dLabel);
        dLabel.Text = ScreenParts.Common("Arena_LogDefences");
        var refresh = ScreenParts.Button(pane, "Refresh", new Vector2(980, 0), new Vector2(170, 48), KitLook.ButtonBlue, out var rLabel);
        rLabel.Text = ScreenParts.Common("Common_Refresh");
        var rows = new ArenaLogSlot?[Rows];
        for (int i = 0; i < rows.Length; i++)
        {
            // Rows are 122 apart and 114 high, which leaves a gap of 8: the first sits at -60, the
            // second at -182.
            rows[i] = ArenaLogSlot.Build(pane, i, new Vector2(0, -60 - i * 122));
            rows[i]!.Node.SetActive(false);
        }
        return pane.Add<ArenaWindowLog>(l => { l.attackLogButton = attacks; l.defenceLogButton = defences; l.refreshButton = refresh; l.arenaLogSlot = rows; });
    }

    List<ArenaLogViewData> Shown => _showingAttacks ? _attacks : _defences;

    public void InitializedWindow() => OnShown();

    /// <summary>
    /// The handlers are attached on the first showing only, since a second wiring would add to the
    /// work of each tap. Held entries are bound before the load, so the tab is not blank while it
    /// waits.
    /// </summary>
    public void OnShown()
    {
        if (!_wired)
        {
            _wired = true;
            ScreenParts.OnTap(attackLogButton, () => ShowView(true));
            ScreenParts.OnTap(defenceLogButton, () => ShowView(false));
            ScreenParts.OnTap(refreshButton, Refresh);
        }
        UpdateTabInteractable();
        BindSlots(Shown);
        LoadLogsIfStale(false);
    }

    /// <summary>
    /// Switching needs no fetch while the data is fresh, because one reply fills both lists.
    /// </summary>
    void ShowView(bool attacks)
    {
        _showingAttacks = attacks;
        BindSlots(Shown);
        UpdateTabInteractable();
        LoadLogsIfStale(false);
    }

    public void Refresh() => LoadLogsIfStale(true);

    /// <summary>
    /// The button of the list on show is disabled, which marks the current choice and leaves only
    /// the other one to tap.
    /// </summary>
    public void UpdateTabInteractable()
    {
        if (attackLogButton is not null) attackLogButton.Interactable = !_showingAttacks;
        if (defenceLogButton is not null) defenceLogButton.Interactable = _showingAttacks;
    }

    /// <summary>
    /// The age test applies only to unforced calls after a successful load. At 299 seconds the held
    /// lists are kept; at 300 a new load starts. A running load turns away forced calls too.
    /// </summary>
    public void LoadLogsIfStale(bool force)
    {
        if (_isFetching) return;
        if (!force && _lastFetchedUtc != DateTime.MinValue && (DeviceUtcNow() - _lastFetchedUtc).TotalSeconds < CacheTtlSeconds) return;
        MainThreadWork.Start(this, LoadLogs, "[ArenaLog] the logs' load failed");
    }

    public async Task LoadLogs()
    {
        // Tested again here because this method is public and can be called without
        // LoadLogsIfStale. Two loads at once would each clear and fill the same lists.
        if (_isFetching) return;
        _isFetching = true;
        var cover = LoadingCover.Take();
        try
        {
            var res = await Logs();
            // Both lists are replaced and the time is stamped only on a good reply. A failed call
            // keeps the earlier entries and their earlier time, so a first load that fails is
            // tried again at the next showing.
            if (res is { Ok: true })
            {
                _attacks.Clear();
                _defences.Clear();
                ParseLogsInto(res.Attacks, _attacks);
                ParseLogsInto(res.Defenses, _defences);
                _lastFetchedUtc = DeviceUtcNow();
                UpdateTabInteractable();
            }
        }
        catch (Exception ex)
        {
            Log.Warn($"[ArenaLog] logs failed: {ex.Message}");
        }
        finally
        {
            _isFetching = false;
            // The tab may have been destroyed during the await, so its rows are bound only if it
            // still exists. The cover taken at the start is released in either case.
            if (!IsDestroyed) BindSlots(Shown);
            LoadingCover.Release(cover);
        }
    }

    /// <summary>
    /// Slot i takes entry i. Slots past the end of the list are hidden, so a shorter list leaves no
    /// row of the other one behind, and null slots are passed over.
    /// </summary>
    public void BindSlots(IReadOnlyList<ArenaLogViewData> list)
    {
        if (arenaLogSlot.Length == 0)
        {
            Log.Warn("[ArenaLog] No slots assigned in inspector.");
            return;
        }
        for (int i = 0; i < arenaLogSlot.Length; i++)
        {
            if (arenaLogSlot[i] is not { } row) continue;
            row.Node.SetActive(i < list.Count);
            if (i < list.Count) row.InitializedSlot(list[i]);
        }
    }

    // ------------------------------------------------------------ lenient reading of a row

    public static void ParseLogsInto(IEnumerable<Dictionary<string, JsonElement>?>? rows, List<ArenaLogViewData> destination)
    {
        // Appends to the destination without clearing it; LoadLogs empties the lists first. A
        // missing source adds nothing, and null rows are skipped, while a row that lacks fields
        // still gives an entry with defaults.
        if (rows is null) return;
        foreach (var row in rows)
        {
            if (row is null) continue;
            destination.Add(new ArenaLogViewData
            {
                timeUtc = S(row, "timeUtc"),
                opponentId = S(row, "opponentId"),
                result = S(row, "result"),
                reason = S(row, "reason"),
                opponentNickname = S(row, "opponentNickname"),
                opponentProfileUnit = S(row, "opponentProfileUnit"),
                delta = I(row, "delta", 0),
                before = I(row, "before", 0),
                after = I(row, "after", 0),
                units = ParseUnitsFromRow(row, "units"),
            });
        }
    }

    /// <summary>
    /// Tries the exact key first, then any key that differs only in case, so "TimeUtc" answers for
    /// "timeUtc". A JSON null counts as missing, and a null under the exact key still lets a
    /// differently cased one supply the value.
    /// </summary>
    static bool TryValue(Dictionary<string, JsonElement> row, string key, out JsonElement value)
    {
        if (row.TryGetValue(key, out value) && value.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined)) return true;
        foreach (var (k, v) in row)
            if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase) && v.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined))
            {
                value = v;
                return true;
            }
        return false;
    }

    /// <summary>A text field: a JSON string as its text, anything else as its JSON text.</summary>
    public static string S(Dictionary<string, JsonElement> row, string key) =>
        !TryValue(row, key, out var v) ? "" : v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText();

    /// <summary>A whole number from a number (halves to even), a numeric text, or the quoted text of a number.</summary>
    public static int I(Dictionary<string, JsonElement> row, string key, int fallback)
    {
        // Tries the narrowest reading first. A number beyond 32 bits that fits in 64 keeps only
        // its low 32 bits, so 4294967301 gives 5. A fraction is read as a double and rounded: 12.5
        // gives 12 and 13.5 gives 14.
        if (!TryValue(row, key, out var v)) return fallback;
        try
        {
            if (v.ValueKind == JsonValueKind.Number)
            {
                if (v.TryGetInt32(out int i)) return i;
                if (v.TryGetInt64(out long l)) return unchecked((int)l);
                return (int)Math.Round(v.GetDouble(), MidpointRounding.ToEven);
            }
            if (v.ValueKind == JsonValueKind.String) return ParseText(v.GetString()) ?? fallback;
        }
        catch (Exception)
        {
            // An unreadable number reads as the fallback.
        }
        return fallback;
    }

    /// <summary>
    /// Returns null when no number can be read, which lets the caller apply its own fallback. One
    /// pair of quotes is removed at a time by calling itself, so a 7 wrapped in quotes inside the
    /// string still reads as 7, and a bare pair of quotes ends as empty text and null. Infinities
    /// and NaN are refused before the rounding.
    /// </summary>
    static int? ParseText(string? text)
    {
        text = text?.Trim();
        if (string.IsNullOrEmpty(text)) return null;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return i;
        if (text.Length >= 2 && text[0] == '"' && text[^1] == '"') return ParseText(text[1..^1]);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && !double.IsNaN(d) && !double.IsInfinity(d))
            return (int)Math.Round(d, MidpointRounding.ToEven);
        return null;
    }

    /// <summary>
    /// Gives the order in which ParseUnitsFromRow walks an object of heroes. Numbers are taken by
    /// their JSON text, so 12 becomes "12"; nulls and blanks are dropped. A missing field or one
    /// that is not an array gives an empty list, which the caller reads as no order given.
    /// </summary>
    public static List<string> ReadUnitIdsFromRow(Dictionary<string, JsonElement> row)
    {
        var ids = new List<string>();
        if (!TryValue(row, "unitIds", out var v) || v.ValueKind != JsonValueKind.Array) return ids;
        foreach (var e in v.EnumerateArray())
        {
            var id = e.ValueKind == JsonValueKind.String ? e.GetString() : e.ValueKind == JsonValueKind.Null ? null : e.GetRawText();
            if (!string.IsNullOrWhiteSpace(id)) ids.Add(id.Trim());
        }
        return ids;
    }

    /// <summary>
    /// The opponent's heroes, sent as an array or as an object keyed by hero id (then in the row's "unitIds" order, or
    /// by key); a record without its own id takes its key.
    /// </summary>
    public static List<UnitSaveData> ParseUnitsFromRow(Dictionary<string, JsonElement> row, string key)
    {
        var units = new List<UnitSaveData>();
        if (!TryValue(row, key, out var v)) return units;
        try
        {
            // The heroes may also come as a string that itself holds JSON. Only text starting with
            // a brace or bracket is parsed; other strings fall through to the kind test below and
            // give an empty list. The parsed document must stay undisposed while its elements are
            // read.
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { } inner && inner.TrimStart() is ['{' or '[', ..])
                v = JsonDocument.Parse(inner).RootElement;
            if (v.ValueKind == JsonValueKind.Array)
            {
                foreach (var e in v.EnumerateArray())
                    if (ReadUnit(e) is { } u) units.Add(u);
                return units;
            }
            if (v.ValueKind != JsonValueKind.Object) return units;
            // Gathers the records by exact name so they can be fetched in any order. If a name is
            // repeated, the last record wins, and blank names are left out.
            var byKey = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in v.EnumerateObject())
                if (!string.IsNullOrWhiteSpace(p.Name)) byKey[p.Name] = p.Value;
            var order = ReadUnitIdsFromRow(row);
            // With unitIds of b then a, the result is b, a, and a record that the list does not
            // name is left out. Without the list all keys are used in ordinal order, which puts
            // "10" before "2".
            IEnumerable<string> keys = order.Count > 0 ? order : byKey.Keys.OrderBy(k => k, StringComparer.Ordinal);
            foreach (var k in keys)
            {
                // An id without a record, or a record that is not an object, is skipped without
                // leaving a gap, so the later heroes move up.
                if (!byKey.TryGetValue(k, out var e) || e.ValueKind == JsonValueKind.Null || ReadUnit(e) is not { } u) continue;
                if (string.IsNullOrEmpty(u.uniqueId)) u.uniqueId = k;
                units.Add(u);
            }
        }
        catch (Exception ex)
        {
            // Heroes read before the failure stay in the list and are returned, so one bad record
            // does not cost the whole row.
            Log.Warn("[ArenaLog] units parse failed: " + ex.Message);
        }
        return units;
    }

    /// <summary>
    /// Anything but a JSON object gives null, which both callers treat as a hero to skip.
    /// </summary>
    static UnitSaveData? ReadUnit(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object ? e.Deserialize<UnitSaveData>(SaveFieldsConverter<UnitSaveData>.Fields) : null;
}

/// <summary>One fight of the log: the opponent, the outcome, the trophy change, when, and the opponent's heroes.</summary>
public sealed class ArenaLogSlot : NodeComponent
{
    public const string WinColor = "#81AEFF", LoseColor = "#FF5D5D";

    public UiImage? playerImage;
    public UiText? playerNickName, playerTrophy, trophyDelta, battleResultText, logTime;
    /// <summary>
    /// Filled from the left with the opponent's heroes; a null entry is allowed and takes no hero.
    /// </summary>
    public HeroSlot?[] deployListSlots = [];

    public static ArenaLogSlot Build(Node pane, int index, Vector2 position)
    {
        var row = KitLook.Rect(pane, "LogRow" + index, ScreenParts.TopLeft, new Vector2(1150, 114), position, ScreenParts.TopLeft).Node;
        KitLook.Panel(row, radius: 10);
        var image = KitLook.Rect(row, "Portrait", ScreenParts.TopLeft, new Vector2(94, 94), new Vector2(10, -10), ScreenParts.TopLeft).Node.Add<UiImage>();
        var nick = ScreenParts.Text(row, "Nickname", new Vector2(114, -8), new Vector2(220, 32), 22, bold: true);
        var trophy = ScreenParts.Text(row, "Trophy", new Vector2(114, -42), new Vector2(220, 30), 20, color: KitLook.GoldBright);
        var time = ScreenParts.Text(row, "Time", new Vector2(114, -76), new Vector2(220, 30), 18, color: KitLook.TextDim);
        var heroes = new HeroSlot?[ArenaSlots.Count];
        // Hero portraits are 90 apart starting at 350, so the second stands at 440.
        for (int k = 0; k < heroes.Length; k++) heroes[k] = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(84), row, new Vector2(350 + k * 90, -14));
        var result = ScreenParts.Text(row, "Result", new Vector2(820, -14), new Vector2(180, 44), 28, TextAlign.MiddleCenter, bold: true);
        result.RichText = true;
        var delta = ScreenParts.Text(row, "Delta", new Vector2(820, -60), new Vector2(180, 40), 24, TextAlign.MiddleCenter);
        delta.RichText = true;
        return row.Add<ArenaLogSlot>(s =>
        {
            s.playerImage = image;
            s.playerNickName = nick;
            s.playerTrophy = trophy;
            s.logTime = time;
            s.deployListSlots = heroes;
            s.battleResultText = result;
            s.trophyDelta = delta;
        });
    }

    /// <summary>
    /// Ignores case. Whatever does not match, an empty or missing result included, is shown as a
    /// defeat.
    /// </summary>
    public static bool IsWin(string? result) => string.Equals(result, ArenaErrors.Win, StringComparison.OrdinalIgnoreCase);

    public void InitializedSlot(ArenaLogViewData? data)
    {
        if (data is null)
        {
            Node.SetActive(false);
            return;
        }
        if (playerNickName is not null) playerNickName.Text = ArenaWindow.Nickname(data.opponentNickname);
        ArenaWindow.SetPortrait(playerImage, data.opponentProfileUnit);
        // Tested after SetPortrait, so that an image left without a sprite is hidden and not drawn
        // as an empty box.
        if (playerImage is not null) playerImage.Node.SetActive(playerImage.Sprite is not null);
        if (playerTrophy is not null) playerTrophy.Text = data.after.ToString(CultureInfo.InvariantCulture);
        bool won = IsWin(data.result);
        string colour = won ? WinColor : LoseColor;
        if (battleResultText is not null) battleResultText.Text = $"<color={colour}>{ScreenParts.Common(won ? "Stage_Victory" : "Stage_Defeat")}</color>";
        // The sign is dropped and the colour, which follows the result and not the delta, tells
        // the direction: a lost fight with a delta of -12 shows 12 in the defeat colour.
        if (trophyDelta is not null) trophyDelta.Text = $"<color={colour}>{Math.Abs(data.delta)}</color>";
        if (logTime is not null) logTime.Text = FormatAgoShort(data.timeUtc, UfTimeService.UtcNow);
        var init = UnitDataManager.Instance?.Initializer;
        int next = 0;
        foreach (var slot in deployListSlots)
        {
            if (slot is null) continue;
            UnitData? unit = null;
            try
            {
                if (next < data.units.Count) unit = init?.CreateUnitData(data.units[next], arenaOnly: true);
            }
            catch (Exception)
            {
                // A hero that cannot be built leaves its portrait empty.
            }
            // Counted for each slot that exists, including one whose hero could not be built, so
            // the heroes after it keep their own places. Slots beyond the last hero get no unit
            // and are hidden.
            next++;
            slot.Node.SetActive(unit != null);
            if (unit != null) slot.InitializedArenaSlot(unit, isLog: true, isArena: true);
        }
    }

    /// <summary>How long ago a fight was: "45S", "1M 30S", "2H 5M", "3D 5H"; a time not yet come or unreadable reads "0S".</summary>
    public static string FormatAgoShort(string? isoUtc, DateTime nowUtc)
    {
        if (!DateTimeOffset.TryParse(isoUtc, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)) return "0S";
        var span = nowUtc - at.UtcDateTime;
        if (span < TimeSpan.Zero) return "0S";
        // Rounded to whole seconds before the unit is chosen, so 59.6 seconds becomes 60 and reads
        // "1M 0S", never "60S".
        long s = (long)Math.Round(span.TotalSeconds, MidpointRounding.ToEven);
        // Two units are shown and the rest is cut off. For 277,200 seconds, 277,200 / 86,400 is 3
        // and the remainder of 18,000 / 3,600 is 5, giving "3D 5H"; another 59 minutes would not
        // change the text.
        if (s >= 86_400) return string.Format(CultureInfo.InvariantCulture, "{0}D {1}H", s / 86_400, s % 86_400 / 3_600);
        if (s >= 3_600) return string.Format(CultureInfo.InvariantCulture, "{0}H {1}M", s / 3_600, s % 3_600 / 60);
        if (s < 60) return string.Format(CultureInfo.InvariantCulture, "{0}S", s);
        return string.Format(CultureInfo.InvariantCulture, "{0}M {1}S", s / 60, s % 60);
    }
}
