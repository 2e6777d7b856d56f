/*
 * Drives a two-step stage choice. InitializedWindow prepares the header, buttons and drop-down,
 * InitializedStageList fills the main list, and OnMainStageSelected narrows that list to one
 * heading row and has InitializedSubStageList fill the second list; ResetDungeonNumber goes back a
 * step. The selected type and main stage number live in the shared stage catalogue, which the
 * methods read again on every rebuild. Rows stay in their list as hidden children and RowOf takes
 * them back by kind, so a list must be hidden before it is refilled.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.Stages.Screens;

/// <summary>A scroll view and the content its rows go under.</summary>
public sealed record StageScrollRect(UiScrollView? scrollRect, UiRect? content);

/// <summary>
/// The stage list of one content line: the difficulty drop-down, the main stages, and once one is chosen its
/// stages with enemies, stars and entry cost, the set panel and the campaign's star reward.
/// </summary>
public sealed class BattleFieldCampaignWindow : NodeComponent
{
    public BattleFieldSlot? battleFieldSlot;
    /// <summary>
    /// Starts as a pair of nulls, not as null, so the methods can test the two parts without
    /// testing the record first.
    /// </summary>
    public StageScrollRect mainScrollRect = new(null, null), subScrollRect = new(null, null);
    public UiButton? backButton, listResetButton;
    public Node? specialEquipmentSetsRectTransform;
    public FieldListSetSlot?[] setEquipments = [];
    public ModeDropDown? modeDropDown;
    public bool onMainStageSelected;
    /// <summary>
    /// Zero-based position in the episode list of the current dungeon type, which is also the child
    /// index of the row in the main list.
    /// </summary>
    public int onMainStageSelectedIndex;

    /// <summary>The open stage-list window, which its rows and the drop-down talk to.</summary>
    public static BattleFieldCampaignWindow? Open => LobbyUIManager.Instance?.Window<BattleFieldCampaignWindow>();

    /// <summary>
    /// Builds the node tree first and adds the window component last, because its fields are filled
    /// from the parts created above it.
    /// </summary>
    public static ObjectTemplate Template() => new("BattleFieldCampaignWindow", root =>
    {
        var panel = ScreenParts.WindowFrame(root, new Vector2(1260, 700));
        var header = ScreenParts.Place<BattleFieldSlot>(BattleFieldSlot.Template(header: true), panel, new Vector2(20, -16));
        var main = ScreenParts.ScrollList(panel, "Main List", new Vector2(20, -178), new Vector2(380, 438));
        var sets = KitLook.Rect(panel, "Set Panel", ScreenParts.TopLeft, new Vector2(380, 70), new Vector2(20, -622), ScreenParts.TopLeft);
        sets.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.25f); i.CornerRadius = 10; });
        var setSlots = new FieldListSetSlot?[4];
        // Four slots in steps of 94 from 6, so at x = 6, 100, 194 and 288 inside the 380 wide
        // panel.
        for (int k = 0; k < setSlots.Length; k++) setSlots[k] = ScreenParts.Place<FieldListSetSlot>(FieldListSetSlot.Template(40, 90), sets.Node, new Vector2(6 + k * 94, -4));
        // A plain frame around the second scroll list, so that hiding this one node hides the list
        // with it. It ends at x = 414 + 826 = 1240, inside the 1260 wide panel.
        var subView = KitLook.Rect(panel, "Sub View", ScreenParts.TopLeft, new Vector2(826, 612), new Vector2(414, -76), ScreenParts.TopLeft);
        var sub = ScreenParts.ScrollList(subView.Node, "Sub List", Vector2.Zero, new Vector2(826, 612));
        var back = ScreenParts.Button(panel, "Back", new Vector2(1120, -14), new Vector2(120, 48), KitLook.ButtonGold, out var backLabel);
        backLabel.Text = ScreenParts.Common("Back");
        // Lies exactly on the Back button; ToggleButtons keeps just one of the two active, so a
        // tap means either leaving the window or returning to the main list.
        var reset = ScreenParts.Button(panel, "ListReset", new Vector2(1120, -14), new Vector2(120, 48), KitLook.ButtonGold, out var resetLabel);
        resetLabel.Text = ScreenParts.Common("Back");
        var star = ScreenParts.Place<BattleFieldCampaignRewardSlot>(BattleFieldCampaignRewardSlot.Template(), panel, new Vector2(640, -12));
        // Placed last so the opened modes lie over the lists.
        var modes = ScreenParts.Place<ModeDropDown>(ModeDropDown.Template(), panel, new Vector2(414, -16));
        // The window has no field of its own for the star slot and reaches it through the
        // drop-down.
        modes.battleFieldCampaignRewardSlot = star;
        root.Add<UIWindowBase>();
        root.Add<ReturnToPool>();
        root.Add<BattleFieldCampaignWindow>(w =>
        {
            w.battleFieldSlot = header;
            // ScrollList hands back the content rect; the scroll view component sits on that
            // rect's parent node.
            w.mainScrollRect = new StageScrollRect(main.Node.Parent!.Get<UiScrollView>(), main);
            w.subScrollRect = new StageScrollRect(sub.Node.Parent!.Get<UiScrollView>(), sub);
            w.backButton = back;
            w.listResetButton = reset;
            w.specialEquipmentSetsRectTransform = sets.Node;
            w.setEquipments = setSlots;
            w.modeDropDown = modes;
        });
    });

    /// <summary>
    /// Two levels up from the content: first the scroll list, then the "Sub View" frame. A node
    /// inserted between them in Template would make this hide the wrong one.
    /// </summary>
    Node? SubView => subScrollRect.content?.Node.Parent?.Parent;

    /// <summary>Opens at the mode and main list of the selection.</summary>
    public void InitializedWindow()
    {
        ScreenParts.OnTap(backButton, OnClickBackButton, "");
        ScreenParts.OnTap(listResetButton, ResetDungeonNumber, "");
        onMainStageSelected = false;
        var episode = ScreenParts.Catalogue.GetEpisodeType();
        // Only the campaigns have difficulties to choose.
        modeDropDown?.Node.SetActive(EpisodeTypeUtil.IsCampaign(episode));
        modeDropDown?.battleFieldCampaignRewardSlot?.Node.SetActive(EpisodeTypeUtil.IsCampaign(episode));
        modeDropDown?.InitializedMode(episode);
        ToggleButtons(true);
        battleFieldSlot?.InitializedSlot(EpisodeTypeUtil.GetEpisodeInformationDataIndex(episode), dungeonList: true);
        // Sets belong to a chosen main stage, so the panel stays hidden until
        // SetSpecialEquipmentSlots finds some.
        specialEquipmentSetsRectTransform?.SetActive(false);
        if (episode == EpisodeType.HeavenlyCampaign && LobbyUIManager.Instance?.uiCanvas is { } canvas)
            TutorialProcessManager.Instance?.TutorialPlay("HeavenlyCampaign", canvas.Node, false);
    }

    /// <summary>The main stages of the selected list, reusing hidden rows of the same kind.</summary>
    public void InitializedStageList()
    {
        var manager = ScreenParts.Catalogue;
        var dungeon = manager.GetDungeonType();
        var episodes = manager.GetEpisodeListByDungeonType(dungeon);
        SubView?.SetActive(false);
        var kind = StageListFactory.GetStageListInfo(dungeon);
        if (mainScrollRect.scrollRect is { } scroll) scroll.VerticalNormalizedPosition = 1f;
        if (mainScrollRect.content is not { } content) return;
        // RowOf reuses only hidden rows, so without this the old rows would stay visible and new
        // ones would be added beside them.
        ScreenParts.HideChildren(content.Node);
        for (int i = 0; i < episodes.Count; i++)
        {
            var row = RowOf<IStageList>(content.Node, kind, r => r.GetPoolObject());
            row.InitializedSlot(episodes[i].episode, kind, i);
            // Makes the child index equal the episode index, which OnMainStageSelected and
            // HasRowAt rely on. If the children are two hidden rows of another kind and then one
            // of this kind, that last one is reused and moved to 0, ahead of the others.
            row.GetTransform().SiblingIndex = i;
            // A reused row may have been the heading, whose button OnMainStageSelected switched
            // off.
            if (row.GetButton() is { } b) b.Interactable = true;
        }
        LayoutNow(content);
    }

    /// <summary>Reduces the main list to the chosen row and shows its stages.</summary>
    public void OnMainStageSelected(int selectedIndex)
    {
        onMainStageSelected = true;
        onMainStageSelectedIndex = selectedIndex;
        var manager = ScreenParts.Catalogue;
        manager.SetEpisodeTypeByMainStage(selectedIndex);
        manager.SetMainStageNumber(selectedIndex);
        ToggleButtons(false);
        var episodes = manager.GetEpisodeListByDungeonType(manager.GetDungeonType());
        // An index outside the list gives null: no border is set, the loop below hides the main
        // rows, and InitializedSubStageList hides the sub view.
        var selected = selectedIndex >= 0 && selectedIndex < episodes.Count ? episodes[selectedIndex].episode : null;
        if (mainScrollRect.content is { } content)
        {
            // The list may have been built for another mode; the chosen row must be there to stay as the heading.
            if (!HasRowAt(content.Node, selectedIndex)) InitializedStageList();
            for (int i = 0; i < content.Node.ChildCount; i++)
            {
                var child = content.Node.GetChild(i);
                // Hidden children are leftovers kept for reuse, possibly of another kind, and must
                // not be touched.
                if (!child.ActiveSelf || child.Get<IStageList>() is not { } row) continue;
                // The heading's stages are already open, so it takes no further tap until the list
                // is rebuilt.
                if (row.GetButton() is { } b) b.Interactable = i != selectedIndex;
                if (selected is not null) row.SetBorderColor(selected);
                if (i != selectedIndex) child.SetActive(false);
            }
            // The list may have been scrolled down when the row was tapped; with one row left, the
            // old offset could leave the heading out of view.
            content.Node.Placement.LocalPosition = content.Node.Placement.LocalPosition with { Y = 0 };
            LayoutNow(content);
        }
        // Shown first, since rebuilding the main list hides it; the next call hides it again when
        // there are no stages to show.
        SubView?.SetActive(true);
        InitializedSubStageList(selectedIndex);
    }

    static bool HasRowAt(Node content, int index) =>
        index >= 0 && index < content.ChildCount && content.GetChild(index) is { ActiveSelf: true } child && child.Get<IStageList>() is not null;

    /// <summary>The stages of the chosen main stage.</summary>
    public void InitializedSubStageList(int selectedIndex)
    {
        var manager = ScreenParts.Catalogue;
        var dungeon = manager.GetDungeonType();
        if (subScrollRect.content is not { } content) return;
        // Done before the range check, so an invalid index leaves no stages of the previous choice
        // behind.
        ScreenParts.HideChildren(content.Node);
        var kind = StageListFactory.GetStageSubListInfo(dungeon);
        var episodes = manager.GetEpisodeListByDungeonType(dungeon);
        if (selectedIndex < 0 || selectedIndex >= episodes.Count)
        {
            SubView?.SetActive(false);
            return;
        }
        var selected = episodes[selectedIndex];
        manager.SetMainStageNumber(selectedIndex);
        var stages = selected.episode?.stages ?? [];
        SubView?.SetActive(stages.Count > 0);
        for (int j = 0; j < stages.Count; j++)
        {
            var row = RowOf<IStageSubList>(content.Node, kind, r => r.GetPoolObject());
            row.InitializedSlot(selected, kind, j);
            row.GetTransform().SiblingIndex = j;
        }
        LayoutNow(content);
        if (subScrollRect.scrollRect is { } scroll) scroll.VerticalNormalizedPosition = 1f;
        SetSpecialEquipmentSlots(selected.episode!);
        battleFieldSlot?.InitializedSlot(EpisodeTypeUtil.GetEpisodeInformationDataIndex(manager.GetEpisodeType()), dungeonList: true);
    }

    /// <summary>The first hidden row of a kind shown again, or a new one of that kind.</summary>
    static T RowOf<T>(Node content, PoolObject kind, Func<T, PoolObject> kindOf) where T : class
    {
        // Several kinds of row can share the interface T, so finding T is not enough and the kind
        // is compared too.
        for (int i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i);
            if (!child.ActiveSelf && child.Get<T>() is { } reused && kindOf(reused) == kind)
            {
                // Being active is what marks a row as taken; left hidden, it would be handed out
                // again for the next index.
                child.SetActive(true);
                return reused;
            }
        }
        var node = StageListFactory.Template(kind).Instantiate(content, ParentMode.KeepLocal);
        node.SetActive(true);
        var row = node.Get<T>() ?? throw new InvalidOperationException($"{kind} is not a {typeof(T).Name}");
        // A new row has no kind yet; it takes the one it is set up with.
        return row;
    }

    static void LayoutNow(UiRect content) => Layout.RebuildNow(content);

    public void ToggleButtons(bool isMainListVisible)
    {
        backButton?.Node.SetActive(isMainListVisible);
        listResetButton?.Node.SetActive(!isMainListVisible);
        // While only the heading is left there is nothing to scroll to, so the main list is locked
        // in place.
        if (mainScrollRect.scrollRect is { } scroll) scroll.ScrollingEnabled = isMainListVisible;
    }

    public void SetSpecialEquipmentSlots(EpisodeData episodeData)
    {
        var sets = episodeData.episodeAsset?.specialEquipmentSets ?? [];
        specialEquipmentSetsRectTransform?.SetActive(sets.Count > 0);
        // Goes over the slots, not the sets: with two sets, slots 0 and 1 are filled and 2 and 3
        // hidden, while sets beyond the last slot are not drawn.
        for (int k = 0; k < setEquipments.Length; k++)
        {
            if (setEquipments[k] is not { } slot) continue;
            slot.Node.SetActive(k < sets.Count);
            if (k < sets.Count) slot.InitializedSlot(sets[k], setNameView: false);
        }
    }

    public void OnClickBackButton()
    {
        AudioManager.PlaySfx("ButtonClick");
        StateChanger.Open(LobbyScreens.BattleFieldWindowState);
    }

    /// <summary>Back from a chosen main stage: the first main stage, and the main list as after opening.</summary>
    public void ResetDungeonNumber()
    {
        AudioManager.PlaySfx("ButtonClick");
        ScreenParts.Catalogue.SetMainStageNumber(0);
        onMainStageSelected = false;
        // Hides the sub view as well, and brings back the rows hidden by the choice with their
        // buttons enabled.
        InitializedStageList();
        ToggleButtons(true);
        battleFieldSlot?.InitializedSlot(EpisodeTypeUtil.GetEpisodeInformationDataIndex(ScreenParts.Catalogue.GetEpisodeType()), dungeonList: true);
    }
}
