/*
 * Builds the kit's widgets as node trees in code: portrait, item and reward slots, a progress bar,
 * buttons and the tooltip panels. A slot or panel template sizes its root, adds child nodes
 * through KitLook, then adds the widget's component and hands it references to those children, so
 * the component's filling methods can write to them later. Bar and button colours pass through
 * UnderLabel and ButtonSprite before they are drawn. TooltipPools gathers the panel templates for
 * a pooler, and TooltipLayers builds the canvas layers and the controller.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>The kit's widgets built in code, ready for screens and pools.</summary>
public static class KitTemplates
{
    static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A hero portrait slot: rarity frame, portrait, style badge, level, stars and markers.</summary>
    public static ObjectTemplate HeroSlot(float size = 120f) => new("HeroSlot", root =>
    {
        var rect = root.Add<UiRect>();
        rect.SizeDelta = new Vector2(size, size);
        root.Add<UiImage>(i => { i.Color = KitLook.SlotBack; i.CornerRadius = 12; });
        // The button sits on the root, outside the Filled node, so an emptied slot still takes
        // taps.
        var button = root.Add<UiButton>();

        // Portrait, shade, style badge, level and stars hang under this node, so
        // HeroSlot.OnBlankSlot hides them together by switching it off. The frame and the markers
        // hang on the root and stay.
        var blank = KitLook.Fill(root, "Filled");
        var picture = KitLook.Rect(blank.Node, "Portrait", Center, new Vector2(size - 10, size - 10), Vector2.Zero);
        var unitImage = picture.Node.Add<UiImage>(i => i.PointerTarget = false);
        var shade = KitLook.Rect(blank.Node, "Shade", new Vector2(0.5f, 0f), new Vector2(size - 10, size * 0.36f), new Vector2(0, 5));
        shade.Node.Add<UiImage>(i => { i.Color = new Rgba(0, 0, 0, 0.5f); i.CornerRadius = 8; i.PointerTarget = false; });

        var frame = KitLook.Fill(root, "Frame");
        // Drawn white because HeroSlot recolours the frame through the image's Color: by rarity,
        // by equipment set, or grey for an empty place.
        var border = frame.Node.Add<UiImage>(i => { i.Sprite = KitArt.Frame(Rgba.White); i.Kind = ImageKind.Sliced; i.PointerTarget = false; });

        var badge = KitLook.Rect(blank.Node, "Style", new Vector2(0f, 1f), new Vector2(size * 0.3f, size * 0.3f), new Vector2(4, -4));
        badge.Node.Add<UiImage>(i => { i.Color = new Rgba(0.06f, 0.07f, 0.1f, 0.85f); i.CornerRadius = size * 0.15f; i.OutlineColor = KitLook.Gold; i.OutlineWidth = 1.5f; i.PointerTarget = false; });
        var styleIcon = KitLook.Fill(badge.Node, "Icon", size * 0.04f).Node.Add<UiImage>(i => i.PointerTarget = false);

        var levelRect = KitLook.Rect(blank.Node, "Level", new Vector2(0.5f, 0f), new Vector2(size - 16, size * 0.2f), new Vector2(0, size * 0.17f));
        var level = levelRect.Node.Add<UiText>(t => { t.FontSize = size * 0.17f; t.Align = TextAlign.MiddleCenter; t.Bold = true; t.Wrap = false; });
        var stars = KitLook.StarRow(blank.Node, new Vector2(0.5f, 0f), new Vector2(0, size * 0.09f), 6, size * 0.15f);

        var red = KitLook.Dot(root, "RedDot", new Vector2(1f, 1f), size * 0.16f, new Vector2(-6, -6), KitLook.Red);
        // The App prefix is needed: in an expression inside this class, a plain HeroSlot means
        // this template method, not the component type.
        var green = KitLook.Dot(root, "GreenDot", new Vector2(1f, 1f), size * 0.16f, new Vector2(-6, -6), App.HeroSlot.PromotionGreen);
        var lockDot = KitLook.Rect(root, "Lock", new Vector2(1f, 1f), new Vector2(size * 0.22f, size * 0.22f), new Vector2(-4, -4));
        lockDot.Node.Add<UiImage>(i => { i.Sprite = KitArt.Padlock(); i.PointerTarget = false; });
        var check = KitLook.Rect(root, "Material", Center, new Vector2(size * 0.4f, size * 0.4f), Vector2.Zero);
        check.Node.Add<UiImage>(i => { i.Sprite = KitArt.CheckMark(); i.PointerTarget = false; });
        var select = KitLook.Fill(root, "SelectGlow", -4);
        select.Node.Add<UiImage>(i => { i.Color = Rgba.Clear; i.CornerRadius = 14; i.OutlineColor = KitLook.GoldBright; i.OutlineWidth = 3; i.PointerTarget = false; });

        // Added once the children exist, because it takes references to them. levelProgressSlot is
        // not set here, so SetBattleResultUnitData plays no experience bar unless a caller assigns
        // one.
        root.Add<HeroSlot>(h =>
        {
            h.button = button;
            h.unitImage = unitImage;
            h.rarityBorder = border;
            h.style = styleIcon;
            h.level = level;
            h.starSlotRoot = stars;
            // Despite its name, blankSlot points to the content of a filled place: active shows
            // the hero, inactive leaves the place empty.
            h.blankSlot = blank.Node;
            h.blankSelectSlot = select.Node;
            h.redDot = red.Node;
            h.greenDot = green;
            h.lockDot = lockDot.Node;
            h.materialCheck = check.Node;
        });
        // Markers start hidden because some fillings leave them alone: InitializedArenaDefenceSlot
        // sets none, and SetMaterialCheck returns early when material is false.
        red.Node.SetActive(false);
        green.Node.SetActive(false);
        lockDot.Node.SetActive(false);
        check.Node.SetActive(false);
        select.Node.SetActive(false);
    });

    /// <summary>An item icon with frame, amount, stars and the equipment-set badge.</summary>
    public static ObjectTemplate ItemSlot(float size = 96f) => new("ItemSlotBasic", root =>
    {
        var rect = root.Add<UiRect>();
        rect.SizeDelta = new Vector2(size, size);
        root.Add<UiImage>(i => { i.Sprite = KitArt.Panel(new Rgba(0.2f, 0.22f, 0.3f), new Rgba(0.1f, 0.11f, 0.16f), KitLook.Ink, 10, 0); i.Kind = ImageKind.Sliced; });
        var button = root.Add<UiButton>();
        var icon = KitLook.Rect(root, "Icon", Center, new Vector2(size * 0.72f, size * 0.72f), new Vector2(0, size * 0.04f)).Node.Add<UiImage>(i => i.PointerTarget = false);
        var border = KitLook.Fill(root, "Frame").Node.Add<UiImage>(i => { i.Sprite = KitArt.Frame(Rgba.White, 10); i.Kind = ImageKind.Sliced; i.PointerTarget = false; });
        var amountRect = KitLook.Rect(root, "Amount", new Vector2(1f, 0f), new Vector2(size - 10, size * 0.26f), new Vector2(-6, 5));
        var amount = amountRect.Node.Add<UiText>(t => { t.FontSize = size * 0.21f; t.Align = TextAlign.LowerRight; t.Bold = true; t.Wrap = false; });
        var stars = KitLook.StarRow(root, new Vector2(0.5f, 1f), new Vector2(0, -size * 0.12f), 6, size * 0.15f);
        var badge = KitLook.Rect(root, "SetBadge", new Vector2(0f, 1f), new Vector2(size * 0.55f, size * 0.22f), new Vector2(4, -4));
        badge.Node.Add<UiImage>(i => { i.Color = new Rgba(0.05f, 0.05f, 0.08f, 0.85f); i.CornerRadius = 6; i.PointerTarget = false; });
        var rankText = KitLook.Label(badge.Node, "Ranks", size * 0.15f, TextAlign.MiddleCenter, KitLook.GoldBright);
        // The set badge is left active here; ItemSlotBasic shows it for an equipment set and hides
        // it when it fills an item or a reward.
        root.Add<ItemSlotBasic>(s =>
        {
            s.sprite = icon;
            s.border = border;
            s.amountText = amount;
            s.starSlot = stars;
            s.equipmentStar = badge.Node;
            s.equipmentRankText = rankText;
            s.button = button;
            // Handed over because the tooltip is anchored to this rectangle when the slot is
            // tapped.
            s.rectTransform = rect;
        });
    });

    /// <summary>A reward icon of a row: picture, frame, amount and stars.</summary>
    public static ObjectTemplate RewardSlot(float size = 84f) => new("RewardSlot", root =>
    {
        var rect = root.Add<UiRect>();
        rect.SizeDelta = new Vector2(size, size);
        root.Add<UiImage>(i => { i.Sprite = KitArt.Panel(new Rgba(0.2f, 0.22f, 0.3f), new Rgba(0.1f, 0.11f, 0.16f), KitLook.Ink, 10, 0); i.Kind = ImageKind.Sliced; });
        var button = root.Add<UiButton>();
        var icon = KitLook.Rect(root, "Icon", Center, new Vector2(size * 0.72f, size * 0.72f), new Vector2(0, size * 0.04f)).Node.Add<UiImage>(i => i.PointerTarget = false);
        var border = KitLook.Fill(root, "Frame").Node.Add<UiImage>(i => { i.Sprite = KitArt.Frame(Rgba.White, 10); i.Kind = ImageKind.Sliced; i.PointerTarget = false; });
        var amountRect = KitLook.Rect(root, "Amount", new Vector2(1f, 0f), new Vector2(size - 10, size * 0.28f), new Vector2(-5, 4));
        var amount = amountRect.Node.Add<UiText>(t => { t.FontSize = size * 0.22f; t.Align = TextAlign.LowerRight; t.Bold = true; t.Wrap = false; });
        var stars = KitLook.StarRow(root, new Vector2(0.5f, 1f), new Vector2(0, -size * 0.12f), 6, size * 0.15f);
        // Unlike ItemSlot, this slot has no set badge and hands over no rectangle.
        root.Add<RewardSlot>(s =>
        {
            s.itemImage = icon;
            s.amount = amount;
            s.button = button;
            s.border = border;
            s.starSlotRoot = stars;
        });
    });

    /// <summary>A bar with its "current / required" label.</summary>
    public static ObjectTemplate ProgressSlot(Vector2 size, Rgba fill) => new("ProgressSlot", root =>
    {
        var rect = root.Add<UiRect>();
        rect.SizeDelta = size;
        var bg = KitLook.Fill(root, "Background");
        bg.Node.Add<UiImage>(i => { i.Color = new Rgba(0.05f, 0.05f, 0.08f, 0.9f); i.CornerRadius = size.Y / 2; i.OutlineColor = KitLook.Gold.WithAlpha(0.7f); i.OutlineWidth = 1.5f; });
        // The fill starts at zero width, and its left anchor and pivot make it grow to the right
        // only. Taking 6 off the height and starting at 3 leaves a margin of 3 above, below and at
        // the left.
        var bar = KitLook.Rect(root, "Fill", new Vector2(0f, 0.5f), new Vector2(0, size.Y - 6), new Vector2(3, 0), new Vector2(0f, 0.5f));
        bar.Node.Add<UiImage>(i => { i.Sprite = KitArt.Bar(UnderLabel(fill)); i.Kind = ImageKind.Sliced; });
        var label = KitLook.Label(root, "Label", size.Y * 0.62f, TextAlign.MiddleCenter);
        label.Bold = true;
        root.Add<ProgressSlot>(p =>
        {
            p.progressBg = bg;
            p.progress = bar;
            p.expText = label;
        });
        // Takes 6 off the width to match the bar's margins: a slot 200 wide gets 194, the length
        // at which a bar starting at 3 ends at 197.
        bg.SetSize(new Vector2(size.X - 6, size.Y));
    });

    /// <summary>
    /// The bar's colour deepened, hue kept, until the light label over it reads at a contrast of at least 3 to 1
    /// (a bright gold under white numbers does not).
    /// </summary>
    public static Rgba UnderLabel(Rgba fill)
    {
        var c = fill;
        // A colour that already passes is returned unchanged. White over (1, 0.78, 0.36) gives
        // only about 1.55, so that gold would be darkened. The cap of 20 steps ends the loop even
        // when the target cannot be reached, and the result may then stay below MinLabelContrast.
        for (int i = 0; i < 20 && Contrast(KitLook.Text, c) < MinLabelContrast; i++) c = Engine.Rendering.Sprites.SpriteKit.Darker(c, 0.93f);
        return c;
    }

    /// <summary>
    /// For a pure white label, 1.05 / (L + 0.05) &gt;= 3 means the bar's luminance L can be at most
    /// 0.30.
    /// </summary>
    public const float MinLabelContrast = 3f;

    /// <summary>The contrast ratio of two colours by their relative luminance.</summary>
    public static float Contrast(Rgba a, Rgba b)
    {
        // Undoes the sRGB encoding, since luminance is a sum of linear light: 0.5 becomes about
        // 0.214. Channels are expected between 0 and 1; the straight part covers the near-black
        // end.
        static float Channel(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        // The weights add up to 1, so black gives 0 and white gives 1. Alpha plays no part: a
        // see-through colour is measured as if opaque.
        static float Luminance(Rgba c) => 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);
        float la = Luminance(a), lb = Luminance(b);
        // Taking the larger over the smaller makes the argument order irrelevant and the ratio at
        // least 1. The 0.05 keeps the divisor above zero: white on black is 1.05 / 0.05 = 21.
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>A rounded button with a label, in one of the kit's colours.</summary>
    public static UiButton Button(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Rgba face, out UiText label)
    {
        var rect = KitLook.Rect(parent, name, anchor, size, position);
        rect.Node.Add<UiImage>(i =>
        {
            // ButtonSprite first maps the requested face to a palette colour, so the shade drawn
            // can differ from the argument.
            i.Sprite = ButtonSprite(face);
            i.Kind = ImageKind.Sliced;
        });
        var button = rect.Node.Add<UiButton>();
        // The font follows the height up to a cap: 54 gives 22.68, while 60 would give 25.2 and is
        // cut to 24. No text or click handler is set here, so the caller supplies both.
        label = KitLook.Label(rect.Node, "Label", MathF.Min(24f, size.Y * 0.42f), TextAlign.MiddleCenter);
        label.Bold = true;
        return button;
    }

    /// <summary>A button's face: a gradient of the palette's colour for the face asked (<see cref="KitLook.ButtonFace"/>).</summary>
    public static Engine.Rendering.Sprites.Sprite ButtonSprite(Rgba wanted)
    {
        var face = KitLook.ButtonFace(wanted);
        return KitArt.Panel(Engine.Rendering.Sprites.SpriteKit.Lighter(face, 0.2f), Engine.Rendering.Sprites.SpriteKit.Darker(face, 0.7f), Engine.Rendering.Sprites.SpriteKit.Darker(face, 0.45f), 10);
    }

    /// <summary>A padlock shown while a button's level is not reached.</summary>
    public static Node LockIcon(Node button, float size = 30f)
    {
        // At the default size of 30, the offset of 6 and the pivot of 0.7 centre the icon on the
        // button's top right corner: it reaches 0.7 * 30 - 6 = 15 inwards and 0.3 * 30 + 6 = 15
        // outwards. Other sizes move it off centre.
        var rect = KitLook.Rect(button, "LockIcon", new Vector2(1f, 1f), new Vector2(size, size), new Vector2(6, 6), new Vector2(0.7f, 0.7f));
        rect.Node.Add<UiImage>(i => { i.Sprite = KitArt.Padlock(); i.PointerTarget = false; });
        return rect.Node;
    }

    /// <summary>An information panel: a title over its description.</summary>
    public static ObjectTemplate InformationTooltip() => new("InformationTooltip", root =>
    {
        var rect = root.Add<UiRect>();
        rect.SizeDelta = new Vector2(440, 190);
        var group = root.Add<FadeGroup>();
        KitLook.Panel(root);
        var title = KitLook.Label(root, "Title", 24, TextAlign.UpperLeft, KitLook.GoldBright, 18);
        title.Bold = true;
        title.Overflow = TextOverflow.Ellipsis;
        var description = KitLook.Label(root, "Description", 20, TextAlign.UpperLeft, KitLook.Text, 18);
        description.Wrap = true;
        description.Overflow = TextOverflow.Ellipsis;
        root.Add<InformationTooltip>(t =>
        {
            t.tooltipCanvasGroup = group;
            t.rectTransform = rect;
            t.title = title;
            t.description = description;
            t.fitMinHeight = 120;
        });
        // The panel is served from a pool through TooltipPools, so its root carries the component
        // for going back there.
        root.Add<ReturnToPool>();
    });

    /// <summary>The affinity rules, with the element cycle drawn above them.</summary>
    public static ObjectTemplate AffinityTooltip() => new("AffinityTooltip", root =>
    {
        var rect = root.Add<UiRect>();
        rect.SizeDelta = new Vector2(460, 230);
        var group = root.Add<FadeGroup>();
        KitLook.Panel(root);
        // Water stands at both ends so the row reads as a closed cycle: four badges with three
        // arrows between them.
        string[] cycle = ["Water", "Fire", "Earth", "Water"];
        for (int i = 0; i < cycle.Length; i++)
        {
            var badge = KitLook.Rect(root, cycle[i], new Vector2(0f, 1f), new Vector2(44, 44), new Vector2(40 + i * 110, -16), new Vector2(0f, 1f));
            // The callback captures the loop's single i, so it must run inside Add; run after the
            // loop, it would read cycle[4] and throw.
            badge.Node.Add<UiImage>(img => { img.SpriteName = ArtNames.ElementBadge(cycle[i]); img.PointerTarget = false; });
            if (i < cycle.Length - 1)
            {
                // The arrow starts 12 past its badge's right edge and ends 14 before the next
                // badge. Its middle lies 28 + 10 = 38 down, level with the badge's at 16 + 22.
                var arrow = KitLook.Rect(root, "Beats", new Vector2(0f, 1f), new Vector2(40, 20), new Vector2(40 + i * 110 + 56, -28), new Vector2(0f, 1f));
                arrow.Node.Add<UiImage>(img => { img.Sprite = KitArt.Arrow(); img.PointerTarget = false; });
            }
        }
        var description = KitLook.Label(root, "Description", 20, TextAlign.UpperLeft, KitLook.Text, 18);
        description.Wrap = true;
        root.Add<AffinityTooltip>(t =>
        {
            t.tooltipCanvasGroup = group;
            t.rectTransform = rect;
            t.description = description;
        });
        root.Add<ReturnToPool>();
    });

    /// <summary>A skill's panel: icon, labels, description, level values and the use button.</summary>
    public static ObjectTemplate SkillTooltip() => new("SkillTooltip", root =>
    {
        var rect = root.Add<UiRect>();
        rect.SizeDelta = new Vector2(520, 400);
        var group = root.Add<FadeGroup>();
        KitLook.Panel(root);
        var iconRect = KitLook.Rect(root, "SkillIcon", new Vector2(0f, 1f), new Vector2(84, 84), new Vector2(18, -18), new Vector2(0f, 1f));
        var colorFrame = iconRect.Node.Add<UiImage>(i => { i.Color = Rgba.White; i.CornerRadius = 14; i.PointerTarget = false; });
        var icon = KitLook.Fill(iconRect.Node, "Picture", 4).Node.Add<UiImage>(i => i.PointerTarget = false);
        var passive = KitLook.Fill(iconRect.Node, "Passive", -3).Node.Add<UiImage>(i =>
        {
            i.Color = Rgba.Clear;
            i.CornerRadius = 16;
            i.OutlineColor = new Rgba(0.4f, 0.9f, 1f);
            i.OutlineWidth = 3;
            i.PointerTarget = false;
        });
        // Places a one-line text measured from the panel's top left corner, so y is negative
        // downwards. Text that is too long ends in an ellipsis.
        UiText At(string name, Vector2 pos, Vector2 size, float font, TextAlign align, Rgba color)
        {
            var r = KitLook.Rect(root, name, new Vector2(0f, 1f), size, pos, new Vector2(0f, 1f));
            return r.Node.Add<UiText>(t => { t.FontSize = font; t.Align = align; t.Color = color; t.Wrap = false; t.Overflow = TextOverflow.Ellipsis; });
        }
        var name = At("Name", new Vector2(116, -16), new Vector2(380, 34), 26, TextAlign.MiddleLeft, KitLook.GoldBright);
        name.Bold = true;
        // Mode, turn and range share a row without gaps: 116 to 226, 226 to 336 and 336 to 496,
        // where the name ends too. Widening one means moving the next.
        var mode = At("Mode", new Vector2(116, -54), new Vector2(110, 26), 19, TextAlign.MiddleLeft, KitLook.Text);
        var turn = At("Turn", new Vector2(226, -54), new Vector2(110, 26), 19, TextAlign.MiddleLeft, KitLook.TextDim);
        var range = At("Range", new Vector2(336, -54), new Vector2(160, 26), 19, TextAlign.MiddleLeft, KitLook.TextDim);
        var timing = At("Timing", new Vector2(116, -80), new Vector2(380, 26), 19, TextAlign.MiddleLeft, KitLook.TextDim);
        var description = KitLook.Label(root, "Description", 20, TextAlign.UpperLeft, KitLook.Text, 18);
        description.Wrap = true;
        var values = At("Values", new Vector2(18, -210), new Vector2(484, 170), 19, TextAlign.UpperLeft, KitLook.Text);
        // Undoes the helper's one-line setting, because the level values may run over several
        // lines and must not be cut.
        values.Wrap = true;
        values.Overflow = TextOverflow.Overflow;
        var use = Button(root, "Use", new Vector2(0.5f, 0f), new Vector2(200, 54), new Vector2(0, 18), KitLook.ButtonGold, out var useLabel);
        // Button leaves the caption unset; it comes from this key.
        useLabel.Node.Add<ButtonTextLocalization>(b => b.key = "Common_Use");
        var info = root.Add<SkillInformation>(s =>
        {
            s.mode = mode;
            s.turn = turn;
            s.skillName = name;
            s.range = range;
            s.timing = timing;
            s.description = description;
            s.skillValue = values;
            s.skillSlot = new SkillSlotParts { skillImage = icon, buffColorImage = colorFrame, skillModeMaterial = passive };
        });
        root.Add<SkillTooltip>(t =>
        {
            t.tooltipCanvasGroup = group;
            t.rectTransform = rect;
            t.skillInformation = info;
            t.useButton = use;
        });
        root.Add<ReturnToPool>();
    });

    /// <summary>Pool entries of the tooltip panels for a scene's pooler.</summary>
    public static ObjectPooler.Pool[] TooltipPools() =>
    [
        new(PoolObject.InformationTooltip, InformationTooltip(), 2),
        new(PoolObject.AffinityTooltip, AffinityTooltip(), 1),
        new(PoolObject.SkillTooltip, SkillTooltip(), 1),
    ];

    /// <summary>
    /// The tooltip layers on a canvas: the tap-to-close layer, then the first and second levels above it, and the
    /// scene's controller.
    /// </summary>
    public static TooltipController TooltipLayers(Node canvas)
    {
        // The order of creation matters: the closing layer comes first, so the tooltips on the two
        // later layers lie above it and are not covered.
        var close = KitLook.Fill(canvas, "Tooltip Close Window");
        // Almost clear rather than fully clear: the layer should go unseen and still have an image
        // to take the tap.
        close.Node.Add<UiImage>(i => i.Color = new Rgba(0, 0, 0, 0.001f));
        close.Node.Add<UiButton>(b => b.Transition = ButtonTransition.None);
        close.Node.Add<TooltipCloseWindow>();
        var first = KitLook.Fill(canvas, "First Tooltips");
        var second = KitLook.Fill(canvas, "Second Tooltips");
        return new Node("Tooltip Controller", canvas).Add<TooltipController>(c =>
        {
            c.tooltipCloseWindow = close.Node;
            c.firstTooltipRectTransform = first;
            c.secondTooltipRectTransform = second;
        });
    }
}
