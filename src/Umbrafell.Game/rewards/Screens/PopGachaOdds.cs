using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Rewards;

/// <summary>
/// The published odds of one banner: each rarity's share and every hero's chance, from the same rule the server
/// draws by. A hero's line shows its chance on every banner; the "?" shows the banner's rate note.
/// </summary>
public sealed class PopGachaOdds : NodeComponent
{
    /// <summary>Three columns of twelve: room for the largest pool of a banner (34 heroes).</summary>
    public const int Columns = 3, RowsPerColumn = 12, Rows = Columns * RowsPerColumn;
    const float RowHeight = 34, ColumnWidth = 296;

    public UiText? title, rarityText;
    public UiButton? rateTooltipButton, closeButton;
    public UiButton?[] heroRows = [];
    public UiText?[] heroTexts = [];

    /// <summary>The banner the popup shows; set by <see cref="Open"/>.</summary>
    public static SummonType Banner { get; private set; }

    /// <summary>The hero of each shown line, in order.</summary>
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
        var rarity = ScreenParts.Text(panel, "Rarities", new Vector2(24, -62), new Vector2(890, 34), 22, color: KitLook.Gold);
        rarity.RichText = true;
        var rows = new UiButton?[Rows];
        var texts = new UiText?[Rows];
        for (int i = 0; i < Rows; i++)
        {
            var row = KitLook.Rect(panel, "Hero" + i, ScreenParts.TopLeft, new Vector2(ColumnWidth - 8, RowHeight - 2),
                new Vector2(24 + i / RowsPerColumn * ColumnWidth, -104 - i % RowsPerColumn * RowHeight), ScreenParts.TopLeft);
            row.Node.Add<UiImage>(img => { img.Color = new Rgba(1, 1, 1, i % 2 == 0 ? 0.05f : 0.02f); img.CornerRadius = 4; });
            rows[i] = row.Node.Add<UiButton>(b => b.Transition = ButtonTransition.ColorTint);
            texts[i] = ScreenParts.Text(row.Node, "Text", new Vector2(8, 0), new Vector2(ColumnWidth - 20, RowHeight - 2), 17);
        }
        var close = ScreenParts.Button(panel, "Close", new Vector2(860, -12), new Vector2(64, 50), KitLook.Red, out var closeLabel);
        closeLabel.Text = "X";
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        root.Add<PopGachaOdds>(p =>
        {
            p.title = title;
            p.rarityText = rarity;
            p.rateTooltipButton = help;
            p.closeButton = close;
            p.heroRows = rows;
            p.heroTexts = texts;
        });
    });

    public void InitializedPop()
    {
        var banner = Banner.ToString();
        if (title is not null) title.Text = LocalizationManager.GetLocalizedText("GachaRate", banner);
        ScreenParts.OnTap(closeButton, () => StateChanger.Open(LobbyScreens.TavernState));
        ScreenParts.OnTap(rateTooltipButton, () =>
        {
            if (rateTooltipButton?.Node.Get<UiRect>() is { } anchor)
                UITooltipUtil.ShowFirstRewardTooltip(anchor, banner, "", false, 0.1f, TableType.GachaRate);
        }, "Tooltip");
        if (rarityText is not null)
        {
            var table = GachaBanners.RarityWeightTables[banner];
            double total = table.Where(t => t.weight > 0).Sum(t => (double)t.weight);
            rarityText.Text = string.Join("   ", table.Select(t =>
                $"{LocalizationManager.GetLocalizedText("Common", "Rarity_" + t.rarity)} {SummonOdds.FormatPercent(t.weight / total * 100, 0)}"));
        }
        Shown.Clear();
        var odds = UnitGachaOddsManager.Instance;
        var chances = odds?.Odds.Chances(banner) ?? [];
        for (int i = 0; i < heroRows.Length; i++)
        {
            if (heroRows[i] is not { } row) continue;
            row.Node.SetActive(i < chances.Count);
            if (i >= chances.Count) continue;
            var chance = chances[i];
            Shown.Add(chance.unitName);
            if (heroTexts[i] is { } text)
                text.Text = $"{LocalizationManager.GetLocalizedText("Unit Name", chance.unitName)}  {SummonOdds.FormatPercent(chance.probability * 100, UnitGachaOddsManager.DisplayDecimals)}";
            ScreenParts.OnTap(row, () => ShowHeroOdds(row, chance.unitName), "Tooltip");
        }
    }

    /// <summary>One line per banner that can give the hero, highest first, in the hero screens' tooltip.</summary>
    static void ShowHeroOdds(UiButton row, string unitName) => Heroes.HeroDescription.ShowSummonOdds(row.Node.Get<UiRect>(), unitName);
}
