using System.Text.RegularExpressions;
using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;

namespace Umbrafell.Desktop.Tests;

/// <summary>
/// What a player would frown at on the screen now, found from what it shows: English words left in another language,
/// a popup's texts and buttons running out of its frame, and a toast or banner lying over a result.
/// </summary>
static partial class ScreenChecks
{
    /// <summary>Words any language writes in Latin letters: the game's name, level and stat marks, units.</summary>
    static readonly HashSet<string> LatinEverywhere = new(StringComparer.Ordinal)
    {
        "Umbrafell", "Lv", "RPG", "HP", "EXP", "XP", "MAX", "VS", "OK", "UUID", "ID", "AM", "PM",
    };

    /// <summary>
    /// The scene trees on the screen: the roots above the lobby, the battle screen, the title and what lies over them
    /// (results, rewards, toasts, the tutorial), found from their components.
    /// </summary>
    public static List<Node> Roots(Engine.Hosting.EngineHost host)
    {
        var found = new NodeComponent?[]
        {
            host.FindAny<Umbrafell.Lobby.LobbyUIManager>(true), host.FindAny<Umbrafell.BattleView.GameUIManager>(true), host.FindAny<Umbrafell.Lobby.IntroManager>(true),
            host.FindAny<Umbrafell.Stages.Screens.PopBattleResult>(true), host.FindAny<Umbrafell.Rewards.PopRewardResult>(true), host.FindAny<SystemMessage>(true),
            host.FindAny<Umbrafell.Lobby.TutorialMask>(true), host.FindAny<Umbrafell.Lobby.DialogueBox>(true), host.FindAny<ObjectPooler>(true),
        };
        var roots = new List<Node>();
        foreach (var c in found)
        {
            if (c is null || c.IsDestroyed) continue;
            var n = c.Node;
            while (n.Parent is not null) n = n.Parent;
            if (!roots.Contains(n)) roots.Add(n);
        }
        return roots;
    }

    static IEnumerable<T> All<T>(IEnumerable<Node> roots) where T : class => roots.SelectMany(r => r.GetAllInChildren<T>());

    /// <summary>The texts shown now (in view, not faded out), with what they say without markup.</summary>
    public static IEnumerable<(UiText Text, string Plain)> ShownTexts(IEnumerable<Node> roots) =>
        All<UiText>(roots)
            .Where(t => !t.IsDestroyed && t.Node.ActiveInHierarchy && Alpha(t) > 0.2f && t.Text.Length > 0)
            .Select(t => (t, Markup().Replace(t.Text, "")))
            .Where(p => p.Item2.Trim().Length > 0 && OnScreen(p.t.Rect.ScreenRect));

    /// <summary>Each shown text that holds an English word (two letters or more, outside the shared marks).</summary>
    public static List<string> EnglishIn(IEnumerable<Node> roots, IEnumerable<string>? allowed = null)
    {
        var also = new HashSet<string>(allowed ?? [], StringComparer.Ordinal);
        return ShownTexts(roots)
            .Where(p => LatinWord().Matches(p.Plain).Any(m => !LatinEverywhere.Contains(m.Value) && !also.Contains(m.Value)) && !also.Contains(p.Plain.Trim()))
            .Select(p => $"{p.Text.Node.Name}: \"{p.Plain}\"").Distinct().ToList();
    }

    /// <summary>
    /// The texts and buttons of a popup that stand out of its frame (its first "Panel" or "Frame", else its own
    /// rect) or off the screen, by more than a few pixels.
    /// </summary>
    public static List<string> OutOfFrame(Node popup)
    {
        var frameNode = popup.Descendants().FirstOrDefault(n => n.Name is "Panel" or "Frame" && n.ActiveInHierarchy) ?? popup;
        var frame = frameNode.Get<UiRect>()?.ScreenRect ?? Screen;
        var outside = new List<string>();
        foreach (var node in popup.Descendants().Where(n => n.ActiveInHierarchy))
        {
            if (node.Get<UiText>() is null && node.Get<UiButton>() is null) continue;
            if (node.Get<UiText>() is { } t && Markup().Replace(t.Text, "").Trim().Length == 0) continue;
            // Rows of a list are clipped to its view; the list itself is checked.
            if (InsideScrollView(node, popup)) continue;
            var r = node.Get<UiRect>()!.ScreenRect;
            if (!Inside(r, frame, 4) || !Inside(r, Screen, 0)) outside.Add($"{node.Name} {r} outside {frameNode.Name} {frame}");
        }
        return outside;
    }

    /// <summary>The toasts and banners shown over the given rect (a result popup's frame).</summary>
    public static List<string> Covering(IEnumerable<Node> roots, RectF result)
    {
        var covers = new List<string>();
        foreach (var c in All<NodeComponent>(roots))
        {
            if (c.IsDestroyed || !c.Node.ActiveInHierarchy) continue;
            bool cover = c is SystemMessage || c.GetType().Name.Contains("MiniQuest", StringComparison.Ordinal) || c.Node.Name.Contains("Banner", StringComparison.Ordinal);
            if (!cover || c.Node.Get<UiRect>() is not { } rect || Alpha(c) < 0.2f) continue;
            if (Overlap(rect.ScreenRect, result)) covers.Add($"{c.Node.Name} {rect.ScreenRect} over {result}");
        }
        return covers;
    }

    static readonly RectF Screen = new(0, 0, 1280, 720);

    static bool OnScreen(RectF r) => r.Width > 0 && r.Height > 0 && Overlap(r, Screen);

    static bool InsideScrollView(Node node, Node stop)
    {
        for (var n = node.Parent; n is not null && n != stop; n = n.Parent)
            if (n.Get<UiScrollView>() is not null) return true;
        return false;
    }

    /// <summary>The text's alpha with every fade group above it.</summary>
    static float Alpha(NodeComponent c)
    {
        float a = c is UiGraphic g ? g.Color.A : 1f;
        for (var n = c.Node; n is not null; n = n.Parent)
            if (n.Get<FadeGroup>() is { } f) a *= f.Alpha;
        return a;
    }

    static bool Inside(RectF inner, RectF outer, float slack) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack
        && inner.X + inner.Width <= outer.X + outer.Width + slack && inner.Y + inner.Height <= outer.Y + outer.Height + slack;

    static bool Overlap(RectF a, RectF b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [GeneratedRegex("<[^>]+>")]
    private static partial Regex Markup();

    [GeneratedRegex("[A-Za-z]{2,}")]
    private static partial Regex LatinWord();
}
