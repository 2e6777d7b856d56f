using System.Collections;
using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;

namespace Umbrafell.Heroes;

/// <summary>
/// The double-experience badge of the lobby and the battle result: how long the period still runs, redrawn every
/// second of real time until it ends. Its owners show or hide the badge as a whole.
/// </summary>
public sealed class ExpDoubleIcon : NodeComponent
{
    public static readonly Vector2 Size = new(132, 58);

    public UiRect? rectTransform;
    /// <summary>The remaining time.</summary>
    public UiText? timeText;
    /// <summary>What is hidden with the time: the label and its backing.</summary>
    public Node? label;
    RoutineHandle? _tickRoutine;

    public static ObjectTemplate Template() => new("ExpDoubleIcon", root =>
    {
        var rect = root.Add<UiRect>();
        rect.SizeDelta = Size;
        var face = KitLook.Fill(root, "Label").Node;
        face.Add<UiImage>(i => { i.Color = new Rgba(0.13f, 0.32f, 0.2f, 0.92f); i.CornerRadius = 12; i.OutlineColor = new Rgba(0.5f, 1f, 0.6f); i.PointerTarget = false; });
        var caption = KitLook.Label(face, "Caption", 18, TextAlign.UpperCenter, new Rgba(0.6f, 1f, 0.65f), 4);
        caption.Text = "EXP x2";
        caption.Bold = true;
        var time = KitLook.Label(face, "Time", 17, TextAlign.LowerCenter, KitLook.Text, 5);
        root.Add<ExpDoubleIcon>(e => { e.rectTransform = rect; e.timeText = time; e.label = face; });
    });

    static GameProgressData? Progress => DataManager.Instance?.saveData?.gameProgress;

    /// <summary>Redraws the badge; while double experience runs the time counts down each real second.</summary>
    public void InitializeIcon()
    {
        StopTick();
        if (Progress is not { } progress)
        {
            ClearLabel();
            return;
        }
        if (!progress.IsDoubleExpActive(UfTimeService.LocalNow))
        {
            ClearLabel();
            return;
        }
        if (!DrawLabel(progress)) return;
        // A hidden badge has no frames to tick on; its owner calls again when it shows it.
        if (Node.ActiveInHierarchy) _tickRoutine = StartRoutine(Tick());
    }

    IEnumerator Tick()
    {
        var second = Wait.RealSeconds(1);
        while (Progress is { } progress && progress.IsDoubleExpActive(UfTimeService.LocalNow) && DrawLabel(progress))
            yield return second;
        ClearLabel();
        _tickRoutine = null;
    }

    /// <summary>Shows the time left; false (label cleared) once nothing is left.</summary>
    bool DrawLabel(GameProgressData progress)
    {
        var remaining = progress.DoubleExpUntilTime - UfTimeService.LocalNow;
        if (remaining <= TimeSpan.Zero)
        {
            StopTick();
            ClearLabel();
            return false;
        }
        if (timeText is not null) timeText.Text = FormatRemaining(remaining);
        label?.SetActive(true);
        return true;
    }

    void ClearLabel()
    {
        if (timeText is not null) timeText.Text = "";
        label?.SetActive(false);
    }

    void StopTick()
    {
        StopRoutine(_tickRoutine);
        _tickRoutine = null;
    }

    protected override void OnDeactivated() => StopTick();

    /// <summary>"{d}D {h}H" from an hour up (either part left out when it is 0), else "{m}M {s}S".</summary>
    public static string FormatRemaining(TimeSpan remaining)
    {
        if (remaining < TimeSpan.Zero) remaining = TimeSpan.Zero;
        var c = CultureInfo.InvariantCulture;
        if (remaining >= TimeSpan.FromHours(1))
        {
            int days = remaining.Days, hours = remaining.Hours;
            if (days == 0) return string.Format(c, "{0}H", (int)remaining.TotalHours);
            if (hours == 0) return string.Format(c, "{0}D", days);
            return string.Format(c, "{0}D {1}H", days, hours);
        }
        return string.Format(c, "{0}M {1}S", remaining.Minutes, remaining.Seconds);
    }
}
