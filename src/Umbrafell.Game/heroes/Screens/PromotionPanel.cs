/*
 * Lays out and drives the page that promotes one hero by its recipe. Build places the nodes under
 * a room and hands them to the panel; Refresh then sets the hero and recipe, and until it has
 * found both, picks and promote taps are turned down. Each pick changes the shared picked list and
 * runs Refresh again, so the checks, the grid and the button follow from that list. OnClickPromote
 * sends a copy of the list and holds the busy flag until the answer, which leads either to a
 * redraw or to the roster with the reveal over it.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;
using Umbrafell.Rewards;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Heroes;

/// <summary>
/// The promotion by the hero's recipe: the hero the recipe makes, what the target and each material must reach
/// (lit green when met), the heroes of the recipe's kinds to pick, and the button with the gold price.
/// </summary>
public sealed class PromotionPanel : NodeComponent
{
    /// <summary>
    /// Refresh indexes both condition arrays up to this count, so they must be filled to this
    /// length before a hero with a recipe is shown.
    /// </summary>
    public const int MaterialSlots = 3;

    public HeroSlot? resultSlot, targetConditionSlot;
    /// <summary>The skills the result hero comes with.</summary>
    public HeroSkillSlot?[] resultSkillSlots = [];
    public const int ResultSkillSlots = 6;
    const float ResultSkillIcon = 36;
    public UiText? resultName, targetConditionText;
    public HeroSlot[] materialConditionSlots = [];
    public UiText[] materialConditionTexts = [];
    public UiRect? candidateList;
    public UiButton? promoteButton;
    public UiText? costText;

    /// <summary>
    /// The hero of the last Refresh, compared by reference to tell a new hero from a redraw.
    /// </summary>
    UnitData? _target;
    /// <summary>
    /// Null when the hero has no recipe, which also makes Pick and OnClickPromote return early.
    /// </summary>
    SbPromotionData? _recipe;
    /// <summary>
    /// True while a promotion awaits its answer; picks and further promotions are refused
    /// meanwhile.
    /// </summary>
    bool _busy;

    /// <summary>The picked materials, in picking order.</summary>
    public List<UnitData> picked { get; } = [];

    /// <summary>The heroes offered, in list order.</summary>
    public List<UnitData> shownMaterials { get; private set; } = [];

    public static PromotionPanel Build(Node room)
    {
        // The text is 116 wide and starts 8 left of the slot's x, so it stays centred under a slot
        // 100 wide.
        HeroSlot Condition(string name, float x, out UiText text)
        {
            var slot = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(100), room, new Vector2(x, -34));
            text = ScreenParts.Text(room, name + "Text", new Vector2(x - 8, -138), new Vector2(116, 44), 14, TextAlign.MiddleCenter, KitLook.TextDim);
            text.Wrap = true;
            return slot;
        }
        ScreenParts.Text(room, "ConditionsTitle", new Vector2(0, 0), new Vector2(500, 30), 20, color: KitLook.Gold).Text = ScreenParts.Common("Promote_Requirements");
        var target = Condition("Target", 14, out var targetText);
        ScreenParts.Text(room, "Plus", new Vector2(120, -60), new Vector2(30, 50), 30, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true).Text = "+";
        var materials = new HeroSlot[MaterialSlots];
        var texts = new UiText[MaterialSlots];
        // The slots stand at x 160, 290 and 420, which keeps the third clear of the arrow at 560.
        for (int i = 0; i < MaterialSlots; i++) materials[i] = Condition("Material" + i, 160 + i * 130, out texts[i]);
        ScreenParts.Text(room, "Arrow", new Vector2(560, -60), new Vector2(60, 50), 34, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true).Text = "→";
        ScreenParts.Text(room, "ResultTitle", new Vector2(640, 0), new Vector2(300, 30), 20, color: KitLook.Gold).Text = ScreenParts.Common("Promote_Result");
        var result = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(120), room, new Vector2(640, -34));
        var resultName = ScreenParts.Text(room, "ResultName", new Vector2(600, -160), new Vector2(200, 28), 18, TextAlign.MiddleCenter, KitLook.GoldBright, bold: true);
        var skillTemplate = HeroSkillSlot.Template(ResultSkillIcon);
        var resultSkills = new HeroSkillSlot?[ResultSkillSlots];
        for (int i = 0; i < resultSkills.Length; i++)
            resultSkills[i] = ScreenParts.Place<HeroSkillSlot>(skillTemplate, room, new Vector2(780 + i * (ResultSkillIcon + 4), -190));
        ScreenParts.Text(room, "MaterialsTitle", new Vector2(0, -176), new Vector2(400, 30), 20, color: KitLook.Gold).Text = ScreenParts.Common("Upgrade_Materials");
        var list = HeroSpecialiseWindow.HeroGrid(room, "Candidates", new Vector2(0, -208), new Vector2(760, 180));
        var button = ScreenParts.Button(room, "Promote", new Vector2(800, -240), new Vector2(210, 76), KitLook.ButtonGold, out var buttonLabel);
        buttonLabel.Text = ScreenParts.Common("Upgrade_Promote");
        var cost = ScreenParts.Text(room, "Cost", new Vector2(800, -320), new Vector2(210, 30), 20, TextAlign.MiddleCenter, KitLook.GoldBright);
        // The requirements: the target's slot and the material slots with their texts under them.
        TutorialAnchor.On(KitLook.Rect(room, "Requirements", ScreenParts.TopLeft, new Vector2(530, 140), new Vector2(4, -32), ScreenParts.TopLeft).Node, "Promotion.Requirements");
        TutorialAnchor.On(list.Node.Parent!, "Promotion.Materials");
        TutorialAnchor.On(button.Node, "Promotion.Button");
        var panel = room.Add<PromotionPanel>(p =>
        {
            p.resultSlot = result; p.resultName = resultName; p.resultSkillSlots = resultSkills; p.targetConditionSlot = target; p.targetConditionText = targetText;
            p.materialConditionSlots = materials; p.materialConditionTexts = texts; p.candidateList = list; p.promoteButton = button; p.costText = cost;
        });
        // The tap drops the task, so the result matters only to code that awaits OnClickPromote
        // itself. The click sound is played there, after the guards, so a refused tap doesn't play
        // it.
        ScreenParts.OnTap(button, () => _ = panel.OnClickPromote(), sound: "");
        return panel;
    }

    /// <summary>
    /// The localized text must take level, rank and awakening as its arguments 0, 1 and 2, in that
    /// order.
    /// </summary>
    static string Requirement(PromotionCondition c) => string.Format(ScreenParts.Common("Promote_Condition"), c.requiredLevel, c.requiredRank, c.requiredAwaken);

    /// <summary>
    /// Makes a sample hero at the required figures, only to fill a slot. Level and rank are raised
    /// to at least 1, so a condition of 0, 0, 0 is drawn at level 1, rank 1, awakening 0. Null when
    /// there is no manager.
    /// </summary>
    static UnitData? Display(PromotionCondition c) =>
        UnitDataManager.Instance?.Initializer.CreateSaveDataAndUnitData(c.unitName, Math.Max(1, c.requiredLevel), Math.Max(1, c.requiredRank), c.requiredAwaken);

    /// <summary>
    /// Redraws the whole page for a hero. The picks are put in order first, because the checks, the
    /// grid and the button below all read them.
    /// </summary>
    public void Refresh(UnitData target)
    {
        if (!ReferenceEquals(_target, target)) picked.Clear();
        // A picked hero may have left the roster since the last draw; it is looked up by its
        // unique id and dropped if gone.
        picked.RemoveAll(u => HeroRoster.FindUnitDataById(u.unitSaveData.uniqueId) == null);
        _target = target;
        _recipe = HeroGrowthFlow.Recipe(target);
        if (_recipe is not { } recipe) return;
        if (UnitDataManager.Instance?.Initializer.CreatUnitDataToBaseData(recipe.resultUnitName) is { } made)
        {
            resultSlot?.SetUnitData(made, false);
            HeroDescription.DrawSkills(resultSkillSlots, made, definitionsLimit: true, displayLevel: false);
        }
        if (resultName is not null) resultName.Text = LocalizationManager.GetLocalizedText("Unit Name", recipe.resultUnitName);
        if (Display(recipe.targetCondition) is { } shownTarget) targetConditionSlot?.SetUnitData(shownTarget, false);
        // The check is judged on the hero's real save data, while the slot beside it shows the
        // sample made from the condition.
        targetConditionSlot?.materialCheck?.SetActive(recipe.targetCondition.IsSatisfiedBy(target.unitSaveData));
        if (targetConditionText is not null) targetConditionText.Text = Requirement(recipe.targetCondition);
        var conditions = recipe.materialConditions ?? [];
        for (int i = 0; i < MaterialSlots; i++)
        {
            // A recipe with two conditions hides the third slot and its text; a null entry hides
            // just its own, and the others keep their places.
            bool used = i < conditions.Count && conditions[i] != null;
            materialConditionSlots[i].Node.SetActive(used);
            materialConditionTexts[i].Node.SetActive(used);
            if (!used || Display(conditions[i]) is not { } shown) continue;
            materialConditionSlots[i].SetUnitData(shown, false);
            materialConditionSlots[i].materialCheck?.SetActive(picked.Any(p => p.unitSaveData.unitName == conditions[i].unitName));
            materialConditionTexts[i].Text = Requirement(conditions[i]);
        }
        // Null conditions are skipped, and conditions naming the same unit give one name in the
        // set.
        var names = conditions.Where(c => c != null).Select(c => c.unitName).ToHashSet(StringComparer.Ordinal);
        shownMaterials = UnitSorter.GetPromotionMaterialCandidates(HeroRoster.Instance.unitDatas, target, names);
        if (candidateList is not null) HeroSpecialiseWindow.FillHeroGrid(candidateList, shownMaterials, picked.Contains, Pick);
        long price = HeroGrowthFlow.PromotionPrice(recipe);
        if (costText is not null) costText.Text = string.Format(ScreenParts.Common("Promote_Price"), UITextUtil.FormatCompact(price));
        // The rules are given the number of picks, not the heroes themselves. The busy flag keeps
        // a redraw during a request from lighting the button again.
        HeroSpecialiseWindow.SetLive(promoteButton, !_busy && PromotionRules.IsAllPromotionAvailable(target.unitSaveData, picked.Count, recipe));
    }

    /// <summary>A hero picked, or put back; no more than the recipe names.</summary>
    public void Pick(UnitData unit)
    {
        if (_busy || _target is null || _recipe is null) return;
        // Remove comes first, so a picked hero is put back even when the list is full. With two
        // conditions and A and B picked, tapping C changes nothing, while tapping A leaves B. A
        // recipe without conditions allows no picks.
        if (!picked.Remove(unit) && picked.Count < (_recipe.materialConditions?.Count ?? 0)) picked.Add(unit);
        Refresh(_target);
    }

    /// <summary>Sends the promotion; on success the roster opens and the new hero is revealed over it.</summary>
    public async Task<UpgradeResult?> OnClickPromote()
    {
        // Hero and recipe are held in locals, so a Refresh for another hero during the wait
        // doesn't change what this promotion works on.
        if (_busy || _target is not { } target || _recipe is not { } recipe) return null;
        AudioManager.PlaySfx("ButtonClick");
        _busy = true;
        HeroSpecialiseWindow.SetLive(promoteButton, false);
        UpgradeResult result;
        try
        {
            // The list is copied because Refresh can still remove entries from it while the
            // request runs.
            result = await HeroGrowthFlow.PromoteAsync(target, [.. picked], recipe);
        }
        finally
        {
            // Cleared even when the request throws, and before the Refresh below, which would
            // otherwise leave the button dark.
            _busy = false;
        }
        // The panel may be destroyed during the wait; its nodes are then left alone, but the
        // caller still gets the result.
        if (IsDestroyed) return result;
        if (!result.Ok)
        {
            HeroSpecialiseWindow.ShowMessage(result.MessageKey);
            // After a refusal the picks stay, apart from heroes no longer in the roster.
            Refresh(target);
            return result;
        }
        picked.Clear();
        // Set before the roster is opened, so the new hero is already the selected one when it
        // appears.
        HeroRoster.Instance.currentUISelectUnitData = result.NewHero;
        ResultPromotionPop(recipe.resultUnitName);
        return result;
    }

    /// <summary>
    /// The roster, with the new hero revealed over it as a summon's heroes are (and counted by the missions as one
    /// hero obtained, as a summon's are).
    /// </summary>
    public static void ResultPromotionPop(string resultUnitName)
    {
        // The roster must open before the reveal, which is laid over it and names it as its return
        // state.
        StateChanger.Open(LobbyScreens.HeroWindowRosterListState);
        UISystemMessageUtil.ShowSystemMessage(HeroGrowthFlow.PromoteResult);
        GachaManager.Instance.Replace([resultUnitName]);
        StateChanger.Open(LobbyScreens.PopRewardState, new SummonRevealArgs([resultUnitName], LobbyScreens.HeroWindowRosterListState));
    }
}
