/*
 * Builds three templates that the gallery's object pools hold: a hero window, a reward popup and
 * an equipment overlay. Each public method returns a template whose lambda fills a root node when
 * the template is built, so static data and localized text are read then and not when the method
 * is called. Each lambda first makes the root a stretched, poolable window or popup, then calls
 * Panel for the framed box with its title and hangs the contents on the node Panel returns.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Desktop.Tests.Kit;

/// <summary>Stand-in window, popup and overlay templates for the gallery, built from kit widgets.</summary>
static class GalleryPanels
{
    /// <summary>
    /// Returns the framed box itself, so callers place their contents relative to it and not to the
    /// full-screen root. The title is a key of the "Common" table, and the header is 24 narrower
    /// than the box.
    /// </summary>
    static Node Panel(Node root, string titleKey, Vector2 size, Vector2 position)
    {
        var panel = KitLook.Rect(root, "Panel", new Vector2(0.5f, 0.5f), size, position);
        KitLook.Panel(panel.Node);
        var header = KitLook.Rect(panel.Node, "Header", new Vector2(0.5f, 1f), new Vector2(size.X - 24, 52), new Vector2(0, -12));
        header.Node.Add<UiImage>(i => { i.Color = new Rgba(0.05f, 0.06f, 0.09f, 0.75f); i.CornerRadius = 10; });
        var title = KitLook.Label(header.Node, "Title", 26, TextAlign.MiddleCenter, KitLook.GoldBright);
        title.Text = LocalizationManager.GetLocalizedText("Common", titleKey);
        title.Bold = true;
        return panel.Node;
    }

    public static ObjectTemplate Window() => new("HeroWindow", root =>
    {
        root.Add<UiRect>(r => r.Stretch());
        root.Add<UIWindowBase>();
        root.Add<ReturnToPool>();
        var panel = Panel(root, "Battle_Edit", new Vector2(1180, 600), new Vector2(0, -30));
        var grid = KitLook.Rect(panel, "Heroes", new Vector2(0f, 1f), new Vector2(1140, 300), new Vector2(20, -80), new Vector2(0f, 1f));
        grid.Node.Add<GridLayout>(g => { g.CellSize = new Vector2(100, 100); g.CellSpacing = new Vector2(12, 12); });
        var units = UnitDataManager.Instance!;
        // Ten 100-unit cells with 12 between them take 1108 of the grid's 1140 width, so twenty
        // heroes need two rows, 212 high in a grid of 300.
        var names = units.Catalogue.AllAllyUnitData.Values.Take(20).ToList();
        foreach (var baseData in names)
        {
            var slot = KitTemplates.HeroSlot(100).Instantiate(grid.Node, ParentMode.KeepLocal).Get<HeroSlot>()!;
            slot.InitializedSlot(baseData);
        }
    });

    public static ObjectTemplate Popup() => new("PopReward", root =>
    {
        root.Add<UiRect>(r => r.Stretch());
        root.Add<FadeGroup>();
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        var dim = KitLook.Fill(root, "Dim");
        dim.Node.Add<UiImage>(i => i.Color = new Rgba(0, 0, 0, 0.55f));
        var panel = Panel(root, "Reward Get", new Vector2(620, 360), new Vector2(-170, -20));
        BaseRewardData[] rewards =
        [
            new(ItemType.Gold, "Gold", EquipmentSet.None, 25_000, 0),
            new(ItemType.Gem, "Gem", EquipmentSet.None, 300, 0),
            new(ItemType.ArenaKey, "ArenaKey", EquipmentSet.None, 5, 0),
            new(ItemType.Unit, "Dawn Champion", EquipmentSet.None, 1, 0),
        ];
        for (int i = 0; i < rewards.Length; i++)
        {
            var slot = KitTemplates.RewardSlot(96).Instantiate(panel, ParentMode.KeepLocal);
            // Steps of 110 from -165 give -165, -55, 55 and 165, a row centred on the panel with
            // 14 between the 96-wide slots. A fifth reward would upset the centring.
            slot.Get<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(-165 + i * 110, 10));
            slot.Get<RewardSlot>()!.InitializedSlot(rewards[i], rewards[i].amount);
        }
        var ok = KitTemplates.Button(panel, "Confirm", new Vector2(0.5f, 0f), new Vector2(200, 56), new Vector2(0, 56), KitLook.ButtonGold, out var label);
        label.Text = LocalizationManager.GetLocalizedText("Common", "Common_OK");
    });

    public static ObjectTemplate Overlay() => new("PopEquipmentSell", root =>
    {
        root.Add<UiRect>(r => r.Stretch());
        root.Add<FadeGroup>();
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        // No dimming layer is added here, so the reward popup under it stays as bright as before.
        // The box sits right of centre and the popup's sits left, which keeps most of both in
        // view.
        var panel = Panel(root, "Common_Equipment", new Vector2(420, 300), new Vector2(330, -80));
        var item = KitTemplates.ItemSlot(96).Instantiate(panel, ParentMode.KeepLocal);
        item.Get<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(-90, 0));
        item.Get<ItemSlotBasic>()!.InitializedSlot(EquipmentSet.AttackSet, "★2~4", 0);
        var bar = KitTemplates.ProgressSlot(new Vector2(190, 26), new Rgba(0.95f, 0.7f, 0.25f)).Instantiate(panel, ParentMode.KeepLocal);
        bar.Get<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(190, 26), new Vector2(80, 0));
        bar.Get<ProgressSlot>()!.SetProgressInstant(7, 10);
        var sell = KitTemplates.Button(panel, "Sell", new Vector2(0.5f, 0f), new Vector2(180, 52), new Vector2(0, 52), KitLook.ButtonBlue, out var label);
        label.Text = UITextUtil.FormatCompact(12_800);
    });
}
