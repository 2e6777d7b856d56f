using Umbrafell.App;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>An information popup whose close buttons go back to the screen (and page) shown before it.</summary>
public sealed class PopDirectGo : NodeComponent
{
    public UiButton? closeButton, closeBgButton;

    protected override void OnCreated()
    {
        foreach (var b in new[] { closeButton, closeBgButton })
        {
            if (b is null) continue;
            b.OnClick.RemoveAllRuntime();
            b.OnClick.Add(Close);
        }
    }

    void Close()
    {
        AudioManager.PlaySfx("ButtonClick");
        if (LobbyUIManager.Instance is null) return;
        StateChanger.Back(popup: false, from: LobbyScreens.PopDirectGoState);
    }
}
