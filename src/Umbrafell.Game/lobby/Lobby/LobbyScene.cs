/*
 * Assembles the lobby's node tree and wires its parts together. Build creates the service nodes,
 * then the interface layers on one canvas, then fills them through the private helpers, which
 * return the nodes or components that others need. Those references are handed to LobbyUIManager
 * in one step, and LobbyManager is added after it, so the interface is wired before the entry
 * logic runs. NavButton is the shared piece behind the home menu and both docks. LobbyBackdrop
 * paints the scenery behind it all in its Draw call, from proportions of the window size.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>
/// Builds "Lobby Scene" in code: the interface layers, the home screen with its menu, the player panel and the
/// currency bar, the navigation bar shown over windows, the pools of windows and popups, and the scene's managers.
/// </summary>
public static class LobbyScene
{
    /// <summary>
    /// Null data still gives a complete lobby: the tutorial list and the lock list are then empty,
    /// so no button gets a lock.
    /// </summary>
    public static void Build(StaticGameData? data)
    {
        var root = new Node("Lobby");
        root.Add<LobbyBackdrop>();
        new Node("Object Pooler", root).Add<ObjectPooler>(p => p.pools = [.. AppPools.MessagePools(SceneLoader.LobbyScene), .. LobbyTemplates.Pools()]);
        new Node("Button Locks", root).Add<ButtonLockManager>();
        // Has to exist before the LobbyManager node: that component asks StateManager.Instance for
        // the entry state as it is created, and with no instance the ?. would silently skip the
        // state and its after-battle callback.
        new Node("State Manager", root).Add<StateManager>();
        new Node("Tutorial", root).Add<TutorialProcessManager>(t => t.tutorialSequences = new TutorialSequences(data?.tutorials.sequences ?? []));

        var canvas = UiBuild.Canvas(root, "Lobby Canvas", 10);
        var ui = canvas.Node;
        // Creation order is stacking order, with later layers over earlier ones: windows cover the
        // home screen, popups cover the top bar, and messages and the tutorial lie above them.
        // Moving one of these lines changes what hides what.
        var baseRoot = KitLook.Fill(ui, "Base").Node;
        var main = KitLook.Fill(ui, "Main").Node;
        var navigation = KitLook.Fill(ui, "Navigation").Node;
        var top = KitLook.Fill(ui, "Top").Node;
        var popups = KitLook.Fill(ui, "Popups").Node;
        var system = KitLook.Fill(ui, "System").Node;
        // Within the system layer the loading cover is built last, so it also lies over the
        // nickname prompt and the repeat cover.
        var prompt = BuildNicknamePrompt(system);
        var repeatCover = Stages.Screens.BattleRepeatCover.Build(system);
        var loadingCover = BuildLoadingCover(system);
        // Tooltips (item, rate and odds notes) open above every screen and popup.
        KitTemplates.TooltipLayers(ui);
        var messages = KitLook.Fill(ui, "Messages").Node;
        var tutorial = KitLook.Fill(ui, "Tutorial").Node;

        var locks = data?.featureLocks.buttonLocks ?? [];
        BuildHome(baseRoot, locks);
        // Two docks with the same screens: one belongs to the home screen, the other is shown over
        // windows and adds the way back home. Each returns its own summon badge, and the interface
        // manager gets both.
        var tavernDot = BuildDock(baseRoot, "Home Dock", locks, includeHome: false);
        var navigationTavernDot = BuildDock(navigation, "Window Navigation", locks, includeHome: true);
        var bar = BuildTopBar(top);
        var player = BuildPlayerPanel(top);
        var expDouble = Stages.Screens.ScreenParts.Place<Heroes.ExpDoubleIcon>(Heroes.ExpDoubleIcon.Template(), top, new Vector2(360, -14));
        new Node("Player Level", root).Add<Heroes.PlayerLevelSystem>();

        // The interface manager comes last: its first activation reads the layers and the bar set above.
        new Node("Lobby UI", root).Add<LobbyUIManager>(m =>
        {
            // LobbyManager passes this root to the first tutorial, so it must be the tutorial
            // layer, not the canvas node itself.
            m.canvasRoot = tutorial;
            m.baseUIRoot = baseRoot;
            m.mainUIRoot = main;
            // Popups and overlays share one layer, so among themselves only the order of opening
            // decides which is on top.
            m.popupUIRoot = popups;
            m.overlayUIRoot = popups;
            m.systemUIRoot = system;
            m.systemTopLayer = system;
            m.systemMessageUIRoot = messages;
            m.systemMessageParent = messages;
            m.windowMainNavigation = navigation;
            m.uiCanvas = canvas;
            m.topResources = bar;
            m.playerSlot = player;
            m.nicknamePromptPanel = prompt;
            m.expDoubleIcon = expDouble;
            m.repeatBattleCover = repeatCover;
            m.loadingCanvasGroup = loadingCover;
            m.tavernRedDot = tavernDot;
            m.navigationTavernRedDot = navigationTavernDot;
        });
        // Hidden at the start because the home screen has its own dock; it is switched off only
        // after its buttons are built and handed over.
        navigation.SetActive(false);
        new Node("Lobby Manager", root).Add<LobbyManager>();
        new Node("Missions", root).Add<Missions.LobbyMissions>();
        new Node("Ad Manager", root).Add<Rewards.AdManager>();
    }

    /// <summary>The cover over every window and popup while a screen waits for the server, so nothing else can be pressed meanwhile.</summary>
    static FadeGroup BuildLoadingCover(Node layer)
    {
        var cover = KitLook.Fill(layer, "Loading").Node;
        // The group is returned so that the interface manager can fade the dimmer, text and
        // Loading component together.
        var group = cover.Add<FadeGroup>();
        cover.Add<UiImage>(i => i.Color = new Rgba(0, 0, 0, 0.35f));
        var text = KitLook.Label(cover, "Text", 30, TextAlign.MiddleCenter, KitLook.GoldBright);
        text.Bold = true;
        LocalizedLabel.On(text, "Common", "Common_Loading");
        cover.Add<Loading>();
        return group;
    }

    /// <summary>A screen's button on the home screen or the dock, with its lock and badge.</summary>
    static UIButtonStateChanger NavButton(Node parent, Vector2 anchor, Vector2 size, Vector2 position, Rgba face,
        LobbyScreen screen, string anchorKey, List<FeatureLock> locks)
    {
        var label = screen.Label;
        var b = LobbyLook.Button(parent, label, anchor, size, position, face, "Lobby", label);
        // The icon keeps 16 units of the button's height free and stops at 56: a height of 84
        // gives 56, 64 gives 48 and 60 gives 44.
        MenuIcons.Put(b, anchorKey, MathF.Min(56f, size.Y - 16f));
        TutorialAnchor.On(b.Node, anchorKey);
        ButtonLock? buttonLock = null;
        // The home screen's tower button opens with the tower's own entry in the stage screen.
        var lockKey = anchorKey == "Lobby.InfiniteTower" ? "BattleField.InfiniteTower" : anchorKey;
        // Only the first rule with this key counts. Without one, buttonLock stays null and the
        // button has neither lock component nor lock icon.
        if (locks.FirstOrDefault(l => l.controlKey == lockKey) is { } rule)
        {
            var icon = KitTemplates.LockIcon(b.Node);
            buttonLock = b.Node.Add<ButtonLock>(l => { l.lockPlayerLevel = rule.lockPlayerLevel; l.lockIcon = icon; });
        }
        // Both colours are the same face, so the button looks alike whether or not its screen is
        // the open one.
        var changer = b.Node.Add<UIButtonStateChanger>(c =>
        {
            c.button = b;
            c.screen = screen;
            c.buttonLock = buttonLock;
            c.activeColor = face;
            c.inactiveColor = face;
        });
        if (screen.Badge != RedDotKey.None) RedDotBinder.On(b.Node, screen.Badge);
        return changer;
    }

    static void BuildHome(Node home, List<FeatureLock> locks)
    {
        // The leader hero stands at the left, the menu at the right, over the backdrop of the lobby scene.
        LeaderFigure.Build(home);

        var menu = KitLook.Rect(home, "Menu", new Vector2(1f, 0.5f), new Vector2(620, 440), new Vector2(-30, 10)).Node;
        var items = LobbyScreens.MenuOf(MenuPlace.Home);
        // The first item is the wide gold button; the rest fill two columns below it. Items 1 and
        // 2 sit at x -155 and 155 with y -140, item 3 starts the next row at -155 and -216. The
        // integer division (i - 1) / 2 gives the row.
        for (int i = 0; i < items.Count; i++)
        {
            var screen = items[i];
            bool big = i == 0;
            var face = big ? KitLook.ButtonGold : KitLook.ButtonBlue;
            var pos = big ? new Vector2(0, -50) : new Vector2(i % 2 == 1 ? -155 : 155, -140 - ((i - 1) / 2) * 76);
            var size = big ? new Vector2(600, 84) : new Vector2(290, 64);
            NavButton(menu, new Vector2(0.5f, 1f), size, pos, face, screen, screen.Menu!.Anchor, locks);
        }
    }

    /// <summary>The dock's buttons; returns the summon button's badge, which shows while any orb is owned.</summary>
    static Node? BuildDock(Node parent, string name, List<FeatureLock> locks, bool includeHome)
    {
        Node? tavernDot = null;
        var dock = KitLook.Rect(parent, name, new Vector2(0.5f, 0f), new Vector2(1280, 80), new Vector2(0, 0));
        dock.Node.Add<UiImage>(i => { i.Color = new Rgba(0.04f, 0.05f, 0.08f, 0.92f); });
        // The home entry is left out of the home dock by reference, as the player is already
        // there.
        var items = LobbyScreens.MenuOf(MenuPlace.Dock).Where(d => includeHome || !ReferenceEquals(d, LobbyScreens.LobbyIdleState)).ToArray();
        // The buttons share 1200 of the bar's 1280 units. With 6 items each slot is 200 wide, the
        // centres run from -500 to 500, and a button is 184 wide, which leaves a gap of 16.
        float width = 1200f / items.Length;
        for (int i = 0; i < items.Length; i++)
        {
            var screen = items[i];
            var x = -600 + width * (i + 0.5f);
            // Both docks carry the same screens, so the window bar's keys get a ".Bar" suffix to
            // keep the tutorial anchors apart. NavButton also uses the suffixed key to look up the
            // lock.
            var key = includeHome ? screen.Menu!.Anchor + ".Bar" : screen.Menu!.Anchor;
            var button = NavButton(dock.Node, new Vector2(0.5f, 0.5f), new Vector2(width - 16, 60), new Vector2(x, 0), LobbyLook.TabInactive, screen, key, locks);
            // Stays null if the dock menu has no tavern entry, hence the nullable return.
            if (ReferenceEquals(screen, LobbyScreens.TavernState)) tavernDot = RedDotBinder.Dot(button.Node);
        }
        return tavernDot;
    }

    static TopResources BuildTopBar(Node top)
    {
        var bar = KitLook.Rect(top, "Currency Bar", new Vector2(1f, 1f), new Vector2(640, 52), new Vector2(-16, -14));
        // Builds one currency display with backing, icon, amount and plus button. It hands the
        // label back so that the caller can shift it, which the energy display needs. The item
        // name picks both the node name and the sprite.
        CurrencyText Chip(string item, float x, float width, out UiText label, LobbyScreen screen, object? args)
        {
            var chip = KitLook.Rect(bar.Node, item, new Vector2(0f, 0.5f), new Vector2(width, 44), new Vector2(x, 0), new Vector2(0f, 0.5f));
            chip.Node.Add<UiImage>(i => { i.Color = new Rgba(0.04f, 0.05f, 0.08f, 0.85f); i.CornerRadius = 22; i.OutlineColor = KitLook.Gold.WithAlpha(0.8f); i.OutlineWidth = 1.5f; });
            var icon = KitLook.Rect(chip.Node, "Icon", new Vector2(0f, 0.5f), new Vector2(40, 40), new Vector2(3, 0), new Vector2(0f, 0.5f));
            icon.Node.Add<UiImage>(i => { i.Sprite = KitSprites.Item(item); i.PointerTarget = false; });
            label = KitLook.Label(chip.Node, "Amount", 22, TextAlign.MiddleRight, KitLook.Text, 0);
            // The negative size narrows the amount, so it clears the 40 unit icon on the left and
            // the 36 unit plus button on the right.
            label.Rect.SizeDelta = new Vector2(-96, 0);
            label.Rect.AnchoredPosition = new Vector2(-4, 0);
            label.Bold = true;
            label.Text = "0";
            var plus = KitTemplates.Button(chip.Node, "Plus", new Vector2(1f, 0.5f), new Vector2(36, 36), new Vector2(-4, 0), KitLook.ButtonGold, out var plusLabel);
            plusLabel.Text = "+";
            // The click opens the given screen with the given arguments, so gold and gems lead to
            // the same shop but to different parts of it.
            plus.OnClick.Add(() =>
            {
                AudioManager.PlaySfx("ButtonClick");
                StateChanger.Open(screen, args);
            });
            var text = chip.Node.Add<CurrencyText>();
            text.currencyText = label;
            return text;
        }
        // Energy shows a current and a maximum value, so it is wider than the others. The three
        // displays fill the bar exactly: 0 to 230, 240 to 435 and 445 to 640.
        var energy = Chip("ActionEnergy", 0, 230, out var energyLabel, LobbyScreens.PopEnergyRefillState, null);
        // Pulls the amount further left than the default set in Chip, to make room for the slash
        // and the maximum.
        energyLabel.Rect.SizeDelta = new Vector2(-150, 0);
        energyLabel.Rect.AnchoredPosition = new Vector2(-40, 0);
        var max = KitLook.Label(energy.Node, "Max", 18, TextAlign.MiddleRight, KitLook.TextDim, 0);
        max.Rect.SizeDelta = new Vector2(-48, 0);
        max.Rect.AnchoredPosition = new Vector2(-22, 0);
        var slash = KitLook.Label(energy.Node, "Slash", 18, TextAlign.MiddleRight, KitLook.TextDim, 0);
        slash.Text = "/";
        slash.Rect.SizeDelta = new Vector2(-90, 0);
        slash.Rect.AnchoredPosition = new Vector2(-42, 0);
        var gold = Chip("Gold", 240, 195, out _, LobbyScreens.ShopState, new ShopArgs("BuyWithGems"));
        var gem = Chip("Gem", 445, 195, out _, LobbyScreens.ShopState, new ShopArgs("StarterPack"));
        return bar.Node.Add<TopResources>(t =>
        {
            t.actionEnergyText = energy;
            t.maxActionEnergyText = max;
            t.goldText = gold;
            t.gemText = gem;
        });
    }

    static Node BuildPlayerPanel(Node top)
    {
        // The parts follow one another inside the 330 units: portrait 6 to 58, level 62 to 138,
        // nickname 138 to 324, with the progress bar below the texts. Widening one means moving
        // the next.
        var panel = LobbyLook.Panel(top, "Player", new Vector2(0f, 1f), new Vector2(330, 64), new Vector2(16, -12));
        // The leader's portrait at the left, in a frame of its base rank's colour.
        var portraitRect = KitLook.Rect(panel.Node, "Leader", new Vector2(0f, 0.5f), new Vector2(52, 52), new Vector2(6, 0), new Vector2(0f, 0.5f));
        var border = portraitRect.Node.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 10; i.OutlineWidth = 2.5f; i.PointerTarget = false; });
        // Set 3 units inside the frame and given a smaller corner radius, so the coloured outline
        // stays visible around the picture.
        var portrait = KitLook.Fill(portraitRect.Node, "Portrait", 3).Node.Add<UiImage>(i => { i.CornerRadius = 8; i.PointerTarget = false; });
        var level = LobbyLook.Text(panel.Node, "Level", new Vector2(0f, 0.5f), new Vector2(76, 34), new Vector2(62, 8), 22, TextAlign.MiddleCenter, KitLook.GoldBright);
        level.Bold = true;
        var nick = LobbyLook.Text(panel.Node, "Nickname", new Vector2(0f, 0.5f), new Vector2(186, 34), new Vector2(138, 8), 20, TextAlign.MiddleLeft);
        // The width is fixed at 186, so a long nickname ends in dots instead of running out of the
        // panel.
        nick.Overflow = TextOverflow.Ellipsis;
        var bar = Stages.Screens.ScreenParts.Place<ProgressSlot>(KitTemplates.ProgressSlot(new Vector2(254, 16), KitLook.ButtonGold), panel.Node, new Vector2(68, -40));
        panel.Node.Add<PlayerSlot>(p => { p.levelText = level; p.nickNameText = nick; p.profileUnitImage = portrait; p.profileUnitBorder = border; p.levelProgressSlot = bar; });
        return panel.Node;
    }

    static Node BuildNicknamePrompt(Node system)
    {
        var layer = LobbyLook.Layer(system, "Nickname Prompt", dim: true);
        var panel = LobbyLook.Panel(layer.Node, "Panel", new Vector2(0.5f, 0.5f), new Vector2(600, 300), Vector2.Zero);
        var title = LobbyLook.Text(panel.Node, "Title", new Vector2(0.5f, 1f), new Vector2(520, 44), new Vector2(0, -40), 28, TextAlign.MiddleCenter, KitLook.GoldBright);
        var fieldRect = KitLook.Rect(panel.Node, "Input", new Vector2(0.5f, 0.5f), new Vector2(480, 60), new Vector2(0, 10));
        fieldRect.Node.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 8; i.OutlineColor = KitLook.Gold; });
        // The limit comes from the same rule class the backend namespace provides, so the field
        // cannot take more characters than the rule's maximum.
        var field = fieldRect.Node.Add<UiInputField>(f => { f.CharacterLimit = Backend.NicknameRule.MaxLength; f.FontSize = 26; });
        var rule = LobbyLook.Text(panel.Node, "Rule", new Vector2(0.5f, 0.5f), new Vector2(540, 30), new Vector2(0, -40), 18, TextAlign.MiddleCenter, KitLook.TextDim);
        // Confirm and cancel mirror each other around the centre: offsets of 115 and -115 with
        // widths of 200 leave a gap of 30.
        var ok = LobbyLook.Button(panel.Node, "Confirm", new Vector2(0.5f, 0f), new Vector2(200, 60), new Vector2(115, 50), KitLook.ButtonGold, "Common", "Common_OK");
        var cancel = LobbyLook.Button(panel.Node, "Cancel", new Vector2(0.5f, 0f), new Vector2(200, 60), new Vector2(-115, 50), LobbyLook.TabInactive, "Common", "Common_Cancel");
        layer.Node.Add<NicknamePromptPanel>(p => { p.titleText = title; p.ruleText = rule; p.input = field; p.confirmButton = ok; p.cancelButton = cancel; });
        // Hidden once all parts are wired; the returned layer node is what gets switched on to
        // show the prompt.
        layer.Node.SetActive(false);
        return layer.Node;
    }
}

/// <summary>
/// The home screen's backdrop, drawn from code in the title's colours: a dusk sky with a moon and stars, two ridges of
/// mountains and the dark ground of a battle map with its faint grid, under the leader hero and the menu.
/// </summary>
public sealed class LobbyBackdrop : NodeComponent, IDrawable
{
    static readonly Rgba Top = Rgba.FromBytes(0x10, 0x12, 0x22);
    static readonly Rgba Bottom = Rgba.FromBytes(0x2A, 0x1B, 0x30);
    /// <summary>
    /// Only 5 percent opaque, so the lines just tint the ground.
    /// </summary>
    static readonly Rgba Grid = new(0.75f, 0.72f, 1f, 0.05f);
    static readonly Rgba Moon = Rgba.FromBytes(0xE8, 0xDC, 0xC0);
    static readonly Rgba MoonGlow = Rgba.FromBytes(0x8A, 0x6E, 0xA8);
    static readonly Rgba FarRidge = Rgba.FromBytes(0x30, 0x22, 0x4A);
    static readonly Rgba NearRidge = Rgba.FromBytes(0x1E, 0x15, 0x30);
    static readonly Rgba Ground = Rgba.FromBytes(0x0E, 0x0B, 0x17);

    // Peak heights as shares of the window height, left to right; the ridges repeat them across any width.
    static readonly float[] FarPeaks = [0.34f, 0.41f, 0.31f, 0.45f, 0.36f, 0.29f, 0.40f, 0.33f];
    /// <summary>
    /// Seven peaks against eight in the far ridge, so between the two window edges the peaks of the
    /// two rows do not line up.
    /// </summary>
    static readonly float[] NearPeaks = [0.22f, 0.18f, 0.26f, 0.2f, 0.24f, 0.17f, 0.23f];

    public void Draw(DrawContext context)
    {
        // The y axis runs upward from the bottom edge: the ground starts at 0 and the sky's first
        // band lies at the top.
        float w = context.Width, h = context.Height;
        // A window without area has nothing to paint, and all the sizes below are derived from
        // these two.
        if (w <= 0 || h <= 0) return;
        var render = context.Render;
        const int bands = 16;
        float band = h / bands;
        for (int i = 0; i < bands; i++)
        {
            float t = i / (float)(bands - 1);
            // Rounding down the start and up the height, plus 1, makes neighbouring bands overlap,
            // so no seam shows. At a height of 1080 a band is 67.5: the first starts at 1012, and
            // the second runs from 945 to 1014. The blend goes from 0 to 1 over the 16 bands.
            render.FillRect(new RectF(0, MathF.Floor(h - (i + 1) * band), w, MathF.Ceiling(band) + 1), Rgba.Lerp(Top, Bottom, t));
        }
        // Stars at fixed places, faint, in the upper sky.
        for (int i = 0; i < 60; i++)
        {
            // The remainders scatter the stars without a random source, so every frame draws the
            // same sky. Star 1 lies at about 0.21 of the width and 0.69 of the height; all of them
            // stay between 0.55 and 0.97 of the height.
            float x = (i * 211 % 997) / 997f * w, y = h * (0.55f + (i * 137 % 409) / 409f * 0.42f);
            render.FillCircle(new Vector2(x, y), 1 + i % 3 * 0.5f, Moon.WithAlpha(0.18f + i % 4 * 0.08f));
        }
        // The moon stands between the leader and the menu, clear of both.
        var moon = new Vector2(w * 0.44f, h * 0.8f);
        // Eight faint discs shrink from 0.14 to 0.056 of the height. Their thin layers add up
        // toward the middle, which makes a soft glow without a gradient.
        for (int i = 0; i < 8; i++) render.FillCircle(moon, h * (0.14f - i * 0.012f), MoonGlow.WithAlpha(0.03f));
        render.FillCircle(moon, h * 0.045f, Moon.WithAlpha(0.85f));
        // A slightly smaller disc in the sky colour, shifted up and right, shades that side of the
        // moon.
        render.FillCircle(moon + new Vector2(h * 0.014f, h * 0.01f), h * 0.039f, Top.WithAlpha(0.35f));

        // Painted from back to front. The feet, at 0.12 and 0.1 of the height, lie below the
        // ground's upper edge at 0.13, so the ground drawn afterwards hides them.
        Ridge(render, w, h, FarPeaks, h * 0.12f, FarRidge);
        Ridge(render, w, h, NearPeaks, h * 0.1f, NearRidge);
        float ground = h * 0.13f;
        render.FillRect(new RectF(0, 0, w, ground), Ground);
        for (float x = 64; x < w; x += 64) render.Line(new(x, 0), new(x, ground), 1, Grid);
        // Lines stop below the ground's edge: at a height of 1080 the ground is 140.4 high and
        // gets lines at 32, 64, 96 and 128.
        for (float y = 32; y < ground; y += 32) render.Line(new(0, y), new(w, y), 1, Grid);
    }

    /// <summary>A ridge of triangular peaks standing on <paramref name="foot"/>, spread evenly over the width.</summary>
    static void Ridge(IRenderBackend render, float w, float h, float[] peaks, float foot, Rgba color)
    {
        // One step fewer than peaks puts the first peak on the left edge and the last on the
        // right. With 8 peaks and a width of 1400 they stand 200 apart.
        float step = w / (peaks.Length - 1);
        // The strip reaches 1 unit above the foot, so no line of sky shows between it and the
        // triangles.
        render.FillRect(new RectF(0, 0, w, foot + 1), color);
        for (int i = 0; i < peaks.Length; i++)
        {
            float x = i * step;
            var top = new Vector2(x, h * peaks[i]);
            // Each base is 1.5 steps wide, so neighbours overlap by half a step and the ridge has
            // no gaps down to its foot.
            render.FillTriangle(new Vector2(x - step * 0.75f, foot), new Vector2(x + step * 0.75f, foot), top, color);
        }
    }
}
