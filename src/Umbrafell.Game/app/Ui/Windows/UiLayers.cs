using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The layers a scene's interface lends the kit's own popups and tooltips.</summary>
public interface IUiLayers
{
    /// <summary>Where the result and information popups open.</summary>
    Node? SystemRoot { get; }
    /// <summary>The layer above it (the account level-up).</summary>
    Node? SystemTopLayer { get; }
    /// <summary>The interface's screen canvas.</summary>
    UiCanvas? Canvas { get; }
}

/// <summary>
/// The interface that lends its layers, while it lives: it offers itself when it is made and withdraws when it goes,
/// so the kit opens its popups there without knowing which screen owns them. Without one they open at the root.
/// </summary>
public static class UiLayers
{
    static NodeComponent? _owner;

    public static IUiLayers? Current => _owner.IsAlive() ? _owner as IUiLayers : null;

    public static void Offer<T>(T owner) where T : NodeComponent, IUiLayers => _owner = owner;

    public static void Withdraw(NodeComponent owner)
    {
        if (ReferenceEquals(_owner, owner)) _owner = null;
    }
}
