/*
 * Shows one row per difficulty, of which either the chosen one or all are active. Template builds
 * the rows, OnCreated keeps their colours and sets their labels, and InitializedMode must run
 * after that to read the saved progress, lock or open each row and hook up the taps. A tap then
 * goes to ExpandModes or SelectMode by what IsExpanded reads from the rows themselves, since no
 * separate open flag is kept. SelectMode passes the choice to the catalogue, then redraws the open
 * campaign window and the reward slot.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Stages.Screens;

/// <summary>One difficulty of the drop-down: its button and label; the row is the button's parent.</summary>
public sealed record ModeDropDownButton(UiButton button, UiText text);

/// <summary>
/// The difficulty selector of the campaign lists: collapsed it shows the chosen mode; a tap opens every mode, a
/// second tap picks one. Modes above the highest difficulty reached are grey and shut.
/// </summary>
public sealed class ModeDropDown : NodeComponent
{
    public static readonly Rgba LockedGrey = new(0.4f, 0.4f, 0.4f, 1f);
    /// <summary>
    /// Indexed by mode in Template, so it needs at least ModeTypeUtil.Count entries.
    /// </summary>
    static readonly Rgba[] Faces = [new(0.3f, 0.56f, 0.3f), new(0.26f, 0.44f, 0.76f), new(0.8f, 0.46f, 0.18f), new(0.62f, 0.2f, 0.3f)];

    public ModeDropDownButton[] modes = [];
    public Rgba[] buttonColors = [];
    public int _currentIndex;
    public BattleFieldCampaignRewardSlot? battleFieldCampaignRewardSlot;
    // The face's printed name, for the language whose labels are left empty.
    public UiText?[] faceNames = [];

    public static ObjectTemplate Template() => new("ModeDropDown", root =>
    {
        root.Add<UiRect>().SizeDelta = new Vector2(200, 44);
        root.Add<ListLayout>(l => { l.Axis = ListAxis.Vertical; l.Spacing = 4; l.FitsContent = true; l.StretchAcross = true; });
        var modes = new ModeDropDownButton[ModeTypeUtil.Count];
        var faces = new UiText?[modes.Length];
        for (int i = 0; i < modes.Length; i++)
        {
            var row = KitLook.Rect(root, $"Mode {i}", ScreenParts.TopLeft, new Vector2(200, 44), Vector2.Zero, ScreenParts.TopLeft);
            var button = ScreenParts.Button(row.Node, "Button", Vector2.Zero, new Vector2(200, 44), Faces[i], out var label);
            label.Bold = true;
            var face = KitLook.Label(button.Node, "Face", 20, TextAlign.MiddleCenter, KitLook.Text);
            face.Bold = true;
            face.Text = ((ModeType)i).ToString().ToUpperInvariant();
            modes[i] = new ModeDropDownButton(button, label);
            faces[i] = face;
        }
        root.Add<ModeDropDown>(d => { d.modes = modes; d.faceNames = faces; });
    });

    protected override void OnCreated()
    {
        // Taken before InitializedMode can paint a row grey; these are the colours a row gets back
        // when its difficulty is open.
        buttonColors = modes.Select(m => m.button.Node.Get<UiImage>()?.Color ?? Rgba.White).ToArray();
        for (int i = 0; i < modes.Length; i++)
        {
            modes[i].text.Text = LocalizationManager.English ? "" : LocalizationManager.GetLocalizedText("Common", $"Mode_{i}");
            if (i < faceNames.Length) faceNames[i]?.Node.SetActive(modes[i].text.Text.Length == 0);
        }
    }

    public void InitializedMode(EpisodeType episodeType)
    {
        // Without progress for this episode type the rows, colours and tap handlers stay as they
        // were.
        if (EpisodeDataManager.GetCurrentPlayEpisode(episodeType) is not { } progress) return;
        _currentIndex = EpisodeTypeUtil.GetDifficultyIndex(progress.lastPlayedDungeonType);
        for (int i = 0; i < modes.Length; i++)
        {
            var button = modes[i].button;
            bool open = i <= progress.topEpisodeTypeIndex;
            button.Interactable = open;
            if (button.Node.Get<UiImage>() is { } image) image.Color = open && i < buttonColors.Length ? buttonColors[i] : LockedGrey;
            // The loop variable is shared by the closures, so each handler needs its own copy;
            // otherwise a tap would pass modes.Length.
            int mode = i;
            ScreenParts.OnTap(button, () =>
            {
                if (IsExpanded()) SelectMode(mode);
                else ExpandModes();
            });
        }
        SelectMode(_currentIndex);
    }

    public void SelectMode(int index)
    {
        _currentIndex = index;
        for (int i = 0; i < modes.Length; i++) Row(i)?.SetActive(i == index);
        // The catalogue changes first, because the window and the reward slot below are redrawn
        // for the new difficulty.
        ScreenParts.Catalogue.SelectModeChangeDungeonType(index);
        if (BattleFieldCampaignWindow.Open is { } window)
        {
            if (window.onMainStageSelected) window.OnMainStageSelected(window.onMainStageSelectedIndex);
            else window.InitializedStageList();
            window.ToggleButtons(!window.onMainStageSelected);
        }
        battleFieldCampaignRewardSlot?.InitializedSlot();
    }

    public void ExpandModes()
    {
        for (int i = 0; i < modes.Length; i++) Row(i)?.SetActive(true);
    }

    /// <summary>
    /// Collapsed leaves one active row, so two or more mean expanded: with 4 rows the count goes
    /// from 1 to 4 on the first tap.
    /// </summary>
    public bool IsExpanded() => Enumerable.Range(0, modes.Length).Count(i => Row(i)?.ActiveSelf == true) > 1;

    Node? Row(int i) => modes[i].button.Node.Parent;
}
