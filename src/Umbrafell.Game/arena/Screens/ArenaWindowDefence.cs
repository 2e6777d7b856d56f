using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;
using Umbrafell.Lobby;
using Umbrafell.Stages;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Arena;

/// <summary>
/// The defence tab: the heroes other players fight when they attack this player. It only shows the deck; the edit
/// button opens the deploy popup in its defence mode, whose confirmation sends the deck and redraws this tab.
/// </summary>
public sealed class ArenaWindowDefence : NodeComponent
{
    public UiButton? editButton;
    public HeroSlot?[] heroSlots = [];

    public static ArenaWindowDefence Build(Node pane)
    {
        ScreenParts.Text(pane, "Title", new Vector2(0, 0), new Vector2(600, 40), 26, bold: true, color: KitLook.GoldBright).Text = ScreenParts.Common("Arena_DefenceDeck");
        var slots = new HeroSlot?[DungeonSaveData.SlotCount];
        for (int k = 0; k < slots.Length; k++) slots[k] = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(150), pane, new Vector2(130 + k * 186, -120));
        var edit = ScreenParts.Button(pane, "Edit", new Vector2(460, -380), new Vector2(240, 76), KitLook.ButtonGold, out var label);
        label.Text = ScreenParts.Common("Arena_EditDefence");
        TutorialAnchor.On(edit.Node, "Arena.EditDefence");
        return pane.Add<ArenaWindowDefence>(d => { d.editButton = edit; d.heroSlots = slots; });
    }

    protected override void OnCreated() => ScreenParts.OnTap(editButton, OnClickEdit);

    public void InitializedWindow()
    {
        if (heroSlots.Length == 0)
        {
            Log.Warn("[ArenaWindowDefence] No heroSlots assigned.");
            return;
        }
        var save = ScreenParts.Save;
        const string key = DungeonKey.ArenaDefence;
        if (!EpisodeDataManager.HasDungeonSaveData(key))
        {
            _ = EpisodeDataManager.EnsureDungeonSaveData(key);
            EpisodeDataManager.ReplaceDungeonEntryUnits(key);
        }
        var units = EpisodeParty.GetDungeonEntryUnits(save, key, autoSanitize: true);
        // A deck whose heroes all left the roster shows the last party instead; the stored deck stays as it is.
        if (!EpisodeParty.HasUnitsInDungeon(save, key)) units = EpisodeParty.GetValidLastUsedUnits(save);
        foreach (var slot in heroSlots) slot?.Node.SetActive(false);
        for (int i = 0; i < units.Count && i < heroSlots.Length; i++)
        {
            if (heroSlots[i] is not { } slot || units[i].IsEmpty()) continue;
            slot.Node.SetActive(true);
            slot.InitializedArenaDefenceSlot(units[i]);
        }
    }

    /// <summary>After the deck was confirmed: the open arena window's tab shows the new deck.</summary>
    public static void RedrawOpenTab() => LobbyUIManager.Instance?.Window<ArenaWindow>()?.defenceWindow?.InitializedWindow();

    public static void OnClickEdit()
    {
        ScreenParts.Catalogue.UpdateCurrentDungeonInformation(EpisodeType.Arena, DungeonType.ArenaDefence, 0, 0);
        StateChanger.Open(LobbyScreens.PopArenaDefenceUnitState);
    }
}
