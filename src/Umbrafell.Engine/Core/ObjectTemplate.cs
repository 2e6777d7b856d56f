using System.Numerics;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Core;

/// <summary>
/// A recipe for a tree of nodes: <c>build</c> receives the fresh root and adds components (setting their fields)
/// and children. Each <see cref="Instantiate(Node?, ParentMode)"/> runs the recipe again; creation hooks run when the whole
/// tree exists, so they see every field the recipe set.
/// </summary>
public sealed class ObjectTemplate
{
    readonly Action<Node> _build;
    static int _recipeDepth;

    public ObjectTemplate(string name, Action<Node> build)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <summary>
    /// True while a recipe runs (on the main thread). Listeners added then belong to the template, not to the code that
    /// later uses the instance.
    /// </summary>
    public static bool IsBuildingRecipe => _recipeDepth > 0;

    /// <summary>Name given to every instance's root.</summary>
    public string Name { get; }

    /// <summary>
    /// Builds an instance under <paramref name="parent"/> (or as a root). <see cref="ParentMode.KeepLocal"/> keeps the
    /// placement the recipe set as local to the parent; <see cref="ParentMode.KeepWorld"/> treats it as world placement.
    /// </summary>
    public Node Instantiate(Node? parent, ParentMode mode)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        using (host.BeginBuild())
        {
            var root = RunRecipe();
            if (parent is not null) root.SetParent(parent, mode);
            return root;
        }
    }

    /// <summary>Builds an instance under <paramref name="parent"/> and puts its root at a world position.</summary>
    public Node Instantiate(Node? parent, Vector2 worldPosition)
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host is running.");
        using (host.BeginBuild())
        {
            var root = RunRecipe();
            if (parent is not null) root.SetParent(parent, ParentMode.KeepLocal);
            root.Placement.Position = worldPosition;
            return root;
        }
    }

    Node RunRecipe()
    {
        var root = new Node(Name);
        _recipeDepth++;
        try { _build(root); }
        finally { _recipeDepth--; }
        return root;
    }
}
