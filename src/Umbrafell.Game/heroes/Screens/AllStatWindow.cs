using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// The hero header of the hero screens: portrait with its style icon and rank stars, name, race on a second line,
/// and the level, gold at the cap.
/// </summary>
public sealed class UintStatus : NodeComponent
{
    public const string CapColor = "FFD156";

    public HeroSlot? image;
    public UiText? unitName, unitNameHan, level;
    public PromotionUnitSlot? promotionUnitSlot;

    public static ObjectTemplate Template() => new(nameof(UintStatus), root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(400, 150);
        var slot = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(140), root, Vector2.Zero);
        var name = ScreenParts.Text(root, "Name", new Vector2(156, -8), new Vector2(244, 40), 28, color: KitLook.GoldBright, bold: true);
        var second = ScreenParts.Text(root, "SecondName", new Vector2(156, -52), new Vector2(244, 32), 20, color: KitLook.TextDim);
        var level = ScreenParts.Text(root, "Level", new Vector2(156, -92), new Vector2(244, 36), 24);
        level.RichText = true;
        // Beside the second name line, clear of the level under it.
        var promotion = PromotionUnitSlot.Place(root, new Vector2(348, -50));
        root.Add<UintStatus>(u => { u.image = slot; u.unitName = name; u.unitNameHan = second; u.level = level; u.promotionUnitSlot = promotion; });
    });

    /// <summary>"Lv. level / cap" for an owned hero, "Lv. level" for a codex one; the level gold at the cap.</summary>
    public static string LevelText(UnitSaveData save, HeroStatusType type)
    {
        string color = save.IsMaxLevel() ? CapColor : "FFFFFF";
        return type == HeroStatusType.Owned
            ? string.Format("<color=#{0}>Lv. {1}</color> / <color=#FFD156>{2}</color>", color, save.level, save.rank * 10)
            : string.Format("<color=#{0}>Lv. {1}</color>", color, save.level);
    }

    /// <summary>Draws <paramref name="unitData"/>, or the hero the hero screens show when it is none.</summary>
    public void InitializedHeroStatus(bool displayLevel, HeroStatusType type, UnitData? unitData, bool promotionButtonClickable)
    {
        if ((unitData ?? HeroRoster.Instance.currentUISelectUnitData) is not { } hero) return;
        var save = hero.unitSaveData;
        image?.SetUnitData(hero, false);
        if (unitName is not null) unitName.Text = LocalizationManager.GetLocalizedText("Unit Name", save.unitName);
        if (unitNameHan is not null) unitNameHan.Text = LocalizationManager.GetLocalizedText("Race", hero.UnitBaseStat.race.ToString());
        level?.Node.SetActive(displayLevel);
        if (displayLevel && level is not null) level.Text = LevelText(save, type);
        promotionUnitSlot?.InitializedSlot(hero, promotionButtonClickable);
    }
}

/// <summary>
/// The small portrait of what a promotable kind becomes, framed in the colour of that kind's base rank; a tap may
/// open the target's information as a fresh hero. Hidden for a kind with no promotion.
/// </summary>
public sealed class PromotionUnitSlot : NodeComponent
{
    public const float Size = 52;

    public UiImage? border, unitSprite;
    public UiButton? button;
    public UiRect? rectTransform;

    public static PromotionUnitSlot Place(Node parent, Vector2 position)
    {
        var rect = KitLook.Rect(parent, "Promotion", ScreenParts.TopLeft, new Vector2(Size, Size), position, ScreenParts.TopLeft);
        var frame = rect.Node.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 8; i.OutlineWidth = 2.5f; });
        var portrait = KitLook.Fill(rect.Node, "Portrait", 3).Node.Add<UiImage>(i => { i.CornerRadius = 6; i.PointerTarget = false; });
        var tap = rect.Node.Add<UiButton>();
        return rect.Node.Add<PromotionUnitSlot>(p => { p.rectTransform = rect; p.border = frame; p.unitSprite = portrait; p.button = tap; });
    }

    /// <summary>Shows the promotion target of <paramref name="hero"/>'s kind, or hides the slot when it has none.</summary>
    public void InitializedSlot(UnitData hero, bool promotionButtonClickable)
    {
        var stat = hero.UnitBaseStat;
        bool promotable = stat.IsPromotable;
        Shown()?.SetActive(promotable);
        if (!promotable) return;
        string target = stat.promotionUnitId;
        if (unitSprite is not null) unitSprite.Sprite = KitSprites.Portrait(target);
        var baseData = UnitDataManager.Instance?.GetBaseDataForUnit(target);
        if (border is not null) border.OutlineColor = UIStyleUtil.ReturnRarityColor(baseData?.unitBaseData.unitBaseStat?.baseRank ?? 1);
        if (promotionButtonClickable)
            ScreenParts.OnTap(button, () =>
            {
                HeroStatusWindow.SetShownPageParticle(false);
                UIUnitInformationUtil.OpenUnitInfoDefault(baseData);
            });
    }

    /// <summary>The first element present, which carries the slot's visibility.</summary>
    Node? Shown() => rectTransform?.Node ?? unitSprite?.Node ?? border?.Node ?? button?.Node;
}

/// <summary>
/// Every stat of the selected hero over its page: the header, its style, element, race and role, then one row per
/// stat with the hero's own part, what its gear and traits add, and the total. Back returns to the page it lies on.
/// </summary>
public sealed class AllStatWindow : NodeComponent
{
    public UintStatus? uintStatus;
    public UiText? unitStyle, unitAttribute, unitRace, unitType;
    /// <summary>The icons before the four pairs: attack style, attribute, and the circle before race and role.</summary>
    public UiImage? unitStyleIcon, unitAttributeIcon, unitRaceIcon, unitTypeIcon;
    public UiRect? listRoot;
    public UiButton? backButton;

    public static ObjectTemplate Template() => new(nameof(PoolObject.PopHeroAllStat), root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(1000, 640));
        var header = ScreenParts.Place<UintStatus>(UintStatus.Template(), panel, new Vector2(30, -30));
        var (style, styleIcon) = PlacePair(panel, "Style", new Vector2(30, -210));
        var (attribute, attributeIcon) = PlacePair(panel, "Attribute", new Vector2(30, -254));
        var (race, raceIcon) = PlacePair(panel, "Race", new Vector2(30, -298));
        var (type, typeIcon) = PlacePair(panel, "Type", new Vector2(30, -342));
        // Each heading ends where its column's numbers end.
        foreach (var (key, x) in new[] { ("Hero_StatBase", 676f), ("Hero_StatBonus", 756f), ("Hero_StatTotal", 846f) })
            ScreenParts.Text(panel, key, new Vector2(x, -30), new Vector2(100, 32), 18, TextAlign.MiddleRight, KitLook.Gold).Text = ScreenParts.Common(key);
        var list = ScreenParts.ScrollList(panel, "Stats", new Vector2(440, -66), new Vector2(530, 490), 2);
        var back = ScreenParts.Button(panel, "Back", new Vector2(30, -560), new Vector2(220, 60), KitLook.ButtonBlue, out var backLabel);
        backLabel.Text = LocalizationManager.GetLocalizedText("Lobby", "Window_Back");
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        root.Add<AllStatWindow>(w =>
        {
            w.uintStatus = header; w.unitStyle = style; w.unitAttribute = attribute; w.unitRace = race; w.unitType = type;
            w.unitStyleIcon = styleIcon; w.unitAttributeIcon = attributeIcon; w.unitRaceIcon = raceIcon; w.unitTypeIcon = typeIcon;
            w.listRoot = list; w.backButton = back;
        });
    });

    /// <summary>The panel of the selected hero, owned or from the codex, with back to that page.</summary>
    public void InitializedAllStat(HeroStatusType type)
    {
        LobbyUIManager.Instance?.Window<HeroStatusWindow>()?.SetUnitPaticle(false);
        if (HeroRoster.Instance.currentUISelectUnitData is not { } hero) return;
        uintStatus?.InitializedHeroStatus(false, type, null, false);
        InitializedAllStat(hero);
        SetBackButton(type);
    }

    public void InitializedAllStat(UnitData unitData)
    {
        UpdateTopStat(unitData);
        InitializedStatList(unitData);
    }

    /// <summary>A descriptive pair: its icon, then its text.</summary>
    public static (UiText Text, UiImage Icon) PlacePair(Node parent, string name, Vector2 at)
    {
        var icon = KitLook.Rect(parent, name + "Icon", ScreenParts.TopLeft, new Vector2(32, 32), at + new Vector2(0, -4), ScreenParts.TopLeft)
            .Node.Add<UiImage>(i => i.PointerTarget = false);
        return (ScreenParts.Text(parent, name, at + new Vector2(42, 0), new Vector2(338, 40), 22), icon);
    }

    public void UpdateTopStat(UnitData unitData)
    {
        var stat = unitData.UnitBaseStat;
        var color = UIStyleUtil.ReturnAttributeColor(stat.attribute);
        // A neutral hero's colour is black; its icons keep their own colours to be seen on the panel.
        var iconColor = stat.attribute == UnitAttribute.Neutral ? Rgba.White : color;
        void Pair(UiText? text, UiImage? icon, string table, string key, Engine.Rendering.Sprites.Sprite? image)
        {
            if (text is not null)
            {
                text.Text = LocalizationManager.GetLocalizedText(table, key);
                text.Color = color;
            }
            if (icon is null) return;
            icon.Sprite = image;
            icon.Color = iconColor;
            icon.Enabled = image is not null;
        }
        Pair(unitStyle, unitStyleIcon, "AttackStyle", stat.attackStyle.ToString(), KitSprites.Style(stat.attackStyle));
        Pair(unitAttribute, unitAttributeIcon, "Attribute", stat.attribute.ToString(), KitSprites.Attribute(stat.attribute));
        Pair(unitRace, unitRaceIcon, "Race", stat.race.ToString(), KitSprites.Circle());
        Pair(unitType, unitTypeIcon, "Type", stat.type.ToString(), KitSprites.Circle());
    }

    /// <summary>One row per displayed stat, in the table's order; rows are kept and refilled.</summary>
    public void InitializedStatList(UnitData unitData)
    {
        if (listRoot is null) return;
        var stats = unitData.stats;
        var rows = StatDisplayDefinitions.AllStats;
        for (int i = 0; i < rows.Count; i++)
            ScreenParts.RowAt<AllStatSlot>(listRoot.Node, i, AllStatSlot.Template())
                .InitializedSlot(rows[i].displayKey, stats.GetBaseStat(rows[i].statKey), stats.GetBonusStat(rows[i].statKey), rows[i].StatGetter(stats));
        for (int i = rows.Count; i < listRoot.Node.ChildCount; i++) listRoot.Node.GetChild(i).SetActive(false);
        if (listRoot.Node.Parent?.Get<UiScrollView>() is { } scroll) scroll.VerticalNormalizedPosition = 1;
    }

    public void SetBackButton(HeroStatusType type) =>
        ScreenParts.OnTap(backButton, () => StateChanger.Open(
            type == HeroStatusType.Owned ? LobbyScreens.HeroWindowHeroStatusState : LobbyScreens.HeroWindowHeroBaseStatusState));

    /// <summary>The rows shown, in order.</summary>
    public IEnumerable<AllStatSlot> Rows() =>
        listRoot is null ? [] : Enumerable.Range(0, listRoot.Node.ChildCount).Select(listRoot.Node.GetChild).Where(n => n.ActiveSelf).Select(n => n.Get<AllStatSlot>()!);
}

/// <summary>One stat of the all-stat panel: its name, the hero's own part, the added part and the total.</summary>
public sealed class AllStatSlot : NodeComponent
{
    /// <summary>The total's colour when nothing is added, and when something is.</summary>
    public const string PlainTotal = "#FFA15D", RaisedTotal = "#FFE85E";

    public UiText? statTitle, baseStat, bonusStat, finalStat;

    public static ObjectTemplate Template() => new(nameof(PoolObject.AllStatSlot), root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(510, 30);
        var title = ScreenParts.Text(root, "Title", Vector2.Zero, new Vector2(230, 30), 19, color: KitLook.Gold);
        var base_ = ScreenParts.Text(root, "Base", new Vector2(230, 0), new Vector2(100, 30), 19, TextAlign.MiddleRight);
        var bonus = ScreenParts.Text(root, "Bonus", new Vector2(330, 0), new Vector2(80, 30), 19, TextAlign.MiddleRight);
        var total = ScreenParts.Text(root, "Total", new Vector2(410, 0), new Vector2(90, 30), 19, TextAlign.MiddleRight, bold: true);
        total.RichText = true;
        root.Add<AllStatSlot>(s => { s.statTitle = title; s.baseStat = base_; s.bonusStat = bonus; s.finalStat = total; });
    });

    /// <summary>The row's three numbers, each rounded half to even; a rate carries "%", an empty bonus reads "-".</summary>
    public static (string Base, string Bonus, string Final) Format(string title, float baseValue, float bonusValue, float finalValue)
    {
        static int Whole(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
        int b = Whole(baseValue), o = Whole(bonusValue), f = Whole(finalValue);
        string mark = UITextUtil.ReturnRateMark(title);
        return ($"{b}{mark}", o <= 0 ? "-" : $"{o}{mark}", string.Format("<color={0}>{1}{2}</color>", b == f ? PlainTotal : RaisedTotal, f, mark));
    }

    public void InitializedSlot(string title, float baseValue, float bonusValue, float finalValue)
    {
        var (b, o, f) = Format(title, baseValue, bonusValue, finalValue);
        if (statTitle is not null) statTitle.Text = LocalizationManager.GetLocalizedText("Stat Name", title);
        if (baseStat is not null) baseStat.Text = b;
        if (bonusStat is not null) bonusStat.Text = o;
        if (finalStat is not null) finalStat.Text = f;
    }
}
