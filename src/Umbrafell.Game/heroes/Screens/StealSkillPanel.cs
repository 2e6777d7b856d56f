using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Time;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// The skill steal: the hero's skills beside those of the material picked from the list, the button with its price
/// of one gem, and a roulette over the material's skills that stops on the one the server chose. A stolen skill of
/// the hero has a remove button under it.
/// </summary>
public sealed class StealSkillPanel : NodeComponent
{
    public const int SkillSlots = 6;
    const float Icon = 64, IconStep = 72;

    public HeroSkillSlot[] targetSkills = [], materialSkills = [];
    public UiButton[] removeButtons = [];
    public HeroSlot? materialSlot;
    public Node? materialGroup;
    public UiRect? candidateList;
    public UiButton? stealButton;
    public UiText? costText, informationText;

    HeroSpecialiseWindow? _window;
    UnitData? _target;
    bool _busy;

    /// <summary>The picked material, if any.</summary>
    public UnitData? Material { get; private set; }

    /// <summary>The material heroes offered, in list order.</summary>
    public List<UnitData> shownMaterials { get; private set; } = [];

    /// <summary>The material slots the roulette lit, in order; the last is where it stopped.</summary>
    public List<int> rouletteTrail { get; } = [];

    public bool IsRunning => _busy;

    public static StealSkillPanel Build(Node room)
    {
        ScreenParts.Text(room, "TargetTitle", new Vector2(0, 0), new Vector2(440, 30), 20, color: KitLook.Gold).Text = ScreenParts.Common("Steal_TargetSkills");
        var target = Row(room, "TargetSkills", new Vector2(0, -34));
        var removes = new UiButton[SkillSlots];
        for (int i = 0; i < SkillSlots; i++)
        {
            removes[i] = ScreenParts.Button(room, "Remove" + i, new Vector2(i * IconStep, -102), new Vector2(Icon, 28), KitLook.Red, out var label);
            label.Text = ScreenParts.Common("Steal_Remove");
            label.FontSize = 14;
        }
        var group = KitLook.Rect(room, "Material", ScreenParts.TopLeft, new Vector2(530, 140), new Vector2(490, 0), ScreenParts.TopLeft).Node;
        ScreenParts.Text(group, "Arrow", new Vector2(-50, -40), new Vector2(40, 50), 34, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true).Text = "←";
        var material = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(96), group, new Vector2(0, 0));
        var skills = Row(group, "MaterialSkills", new Vector2(104, -16));
        ScreenParts.Text(room, "MaterialsTitle", new Vector2(0, -140), new Vector2(400, 30), 20, color: KitLook.Gold).Text = ScreenParts.Common("Upgrade_Materials");
        var list = HeroSpecialiseWindow.HeroGrid(room, "Candidates", new Vector2(0, -172), new Vector2(760, 224));
        var button = ScreenParts.Button(room, "Steal", new Vector2(800, -200), new Vector2(210, 76), KitLook.ButtonGold, out var buttonLabel);
        buttonLabel.Text = ScreenParts.Common("Steal_Button");
        var cost = ScreenParts.Text(room, "Cost", new Vector2(800, -280), new Vector2(210, 30), 20, TextAlign.MiddleCenter, KitLook.GoldBright);
        var info = ScreenParts.Text(room, "Information", new Vector2(780, -320), new Vector2(240, 60), 18, TextAlign.MiddleCenter, KitLook.TextDim);
        info.Wrap = true;
        TutorialAnchor.On(target[0].Node.Parent!, "Steal.TargetSkills");
        TutorialAnchor.On(list.Node.Parent!, "Steal.Materials");
        TutorialAnchor.On(button.Node, "Steal.Button");
        var panel = room.Add<StealSkillPanel>(p =>
        {
            p.targetSkills = target; p.materialSkills = skills; p.removeButtons = removes; p.materialSlot = material; p.materialGroup = group;
            p.candidateList = list; p.stealButton = button; p.costText = cost; p.informationText = info;
        });
        ScreenParts.OnTap(button, () => _ = panel.OnClickSteal(), sound: "");
        return panel;
    }

    /// <summary>A row of six skill icons.</summary>
    static HeroSkillSlot[] Row(Node parent, string name, Vector2 position)
    {
        var row = KitLook.Rect(parent, name, ScreenParts.TopLeft, new Vector2(SkillSlots * IconStep, Icon), position, ScreenParts.TopLeft).Node;
        var slots = new HeroSkillSlot[SkillSlots];
        for (int i = 0; i < SkillSlots; i++) slots[i] = ScreenParts.Place<HeroSkillSlot>(HeroSkillSlot.Template(Icon), row, new Vector2(i * IconStep, 0));
        return slots;
    }

    public void Refresh(UnitData target, HeroSpecialiseWindow window)
    {
        _window = window;
        if (!ReferenceEquals(_target, target)) Material = null;
        _target = target;
        if (Material != null && HeroRoster.FindUnitDataById(Material.unitSaveData.uniqueId) == null) Material = null;
        ShowSkills(targetSkills, target, false);
        for (int i = 0; i < SkillSlots; i++)
        {
            var skill = targetSkills[i].Skill;
            removeButtons[i].Node.SetActive(skill is { isSteal: true } && !_busy);
            string name = skill?.skillName ?? "";
            ScreenParts.OnTap(removeButtons[i], () => _ = OnClickRemove(name));
        }
        bool full = target.IsSkillFull();
        shownMaterials = full ? [] : HeroRoster.Instance.GetStealSkillMaterialCandidates();
        if (candidateList is not null) HeroSpecialiseWindow.FillHeroGrid(candidateList, shownMaterials, u => ReferenceEquals(u, Material), Pick);
        materialGroup?.SetActive(Material != null);
        if (Material is { } material)
        {
            materialSlot?.SetUnitData(material, false);
            ShowSkills(materialSkills, material, true);
        }
        if (costText is not null) costText.Text = string.Format(ScreenParts.Common("Steal_Cost"), StealRules.GemCost);
        if (informationText is not null)
            informationText.Text = full ? ScreenParts.Common("Steal_SkillFull")
                : Material == null ? LocalizationManager.GetLocalizedText(UISystemMessageUtil.TableSystemMessage, "Material_SelectUnit") : "";
        HeroSpecialiseWindow.SetLive(stealButton, Material != null && !full && !_busy);
    }

    /// <summary>Slot i shows the hero's own skill i (equipment skills aside); the rest stand blank.</summary>
    static void ShowSkills(HeroSkillSlot[] slots, UnitData hero, bool isMaterial)
    {
        var skills = hero.unitSaveData.GetNonEquipmentSkills();
        for (int i = 0; i < slots.Length; i++)
        {
            if (i < skills.Count) slots[i].SetSlot(hero, skills[i], !isMaterial, true);
            else slots[i].SetBlankSlot();
        }
    }

    public void Pick(UnitData unit)
    {
        if (_busy || _target is null || _window is null) return;
        Material = ReferenceEquals(Material, unit) ? null : unit;
        Refresh(_target, _window);
    }

    /// <summary>Sends the steal; on success the roulette runs over the material's skills before the page is drawn again.</summary>
    public async Task<UpgradeResult?> OnClickSteal()
    {
        if (_busy || _target is not { } target || Material is not { } material) return null;
        AudioManager.PlaySfx("ButtonClick");
        _busy = true;
        HeroSpecialiseWindow.SetLive(stealButton, false);
        UpgradeResult result;
        try
        {
            result = await HeroGrowthFlow.StealSkillAsync(target, material);
            if (result.Ok && !IsDestroyed) await Roulette(result.SkillIndex, target);
        }
        finally
        {
            _busy = false;
            Material = null;
        }
        if (IsDestroyed) return result;
        if (!result.Ok) HeroSpecialiseWindow.ShowMessage(result.MessageKey);
        else UISystemMessageUtil.ShowSystemMessage(result.MessageKey, LocalizationManager.GetLocalizedText("Skill Name", result.RaisedSkill?.skillName ?? ""));
        _window?.InitializedWindow();
        return result;
    }

    /// <summary>
    /// Two quick passes over the material's skills, a slower one up to the chosen slot, then the skill lifted from
    /// the material and set on the hero's new slot. The material's icons stay until the roulette ends.
    /// </summary>
    async Task Roulette(int chosen, UnitData target)
    {
        rouletteTrail.Clear();
        int count = Math.Max(1, materialSkills.Count(s => s.Skill != null));
        chosen = Math.Clamp(chosen, 0, SkillSlots - 1);
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < count; i++) await Pass(i, 0.07);
        for (int i = 0; i <= chosen; i++) await Pass(i, i == chosen ? 0.306 : 0.17);
        AudioManager.PlaySfx("StealSkillGet");
        UpgradeBurst.Play(PoolObject.StealSkillGet, materialSkills[chosen].Node);
        await Frames.Delay(0.7);
        ShowSkills(targetSkills, target, false);
        int newSlot = Math.Clamp(target.unitSaveData.GetNonEquipmentSkills().Count - 1, 0, SkillSlots - 1);
        AudioManager.PlaySfx("StealSkillSet");
        UpgradeBurst.Play(PoolObject.StealSkillSet, targetSkills[newSlot].Node);
        await Frames.Delay(1.5);
    }

    /// <summary>The roulette's light passing a material's skill.</summary>
    async Task Pass(int slot, double pause)
    {
        rouletteTrail.Add(slot);
        AudioManager.PlaySfx("Tooltip");
        UpgradeBurst.Play(PoolObject.BurstRainbow, materialSkills[slot].Node);
        await Frames.Delay(pause);
    }

    /// <summary>Takes a stolen skill off the hero again; the page is drawn again whatever the answer.</summary>
    public async Task<UpgradeResult?> OnClickRemove(string skillName)
    {
        if (_busy || _target is not { } target || skillName.Length == 0) return null;
        _busy = true;
        foreach (var b in removeButtons) b.Interactable = false;
        UpgradeResult result;
        try
        {
            result = await HeroGrowthFlow.RemoveStolenSkillAsync(target, skillName);
        }
        finally
        {
            _busy = false;
            foreach (var b in removeButtons) b.Interactable = true;
        }
        // A refused removal changes nothing and says nothing.
        if (IsDestroyed) return result;
        _window?.InitializedWindow();
        return result;
    }
}
