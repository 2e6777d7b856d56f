using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.UI;

namespace Umbrafell.Missions;

/// <summary>Where a banner rests: at the top of the screen, or at the bottom when the top would cover something.</summary>
public enum BannerPlace { Top, Bottom }

/// <summary>
/// One mini-quest banner: the mission's title, a bar from the old count to the new one and "current / goal". It
/// slides into place from its edge, stays a second and slides back out, about 1.45 s in all.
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
    /// <summary>Where the banner rests at the top: top centre, just under the currency bar.</summary>
    public static readonly Vector2 RestPosition = new(0, -84);
    /// <summary>Where it rests when the top would cover something: bottom centre.</summary>
    public static readonly Vector2 BottomRestPosition = new(0, 24);
    static readonly Vector2 TopCentre = new(0.5f, 1f), BottomCentre = new(0.5f, 0f);
    bool _fromBelow;

    /// <summary>A banner on the layer, placed at its resting place (an instance keeps its local transform, not its anchors).</summary>
    public static MiniQuestPop Create(Node layer)
    {
        var banner = Template().Instantiate(layer, ParentMode.KeepLocal).Get<MiniQuestPop>()!;
        banner.PlaceAt(BannerPlace.Top);
        return banner;
    }

    /// <summary>Rests the banner at the top or the bottom of its layer; it slides in from that edge.</summary>
    public void PlaceAt(BannerPlace place)
    {
        if (rect == null) return;
        _fromBelow = place == BannerPlace.Bottom;
        var anchor = _fromBelow ? BottomCentre : TopCentre;
        _initialAnchoredPos = _fromBelow ? BottomRestPosition : RestPosition;
        rect.Place(anchor, Size, _initialAnchoredPos, anchor);
    }

    /// <summary>
    /// The box, in y-up screen pixels, the banner sweeps when it rests at <paramref name="place"/>: from its edge of
    /// the layer to its resting place, on a layer whose box is <paramref name="layerScreen"/> and whose own size is
    /// <paramref name="layerSize"/> (the scale between them).
    /// </summary>
    public static Umbrafell.Engine.Rendering.RectF SweptBox(BannerPlace place, Umbrafell.Engine.Rendering.RectF layerScreen, Vector2 layerSize)
    {
        float scale = layerSize.X > 0 ? layerScreen.Width / layerSize.X : 1f;
        float w = Size.X * scale, h = Size.Y * scale, left = layerScreen.Center.X - w / 2;
        return place == BannerPlace.Bottom
            ? new(left, layerScreen.Bottom, w, BottomRestPosition.Y * scale + h)
            : new(left, layerScreen.Top + RestPosition.Y * scale - h, w, h - RestPosition.Y * scale);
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
        float outside = (rect.SizeDelta.Y + topMargin) * (_fromBelow ? -1 : 1);
        var start = new Vector2(_initialAnchoredPos.X, _initialAnchoredPos.Y + outside);
        rect.AnchoredPosition = start;
        canvasGroup.Alpha = 0;
        // Each step is one frame of the caller's, so whoever plays the banner can end it at any frame.
        foreach (var step in Tween(EnterDuration, t =>
        {
            rect.AnchoredPosition = Vector2.Lerp(start, _initialAnchoredPos, EaseOutCubic(t));
            canvasGroup.Alpha = t;
        })) yield return step;
        if (!_alive) yield break;
        progressSlot?.AnimateProgress(current, goal);
        for (float waited = 0; waited < StayDuration && _alive; waited += RealDelta) yield return null;
        foreach (var step in Tween(ExitDuration, t =>
        {
            rect.AnchoredPosition = Vector2.Lerp(_initialAnchoredPos, start, EaseInCubic(t));
            canvasGroup.Alpha = 1 - t;
        })) yield return step;
        if (!_alive) yield break;
        rect.AnchoredPosition = _initialAnchoredPos;
        Node.SetActive(false);
    }

    public void HidePop() => Node.SetActive(false);

    static float RealDelta => (float)(EngineHost.Current?.Clock.RealDelta ?? 1.0 / 60);

    IEnumerable<object?> Tween(float duration, Action<float> apply)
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
