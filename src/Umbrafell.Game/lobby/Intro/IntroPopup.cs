/*
 * Switches a popup's visibility, interactivity and pointer blocking together, so a faded-out popup
 * that stays active takes no input.
 */
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>Shows and hides an intro popup through its fade group.</summary>
static class IntroPopup
{
    public static void Show(FadeGroup? group, Node node)
    {
        node.SetActive(true);
        if (group is null) return;
        group.Alpha = 1;
        group.Interactable = true;
        group.BlocksPointer = true;
    }

    public static void Hide(FadeGroup? group, Node node, bool deactivate)
    {
        if (group is not null)
        {
            group.Alpha = 0;
            group.Interactable = false;
            group.BlocksPointer = false;
        }
        // Without a fade group, deactivating is the only way to hide the node, whatever the caller
        // asked.
        if (deactivate || group is null) node.SetActive(false);
    }
}
