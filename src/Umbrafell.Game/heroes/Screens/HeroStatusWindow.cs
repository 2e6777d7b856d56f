using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// The page of the selected hero: its picture, name, level and rank, its four main stats, the previous and next
/// hero of the list it was opened from, and the ways on: its upgrade page and its equipment tab.
/// </summary>
public sealed class HeroStatusWindow : NodeComponent
{
    public HeroSlot? heroSlot;
    public UiText? nameText, levelText, attackText, defenseText, healthText, speedText;
    public UiButton? previousButton, nextButton, upgradeButton, equipmentButton;

    public static ObjectTemplate Template() => LobbyTemplates.Window(nameof(PoolObject.HeroStatusWindow), (frame, frameWindow) =>
    {
        var slot = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(220), frame, new Vector2(120, -110));
        var previous = ScreenParts.Button(frame, "Previous", new Vector2(30, -190), new Vector2(70, 70), KitLook.ButtonBlue, out var previousLabel);
        previousLabel.Text = "<";
        var next = ScreenParts.Button(frame, "Next", new Vector2(360, -190), new Vector2(70, 70), KitLook.ButtonBlue, out var nextLabel);
        nextLabel.Text = ">";
        var name = ScreenParts.Text(frame, "Name", new Vector2(30, -350), new Vector2(400, 44), 30, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true);
        var level = ScreenParts.Text(frame, "Level", new Vector2(30, -396), new Vector2(400, 36), 24, TextAlign.MiddleCenter);
        UiText Stat(string key, int row)
        {
            ScreenParts.Text(frame, key, new Vector2(500, -130 - row * 56), new Vector2(260, 44), 24, color: KitLook.Gold).Text = ScreenParts.Common(key);
            return ScreenParts.Text(frame, key + "Value", new Vector2(770, -130 - row * 56), new Vector2(240, 44), 24, TextAlign.MiddleRight);
        }
        var attack = Stat("Stat_AttackPower", 0);
        var defense = Stat("Stat_Defense", 1);
        var health = Stat("Stat_HP", 2);
        var speed = Stat("Stat_AttackSpeed", 3);
        var upgrade = ScreenParts.Button(frame, "Upgrade", new Vector2(500, -420), new Vector2(240, 72), KitLook.ButtonGold, out var upgradeLabel);
        upgradeLabel.Text = LocalizationManager.GetLocalizedText("Lobby", "Nav_Upgrade");
        var equipment = ScreenParts.Button(frame, "Equipment", new Vector2(770, -420), new Vector2(240, 72), KitLook.ButtonBlue, out var equipmentLabel);
        equipmentLabel.Text = ScreenParts.Common("Common_Equipment");
        Equipment.HeroEquipmentSlots.Place(frame, new Vector2(1040, -84));
        var window = frame.Parent!.Add<HeroStatusWindow>(w =>
        {
            w.heroSlot = slot; w.nameText = name; w.levelText = level;
            w.attackText = attack; w.defenseText = defense; w.healthText = health; w.speedText = speed;
            w.previousButton = previous; w.nextButton = next; w.upgradeButton = upgrade; w.equipmentButton = equipment;
        });
        ScreenParts.OnTap(previous, () => window.Step(-1));
        ScreenParts.OnTap(next, () => window.Step(1));
        ScreenParts.OnTap(upgrade, () => LobbyUIManager.Instance?.GotoLevelUpWindow());
        ScreenParts.OnTap(equipment, () => StateChanger.Open(LobbyScreens.HeroWindowEquipmentState));
    });

    public void InitializedWindow()
    {
        if (UnitManager.Instance.currentUISelectUnitData is not { } hero) return;
        var save = hero.unitSaveData;
        heroSlot?.SetUnitData(hero, false);
        if (nameText is not null) nameText.Text = LocalizationManager.GetLocalizedText("Unit Name", save.unitName);
        if (levelText is not null) levelText.Text = string.Format("Lv. {0} / {1}", save.level, save.rank * 10);
        static string Whole(float value) => string.Format("{0:N0}", MathF.Floor(value));
        if (attackText is not null) attackText.Text = Whole(hero.stats.Attack());
        if (defenseText is not null) defenseText.Text = Whole(hero.stats.Defense());
        if (healthText is not null) healthText.Text = Whole(hero.stats.MaxHealth());
        if (speedText is not null) speedText.Text = string.Format("{0:0.0}", hero.stats.AttackSpeed());
        bool several = Browsed().Count > 1;
        if (previousButton is not null) previousButton.Interactable = several;
        if (nextButton is not null) nextButton.Interactable = several;
    }

    /// <summary>The list the page steps through: the heroes window's order when it showed the selection, else the roster.</summary>
    static List<UnitData> Browsed()
    {
        var roster = UnitManager.Instance.unitDatas;
        var order = UnitManager.Instance.browseOrder.Where(roster.Contains).ToList();
        return order.Contains(UnitManager.Instance.currentUISelectUnitData!) ? order : roster;
    }

    /// <summary>The previous (-1) or next (+1) hero of the list, going round at its ends.</summary>
    public void Step(int by)
    {
        var list = Browsed();
        if (list.Count == 0 || UnitManager.Instance.currentUISelectUnitData is not { } hero) return;
        int at = Math.Max(0, list.IndexOf(hero));
        UnitManager.Instance.currentUISelectUnitData = list[((at + by) % list.Count + list.Count) % list.Count];
        InitializedWindow();
    }
}
