using Umbrafell.Battle;
using Umbrafell.Engine.Core;

namespace Umbrafell.BattleView;

/// <summary>The battle screen without panels: only the layers that status bars and toasts are placed on.</summary>
public sealed class HeadlessScreen : IBattleScreen
{
    /// <summary>Root of the battle screen.</summary>
    public Node? CanvasRoot { get; init; }

    public Node? StatusBarLayer { get; set; }
    public Node? SystemMessageLayer { get; set; }

    public void BottomCanvasGroupFadeIn() { }

    public void OfferOpeningTutorial() { }
}
