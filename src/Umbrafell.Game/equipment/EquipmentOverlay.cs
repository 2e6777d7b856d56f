using Umbrafell.Lobby;

namespace Umbrafell.Equipment;

/// <summary>The lobby's loading cover, up while a change waits for the server, so nothing else can be clicked meanwhile.</summary>
public readonly struct EquipmentOverlay : IDisposable
{
    readonly Engine.UI.FadeGroup? _group;

    EquipmentOverlay(Engine.UI.FadeGroup? group)
    {
        _group = group;
        if (group == null) return;
        group.Alpha = 1;
        group.BlocksPointer = true;
        group.Interactable = true;
    }

    public static EquipmentOverlay Show() => new(LobbyUIManager.Instance?.loadingCanvasGroup);

    public void Dispose()
    {
        if (_group == null) return;
        _group.Alpha = 0;
        _group.BlocksPointer = false;
        _group.Interactable = false;
    }
}
