using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// The popup that confirms an accepted level-up or rank-up: the upgraded hero, one row for each displayed stat
/// that changed (before and after, without decimals), and a confirm button back to the upgrade page.
/// </summary>
public sealed class PopUpgradeResult : NodeComponent
{
    public HeroSlot? heroSlot;
    public PromotionUnitSlot? promotionUnitSlot;
    public UiText? levelText;
    /// <summary>The hero's experience after the upgrade.</summary>
    public LevelProgressSlot? levelBar;
    public UiRect? listRoot;
    public UiButton? confirmButton;
    /// <summary>The window the confirmation goes back to: the upgrade page that asked for the popup.</summary>
    public LobbyScreen returnScreen = LobbyScreens.HeroWindowUpgradeState;

    /// <summary>The stats of the rows shown, in order.</summary>
    public List<AllStat> shownStats { get; } = [];

    public static ObjectTemplate Template() => new(nameof(PoolObject.PopUpgradeResult), root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(720, 640));
        ScreenParts.Text(panel, "Title", new Vector2(30, -16), new Vector2(660, 44), 30, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true).Text =
            ScreenParts.Common("Upgrade_Result");
        var slot = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(120), panel, new Vector2(300, -70));
        var promotion = PromotionUnitSlot.Place(panel, new Vector2(436, -104));
        var level = ScreenParts.Text(panel, "Level", new Vector2(30, -196), new Vector2(660, 36), 24, TextAlign.MiddleCenter);
        var bar = ScreenParts.Place<LevelProgressSlot>(LevelProgressSlot.Template(new Vector2(300, 26), HeroUpgradeWindow.LevelBarFill, 18), panel, new Vector2(210, -232));
        bar.nextLevel?.Node.SetActive(false);
        // Whole rows only: the list's height holds exactly its rows, the rest scroll into view.
        var list = ScreenParts.ScrollList(panel, "Stats", new Vector2(60, -290), new Vector2(600, ListHeight(VisibleRows)), RowSpacing);
        var confirm = ScreenParts.Button(panel, "Confirm", new Vector2(250, -552), new Vector2(220, 64), KitLook.ButtonGold, out var confirmLabel);
        confirmLabel.Text = ScreenParts.Common("Common_OK");
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        var popup = root.Add<PopUpgradeResult>(p => { p.heroSlot = slot; p.promotionUnitSlot = promotion; p.levelText = level; p.levelBar = bar; p.listRoot = list; p.confirmButton = confirm; });
        ScreenParts.OnTap(confirm, () => StateChanger.Open(popup.returnScreen));
    });

    public const int VisibleRows = 6;
    public const float RowSpacing = 4, ListPadding = 6;

    /// <summary>The height of a stat list that shows <paramref name="rows"/> whole rows within its padding.</summary>
    public static float ListHeight(int rows) => 2 * ListPadding + rows * UpgradeStatSlot.Height + (rows - 1) * RowSpacing;

    /// <summary>Shows the selected hero as it is now against the stats taken before its upgrade.</summary>
    public void InitializedHeroStatus(UnitStatSnapshot before, LobbyScreen? returnTo = null)
    {
        returnScreen = returnTo ?? LobbyScreens.HeroWindowUpgradeState;
        if (HeroRoster.Instance.currentUISelectUnitData is not { } hero || listRoot is null) return;
        heroSlot?.SetUnitData(hero, false);
        promotionUnitSlot?.InitializedSlot(hero, true);
        if (levelText is not null) levelText.Text = string.Format("Lv. {0} / {1}", hero.unitSaveData.level, hero.unitSaveData.rank * 10);
        levelBar?.ResetProgressUI(false);
        ScreenParts.HideChildren(listRoot.Node);
        shownStats.Clear();
        foreach (var stat in StatDisplayDefinitions.AllStats)
        {
            float a = before.GetSnapshotStat(stat.statKey), b = stat.StatGetter(hero.stats);
            if (Same(a, b)) continue;
            var row = ScreenParts.RowAt<UpgradeStatSlot>(listRoot.Node, shownStats.Count, UpgradeStatSlot.Template());
            row.InitializedSlot(stat.displayKey, string.Format("{0:F0}", a), string.Format("{0:F0}", b));
            shownStats.Add(stat.statKey);
        }
        AudioManager.PlaySfx("Firecracker");
    }

    /// <summary>Equal but for float rounding: a stat that did not move has no row.</summary>
    public static bool Same(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 8 * float.Epsilon);
}

/// <summary>One stat row of the upgrade result: its name, the value before and after.</summary>
public sealed class UpgradeStatSlot : NodeComponent
{
    public const float Height = 36;
    public UiText? statTitle, prevStat, nextStat;

    public static ObjectTemplate Template() => new(nameof(PoolObject.UpgradeStatSlot), root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(588, Height);
        var title = ScreenParts.Text(root, "Title", new Vector2(0, 0), new Vector2(280, Height), 21, color: KitLook.Gold);
        var prev = ScreenParts.Text(root, "Prev", new Vector2(290, 0), new Vector2(130, Height), 21, TextAlign.MiddleRight);
        ScreenParts.Text(root, "Arrow", new Vector2(420, 0), new Vector2(40, Height), 21, TextAlign.MiddleCenter).Text = "→";
        var next = ScreenParts.Text(root, "Next", new Vector2(460, 0), new Vector2(120, Height), 21, TextAlign.MiddleRight, KitLook.GoldBright, bold: true);
        root.Add<UpgradeStatSlot>(s => { s.statTitle = title; s.prevStat = prev; s.nextStat = next; });
    });

    public void InitializedSlot(string statKey, string before, string after)
    {
        if (statTitle is not null) statTitle.Text = LocalizationManager.GetLocalizedText("Stat Name", statKey);
        if (prevStat is not null) prevStat.Text = before;
        if (nextStat is not null) nextStat.Text = after;
    }
}
