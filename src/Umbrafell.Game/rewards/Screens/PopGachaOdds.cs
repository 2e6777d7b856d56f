using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Rewards;

/// <summary>
/// The published odds of one banner, one column per grade: the grade's share at its head, then each hero of that
/// grade with its chance, from the same rule the server draws by. Tapping a hero shows its chance on every banner;
/// the "?" opens the banner's rate note inside the popup.
/// </summary>
public sealed class PopGachaOdds : NodeComponent
{
    /// <summary>Up to three grades a banner; each column has room for the largest grade of a pool (rows shrink past 12).</summary>
    public const int Columns = 3, RowsPerColumn = 16, Rows = Columns * RowsPerColumn;
    /// <summary>Decimals of a hero's chance: the smallest published chance still reads with three figures.</summary>
    public const int ChanceDecimals = 3;
    const float ColumnWidth = 296, ListTop = -108, ListHeight = 408, RowHeightMax = 34;

    public UiText? title;
    public UiButton? rateTooltipButton, closeButton;
    public UiText?[] rarityTexts = [];
    public UiButton?[] heroRows = [];
    public UiText?[] heroTexts = [], chanceTexts = [];
    public Node? helpPanel;
    public UiText? helpText;

    /// <summary>The banner the popup shows; set by <see cref="Open"/>.</summary>
    public static SummonType Banner { get; private set; }

    /// <summary>The hero of each shown line, column by column.</summary>
    public List<string> Shown { get; } = new();

    public static void Open(SummonType banner)
    {
        Banner = banner;
        StateChanger.Open(LobbyScreens.PopGachaOddsState);
    }

    public static ObjectTemplate Template() => new("PopGachaOdds", root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(940, 540), 0.7f);
        var title = ScreenParts.Text(panel, "Title", new Vector2(24, -14), new Vector2(700, 44), 30, bold: true, color: KitLook.GoldBright);
        var help = ScreenParts.Button(panel, "Rate", new Vector2(780, -14), new Vector2(56, 44), KitLook.ButtonBlue, out var helpLabel);
        helpLabel.Text = "?";
        var rarities = new UiText?[Columns];
        var rows = new UiButton?[Rows];
        var names = new UiText?[Rows];
        var chances = new UiText?[Rows];
        for (int c = 0; c < Columns; c++)
        {
            rarities[c] = ScreenParts.Text(panel, "Grade" + c, new Vector2(24 + c * ColumnWidth, -64), new Vector2(ColumnWidth - 8, 36), 22, bold: true);
            for (int r = 0; r < RowsPerColumn; r++)
            {
                int i = c * RowsPerColumn + r;
                var row = KitLook.Rect(panel, "Hero" + i, ScreenParts.TopLeft, new Vector2(ColumnWidth - 8, RowHeightMax - 2),
                    new Vector2(24 + c * ColumnWidth, ListTop - r * RowHeightMax), ScreenParts.TopLeft);
                row.Node.Add<UiImage>(img => { img.Color = new Rgba(1, 1, 1, r % 2 == 0 ? 0.05f : 0.02f); img.CornerRadius = 4; });
                rows[i] = row.Node.Add<UiButton>(b => b.Transition = ButtonTransition.ColorTint);
                names[i] = ScreenParts.Text(row.Node, "Name", new Vector2(8, 0), new Vector2(ColumnWidth - 110, RowHeightMax - 2), 17);
                chances[i] = ScreenParts.Text(row.Node, "Chance", new Vector2(ColumnWidth - 104, 0), new Vector2(88, RowHeightMax - 2), 17, TextAlign.MiddleRight);
            }
        }
        // The rate note lies over the lists, inside the popup, and goes on a tap.
        var note = KitLook.Rect(panel, "Help", ScreenParts.TopLeft, new Vector2(892, 458), new Vector2(24, -64), ScreenParts.TopLeft);
        note.Node.Add<UiImage>(img => { img.Color = new Rgba(0.06f, 0.07f, 0.11f, 1f); img.CornerRadius = 10; img.OutlineColor = KitLook.Gold.WithAlpha(0.6f); img.OutlineWidth = 2; });
        var noteButton = note.Node.Add<UiButton>(b => b.Transition = ButtonTransition.None);
        var noteText = ScreenParts.Text(note.Node, "Text", new Vector2(28, -24), new Vector2(836, 410), 22, TextAlign.UpperLeft);
        noteText.Wrap = true;
        noteText.RichText = true;
        note.Node.SetActive(false);
        var close = ScreenParts.Button(panel, "Close", new Vector2(860, -12), new Vector2(64, 50), KitLook.Red, out var closeLabel);
        closeLabel.Text = "X";
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        var pop = root.Add<PopGachaOdds>(p =>
        {
            p.title = title;
            p.rarityTexts = rarities;
            p.rateTooltipButton = help;
            p.closeButton = close;
            p.heroRows = rows;
            p.heroTexts = names;
            p.chanceTexts = chances;
            p.helpPanel = note.Node;
            p.helpText = noteText;
        });
        ScreenParts.OnTap(noteButton, () => pop.ShowHelp(false), "Tooltip");
    });

    /// <summary>A hero's chance as the popup reads it.</summary>
    public static string FormatChance(double probability) => SummonOdds.FormatPercent(probability * 100, ChanceDecimals);

    /// <summary>A grade's share: whole numbers without decimals, others as a hero's chance.</summary>
    public static string FormatShare(double percent) =>
        SummonOdds.FormatPercent(percent, Math.Abs(percent - Math.Round(percent)) < 1e-9 ? 0 : ChanceDecimals);

    public void ShowHelp(bool show)
    {
        helpPanel?.SetActive(show);
        if (show && helpText is not null)
            helpText.Text = LocalizationManager.GetLocalizedText("GachaRate Description", Banner.ToString()) + "\n\n" + ScreenParts.Common("Tavern_OddsHelp");
    }

    public bool IsHelpShown => helpPanel?.ActiveSelf == true;

    public void InitializedPop()
    {
        var banner = Banner.ToString();
        if (title is not null) title.Text = LocalizationManager.GetLocalizedText("GachaRate", banner);
        ShowHelp(false);
        ScreenParts.OnTap(closeButton, () => StateChanger.Open(LobbyScreens.TavernState));
        ScreenParts.OnTap(rateTooltipButton, () => ShowHelp(!IsHelpShown), "Tooltip");
        var table = GachaBanners.RarityWeightTables[banner].Where(t => t.weight > 0).ToList();
        double total = table.Sum(t => (double)t.weight);
        var chances = UnitGachaOddsManager.Instance?.Odds.Chances(banner) ?? [];
        Shown.Clear();
        for (int c = 0; c < Columns; c++)
        {
            var grade = c < table.Count ? table[c] : default;
            var heroes = c < table.Count ? chances.Where(h => h.rarity == grade.rarity).ToList() : [];
            if (c < rarityTexts.Length && rarityTexts[c] is { } head)
            {
                head.Node.SetActive(c < table.Count);
                head.Text = c < table.Count
                    ? $"{LocalizationManager.GetLocalizedText("Common", "Rarity_" + grade.rarity)} {FormatShare(grade.weight / total * 100)}"
                    : "";
                head.Color = c < table.Count ? PopReward.RarityTextColor(grade.rarity) : KitLook.Text;
            }
            float rowHeight = heroes.Count <= 12 ? RowHeightMax : ListHeight / heroes.Count;
            for (int r = 0; r < RowsPerColumn; r++)
            {
                int i = c * RowsPerColumn + r;
                if (i >= heroRows.Length || heroRows[i] is not { } row) continue;
                row.Node.SetActive(r < heroes.Count);
                if (r >= heroes.Count) continue;
                var hero = heroes[r];
                Shown.Add(hero.unitName);
                var rect = row.Node.Get<UiRect>()!;
                rect.Place(ScreenParts.TopLeft, new Vector2(ColumnWidth - 8, rowHeight - 2), new Vector2(24 + c * ColumnWidth, ListTop - r * rowHeight), ScreenParts.TopLeft);
                if (heroTexts[i] is { } name)
                {
                    name.Text = LocalizationManager.GetLocalizedText("Unit Name", hero.unitName);
                    Fit(name, rowHeight);
                }
                if (chanceTexts[i] is { } chance)
                {
                    chance.Text = FormatChance(hero.probability);
                    Fit(chance, rowHeight);
                }
                ScreenParts.OnTap(row, () => ShowHeroOdds(row, hero.unitName), "Tooltip");
            }
        }
    }

    static void Fit(UiText text, float rowHeight)
    {
        var rect = text.Node.Get<UiRect>()!;
        rect.SizeDelta = rect.SizeDelta with { Y = rowHeight - 2 };
    }

    /// <summary>One line per banner that can give the hero, highest first, in the hero screens' tooltip.</summary>
    static void ShowHeroOdds(UiButton row, string unitName) => Heroes.HeroDescription.ShowSummonOdds(row.Node.Get<UiRect>(), unitName);
}
