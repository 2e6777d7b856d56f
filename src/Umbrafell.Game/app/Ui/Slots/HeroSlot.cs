using System.Numerics;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The level and experience bar of the battle result row.</summary>
public interface ILevelProgressSlot
{
    void PlayBattleExpAnimation(int beforeLevel, int beforeExp, int afterLevel, int afterExp, int maxLevel, int[] expTable,
        int divideExp, float startDelay, float perStepDelay);
}

/// <summary>
/// The square hero portrait of every hero list. Each filling sets all it shows (picture, rarity frame, style icon
/// tinted by element, level, stars, markers) and replaces the tap action it owns. What a tap opens in a feature
/// (a hero's page, a party place) is the filler's to hand in; without it the slot does nothing when tapped.
/// </summary>
public sealed class HeroSlot : NodeComponent
{
    public static readonly Rgba MaxLevelColor = new(1f, 0.78f, 0.36f, 1f);
    public static readonly Rgba PromotionGreen = new(0.53f, 1f, 0.3f, 1f);
    public static readonly Rgba StandardGrey = new(0.5f, 0.5f, 0.5f, 1f);

    public UiButton? button;
    public UiImage? unitImage;
    public UiImage? rarityBorder;
    public UiImage? style;
    public UiText? level;
    public StarSlotRoot? starSlotRoot;
    public Node? blankSlot;
    public Node? blankSelectSlot;
    public int blankSlotIndex;
    public ILevelProgressSlot? levelProgressSlot;
    public Node? redDot;
    public UiImage? greenDot;
    public Node? lockDot;
    public Node? materialCheck;

    /// <summary>Promotion targets and materials, by name (the catalogue's lookup).</summary>
    static bool IsPromotionMaterialUnitName(string name) => UnitDataManager.Instance?.Catalogue.IsPromotionMaterialUnitName(name) ?? false;

    static BaseStatAndSkillData? Definition(string name) => UnitDataManager.Instance?.GetBaseDataForUnit(name);

    void Tap(Action? action)
    {
        if (action is null)
        {
            ClearTap();
            return;
        }
        if (button is null) return;
        button.OnClick.RemoveAllRuntime();
        button.OnClick.Add(() =>
        {
            AudioManager.PlaySfx("Tooltip");
            action();
        });
    }

    void ClearTap() => button?.OnClick.RemoveAllRuntime();

    void Picture(BaseStatAndSkillData? definition)
    {
        if (unitImage is null) return;
        unitImage.Sprite = KitSprites.Portrait(definition);
        unitImage.Color = Rgba.White;
    }

    void Frame(BaseStatAndSkillData? definition)
    {
        if (rarityBorder is not null && definition?.unitBaseData.unitBaseStat is { } stat)
            rarityBorder.Color = UIStyleUtil.ReturnRarityColor(Math.Clamp(stat.baseRank, 1, 6));
    }

    void StyleIcon(BaseStatAndSkillData? definition)
    {
        if (style is null || definition?.unitBaseData.unitBaseStat is not { } stat) return;
        style.Sprite = KitSprites.Style(stat.attackStyle);
        // A neutral hero's black tint would hide the icon: it keeps a light grey.
        style.Color = stat.attribute == UnitAttribute.Neutral ? new Rgba(0.85f, 0.85f, 0.85f) : UIStyleUtil.ReturnAttributeColor(stat.attribute);
    }

    void Level(string text, bool max)
    {
        if (level is null) return;
        level.Text = text;
        level.Color = max ? MaxLevelColor : Rgba.White;
    }

    void Markers(bool red = false, bool green = false, bool lockMark = false)
    {
        redDot?.SetActive(red);
        greenDot?.Node.SetActive(green);
        lockDot?.SetActive(lockMark);
    }

    // ------------------------------------------------------------ fillings

    public void SetMaterialCheck(UnitData unitData, bool material)
    {
        if (!material || materialCheck is null) return;
        materialCheck.SetActive(IsPromotionMaterialUnitName(unitData.unitSaveData.unitName));
    }

    public void SetUnitData(UnitData unitData, bool material)
    {
        SetMaterialCheck(unitData, material);
        Markers();
        var save = unitData.unitSaveData;
        var definition = Definition(save.unitName);
        Picture(definition);
        Frame(definition);
        StyleIcon(definition);
        Level(string.Format("{0}", save.level), save.IsMaxLevel());
        starSlotRoot?.InitializedSlot(save.rank, save.awakenLevel);
        lockDot?.SetActive(save.isLocked);
    }

    /// <summary>Owned-hero roster row; a tap hands the hero to <paramref name="onTap"/>.</summary>
    public void InitializedSlot(UnitData unitData, Action<UnitData>? onTap = null)
    {
        SetUnitData(unitData, true);
        Tap(onTap is null ? null : () => onTap(unitData));
    }

    /// <summary>Codex row: the hero shown at level 60, rank 6, fully awakened; a tap hands that hero to <paramref name="onTap"/>.</summary>
    public void InitializedSlot(BaseStatAndSkillData baseData, Action<UnitData>? onTap = null)
    {
        lockDot?.SetActive(false);
        var codex = baseData.unitBaseData.codexProgress;
        redDot?.SetActive(codex is { isObtained: true, isRewardClaimed: false });
        Picture(baseData);
        Frame(baseData);
        StyleIcon(baseData);
        Level("60", true);
        starSlotRoot?.InitializedSlot(6, 6);
        var init = UnitDataManager.Instance?.Initializer;
        var name = baseData.unitBaseData.unitBaseStat?.unitName ?? "";
        var display = init?.CreateInitialUnitSaveData(name, 60, 6, 6) is { } save ? init.CreateUnitData(save, false) : null;
        Tap(onTap is null ? null : () =>
        {
            if (display is not null) onTap(display);
        });
    }

    /// <summary>An enemy of a stage; the information popup shows a larger picture.</summary>
    public void InitializedSlot(BaseStatAndSkillData baseData, EpisodeData episode, int stageIndex, bool informationWindow)
    {
        Markers();
        if (informationWindow && unitImage?.Node.Get<UiRect>() is { } pic)
        {
            bool boss = baseData.unitBaseData.unitBaseStat?.baseRank == 6;
            pic.SizeDelta = boss ? new Vector2(220, 220) : new Vector2(145, 145);
            pic.AnchoredPosition = boss ? new Vector2(0, 25) : new Vector2(0, -15);
        }
        Picture(baseData);
        StyleIcon(baseData);
        var stage = stageIndex >= 0 && stageIndex < episode.stageInfomationData.Count ? episode.stageInfomationData[stageIndex] : null;
        Level(string.Format("{0}", stage?.enemyLevel ?? 0), false);
        starSlotRoot?.InitializedSlot(stage?.enemyRank ?? 0, stage?.enemyAwakenRank ?? 0);
        Tap(() => UIUnitInformationUtil.OpenUnitInfoFromStage(baseData, episode, stageIndex));
    }

    public void InitializedArenaSlot(UnitData unitData, bool isLog, bool isArena)
    {
        SetUnitData(unitData, false);
        if (!isLog) Tap(() => UIUnitInformationUtil.OpenUnitInfoDefault(unitData, isArena));
    }

    public void InitializedArenaDefenceSlot(UnitSaveData saveData)
    {
        var definition = Definition(saveData.unitName);
        Picture(definition);
        Frame(definition);
        StyleIcon(definition);
        starSlotRoot?.InitializedSlot(saveData);
        Level(string.Format("{0}", saveData.level), saveData.IsMaxLevel());
    }

    /// <summary>A filled place of a party; a tap hands this slot (its <see cref="blankSlotIndex"/>) to <paramref name="onTap"/>.</summary>
    public void InitializedDeploySlot(UnitData unitData, int slotIndex, Action<HeroSlot>? onTap = null)
    {
        blankSlotIndex = slotIndex;
        blankSlot?.SetActive(true);
        SetUnitData(unitData, false);
        Tap(onTap is null ? null : () => onTap(this));
    }

    /// <summary>An empty place of a party; a tap hands this slot to <paramref name="onTap"/>.</summary>
    public void OnBlankSlot(int slotIndex, Action<HeroSlot>? onTap = null)
    {
        blankSlotIndex = slotIndex;
        blankSlot?.SetActive(false);
        if (rarityBorder is not null) rarityBorder.Color = StandardGrey;
        Tap(onTap is null ? null : () => onTap(this));
    }

    public void UpdateBlankSelectSlot(bool value) => blankSelectSlot?.SetActive(value);

    /// <summary>A hero of the battle result, with the bar of its experience gain when the server reported one.</summary>
    public void InitializedBattleResultSlot(UnitSaveData saveData, ExpGain? gain) => SetBattleResultUnitData(saveData, gain);

    public void SetBattleResultUnitData(UnitSaveData saveData, ExpGain? gain)
    {
        Markers();
        Picture(Definition(saveData.unitName));
        starSlotRoot?.InitializedSlot(saveData);
        if (gain is null || levelProgressSlot is null) return;
        int rank = Math.Max(1, saveData.rank);
        var levels = UnitDataManager.Instance?.Catalogue.UnitExpData?.unitLevelData;
        var table = levels is not null && rank - 1 < levels.Length ? levels[rank - 1].data : [];
        levelProgressSlot.PlayBattleExpAnimation(gain.beforeLevel, gain.beforeExp, gain.afterLevel, gain.afterExp, rank * 10, table,
            gain.divideExp, 0.7f, 0f);
    }

    public void InitializedRewardSlot(BaseStatAndSkillData baseData)
    {
        lockDot?.SetActive(false);
        var codex = baseData.unitBaseData.codexProgress;
        redDot?.SetActive(codex is { isObtained: true, isRewardClaimed: false });
        Picture(baseData);
        Frame(baseData);
        StyleIcon(baseData);
        Level("", false);
        starSlotRoot?.InitializedSlot(baseData.unitBaseData.unitBaseStat?.baseRank ?? 0, 0);
        Tap(() => UIUnitInformationUtil.OpenUnitInfoDefault(baseData));
    }

    public void InitializedEquipmentHeroSlot(UnitData unitData, Rgba setColor)
    {
        materialCheck?.SetActive(false);
        Picture(unitData.baseStatAndSkillData);
        if (rarityBorder is not null) rarityBorder.Color = setColor;
    }

    public void SetPromotionUnitData(UnitData unitData, bool dot)
    {
        redDot?.SetActive(false);
        lockDot?.SetActive(false);
        // The promotion marker is always shown there; only its colour tells.
        if (greenDot is not null)
        {
            greenDot.Node.SetActive(true);
            greenDot.Color = dot ? PromotionGreen : StandardGrey;
        }
        var save = unitData.unitSaveData;
        var definition = Definition(save.unitName);
        Picture(definition);
        Frame(definition);
        StyleIcon(definition);
        Level(string.Format("Lv.{0}", save.level), save.IsMaxLevel());
        starSlotRoot?.InitializedSlot(save);
    }

    public void RedDotSetActiveFalse() => redDot?.SetActive(false);
    public void GreenDotSetActiveFalse() => greenDot?.Node.SetActive(false);
    public void LockDotSetActiveFalse() => lockDot?.SetActive(false);
}
