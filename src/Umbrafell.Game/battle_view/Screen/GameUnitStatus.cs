/*
 * Draws the panel of the current unit and handles the taps on it. UpdateUnitStatus remembers the
 * unit and fills the stats, skill slots, buff slots and team colour; after that OnLateFrame
 * compares the unit with what is drawn and refreshes only stats or buffs that differ. The slots
 * are built once, hidden, and reused, so each fill first removes the tap listeners of the one
 * before. Whether taps are offered depends on auto-play at the time of the fill, and the lock
 * methods then open or close the buttons during the turn. Taps on the unit block and on buffs
 * share one tooltip controller, while skills use the battle's own tooltips.
 */
using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.BattleView;

/// <summary>One skill slot of the current-unit panel: icon, charge and a tap that opens its tooltip and range.</summary>
public sealed class GameUnitSkillSlot
{
    public const float Size = 84f;

    public readonly UiRect slotTransform;
    readonly UiImage _skillImage, _buffColorImage, _overlay;
    readonly UiText _remainingTurns, _name;
    public readonly UiButton button;
    /// <summary>
    /// Not null exactly while the slot has a tap listener; HasHandler reports it.
    /// </summary>
    Action? _handler;

    public GameUnitSkillSlot(Node parent, int index)
    {
        // Slots stand 100 units apart (84 wide plus a gap of 16), so index 0 starts at 560 and
        // index 3 at 860.
        slotTransform = BattleUi.Rect(parent, $"Skill {index}", Vector2.Zero, new Vector2(Size, Size), new Vector2(560 + index * (Size + 16), 52), Vector2.Zero);
        _buffColorImage = UiBuild.Image(slotTransform.Node, BattleUi.Edge, 10f, new Rgba(0, 0, 0, 0.6f));
        var icon = BattleUi.Rect(slotTransform.Node, "Icon", new Vector2(0.5f, 0.5f), new Vector2(Size - 8, Size - 8), Vector2.Zero);
        _skillImage = icon.Node.Add<UiImage>();
        _skillImage.PointerTarget = false;
        var overlay = BattleUi.Rect(slotTransform.Node, "Ready", new Vector2(0.5f, 0.5f), new Vector2(Size, Size), Vector2.Zero);
        _overlay = UiBuild.Image(overlay.Node, Rgba.Clear, 10f, BattleUi.Gold);
        _overlay.OutlineWidth = 3f;
        _overlay.PointerTarget = false;
        var charge = BattleUi.Rect(slotTransform.Node, "Charge", new Vector2(0.5f, 0.5f), new Vector2(Size - 8, Size - 8), Vector2.Zero);
        UiBuild.Image(charge.Node, new Rgba(0f, 0f, 0f, 0.55f), 8f).PointerTarget = false;
        _remainingTurns = UiBuild.Label(charge.Node, "Turns", 34f);
        _remainingTurns.Bold = true;
        _name = BattleUi.Text(slotTransform.Node, "Name", 13f, TextAlign.UpperCenter, new Vector2(0.5f, 0f), new Vector2(Size + 14, 18), new Vector2(0, -4), new Vector2(0.5f, 1f));
        button = slotTransform.Node.Add<UiButton>();
        button.TargetGraphic = _buffColorImage;
    }

    public SkillBaseStatAndAssetData? Data { get; private set; }
    public SkillSaveData? Record { get; private set; }
    public bool Charged { get; private set; }
    public string ChargeText => _remainingTurns.Text;
    public bool OverlayShown => _overlay.Node.ActiveSelf;

    /// <summary>
    /// Fills the slot from one saved skill record. The unit must have saved skills and skillNumber
    /// must be a valid position in that list, as the numbers from SkillNumbers are; neither is
    /// checked here.
    /// </summary>
    public void InitializeSlot(Unit unit, int skillNumber, Action<GameUnitSkillSlot>? onTap)
    {
        // Slots are reused for one unit after another, so the old listener must go first, or one
        // tap would also act for the earlier unit.
        RemoveAllListenersSlotButton();
        slotTransform.Node.SetActive(true);
        var records = unit.unitData.unitSaveData.skillSaveData!;
        Record = records[skillNumber];
        Data = GameManager.Instance?.Setup?.Skills.GetBaseDataFromAllSkills(Record.skillName);
        // A skill whose base data is not found is drawn as an active one; Data stays null and
        // OnSkillTap then ignores the tap.
        var mode = Data?.skillBaseStat?.skillMode ?? SkillMode.Active;
        _skillImage.SpriteName = ArtNames.SkillIcon(Record.skillName);
        string turns = GameUnitStatus.CalculateTurn(Record);
        // An empty text means no turns are left to wait. It makes the skill charged and hides the
        // dark cover with the number.
        Charged = turns.Length == 0;
        _remainingTurns.Text = turns;
        _remainingTurns.Node.Parent!.SetActive(!Charged);
        _buffColorImage.Color = mode == SkillMode.Passive ? new Rgba(0.35f, 0.5f, 0.7f) : new Rgba(0.75f, 0.55f, 0.25f);
        // A passive skill has the outline at all times, in blue; an active one has it in gold, and
        // only while charged.
        _overlay.Node.SetActive(mode == SkillMode.Passive || Charged);
        _overlay.OutlineColor = mode == SkillMode.Passive ? new Rgba(0.55f, 0.75f, 1f) : BattleUi.Gold;
        _name.Text = LocalizationManager.GetLocalizedText("Skill Name", Record.skillName);
        // Without a callback, as under auto-play, the slot is drawn but a tap does nothing.
        if (onTap != null)
        {
            _handler = () => onTap(this);
            button.OnClick.Add(_handler);
        }
    }

    /// <summary>
    /// Only hides the slot: Data, Record and the listener remain until the next InitializeSlot.
    /// </summary>
    public void DisableSlot() => slotTransform.Node.SetActive(false);
    public void LockSlotButton(bool value) => button.Interactable = value;

    public void RemoveAllListenersSlotButton()
    {
        button.OnClick.RemoveAllRuntime();
        _handler = null;
    }

    public bool HasHandler => _handler != null;
}

/// <summary>One active buff or debuff of the panel's unit: its icon, turns left and tooltip.</summary>
public sealed class BuffSkillSlot
{
    /// <summary>
    /// With a gap of 4 the slots stand 38 apart, so ten of them take 9 * 38 + 34 = 376 and fit the
    /// row's width of 380.
    /// </summary>
    public const float Size = 34f;
    public readonly UiRect rectTransform;
    readonly UiImage _skillImage, _frame;
    readonly UiText _remainingTurns;
    public readonly UiButton button;

    public BuffSkillSlot(Node parent, int index)
    {
        rectTransform = BattleUi.Rect(parent, $"Buff {index}", Vector2.Zero, new Vector2(Size, Size), new Vector2(index * (Size + 4), 0), Vector2.Zero);
        _frame = UiBuild.Image(rectTransform.Node, BattleUi.Edge, 6f);
        var icon = BattleUi.Rect(rectTransform.Node, "Icon", new Vector2(0.5f, 0.5f), new Vector2(Size - 6, Size - 6), Vector2.Zero);
        _skillImage = icon.Node.Add<UiImage>();
        _skillImage.PointerTarget = false;
        _remainingTurns = UiBuild.Label(rectTransform.Node, "Turns", 13f, TextAlign.LowerRight);
        _remainingTurns.Bold = true;
        button = rectTransform.Node.Add<UiButton>();
        button.TargetGraphic = _frame;
    }

    /// <summary>
    /// Keeps the last buff drawn even after the slot is hidden, so check Shown before relying on
    /// it.
    /// </summary>
    public BuffIcon? Icon { get; private set; }
    public string TurnsText => _remainingTurns.Text;
    public bool Shown => rectTransform.Node.ActiveSelf;

    public void Initialize(BuffIcon icon, bool tappable, Action<BuffSkillSlot> onTap)
    {
        button.OnClick.RemoveAllRuntime();
        rectTransform.Node.SetActive(true);
        Icon = icon;
        _skillImage.SpriteName = icon.SpriteName;
        _remainingTurns.Text = icon.DurationText;
        // Only a debuff gets the red frame; every other style, or a missing effect, gets the blue
        // one.
        _frame.Color = icon.SkillEffect?.SkillStyle == SkillStyle.Debuff ? new Rgba(0.8f, 0.3f, 0.4f) : new Rgba(0.3f, 0.7f, 0.9f);
        if (tappable) button.OnClick.Add(() => onTap(this));
    }

    public void LockSlotButton(bool value) => button.Interactable = value;
}

/// <summary>The unit block of the current-unit panel: what it shows and the button that opens the stat sheet.</summary>
public sealed class UIUnitStatus
{
    /// <summary>
    /// These fields are null until GameUnitStatus.OnCreated has built the block.
    /// </summary>
    public UiButton button = null!;
    /// <summary>The block itself: the stat sheet opens above it.</summary>
    public UiRect rectTransform = null!;
    public UiImage image = null!, rarityColorImage = null!, attackStyleImage = null!;
    public UiText name = null!, health = null!, attack = null!, defense = null!, attackSpeed = null!;
}

/// <summary>
/// The current-unit panel: portrait, name, four stats, skill slots with their charge, active buffs, moves left, and the
/// unit-select and turn-end buttons of manual control. Redrawn when the rules say so, and its stats and buffs follow
/// the shown unit while it is shown, so a hit or a buff between redraws reads at once.
/// </summary>
public sealed class GameUnitStatus : NodeComponent, IUnitStatusPanel
{
    public const int SkillSlotCount = 4, BuffSlotCount = 10;

    public const float StatSheetOffset = 0.9f, BuffCardOffset = 0.3f;

    public readonly UIUnitStatus unitStatus = new();
    UiText _movementCount = null!, _sub = null!;
    public GameUnitSkillSlot[] availableSkills = [];
    public BuffSkillSlot[] buffSlots = [];
    public IntervalButton unitSelectButton = null!;
    public IntervalButton turnEndButton = null!;
    Unit? _shown;
    /// <summary>
    /// What the stat texts were last written from; OnLateFrame compares it with the unit's present
    /// values.
    /// </summary>
    ShownStats _stats;

    /// <summary>The values of the unit block, compared each frame with the unit's own.</summary>
    readonly record struct ShownStats(float Health, float MaxHealth, float Attack, float Defense, float Speed)
    {
        /// <summary>
        /// As a record struct it compares by value, so a change in any one of the five numbers
        /// counts as different.
        /// </summary>
        public static ShownStats Of(UnitStats s) => new(s.health, s.MaxHealth(), s.Attack(), s.Defense(), s.AttackSpeed());
    }

    public Unit? ShownUnit => _shown;
    public string MovementCountText => _movementCount.Text;

    protected override void OnCreated()
    {
        var u = unitStatus;
        u.rectTransform = BattleUi.Rect(Node, "Unit", Vector2.Zero, new Vector2(140, 140), new Vector2(16, 15), Vector2.Zero);
        u.rarityColorImage = UiBuild.Image(u.rectTransform.Node, new Rgba(0.3f, 0.45f, 0.6f), 12f, BattleUi.Edge);
        var portrait = BattleUi.Rect(u.rectTransform.Node, "Portrait", new Vector2(0.5f, 0.5f), new Vector2(128, 128), Vector2.Zero);
        u.image = portrait.Node.Add<UiImage>();
        u.image.PointerTarget = false;
        u.button = u.rectTransform.Node.Add<UiButton>();
        u.button.TargetGraphic = u.rarityColorImage;
        var style = BattleUi.Rect(u.rectTransform.Node, "Style", new Vector2(1f, 1f), new Vector2(30, 30), new Vector2(4, 4), new Vector2(1f, 1f));
        u.attackStyleImage = style.Node.Add<UiImage>();
        u.attackStyleImage.PointerTarget = false;

        u.name = BattleUi.Text(Node, "Name", 26f, TextAlign.MiddleLeft, Vector2.Zero, new Vector2(380, 34), new Vector2(172, 120), Vector2.Zero);
        u.name.Bold = true;
        _sub = BattleUi.Text(Node, "Kind", 15f, TextAlign.MiddleLeft, Vector2.Zero, new Vector2(380, 22), new Vector2(172, 98), Vector2.Zero);
        _sub.Color = new Rgba(0.75f, 0.75f, 0.78f);
        UiText Stat(string label, float x, float width) =>
            BattleUi.Text(Node, label, 18f, TextAlign.MiddleLeft, Vector2.Zero, new Vector2(width, 26), new Vector2(172 + x, 66), Vector2.Zero);
        u.health = Stat("Health", 0, 140);
        u.attack = Stat("Attack", 140, 84);
        u.defense = Stat("Defense", 224, 84);
        u.attackSpeed = Stat("Speed", 308, 84);
        _movementCount = BattleUi.Text(Node, "Moves", 18f, TextAlign.MiddleRight, Vector2.Zero, new Vector2(140, 26), new Vector2(400, 120), Vector2.Zero);
        _movementCount.Color = new Rgba(0.55f, 0.8f, 1f);

        var buffRow = BattleUi.Rect(Node, "Buffs", Vector2.Zero, new Vector2(380, BuffSkillSlot.Size), new Vector2(172, 16), Vector2.Zero);
        buffSlots = Enumerable.Range(0, BuffSlotCount).Select(i => new BuffSkillSlot(buffRow.Node, i)).ToArray();
        // All slots start hidden, since no unit has been shown yet.
        foreach (var slot in buffSlots) slot.rectTransform.Node.SetActive(false);
        availableSkills = Enumerable.Range(0, SkillSlotCount).Select(i => new GameUnitSkillSlot(Node, i)).ToArray();
        foreach (var slot in availableSkills) slot.DisableSlot();
        Lobby.TutorialAnchor.On(availableSkills[0].slotTransform.Node, "Battle.SkillSlot0");

        // The click action is empty because the IntervalButton added to the same node finds the
        // button there and attaches SelectButtonClick itself. The same goes for the turn-end
        // button, which passes SkipTurn as afterSelect.
        var select = BattleUi.Button(Node, "Unit Select", LocalizationManager.GetLocalizedText("Common", "Battle_MyUnit"), new Vector2(1f, 0f), new Vector2(150, 52), new Vector2(-20, 90), () => { }, out var selectText);
        unitSelectButton = select.Node.Add<IntervalButton>(b => b.text1 = selectText);
        var end = BattleUi.Button(Node, "Turn End", LocalizationManager.GetLocalizedText("Common", "Battle_EndTurn"), new Vector2(1f, 0f), new Vector2(150, 52), new Vector2(-20, 24), () => { }, out var endText,
            face: new Rgba(0.45f, 0.2f, 0.22f));
        turnEndButton = end.Node.Add<IntervalButton>(b => { b.text1 = endText; b.afterSelect = SkipTurn; });
        Lobby.TutorialAnchor.On(end.Node, "Battle.TurnEnd");
    }

    /// <summary>
    /// Does nothing when there is no manual controller.
    /// </summary>
    static void SkipTurn() => (GameManager.Instance?.manualModeController as ManualModeController)?.SkipTurn();

    static bool AutoPlay => GameManager.IsAutoPlay;

    public static int TurnsLeft(SkillSaveData record) => record.activationTurns - record.currentActivationCount;

    public static string CalculateTurn(SkillSaveData record)
    {
        // A record that needs 3 turns and has counted 1 gives "2". At a count of 3 or more nothing
        // is left, and the empty text stands for charged.
        int left = TurnsLeft(record);
        return left > 0 ? left.ToString(CultureInfo.InvariantCulture) : "";
    }

    /// <summary>The saved-list positions of the unit's own (not equipment) skills, in list order.</summary>
    public static List<int> SkillNumbers(Unit unit)
    {
        // Positions are returned and not records, because InitializeSlot looks the record up again
        // by index. For a list of own, equipment, own the result is 0 and 2; empty entries are
        // skipped.
        var numbers = new List<int>();
        var records = unit.unitData.unitSaveData.skillSaveData;
        if (records == null) return numbers;
        for (int i = 0; i < records.Count; i++)
            if (records[i] is { isEquipmentSkill: false }) numbers.Add(i);
        return numbers;
    }

    public void UpdateUnitStatus(Unit? unit)
    {
        // A dead unit, or one without data, is ignored, and the panel goes on showing the unit
        // before it.
        if (!unit.IsAlive() || unit!.unitData == null) return;
        _shown = unit;
        SetUnitStat(unit);
        SetUnitSkill(unit);
        SetBuffIcons(unit);
        SetTeamColor(unit);
        unit.Status.GetMovementCount();
    }

    void SetUnitStat(Unit unit)
    {
        // The button leads back to the unit on turn, so it is enabled only while some other unit
        // is shown.
        unitSelectButton.ToggleButton(unit != UnitManager.Instance?.currentTurnUnit);
        var def = unit.unitData.UnitBaseStat;
        var u = unitStatus;
        // Falls back to the unit's name when its renderer has no sprite name.
        u.image.SpriteName = ArtNames.Portrait(unit.unitSpriteRenderer.sprite ?? def.unitName);
        var element = StatusBarFollow.ElementColor(def.attribute);
        u.attackStyleImage.SpriteName = def.attackStyle == AttackStyle.None ? null : ArtNames.StyleIcon(def.attackStyle.ToString());
        u.attackStyleImage.Color = element;
        u.name.Text = LocalizationManager.GetLocalizedText("Unit Name", def.unitName);
        u.name.Color = element;
        _sub.Text = BattleUi.Word("Level", unit.unitData.unitSaveData.level) + "  ·  " + LocalizationManager.GetLocalizedText("Type", def.type.ToString()) + "  ·  "
                  + LocalizationManager.GetLocalizedText("AttackStyle", def.attackStyle.ToString());
        ShowStats(unit);
        // The listener captures the unit, so the one for the earlier unit must be removed, or a
        // tap would handle both sheets.
        u.button.OnClick.RemoveAllRuntime();
        u.button.OnClick.Add(() => ToggleStatSheet(unit));
    }

    protected override void OnLateFrame()
    {
        var unit = _shown;
        if (unit == null || unit.IsDestroyed || unit.unitData == null) return;
        // Compared first, so the texts are formatted only when a value has really changed and not
        // on every frame.
        if (ShownStats.Of(unit.unitData.stats) != _stats) ShowStats(unit);
        if (!BuffSlotsMatch(unit))
        {
            // Redrawn buffs keep whatever lock the panel is under, as during an action.
            bool open = unitStatus.button.Interactable;
            // SetBuffIcons ends by setting the lock from auto-play alone, which is why the state
            // was read before it and is put back after it.
            SetBuffIcons(unit);
            LockBuffIconButton(open);
        }
    }

    void ShowStats(Unit unit)
    {
        var u = unitStatus;
        var s = unit.unitData.stats;
        // Stored together with the texts; without this the comparison in OnLateFrame would stay
        // unequal and rewrite them every frame.
        _stats = ShownStats.Of(s);
        u.health.Text = string.Format(CultureInfo.InvariantCulture, "<color=#7FE08A>{0}</color> {1:F0}/{2:F0}", BattleUi.Word("HP"), s.health, s.MaxHealth());
        u.attack.Text = string.Format(CultureInfo.InvariantCulture, "<color=#FF9F7A>{0}</color> {1:F0}", BattleUi.Word("ATK"), s.Attack());
        u.defense.Text = string.Format(CultureInfo.InvariantCulture, "<color=#8FC8FF>{0}</color> {1:F0}", BattleUi.Word("DEF"), s.Defense());
        u.attackSpeed.Text = string.Format(CultureInfo.InvariantCulture, "<color=#FFE07A>{0}</color> {1:F0}", BattleUi.Word("SPD"), s.AttackSpeed());
    }

    /// <summary>Whether the buff slots show the unit's buffs in order, each with its turns left.</summary>
    bool BuffSlotsMatch(Unit unit)
    {
        // Counts drawn buffs exactly as SetBuffIcons places them: entries that are not a BuffIcon
        // are skipped and the count stops at the last slot. Keep the two loops alike, or the slots
        // would never match and be redrawn every frame.
        int i = 0;
        foreach (var (_, icon) in unit.Status.ActiveBuffIcons)
        {
            if (i >= buffSlots.Length) break;
            if (icon is not BuffIcon drawn) continue;
            var slot = buffSlots[i++];
            if (!slot.Shown || slot.Icon != drawn || slot.TurnsText != drawn.DurationText) return false;
        }
        // The slot after the last buff must be hidden. If a unit drops from three buffs to two,
        // slot 2 is still shown and the answer is false; with all ten slots in use there is no
        // next slot to check.
        return i == buffSlots.Length || !buffSlots[i].Shown;
    }

    /// <summary>
    /// A second tap on what opened the open sheet or card closes it; otherwise the new one replaces whatever tooltip
    /// was open, the battle's skill tooltip included.
    /// </summary>
    static bool CloseIfOpenFor(Node anchor)
    {
        // True tells the caller to stop, either because its own tooltip was open and is now
        // closed, or because there is no controller to show one. The battle's skill tooltip is
        // closed in every case.
        GameUIManager.Instance?.tooltips.Close();
        if (TooltipController.Instance is not { } controller) return true;
        if (controller.ActiveTooltipFirst is null || controller.tooltipTargetTransformFirst != anchor) return false;
        controller.HideFirstTooltip();
        return true;
    }

    void ToggleStatSheet(Unit unit)
    {
        var anchor = unitStatus.rectTransform;
        // The closing test comes first, so a sheet can still be closed after its unit has died,
        // but not opened.
        if (CloseIfOpenFor(anchor.Node) || !unit.IsAlive()) return;
        var sheet = ObjectPooler.SpawnFromPool<AllStatTooltip>(PoolObject.AllStatTooltip, Vector2.Zero);
        // The sheet comes from a pool, so it is filled for this unit before it is shown.
        sheet.InitializeTooltip(unit);
        UITooltipUtil.ShowFirstTooltip(sheet.Node, anchor.Node, anchor, isAbove: true, StatSheetOffset);
    }

    void SetUnitSkill(Unit unit)
    {
        var numbers = SkillNumbers(unit);
        // Under auto-play the slots get no tap callback. This is read at each redraw, so a change
        // of mode reaches the slots only with the next one or through
        // RemoveAllListenersSkillButton.
        bool tappable = !AutoPlay;
        for (int i = 0; i < availableSkills.Length; i++)
        {
            // Own skills beyond the fourth have no slot and are not shown; slots without a skill
            // are hidden.
            if (i < numbers.Count) availableSkills[i].InitializeSlot(unit, numbers[i], tappable ? slot => OnSkillTap(unit, slot) : null);
            else availableSkills[i].DisableSlot();
        }
    }

    static void OnSkillTap(Unit unit, GameUnitSkillSlot slot)
    {
        var tooltips = GameUIManager.Instance?.tooltips;
        if (tooltips == null || slot.Data == null || slot.Record == null) return;
        // A second tap on the same slot only closes the tooltip and does not start the skill state
        // again.
        if (tooltips.IsOpenFor(slot.slotTransform))
        {
            tooltips.Close();
            return;
        }
        tooltips.ShowSkill(slot.slotTransform, slot.Data, slot.Record, slot.Charged, unit);
        var states = BattleStateManager.Instance;
        // The routine is started on the state manager, so it does not depend on this panel staying
        // active.
        if (states != null && unit.IsAlive()) states.StartRoutine(states.RunSubState(new ManualModeSkillState(unit, slot.Data)));
    }

    void SetBuffIcons(Unit unit)
    {
        // Hides all slots before refilling from the first, so none is left over when the unit has
        // fewer buffs than before. Buffs past the tenth are not drawn.
        foreach (var slot in buffSlots) slot.rectTransform.Node.SetActive(false);
        int i = 0;
        foreach (var (_, icon) in unit.Status.ActiveBuffIcons)
        {
            if (i >= buffSlots.Length) break;
            if (icon is not BuffIcon drawn) continue;
            buffSlots[i++].Initialize(drawn, !AutoPlay, slot => OnBuffTap(slot));
        }
        LockBuffIconButton(!AutoPlay);
    }

    static void OnBuffTap(BuffSkillSlot slot)
    {
        // CloseIfOpenFor has already done the work when it returns true: a tap on the buff whose
        // card is open ends here.
        if (slot.Icon is not { } icon || CloseIfOpenFor(slot.rectTransform.Node)) return;
        var card = ObjectPooler.SpawnFromPool<BuffTooltip>(PoolObject.BuffTooltip, Vector2.Zero);
        card.InitializeTooltip(icon.skillBaseStatAndAssetData, icon, icon.skillSaveData);
        UITooltipUtil.ShowFirstTooltip(card.Node, slot.rectTransform.Node, slot.rectTransform, isAbove: true, BuffCardOffset);
    }

    /// <summary>
    /// Here true opens and false locks, because the value goes straight into Interactable. It
    /// covers the buff slots now shown and the unit block, whose state OnLateFrame reads as the
    /// panel's lock.
    /// </summary>
    void LockBuffIconButton(bool value)
    {
        foreach (var slot in buffSlots)
            if (slot.rectTransform.Node.ActiveSelf) slot.LockSlotButton(value);
        unitStatus.button.Interactable = value;
    }

    /// <summary>
    /// Allies get the blue backing; any other tag gets the red one.
    /// </summary>
    void SetTeamColor(Unit unit) =>
        unitStatus.rarityColorImage.Color = unit.Tag == BattleUtil.Ally ? new Rgba(0.22f, 0.38f, 0.55f) : new Rgba(0.55f, 0.22f, 0.24f);

    /// <summary>
    /// A count of zero blanks the text instead of showing a 0.
    /// </summary>
    public void UpdateMovementCount(int count) =>
        _movementCount.Text = count == 0 ? ""
            : LocalizationManager.GetLocalizedText("Stat Name", "MovementCount") + " " + count.ToString(CultureInfo.InvariantCulture);

    public void ToggleTurnEndButton(bool value) => turnEndButton.ToggleButton(value);
    public void ToggleUnitSelectButton(bool value) => unitSelectButton.ToggleButton(value);

    public void UnitActionEndButtonLock(Unit unit)
    {
        // Only an ally's action disables the unit-select button; for other units it is left as it
        // is.
        if (unit.IsAlive() && unit.Tag == BattleUtil.Ally) unitSelectButton.ToggleButton(false);
    }

    /// <summary>
    /// Counts the skills in the unit's base stats, not its saved records, and never exceeds the
    /// number of slots. Missing data or a missing list gives 0.
    /// </summary>
    int SlotsOf(Unit unit) => Math.Min(unit.unitData?.UnitBaseStat.skill?.Count ?? 0, availableSkills.Length);

    /// <summary>
    /// Despite the name, true makes the buttons tappable and false locks them. The buff slots and
    /// the unit block go with the skills.
    /// </summary>
    public void LockSkillButton(Unit unit, bool value)
    {
        int n = SlotsOf(unit);
        for (int i = 0; i < n; i++) availableSkills[i].LockSlotButton(value);
        LockBuffIconButton(value);
    }

    /// <summary>
    /// Takes the taps off the skill slots but leaves them drawn, and locks the buffs and the unit
    /// block. The skill taps return only when UpdateUnitStatus fills the slots again with auto-play
    /// off.
    /// </summary>
    public void RemoveAllListenersSkillButton(Unit unit)
    {
        int n = SlotsOf(unit);
        for (int i = 0; i < n; i++) availableSkills[i].RemoveAllListenersSlotButton();
        LockBuffIconButton(false);
    }
}
