using System.Collections;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Backend.Contracts;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.Tweening;
using Umbrafell.Engine.UI;
using Umbrafell.Foundation.Logging;
using Umbrafell.Lobby;
using Umbrafell.Missions;
using Umbrafell.Stages.Screens;

namespace Umbrafell.Rewards;

/// <summary>
/// The summon reveal: the heroes of the last summon pop in one after another, each with its rarity's burst; when
/// all are shown they are reported to the missions and the get button leads back to the tavern.
/// </summary>
public sealed class PopReward : NodeComponent
{
    public const float FirstDelay = 0.2f;
    public const float PerSlotDelay = 0.05f;
    public const float RevealDuration = 0.18f;
    public const Ease RevealEase = Ease.OutBack;
    public const int SlotCount = GachaRoutes.TenCount;

    public UiText? title;
    public HeroSlot?[] heroSlots = [];
    /// <summary>Under each slot: the hero's name, then its rarity in the rarity's colour.</summary>
    public UiText?[] heroNames = [], heroRarities = [];
    public DelayedAppearButton? getButton;
    RoutineHandle? _revealRoutine;

    /// <summary>The heroes the last reveal showed, in order; the tests read it.</summary>
    public List<string> Revealed { get; } = new();
    public bool IsRevealing => _revealRoutine != null;

    public static ObjectTemplate Template() => new("PopReward", root =>
    {
        var panel = ScreenParts.Frame(root, new Vector2(PanelWidth, 580), 0.75f);
        var title = ScreenParts.Text(panel, "Title", new Vector2(0, -20), new Vector2(PanelWidth, 56), 40, TextAlign.MiddleCenter, KitLook.GoldBright, true);
        var slots = new HeroSlot?[SlotCount];
        var names = new UiText?[SlotCount];
        var rarities = new UiText?[SlotCount];
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = slots[i] = ScreenParts.Place<HeroSlot>(KitTemplates.HeroSlot(SlotSize), panel, new Vector2(85 + i % PerRow * SlotStep, -96 - i / PerRow * RowStep));
            names[i] = Caption(slot!.Node, "Name", -4, 18, KitLook.Text);
            rarities[i] = Caption(slot.Node, "Rarity", -26, 16, KitLook.Gold);
        }
        var get = ScreenParts.Button(panel, "Get", new Vector2((PanelWidth - 240) / 2, -472), new Vector2(240, 70), KitLook.ButtonGold, out var getLabel);
        root.Add<UIPopupBase>();
        root.Add<ReturnToPool>();
        root.Add<PopReward>(p =>
        {
            p.title = title;
            p.heroSlots = slots;
            p.heroNames = names;
            p.heroRarities = rarities;
            p.getButton = new DelayedAppearButton { button = get, text = getLabel };
        });
    });

    /// <summary>A line under a slot, as wide as a slot's step so a long name keeps to its own hero.</summary>
    static UiText Caption(Node slot, string name, float y, float font, Rgba color) =>
        KitLook.Rect(slot, name, new Vector2(0.5f, 0f), new Vector2(SlotStep - 6, 22), new Vector2(0, y), new Vector2(0.5f, 1f)).Node.Add<UiText>(t =>
        {
            t.FontSize = font;
            t.Align = TextAlign.MiddleCenter;
            t.Color = color;
            t.Wrap = false;
            t.Overflow = TextOverflow.Ellipsis;
        });

    IReadOnlyList<string> _units = [];
    LobbyScreen _after = LobbyScreens.TavernState;

    public void InitializedPop() => InitializedPop(null);

    /// <summary>Starts the reveal of the summon's heroes, from the start if one runs; opened by name, the last summon's.</summary>
    public void InitializedPop(SummonRevealArgs? args)
    {
        _units = args?.Units ?? [.. GachaManager.Instance.gachaUnits];
        _after = args?.After ?? LobbyScreens.TavernState;
        StopRoutine(_revealRoutine);
        if (getButton?.button is { } button)
        {
            button.OnClick.RemoveAllRuntime();
            getButton.InitializeHidden();
        }
        _revealRoutine = StartRoutine(Reveal());
    }

    IEnumerator Reveal()
    {
        Revealed.Clear();
        foreach (var slot in heroSlots) slot?.Node.SetActive(false);
        if (title is not null) title.Text = ScreenParts.Common("Reward");
        var names = _units;
        yield return Wait.GameSeconds(FirstDelay);
        var heroes = new List<UnitData>();
        var initializer = UnitDataManager.Instance?.Initializer;
        int shown = 0;
        foreach (var name in names)
        {
            if (shown >= heroSlots.Length || heroSlots[shown] is not { } slot) continue;
            // A name the static tables do not know is left out of the reveal; the rest still show.
            if (initializer?.CreatUnitDataToBaseData(name) is not { } hero)
            {
                Log.Warn($"[PopReward] unknown hero '{name}' in the summon result; left out of the reveal.");
                continue;
            }
            Place(slot, shown, Math.Min(names.Count, heroSlots.Length));
            var baseData = UnitDataManager.Instance!.GetBaseDataForUnit(name);
            var rarity = baseData?.unitBaseData.unitBaseStat?.rarity ?? Rarity.Common;
            if (shown < heroNames.Length && heroNames[shown] is { } caption) caption.Text = LocalizationManager.GetLocalizedText("Unit Name", name);
            if (shown < heroRarities.Length && heroRarities[shown] is { } grade)
            {
                grade.Text = ScreenParts.Common("Rarity_" + rarity);
                grade.Color = RarityTextColor(rarity);
            }
            shown++;
            heroes.Add(hero);
            slot.Node.Placement.LocalScale = new Vector2(0.7f);
            slot.Node.SetActive(true);
            if (baseData is not null) slot.InitializedRewardSlot(baseData);
            var tween = slot.Node.TweenScale(1f, RevealDuration).SetEase(RevealEase).SetLink(slot.Node);
            var at = slot.Node.Placement.Position;
            tween.OnComplete = () => SpawnEffect(ReturnParticle(rarity), at);
            Revealed.Add(name);
            yield return Wait.GameSeconds(PerSlotDelay);
        }
        MissionTriggerHelper.OnHeroSummoned(heroes);
        AudioManager.PlaySfx("Firecracker");
        SpawnEffect(PoolObject.Firecracker, Vector2.Zero);
        if (getButton?.button is { } get)
        {
            get.OnClick.RemoveAllRuntime();
            get.OnClick.Add(() =>
            {
                AudioManager.PlaySfx("ButtonClick");
                StateChanger.Open(_after);
            });
            getButton.ShowWithDelay(ScreenParts.Common("Reward Get"));
        }
        _revealRoutine = null;
    }

    const int PerRow = 5;
    const float SlotStep = 160, RowStep = 185, PanelWidth = 940, SlotSize = 130;

    /// <summary>A rarity's colour, lightened so it reads on the dark panel.</summary>
    public static Rgba RarityTextColor(Rarity rarity) =>
        rarity is >= Rarity.Common and <= Rarity.Mythic ? Rgba.Lerp(UIStyleUtil.ReturnRarityColor((int)rarity), Rgba.White, 0.35f) : KitLook.Text;

    /// <summary>A hero's place: rows of five, each row centred on what it holds, so one summon stands in the middle.</summary>
    static void Place(HeroSlot slot, int index, int count)
    {
        int row = index / PerRow, inRow = Math.Min(PerRow, count - row * PerRow);
        float left = (PanelWidth - (inRow - 1) * SlotStep - SlotSize) / 2;
        var top = count <= PerRow ? -190f : -96f - row * RowStep;
        var rect = slot.Node.Get<UiRect>()!;
        rect.Place(ScreenParts.TopLeft, rect.SizeDelta, new Vector2(left + index % PerRow * SlotStep, top), ScreenParts.TopLeft);
    }

    /// <summary>The burst behind a hero: the grand one for epic and above.</summary>
    public static PoolObject ReturnParticle(Rarity rarity) =>
        rarity is Rarity.Epic or Rarity.Legendary or Rarity.Mythic ? PoolObject.StealSkillGet : PoolObject.BurstRainbow;

    /// <summary>Effects are decoration: a scene without their pool reveals without them.</summary>
    public static void SpawnEffect(PoolObject effect, Vector2 position)
    {
        if (ObjectPooler.Instance?.HasPool(effect) == true) ObjectPooler.SpawnFromPool(effect, position, 90f);
    }
}
