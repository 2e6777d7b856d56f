using Umbrafell.Engine.Core;

namespace Umbrafell.Lobby;

/// <summary>A row of tabs (big buttons) and sub-menu entries (small buttons) that colour the chosen one.</summary>
public sealed class NavigationManager : NodeComponent
{
    public List<UIButtonStateChanger> bigButtons = new();
    public List<UIButtonStateChanger> smallButtons = new();
    bool _wired;

    protected override void OnActivated()
    {
        if (_wired) return;
        _wired = true;
        if (bigButtons.Count > 0) InitializeButtons(bigButtons);
        if (smallButtons.Count > 0) InitializeButtons(smallButtons);
    }

    /// <summary>
    /// Each button keeps its own state change and gets the group's colouring after it, so a tab both changes the
    /// screen and lights up.
    /// </summary>
    public void InitializeButtons(List<UIButtonStateChanger> buttons)
    {
        foreach (var b in buttons)
        {
            if (b.button is not { } control) continue;
            control.OnClick.RemoveAllRuntime();
            var target = b;
            target.TakeWiring();
            control.OnClick.Add(target.OnClick);
            control.OnClick.Add(() => OnClickButton(target));
        }
    }

    public void OnClickButton(UIButtonStateChanger clicked)
    {
        foreach (var b in bigButtons) b.SetState(b == clicked);
        foreach (var b in smallButtons) b.SetState(b == clicked);
    }

    public void InitializeButtons(int index)
    {
        foreach (var b in bigButtons) b.SetInactive();
        if (index >= 0 && index < bigButtons.Count) bigButtons[index].SetActive();
    }

    public void InitializeSmallButtons()
    {
        foreach (var b in smallButtons) b.SetInactive();
    }

    public void InitializeSmallButton(int index)
    {
        if (index >= 0 && index < smallButtons.Count) smallButtons[index].SetActive();
    }
}
