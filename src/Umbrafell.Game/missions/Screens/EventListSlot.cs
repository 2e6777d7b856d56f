/*
 * Builds and fills one row of the event window's list. Template lays out the row's nodes and hands
 * them to the component's public fields, so a row must come from Template before SetData has
 * anything to draw on. SetData then binds a mission, fills in the texts, bar and sprites, and asks
 * EventClock for the display state. That state decides the time text, the ended cover, the red dot
 * and whether the row shows at all. The row subscribes to nothing, so it changes only when SetData
 * is called again.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Events;

/// <summary>One event of the event window: its hero, title, time left, point bar and final reward; a tap focuses it.</summary>
public sealed class EventListSlot : NodeComponent
{
    public static readonly Vector2 Size = new(1170, 100);
    static readonly Rgba UpcomingColour = new(0.66f, 1.0f, 0.61f), OngoingColour = new(1.0f, 0.86f, 0.61f), EndedColour = new(0.73f, 0.73f, 0.73f);

    public UiText? remainingTime, title;
    public ProgressSlot? progressSlot;
    public UiImage? bgImage, unitSprite, finalRewardSprite;
    public Node? endedCover, redDot;
    public UiButton? slotButton, goButton;
    IEventMission? _mission;
    /// <summary>
    /// Handed to the window on a tap as this row's position. The tap handler reads the field when
    /// it runs, while the mission is the one captured by SetData.
    /// </summary>
    int _eventIndex;

    public static ObjectTemplate Template() => new(nameof(EventListSlot), root =>
    {
        root.Add<UiRect>().SizeDelta = Size;
        var bg = root.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 12; i.OutlineColor = KitLook.Gold.WithAlpha(0.5f); i.OutlineWidth = 1.5f; });
        var button = root.Add<UiButton>(b => b.Transition = ButtonTransition.ColorTint);
        var unit = KitLook.Rect(root, "Unit", new Vector2(0f, 0.5f), new Vector2(84, 84), new Vector2(10, 0), new Vector2(0f, 0.5f)).Node
            .Add<UiImage>(i => { i.PointerTarget = false; i.CornerRadius = 10; });
        var name = ScreenParts.Text(root, "Title", new Vector2(110, -10), new Vector2(560, 40), 26, TextAlign.MiddleLeft, KitLook.GoldBright, bold: true);
        var time = ScreenParts.Text(root, "Remaining", new Vector2(110, -54), new Vector2(560, 34), 21);
        var bar = ScreenParts.Place<ProgressSlot>(KitTemplates.ProgressSlot(new Vector2(300, 30), KitLook.Gold), root, new Vector2(700, -35));
        var final = KitLook.Rect(root, "FinalReward", new Vector2(1f, 0.5f), new Vector2(76, 76), new Vector2(-40, 0), new Vector2(1f, 0.5f)).Node
            .Add<UiImage>(i => i.PointerTarget = false);
        var go = ScreenParts.Button(root, "Go", new Vector2(1020, -26), new Vector2(90, 48), KitLook.ButtonBlue, out var goLabel);
        goLabel.Text = "";
        go.Node.SetActive(false);
        // The cover fills the row but is not a pointer target, so an ended event can still be
        // tapped and opened.
        var cover = KitLook.Fill(root, "EndedCover");
        cover.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.45f); i.CornerRadius = 12; i.PointerTarget = false; });
        cover.Node.SetActive(false);
        var dot = KitLook.Dot(root, "RedDot", new Vector2(1f, 1f), 22, new Vector2(-8, -8), KitLook.Red).Node;
        dot.SetActive(false);
        // Added last because it copies references to nodes built above; a new part needs both a
        // local here and a field on the component.
        root.Add<EventListSlot>(s =>
        {
            s.remainingTime = time; s.title = name; s.progressSlot = bar; s.bgImage = bg; s.unitSprite = unit; s.finalRewardSprite = final;
            s.endedCover = cover.Node; s.redDot = dot; s.slotButton = button; s.goButton = go;
        });
    });

    public IEventMission? GetMission() => _mission;

    /// <summary>
    /// Shows the row only if the mission has both event data and a progress entry and its state is
    /// not Expired; otherwise control falls through to the last line, which hides the node. A null
    /// mission is therefore a valid way to blank a row.
    /// </summary>
    public void SetData(IEventMission? mission, int eventIndex)
    {
        _mission = mission;
        _eventIndex = eventIndex;
        SetGoButton(false);
        if (mission?.GetEventData() is { } data && mission.GetProgressEntry() is { } entry)
        {
            if (title != null) title.Text = LocalizationManager.GetLocalizedText("Event Description", data.title);
            int required = EventsCalendar.FinalRequired(data.rewardSteps);
            // A completed mission gets a full bar without its count being consulted; otherwise the
            // bar shows the current count against the final step's requirement.
            if (mission.IsCompleted) progressSlot?.SetFull(required);
            else progressSlot?.SetProgressInstant(mission.CurrentCount, required);
            if (data.eventAsset is { } asset)
            {
                // A colour that cannot be parsed falls back to the kit's slot colour, which is
                // darkened in the same way.
                if (bgImage != null) bgImage.Color = Darken(UIStyleUtil.ParseHex(asset.bgColor) ?? KitLook.SlotBack);
                if (unitSprite != null) unitSprite.Sprite = KitSprites.Portrait(asset.unit);
            }
            // The row advertises the last reward of the last step. The length checks come first
            // because [^1] throws on an empty array; with no steps or no rewards the sprite stays
            // null and the image is disabled.
            var last = data.rewardSteps.Length > 0 ? data.rewardSteps[^1].rewardDatas : [];
            var sprite = last.Length > 0 && last[^1]?.reward is { } reward ? UIStyleUtil.ReturnBaseRewardSprite(reward) : null;
            if (finalRewardSprite != null)
            {
                finalRewardSprite.Sprite = sprite;
                finalRewardSprite.Enabled = sprite != null;
            }
            var state = EventClock.StateOf(entry);
            if (state != EventDisplayState.Expired)
            {
                Node.SetActive(true);
                ShowTime(state, entry);
                endedCover?.SetActive(state == EventDisplayState.Ended);
                UpdateRedDot(state);
                ScreenParts.OnTap(slotButton, () => LobbyUIManager.Instance?.Window<EventWindow>()?.FocusOnlyThisEvent(_eventIndex, mission), sound: "");
                return;
            }
        }
        Node.SetActive(false);
    }

    /// <summary>
    /// Ended shows fixed text and Ongoing counts down to the end. The default arm counts down to
    /// the start, and since SetData filters out Expired, that leaves the states before the event
    /// opens.
    /// </summary>
    void ShowTime(EventDisplayState state, EventProgressEntry entry)
    {
        if (remainingTime == null) return;
        var now = UfTimeService.UtcNow;
        var start = EventClock.ToUtc(entry.StartDateTime);
        (remainingTime.Text, remainingTime.Color) = state switch
        {
            EventDisplayState.Ended => (Common("Event_EndedClaimable"), EndedColour),
            EventDisplayState.Ongoing => (UITimeUtil.FormatTimeLeft(EventClock.EndOf(entry), now, UITimeUtil.RemainingPlaceholder), OngoingColour),
            _ => (UITimeUtil.FormatTimeUntil(start, now, Common("Event_Upcoming"), UITimeUtil.AfterPlaceholder), UpcomingColour),
        };
    }

    void SetGoButton(bool shown) => goButton?.Node.SetActive(shown);

    void UpdateRedDot(EventDisplayState state)
    {
        if (redDot == null || _mission == null) return;
        // The "or" belongs to the pattern, so the claimable count is required for Ongoing and
        // Ended alike: an ongoing event with 0 claimable steps shows no dot.
        redDot.SetActive(state is EventDisplayState.Ongoing or EventDisplayState.Ended && EventRedDotSource.Claimable(_mission) > 0);
    }

    static string Common(string key) => LocalizationManager.GetLocalizedText("Common", key);

    /// <summary>
    /// Scales each colour channel to 60% and replaces the alpha with 0.95, so a channel of 0.5
    /// becomes 0.3 whatever the input's opacity.
    /// </summary>
    static Rgba Darken(Rgba c) => new(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, 0.95f);
}
