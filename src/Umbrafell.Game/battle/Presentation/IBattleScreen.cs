using Umbrafell.Engine.Core;

namespace Umbrafell.Battle;

/// <summary>The battle screen as a whole: the layers other objects are placed on, and its bottom panel.</summary>
public interface IBattleScreen
{
    /// <summary>
    /// The layer every unit's status bar is placed on. Without it a hero's bar stays under the pooler and a monster
    /// gets no bar.
    /// </summary>
    Node? StatusBarLayer { get; }

    /// <summary>The layer the battle's toasts and dialogs are placed on.</summary>
    Node? SystemMessageLayer { get; }

    /// <summary>Fades the bottom panel in; called each time a turn is handed out.</summary>
    void BottomCanvasGroupFadeIn();

    /// <summary>Offers the battle's opening tutorial over the screen (a screen nobody watches offers none).</summary>
    void OfferOpeningTutorial();
}
