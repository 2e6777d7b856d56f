/*
 * Builds a full-screen, lobby-like scene from kit widgets and lets a test step it through three
 * views. Build registers the art, creates the canvas, the object pools and the lobby manager, and
 * then fills the widget and tooltip groups that draw on them. The caller runs one frame, calls
 * AfterFirstFrame, and later switches from Widgets to TooltipStage before OpenTooltips and
 * TapLink. OpenLayers must come before TapReward, which taps inside the popup it opened. The
 * public instance fields are null until Build returns.
 */
using System.Globalization;
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.UI;
using Umbrafell.Lobby;

namespace Umbrafell.Desktop.Tests.Kit;

/// <summary>
/// One lobby-like screen with every widget of the kit, filled from the static data, in three groups shown one at a
/// time: slots and buttons with the formats, the tooltips, and the window, popup and overlay layers.
/// </summary>
sealed class KitGallery
{
    public static readonly Rgba Backdrop = new(0.06f, 0.07f, 0.1f);
    /// <summary>
    /// Names are catalogue keys, and their order matters: BuildWidgets pairs each index with the
    /// same index of its states array, so a seventh name would run past the six states and also
    /// land on the blank slot's place.
    /// </summary>
    public static readonly string[] Heroes = ["Rookie Swordsman", "Stout Mercenary", "Brave Knight", "Crimson Duelist", "Dawn Champion", "Exalted Champion"];

    public Node Widgets = null!, TooltipStage = null!, Layers = null!;
    public LobbyUIManager Lobby = null!;
    public TooltipController Tooltips = null!;
    public UiRect RewardAnchor = null!, SkillAnchor = null!;
    public TooltipClickableText LinkText = null!;
    UiCanvas _canvas = null!;

    static readonly Rgba[] Palette = [new(0.32f, 0.45f, 0.78f), new(0.72f, 0.3f, 0.3f), new(0.35f, 0.62f, 0.4f), new(0.62f, 0.42f, 0.78f), new(0.85f, 0.6f, 0.25f), new(0.3f, 0.65f, 0.7f)];

    /// <summary>The game's atlases, as the program registers them, and stand-ins only for names they lack.</summary>
    static void StandInArt()
    {
        var reg = SpriteRegistry.Shared;
        GameArt.Preload().Register(reg);
        // Hands over the factory and not a finished sprite, so the registry may draw it later;
        // whatever the lambda captures must still hold the right values then.
        void Maybe(string name, Func<Sprite> make) { if (!reg.Contains(name)) reg.Register(name, make); }
        var units = UnitDataManager.Instance!.Catalogue;
        Silhouette[] shapes = [Silhouette.Knight, Silhouette.Humanoid, Silhouette.Knight, Silhouette.Humanoid, Silhouette.Mage, Silhouette.Winged];
        // Heroes come first, so their colours do not depend on the catalogue. The count of 20
        // matches what the hero window takes, so raise both together. Distinct keeps a hero found
        // in both lists from being counted twice.
        var shown = Heroes.Concat(units.AllAllyUnitData.Keys.Take(20)).Distinct().ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            int k = i % Palette.Length;
            var sprite = units.GetBaseDataForUnit(shown[i])?.unitBaseData.unitAsset?.unitSprite ?? shown[i];
            // Shifts the shape by one on each pass through the palette, so units of the same
            // colour differ from one pass to the next: index 1 takes shape 1, while index 7 has
            // colour 1 again but takes shape (1 + 1) % 6 = 2.
            var shape = shapes[(i / Palette.Length + k) % shapes.Length];
            Maybe(ArtNames.Portrait(sprite), () => SpriteKit.Portrait(sprite, new PortraitLook(Palette[k], SpriteKit.Darker(Palette[k], 0.35f),
                new Rgba(0.85f, 0.8f, 0.72f), new Rgba(1f, 0.85f, 0.45f), shape, ""), 128));
        }
        string[] styles = ["Pawn", "Rook", "Knight", "Bishop", "Queen", "King"];
        string[] letters = ["P", "R", "N", "B", "Q", "K"];
        for (int i = 0; i < styles.Length; i++)
        {
            // A for variable is shared by all the lambdas of its loop, so each factory gets its
            // own copy; with i itself, a late call would read styles[6] and fail.
            int k = i;
            Maybe(ArtNames.StyleIcon(styles[i]), () => SpriteKit.GlyphIcon(styles[k], letters[k], Rgba.Clear, Rgba.White, true, 64));
        }
        (string name, string glyph, Rgba color)[] items =
        [
            ("Gold", "G", new(0.9f, 0.7f, 0.2f)), ("Gem", "◆", new(0.3f, 0.75f, 0.95f)), ("ActionEnergy", "E", new(0.95f, 0.82f, 0.3f)),
            ("SkillBookEpic", "S", new(0.7f, 0.4f, 0.95f)), ("ArenaKey", "K", new(0.9f, 0.45f, 0.45f)), ("AttackSet.Weapon", "W", new(0.85f, 0.45f, 0.3f)),
        ];
        foreach (var (name, glyph, color) in items)
            Maybe(ArtNames.ItemIcon(name), () => SpriteKit.GlyphIcon(name, glyph, color, Rgba.White, true, 64));
        Maybe(ArtNames.SetIcon("AttackSet"), () => SpriteKit.GlyphIcon("AttackSet", "A", Rgba.White, SpriteKit.Darker(Rgba.White, 0.2f), true, 64));
        (string name, Rgba color)[] elements = [("Water", new(0.34f, 0.5f, 1f)), ("Fire", new(1f, 0.38f, 0.3f)), ("Earth", new(0.85f, 0.6f, 0.25f))];
        foreach (var (name, color) in elements)
            Maybe(ArtNames.ElementBadge(name), () => SpriteKit.GlyphIcon(name, name[..1], color, Rgba.White, true, 64));
        Maybe(ArtNames.SkillIcon("AtkBoostSelf"), () => SpriteKit.GlyphIcon("AtkBoostSelf", "A", new Rgba(0.75f, 0.35f, 0.2f), Rgba.White, false, 64));
    }

    public static KitGallery Build()
    {
        var g = new KitGallery();
        StandInArt();
        g._canvas = new Node("Gallery Canvas").Add<UiCanvas>();
        var root = g._canvas.Node;
        var main = KitLook.Fill(root, "Main").Node;
        var popups = KitLook.Fill(root, "Popups").Node;
        var system = KitLook.Fill(root, "System").Node;
        var messages = KitLook.Fill(root, "Messages").Node;
        // A kind that the gallery spawns or opens needs an entry here, either its own or one that
        // comes from TooltipPools.
        new Node("Object Pooler").Add<ObjectPooler>(p => p.pools =
        [
            .. KitTemplates.TooltipPools(),
            new(PoolObject.SystemMessage, MessageTemplates.SystemMessage(), 2),
            new(PoolObject.HeroWindow, GalleryPanels.Window(), 1),
            new(PoolObject.PopReward, GalleryPanels.Popup(), 1),
            new(PoolObject.PopEquipmentSell, GalleryPanels.Overlay(), 1),
        ]);
        new Node("Button Locks").Add<ButtonLockManager>();
        g.Widgets = KitLook.Fill(root, "Widgets").Node;
        g.TooltipStage = KitLook.Fill(root, "Tooltip Stage").Node;
        g.Layers = KitLook.Fill(root, "Layers").Node;
        var bar = BuildCurrencyBar(root);
        g.Lobby = new Node("Lobby UI").Add<LobbyUIManager>(m =>
        {
            m.mainUIRoot = main;
            m.popupUIRoot = popups;
            m.overlayUIRoot = popups;
            m.systemUIRoot = system;
            m.systemMessageParent = messages;
            m.uiCanvas = g._canvas;
            m.topResources = bar;
        });
        g.Tooltips = KitTemplates.TooltipLayers(root);
        g.BuildWidgets();
        g.BuildTooltipStage();
        g.TooltipStage.SetActive(false);
        g.Layers.SetActive(false);
        return g;
    }

    /// <summary>
    /// Lays three chips from left to right with gaps of 12: energy from 0 to 210, gold from 222 to
    /// 402 and gems from 414 to 594, inside a bar of 600. The amounts are not set here;
    /// AfterFirstFrame has the lobby manager update them.
    /// </summary>
    static TopResources BuildCurrencyBar(Node root)
    {
        var bar = KitLook.Rect(root, "Currency Bar", new Vector2(1f, 1f), new Vector2(600, 52), new Vector2(-16, -12));
        // Gives back the component and, through the out parameter, its label, because the energy
        // chip must still move its label to make room for the maximum.
        CurrencyText Chip(string item, float x, float width, out UiText label)
        {
            var chip = KitLook.Rect(bar.Node, item, new Vector2(0f, 0.5f), new Vector2(width, 44), new Vector2(x, 0), new Vector2(0f, 0.5f));
            chip.Node.Add<UiImage>(i => { i.Color = new Rgba(0.04f, 0.05f, 0.08f, 0.85f); i.CornerRadius = 22; i.OutlineColor = KitLook.Gold.WithAlpha(0.8f); i.OutlineWidth = 1.5f; });
            var icon = KitLook.Rect(chip.Node, "Icon", new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(3, 0), new Vector2(0f, 0.5f));
            icon.Node.Add<UiImage>(i => { i.Sprite = KitSprites.Item(item); i.PointerTarget = false; });
            label = KitLook.Label(chip.Node, "Amount", 22, TextAlign.MiddleRight, KitLook.Text, 0);
            label.Rect.SizeDelta = new Vector2(-64, 0);
            label.Rect.AnchoredPosition = new Vector2(6, 0);
            label.Bold = true;
            var text = chip.Node.Add<CurrencyText>();
            text.currencyText = label;
            return text;
        }
        var energy = Chip("ActionEnergy", 0, 210, out var energyLabel);
        // On the 210-wide chip the boxes of the right-aligned texts, stretched around its centre,
        // must end one after the other: the amount at 139, the slash at 184 and the maximum at
        // 202. Changing one of these offsets means checking its neighbours.
        energyLabel.Rect.SizeDelta = new Vector2(-110, 0);
        energyLabel.Rect.AnchoredPosition = new Vector2(-16, 0);
        var max = KitLook.Label(energy.Node, "Max", 18, TextAlign.MiddleRight, KitLook.TextDim, 0);
        max.Rect.SizeDelta = new Vector2(-16, 0);
        var slash = KitLook.Label(energy.Node, "Slash", 18, TextAlign.MiddleRight, KitLook.TextDim, 0);
        slash.Text = "/";
        slash.Rect.SizeDelta = new Vector2(-52, 0);
        var gold = Chip("Gold", 222, 180, out _);
        var gem = Chip("Gem", 414, 180, out _);
        return bar.Node.Add<TopResources>(t =>
        {
            t.actionEnergyText = energy;
            t.maxActionEnergyText = max;
            t.goldText = gold;
            t.gemText = gem;
        });
    }

    static UiText Caption(Node parent, string text, Vector2 position, float size = 20, float width = 600)
    {
        var rect = KitLook.Rect(parent, "Caption", new Vector2(0f, 1f), new Vector2(width, 28), position, new Vector2(0f, 1f));
        return rect.Node.Add<UiText>(t => { t.Text = text; t.FontSize = size; t.Color = KitLook.Gold; t.Bold = true; t.Wrap = false; });
    }

    /// <summary>
    /// Anchors and pivots at the parent's top left corner, so positions read as distance right and,
    /// negated, distance down: (16, -276) starts 276 below the top edge. Pixel checks in the window
    /// test rest on these numbers.
    /// </summary>
    static UiRect Section(Node parent, string name, Vector2 position, Vector2 size)
    {
        var rect = KitLook.Rect(parent, name, new Vector2(0f, 1f), size, position, new Vector2(0f, 1f));
        KitLook.Panel(rect.Node, KitLook.Gold.WithAlpha(0.55f), 16);
        return rect;
    }

    /// <summary>
    /// Keeps the size the template gave itself by reading SizeDelta and passing it back, and
    /// changes just the anchor, pivot and position. The template's root must carry a UiRect, or the
    /// placing throws.
    /// </summary>
    static Node Place(ObjectTemplate template, Node parent, Vector2 position)
    {
        var node = template.Instantiate(parent, ParentMode.KeepLocal);
        var rect = node.Get<UiRect>()!;
        rect.Place(new Vector2(0f, 1f), rect.SizeDelta, position, new Vector2(0f, 1f));
        return node;
    }

    void BuildWidgets()
    {
        var units = UnitDataManager.Instance!;
        var heroes = Section(Widgets, "Heroes", new Vector2(16, -76), new Vector2(830, 186)).Node;
        Caption(heroes, "HeroSlot", new Vector2(18, -10));
        (int level, int rank, int awaken, bool locked)[] states = [(10, 1, 0, false), (20, 2, 1, true), (30, 3, 0, false), (38, 4, 2, false), (50, 5, 5, false), (60, 6, 3, false)];
        for (int i = 0; i < Heroes.Length; i++)
        {
            // Steps of 114 leave 8 between the 106-wide slots. The sixth ends at 694, and the
            // blank slot after the loop takes the seventh place from 702 to 808, inside the
            // panel's 830.
            var slot = Place(KitTemplates.HeroSlot(106), heroes, new Vector2(18 + i * 114, -44)).Get<HeroSlot>()!;
            var (level, rank, awaken, locked) = states[i];
            // The name has to exist in the catalogue: a null save would throw on the next line.
            var save = units.Initializer.CreateInitialUnitSaveData(Heroes[i], level, rank, awaken)!;
            // Set before CreateUnitData reads the save, so the unit is built from a locked one.
            save.isLocked = locked;
            var unit = units.Initializer.CreateUnitData(save, false)!;
            // Arena rows show no promotion-material mark, so the portraits stay clear.
            if (i is 3 or 4) slot.InitializedArenaSlot(unit, false, false);
            else slot.InitializedSlot(unit);
            if (i == 2) slot.redDot?.SetActive(true);
        }
        var blank = Place(KitTemplates.HeroSlot(106), heroes, new Vector2(18 + 6 * 114, -44)).Get<HeroSlot>()!;
        blank.OnBlankSlot(5);
        blank.UpdateBlankSelectSlot(true);
        blank.rarityBorder!.Color = new Rgba(0.5f, 0.5f, 0.5f, 0.6f);

        var items = Section(Widgets, "Items", new Vector2(862, -76), new Vector2(402, 186)).Node;
        Caption(items, "ItemSlotBasic · RewardSlot", new Vector2(18, -10), 20, 380);
        var gold = Place(KitTemplates.ItemSlot(84), items, new Vector2(18, -44)).Get<ItemSlotBasic>()!;
        gold.InitializedSlot("Gold", 12_500);
        var book = Place(KitTemplates.ItemSlot(84), items, new Vector2(112, -44)).Get<ItemSlotBasic>()!;
        book.InitializedSlot("SkillBookEpic", "3", 4);
        var set = Place(KitTemplates.ItemSlot(84), items, new Vector2(206, -44)).Get<ItemSlotBasic>()!;
        set.InitializedSlot(EquipmentSet.AttackSet, "★1~3", 6);
        var reward = Place(KitTemplates.RewardSlot(84), items, new Vector2(300, -44)).Get<RewardSlot>()!;
        reward.InitializedSlot(new BaseRewardData(ItemType.Gem, "Gem", EquipmentSet.None, 1_250_000, 0), 1_250_000);
        RewardAnchor = gold.rectTransform!;
        var field = KitLook.StarRow(items, new Vector2(0f, 1f), new Vector2(110, -156), 3, 30);
        field.Node.Get<UiRect>()!.Pivot = new Vector2(0.5f, 0.5f);
        var progress = Place(KitTemplates.ProgressSlot(new Vector2(180, 26), new Rgba(0.35f, 0.78f, 0.35f)), items, new Vector2(200, -143)).Get<ProgressSlot>()!;
        progress.SetProgressInstant(35, 60);
        // Kept so that AfterFirstFrame can fill the row once a frame has run.
        _fieldStars = field;

        BuildButtons();
        BuildFormats();
    }

    StarSlotRoot? _fieldStars;

    /// <summary>Fillings that need the first layout pass (star rows count their children when created).</summary>
    public void AfterFirstFrame()
    {
        _fieldStars?.InitializedFieldListSlot(2);
        Lobby.UpdateCurrencyUI();
        // Spawned at zero and then moved under Widgets, so it disappears with that group when the
        // next view is shown. Its final place, 516 down, is 12 below the button panel, which ends
        // at 276 + 228 = 504.
        var rate = ObjectPooler.SpawnFromPool<InformationTooltip>(PoolObject.InformationTooltip, Vector2.Zero);
        // The 2.5 chooses the wording, while the 2.5% after it is plain text; change both
        // together.
        rate.InitializeTooltipGachaRate("Dawn Champion", LocalizationManager.GetLocalizedText("Common", UIStyleUtil.ReturnGachaRateString(2.5f)) + " <b>2.5%</b>");
        rate.Node.SetParent(Widgets, ParentMode.KeepLocal);
        rate.rectTransform.Place(new Vector2(0f, 1f), rate.rectTransform.SizeDelta, new Vector2(16, -516), new Vector2(0f, 1f));
        rate.ShowTooltip();
    }



    void BuildButtons()
    {
        var panel = Section(Widgets, "Buttons", new Vector2(16, -276), new Vector2(830, 228)).Node;
        Caption(panel, "Buttons · ButtonLock", new Vector2(18, -10));
        // An object initializer runs in written order: the button must come before the text,
        // because creating the button is what fills oneLabel.
        var one = new OneTextButton { button = KitTemplates.Button(panel, "OneText", new Vector2(0f, 1f), new Vector2(180, 56), new Vector2(18, -44), KitLook.ButtonGold, out var oneLabel), text = oneLabel };
        oneLabel.Text = LocalizationManager.GetLocalizedText("Common", "Reward Get");
        one.UpdateButtonState(true, Rgba.White);
        var off = new OneTextButton { button = KitTemplates.Button(panel, "Disabled", new Vector2(0f, 1f), new Vector2(180, 56), new Vector2(208, -44), KitLook.ButtonGold, out var offLabel), text = offLabel };
        offLabel.Text = LocalizationManager.GetLocalizedText("Common", "All Get");
        off.UpdateButtonState(false, Rgba.White);

        var two = new TwoTextButton();
        two.button = KitTemplates.Button(panel, "TwoText", new Vector2(0f, 1f), new Vector2(180, 56), new Vector2(398, -44), KitLook.ButtonBlue, out var engLabel);
        engLabel.FontSize = 13;
        engLabel.Rect.AnchoredPosition = new Vector2(0, 12);
        engLabel.Color = KitLook.TextDim;
        two.eng = engLabel;
        two.localLanguage = KitLook.Label(two.button.Node, "Local", 21, TextAlign.MiddleCenter);
        two.localLanguage.Rect.AnchoredPosition = new Vector2(0, -8);
        two.localLanguage.Bold = true;
        two.UpdateButtonState("Battle_Replay", true);

        var locked = KitTemplates.Button(panel, "Arena", new Vector2(0f, 1f), new Vector2(180, 56), new Vector2(588, -44), KitLook.ButtonBlue, out var lockedLabel);
        lockedLabel.Text = LocalizationManager.GetLocalizedText("Common", "EventPoint_Arena");
        var icon = KitTemplates.LockIcon(locked.Node);
        // The test's player is level 12, under the 20 asked for here. The grey tint on the next
        // line is a fixed value set by hand, not worked out from the level.
        locked.Node.Add<ButtonLock>(l => { l.lockPlayerLevel = 20; l.lockIcon = icon; });
        locked.Node.Get<UiImage>()!.GreyAmount = 0.6f;

        for (int i = 0; i < 2; i++)
        {
            var tab = KitTemplates.Button(panel, "Tab " + i, new Vector2(0f, 1f), new Vector2(150, 48), new Vector2(18 + i * 156, -114), Rgba.White, out var tabLabel);
            tab.Node.Get<UiImage>()!.Sprite = KitArt.Panel(new Rgba(1, 1, 1), new Rgba(0.8f, 0.8f, 0.85f), new Rgba(0.4f, 0.4f, 0.45f), 10);
            tabLabel.Text = LocalizationManager.GetLocalizedText("Common", i == 0 ? "Mission_Daily" : "Mission_Weekly");
            var purple = tab.Node.Add<PurpleOneTextButton>(p => p.tishButton = new OneTextButton { button = tab, text = tabLabel });
            purple.ToggleButton(i == 0);
        }

        var check = KitLook.Rect(panel, "Check", new Vector2(0f, 1f), new Vector2(46, 46), new Vector2(340, -115), new Vector2(0f, 1f));
        check.Node.Add<UiImage>(i => { i.Color = new Rgba(0.05f, 0.06f, 0.1f); i.CornerRadius = 8; i.OutlineColor = KitLook.Gold; i.OutlineWidth = 2; });
        var mark = KitLook.Fill(check.Node, "Mark", 2).Node.Add<UiImage>(i => i.Sprite = KitArt.CheckMark());
        var toggle = check.Node.Add<CheckMarkToggleButton>(c => { c.button = check.Node.Add<UiButton>(); c.checkMark = mark; });
        toggle.SetState(true);

        var sortRect = KitLook.Rect(panel, "Sort", new Vector2(0f, 1f), new Vector2(200, 46), new Vector2(402, -115), new Vector2(0f, 1f));
        var dropdown = sortRect.Node.Add<UiDropdown>();
        var arrow = KitLook.Rect(panel, "Direction", new Vector2(0f, 1f), new Vector2(46, 46), new Vector2(608, -115), new Vector2(0f, 1f));
        arrow.Node.Add<UiImage>(i => { i.Color = new Rgba(0.2f, 0.22f, 0.29f); i.CornerRadius = 6; });
        var arrowIcon = KitLook.Rect(arrow.Node, "Arrow", new Vector2(0.5f, 0.5f), new Vector2(15, 30), Vector2.Zero).Node.Add<UiImage>(i => { i.Sprite = KitArt.Arrow(); i.PointerTarget = false; });
        arrow.Node.Add<UiButton>();
        var direction = arrow.Node.Add<SortDirectionButton>(s => s.arrowIcon = arrowIcon);
        sortRect.Node.Add<UnitSortDropdown>(s => { s.dropdown = dropdown; s.sortDirectionButton = direction; });
        direction.ResetIcon(true);

        var auto = KitLook.Rect(panel, "AutoPlay", new Vector2(0f, 1f), new Vector2(48, 48), new Vector2(666, -114), new Vector2(0f, 1f));
        var autoImage = auto.Node.Add<UiImage>(i => { i.Color = new Rgba(0.4f, 0.85f, 0.45f); i.CornerRadius = 24; });
        KitLook.Label(auto.Node, "A", 22, TextAlign.MiddleCenter, KitLook.Ink).Text = "AUTO";
        // Shrinks the label added one line up, which it finds as the node's first child. Any child
        // added before that label would be resized in its place, or cause a throw if it has no
        // text.
        auto.Node.Get<UiRect>()!.Node.GetChild(0).Get<UiText>()!.FontSize = 13;
        auto.Node.Add<ToggleColorButton>(t => t.toggleColorTransform = autoImage).Initialize(false);
        var affinity = KitLook.Rect(panel, "Affinity", new Vector2(0f, 1f), new Vector2(48, 48), new Vector2(724, -114), new Vector2(0f, 1f));
        affinity.Node.Add<UiImage>(i => { i.SpriteName = ArtNames.ElementBadge("Fire"); });
        affinity.Node.Add<UiButton>();
        affinity.Node.Add<AffinityButton>();

        var switcher = KitTemplates.Button(panel, "Switch", new Vector2(0f, 1f), new Vector2(180, 48), new Vector2(18, -172), new Rgba(0.35f, 0.32f, 0.5f), out var switchLabel);
        var equipPanel = new Node("Equipment", panel);
        var skillPanel = new Node("Skills", panel);
        switcher.Node.Add<StatusSwitchButton>(s => { s.text = switchLabel; s.button = switcher; s.equipmentRect = equipPanel; s.skillRect = skillPanel; });

        var delayed = KitTemplates.Button(panel, "Confirm", new Vector2(0f, 1f), new Vector2(180, 48), new Vector2(208, -172), KitLook.ButtonGold, out var delayedLabel);
        Delayed = new DelayedAppearButton { button = delayed, text = delayedLabel };
        Delayed.InitializeHidden();
        // Hidden first, then shown after 0.05 seconds; at 60 frames a second that is 3 frames,
        // well inside the 60 steps the test waits before its picture.
        Delayed.ShowWithDelay(LocalizationManager.GetLocalizedText("Common", "Common_OK"), 0.05f);
    }

    public DelayedAppearButton Delayed = null!;

    /// <summary>
    /// Writes the same seven lines for each of two languages and shows them all as one text. Each
    /// language is selected in the shared tables while its lines are made, because the localized
    /// texts come from the selected one.
    /// </summary>
    void BuildFormats()
    {
        var panel = Section(Widgets, "Formats", new Vector2(862, -276), new Vector2(402, 430)).Node;
        Caption(panel, "UITextUtil · UITimeUtil", new Vector2(18, -10), 20, 380);
        var tables = LocalizationManager.Tables;
        // A fixed moment instead of the real time keeps the countdown lines the same in every run.
        var now = new DateTime(2026, 3, 2, 10, 0, 0);
        var lines = new List<string>();
        foreach (var locale in new[] { "ko-KR", "en-US" })
        {
            tables.Select(locale);
            string Prefix(string key) => LocalizationManager.GetLocalizedText("Common", key);
            lines.Add($"<color=#FFD97C>{locale}</color>");
            lines.Add($"{UITextUtil.FormatCompact(950)} · {UITextUtil.FormatCompact(1_234)} · {UITextUtil.FormatCompact(3_456_789)} · {UITextUtil.FormatCompact(1_234_567_890)}");
            lines.Add($"{UITextUtil.FormatSmartCompact(99_999)} · {UITextUtil.FormatSmartCompact(123_456)} · {string.Format(CultureInfo.GetCultureInfo(locale), "{0:N0}", 1234567)}");
            // Samples step up through the units: 59 seconds, 3599 seconds or 59:59, and 90,061
            // seconds, which is one day, one hour, one minute and one second.
            lines.Add($"{UITimeUtil.FormatCountdownShort(59)} · {UITimeUtil.FormatCountdownShort(3599)} · {UITimeUtil.FormatCountdownShort(90_061)} · {UITimeUtil.FormatRemain(TimeSpan.FromSeconds(45))}");
            // The target is 28 hours ahead, past a full day; the line after uses 95 minutes, past
            // a full hour.
            lines.Add(UITimeUtil.FormatTimeUntil(now.AddDays(1).AddHours(4), now, Prefix("Season_InProgress"), UITimeUtil.AfterPlaceholder));
            lines.Add(UITimeUtil.FormatTimeLeft(now.AddMinutes(95), now, UITimeUtil.RemainingPlaceholder));
            lines.Add(UITextUtil.TrimNameByByte(LocalizationManager.GetLocalizedText("Unit Name", "Exalted Champion") + " " + LocalizationManager.GetLocalizedText("Unit Name", "Crimson Duelist"), UITextUtil.TrimNameByte));
        }
        // The loop ends on English, so this sets the language for what is built later, such as the
        // tooltips.
        tables.Select("ko-KR");
        var text = KitLook.Rect(panel, "Lines", new Vector2(0f, 1f), new Vector2(370, 380), new Vector2(18, -44), new Vector2(0f, 1f));
        text.Node.Add<UiText>(t => { t.Text = string.Join("\n", lines); t.FontSize = 18.5f; t.Color = KitLook.Text; t.Wrap = true; });
    }

    void BuildTooltipStage()
    {
        var skills = SkillDataManager.Instance!;
        var left = Section(TooltipStage, "Skill Row", new Vector2(16, -560), new Vector2(300, 144)).Node;
        Caption(left, "SkillTooltip", new Vector2(18, -10), 20, 260);
        var icon = KitLook.Rect(left, "Skill", new Vector2(0f, 1f), new Vector2(84, 84), new Vector2(18, -50), new Vector2(0f, 1f));
        icon.Node.Add<UiImage>(i => i.Sprite = KitSprites.Skill(skills.GetBaseDataFromAllSkills("AtkBoostSelf")));
        SkillAnchor = icon;
        var linkRow = Section(TooltipStage, "Link Row", new Vector2(700, -560), new Vector2(564, 144)).Node;
        Caption(linkRow, "TooltipClickableText · InformationTooltip", new Vector2(18, -10), 20, 520);
        var link = KitLook.Rect(linkRow, "Link Text", new Vector2(0f, 1f), new Vector2(520, 80), new Vector2(18, -50), new Vector2(0f, 1f));
        var linkText = link.Node.Add<UiText>(t =>
        {
            // TapLink searches for the link id Attack and aims at the first line, so that link has
            // to stay near the start of the sentence.
            t.Text = LocalizationManager.ApplyLinkStyling("<Link=Attack>공격력</Link>과 <Link=Health>체력</Link>을 눌러 뜻을 확인하세요.");
            t.FontSize = 22;
            t.Color = KitLook.Text;
        });
        LinkText = link.Node.Add<TooltipClickableText>(c => c.descriptionText = linkText);

    }


    /// <summary>Opens the skill tooltip on its icon and the link tooltip of the plain text, and shows the other kinds beside them.</summary>
    public void OpenTooltips()
    {
        // Moved from the pool into the stage, so it hides with it, and pinned to the top right
        // corner, away from the skill tooltip that opens for the icon on the left.
        var affinity = ObjectPooler.SpawnFromPool<AffinityTooltip>(PoolObject.AffinityTooltip, Vector2.Zero);
        affinity.Node.SetParent(TooltipStage, ParentMode.KeepLocal);
        affinity.rectTransform.Place(new Vector2(1f, 1f), affinity.rectTransform.SizeDelta, new Vector2(-16, -80), new Vector2(1f, 1f));
        affinity.ShowTooltip();
        var skills = SkillDataManager.Instance!;
        var definition = skills.GetBaseDataFromAllSkills("AtkBoostSelf")!;
        var save = new SkillSaveData { skillName = "AtkBoostSelf", skillLevel = 3, maxLevel = 5 };
        var tooltip = ObjectPooler.SpawnFromPool<SkillTooltip>(PoolObject.SkillTooltip, Vector2.Zero);
        tooltip.InitializeTooltip(definition, save, true, null);
        UITooltipUtil.ShowFirstTooltip(tooltip.Node, SkillAnchor.Node, SkillAnchor, true, 0.2f);
    }

    public void TapLink()
    {
        var text = LinkText.descriptionText!;
        // Brings the layout up to date, since the glyph positions read below come from it.
        text.UpdateNow();
        var layout = text.LayoutResult;
        var screen = text.Rect.ScreenRect;
        // Turns layout units into screen pixels: a text 80 high drawn 120 high gives 1.5.
        float scale = screen.Height / text.Rect.Height;
        var glyph = layout.Glyphs.First(g => layout.Runs[g.Run].Style.LinkId == "Attack");
        var line = layout.Lines[0];
        // Aims at the letter's middle. Layout heights grow downward from the top while screen
        // heights grow upward, hence the minus: with a line top of 0, a height of 30 and a scale
        // of 1.5, the tap lands 22.5 below the text's top.
        LinkText.HandleTap(new Vector2(screen.Left + (glyph.X + glyph.Width / 2) * scale, screen.Top - (line.Top + line.Height / 2) * scale));
    }

    /// <summary>A window, a popup over it and an overlay popup over both, opened through the manager.</summary>
    public void OpenLayers()
    {
        Tooltips.HideFirstTooltip();
        Widgets.SetActive(false);
        TooltipStage.SetActive(false);
        Layers.SetActive(true);
        // Opened from bottom to top, and by kinds that Build put in the pools. TapReward counts on
        // the reward popup being the last entry of PopupStack after these calls.
        Lobby.GetWindow("HeroWindow", PoolObject.HeroWindow, Lobby.mainUIRoot);
        Lobby.GetPopup(PoolObject.PopReward, Lobby.popupUIRoot);
        Lobby.SetOverlayPopup(PoolObject.PopEquipmentSell, Lobby.systemUIRoot);
    }

    /// <summary>Taps the gem of the reward popup: its reward tooltip opens above it.</summary>
    public void TapReward()
    {
        var popup = Lobby.PopupStack[^1];
        // Index 1 is the gem, because the popup template adds gold first and the gem second;
        // reordering its rewards changes what is tapped.
        popup.Node.GetAllInChildren<RewardSlot>()[1].button!.Invoke();
    }
}
