/*
 * Lets tutorial steps find screen objects by key and run actions by name. An anchor enters the
 * shared registry when activated and leaves it when deactivated, and Get turns a key into the live
 * object's rectangle. Execute looks up an action and hands it the step's arguments and target,
 * from which it presses a button or changes the lobby state.
 */
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>Names a screen object for the tutorials; the registry holds the live ones by key.</summary>
public sealed class TutorialAnchor : NodeComponent
{
    static readonly Dictionary<string, TutorialAnchor> Registry = new(StringComparer.Ordinal);

    public string key = "";

    public static TutorialAnchor On(Node node, string key) => node.Add<TutorialAnchor>(a => a.key = key);

    protected override void OnActivated()
    {
        // With a duplicate key, the anchor activated last wins.
        if (key.Length > 0) Registry[key] = this;
    }

    protected override void OnDeactivated()
    {
        // Removes only its own entry: if B took over A's key, A's later deactivation must leave B
        // registered.
        if (key.Length > 0 && Registry.TryGetValue(key, out var a) && ReferenceEquals(a, this)) Registry.Remove(key);
    }

    /// <summary>The live anchor's rectangle, or none.</summary>
    public static UiRect? Get(string key) =>
        Registry.TryGetValue(key, out var a) && a.IsAlive() && a.Node.ActiveInHierarchy ? a.Node.Get<UiRect>() : null;
}

/// <summary>The actions a tutorial step can run when its hole is pressed.</summary>
public static class TutorialActionRegistry
{
    static readonly Dictionary<string, Action<IReadOnlyList<Umbrafell.Data.TutorialArg>, UiRect?>> Actions = new(StringComparer.Ordinal)
    {
        ["NoneAction"] = static (_, _) => { },
        ["SimulateAnchorClick"] = static (_, target) =>
        {
            if (target?.Node.Get<UiButton>() is { } b) b.Invoke();
            else Umbrafell.Foundation.Logging.Log.Warn("[TutorialActionRegistry] SimulateAnchorClick has no button to press.");
        },
        ["ChangeState"] = static (args, _) =>
        {
            // Only the exact text "true" asks for a popup; a missing or different value means a
            // window.
            string state = TutorialArgUtil.Get(args, "state"), popup = TutorialArgUtil.Get(args, "popup");
            if (state.Length > 0) StateChanger.ChangeState(state, popup == "true", null);
        },
    };

    public static void Execute(string key, IReadOnlyList<Umbrafell.Data.TutorialArg> args, UiRect? target)
    {
        // An empty key means a press on the target; an unknown one only logs a warning.
        if (Actions.TryGetValue(string.IsNullOrEmpty(key) ? "SimulateAnchorClick" : key, out var run)) run(args, target);
        else Umbrafell.Foundation.Logging.Log.Warn("[TutorialActionRegistry] unknown action " + key);
    }

    public static void ExecuteFunctionOnly(string key, IReadOnlyList<Umbrafell.Data.TutorialArg> args) => Execute(key, args, null);
}

public static class TutorialArgUtil
{
    /// <summary>
    /// A missing argument or null value reads as empty text, and the first of duplicate keys wins.
    /// </summary>
    public static string Get(IReadOnlyList<Umbrafell.Data.TutorialArg> args, string key) =>
        args.FirstOrDefault(a => string.Equals(a.key, key, StringComparison.Ordinal))?.value ?? "";
}
