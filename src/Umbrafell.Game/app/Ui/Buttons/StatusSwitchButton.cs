/*
 * Holds one flag that decides which of two panels is active and what the label says. Clicks flip
 * the flag, and creation, activation and clicks all redraw through UpdateUI.
 */
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>Switches a hero panel between its skills and its equipment; the label names the other view.</summary>
public sealed class StatusSwitchButton : NodeComponent
{
    public UiText? text;
    public UiButton? button;
    public Node? equipmentRect, skillRect;
    public bool heroWindow;
    bool _isShowingEquipment;

    public bool IsShowingEquipment => _isShowingEquipment;

    protected override void OnCreated()
    {
        button?.OnClick.AddTemplate(ToggleView);
        UpdateUI();
    }

    protected override void OnActivated()
    {
        // A hero window keeps its last view when shown again; elsewhere the switch returns to the
        // skills.
        if (heroWindow) return;
        _isShowingEquipment = false;
        UpdateUI();
    }

    public void ToggleView()
    {
        _isShowingEquipment = !_isShowingEquipment;
        UpdateUI();
    }

    public void UpdateUI()
    {
        equipmentRect?.SetActive(_isShowingEquipment);
        skillRect?.SetActive(!_isShowingEquipment);
        if (text is not null) text.Text = LocalizationManager.GetLocalizedText("Common", _isShowingEquipment ? "Common_Skill" : "Common_Equipment");
    }
}
