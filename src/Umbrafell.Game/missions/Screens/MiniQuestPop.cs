using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;

namespace Umbrafell.Missions;

/// <summary>
/// One mini-quest banner: the mission's title, a bar from the old count to the new one and "current / goal". It
/// slides down into place, stays a second and slides back up, about 1.45 s in all.
/// </summary>
public sealed class MiniQuestPop : NodeComponent
{
    public const float EnterDuration = 0.25f, StayDuration = 1f, ExitDuration = 0.2f;
    public float topMargin = 40f;

    public FadeGroup? canvasGroup;
    public UiRect? rect;
    public ProgressSlot? progressSlot;
    public UiText? questTitle, count;
    Vector2 _initialAnchoredPos;
    bool _alive;

    public static readonly Vector2 Size = new(560, 96);
    /// <summary>Where the banner rests: top centre, just under the currency bar.</summary>
    public static readonly Vector2 RestPosition = new(0, -84);
    static readonly Vector2 TopCentre = new(0.5f, 1f);

    /// <summary>A banner on the layer, placed at its resting place (an instance keeps its local transform, not its anchors).</summary>
    public static MiniQuestPop Create(Node layer)
    {
        var banner = Template().Instantiate(layer, ParentMode.KeepLocal).Get<MiniQuestPop>()!;
        banner.rect!.Place(TopCentre, Size, RestPosition, TopCentre);
        banner._initialAnchoredPos = RestPosition;
        return banner;
    }

    public static ObjectTemplate Template() => new("MiniQuestPop", root =>
    {
        var rect = root.Add<UiRect>();
        rect.Place(TopCentre, Size, RestPosition, TopCentre);
        root.Add<UiImage>(i => { i.Color = new Rgba(0.1f, 0.11f, 0.17f, 0.96f); i.CornerRadius = 14; i.OutlineColor = KitLook.Gold; i.OutlineWidth = 2; i.PointerTarget = false; });
        var fade = root.Add<FadeGroup>(g => { g.Alpha = 0; g.BlocksPointer = false; g.Interactable = false; });
        var title = KitLook.Label(KitLook.Rect(root, "Title", new Vector2(0.5f, 1f), new Vector2(520, 40), new Vector2(0, -8), new Vector2(0.5f, 1f)).Node, "Text", 24, TextAlign.MiddleLeft, KitLook.GoldBright);
        title.RichText = true;
        var bar = Stages.Screens.ScreenParts.Place<ProgressSlot>(KitTemplates.ProgressSlot(new Vector2(380, 26), KitLook.Gold), root, new Vector2(20, -56));
        // The count stands beside the bar; the bar's own label would say it twice.
        bar.expText?.Node.SetActive(false);
        var counter = KitLook.Label(KitLook.Rect(root, "Count", new Vector2(1f, 1f), new Vector2(130, 30), new Vector2(-20, -54), new Vector2(1f, 1f)).Node, "Text", 22, TextAlign.MiddleRight);
        root.Add<MiniQuestPop>(p =>
        {
            p.canvasGroup = fade;
            p.rect = rect;
            p.progressSlot = bar;
            p.questTitle = title;
            p.count = counter;
        });
    });

    protected override void OnCreated()
    {
        canvasGroup ??= Node.Get<FadeGroup>();
        rect ??= Node.Get<UiRect>();
        _initialAnchoredPos = rect?.AnchoredPosition ?? Vector2.Zero;
    }

    protected override void OnActivated() => _alive = true;

    protected override void OnDeactivated()
    {
        _alive = false;
        if (canvasGroup != null) canvasGroup.Alpha = 0;
        if (rect != null) rect.AnchoredPosition = _initialAnchoredPos;
    }

    public static string ReturnTableToType(string missionType) => missionType switch
    {
        MiniQuestProgressEntry.Quest => "Quest Description",
        MiniQuestProgressEntry.SeasonPass => "SeasonPass Description",
        MiniQuestProgressEntry.Event => "Event Description",
        _ => "",
    };

    /// <summary>Shows the banner once; ends when it is back in place and hidden.</summary>
    public IEnumerator Play(string missionType, string missionTitle, int previous, int current, int goal)
    {
        if (!_alive || rect == null || canvasGroup == null) yield break;
        if (questTitle != null) questTitle.Text = MissionMarkers.Progress + " " + LocalizationManager.GetLocalizedText(ReturnTableToType(missionType), missionTitle);
        if (count != null) count.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} / {1}", current, goal);
        Canvases.ForceUpdate();
        progressSlot?.SetProgressInstant(previous, goal);
        var start = new Vector2(_initialAnchoredPos.X, _initialAnchoredPos.Y + rect.SizeDelta.Y + topMargin);
        rect.AnchoredPosition = start;
        canvasGroup.Alpha = 0;
        yield return Tween(EnterDuration, t =>
        {
            rect.AnchoredPosition = Vector2.Lerp(start, _initialAnchoredPos, EaseOutCubic(t));
            canvasGroup.Alpha = t;
        });
        if (!_alive) yield break;
        progressSlot?.AnimateProgress(current, goal);
        for (float waited = 0; waited < StayDuration && _alive; waited += RealDelta) yield return null;
        yield return Tween(ExitDuration, t =>
        {
            rect.AnchoredPosition = Vector2.Lerp(_initialAnchoredPos, start, EaseInCubic(t));
            canvasGroup.Alpha = 1 - t;
        });
        if (!_alive) yield break;
        rect.AnchoredPosition = _initialAnchoredPos;
        Node.SetActive(false);
    }

    public void HidePop() => Node.SetActive(false);

    static float RealDelta => (float)(EngineHost.Current?.Clock.RealDelta ?? 1.0 / 60);

    IEnumerator Tween(float duration, Action<float> apply)
    {
        for (float t = 0; t < duration && _alive; t += RealDelta)
        {
            apply(Math.Clamp(t / duration, 0f, 1f));
            yield return null;
        }
        if (_alive) apply(1f);
    }

    static float EaseOutCubic(float t) => 1 - MathF.Pow(1 - t, 3);
    static float EaseInCubic(float t) => t * t * t;
}
