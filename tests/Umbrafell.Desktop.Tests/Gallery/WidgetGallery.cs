/*
 * Builds a fixed 1280 × 720 scene in code: a canvas with a title, controls, a scrolling list and
 * rich text, and beside them a small battle grid drawn through a world camera. Build first calls
 * RegisterArt, since images, tiles and units refer to their sprites by name, then creates the
 * nodes from top to bottom with the small helpers Box, Label, PanelImage and Button. It leaves
 * four widgets in static fields, through which the window test scrolls, opens, focuses and plays
 * them. Positions are plain numbers that depend on each other, so moving one panel means checking
 * its neighbours.
 */
using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Particles;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.Rendering.World;
using Umbrafell.Engine.UI;

namespace Umbrafell.Desktop.Tests.Gallery;

/// <summary>One screen with every kind of widget, to look at as a player would.</summary>
static class WidgetGallery
{
    public static readonly Rgba Backdrop = new(0.07f, 0.08f, 0.11f);
    static readonly Rgba Panel = new(0.13f, 0.15f, 0.21f, 0.96f);
    static readonly Rgba Edge = new(0.36f, 0.42f, 0.58f);
    static readonly Rgba Gold = new(1f, 0.82f, 0.35f);

    /// <summary>
    /// Glyphs and colours are paired by index and reused in turn: both arrays hold 8 entries, so
    /// icon_8 looks like icon_0. Arrays of different length would still work but would mix the
    /// pairs.
    /// </summary>
    static readonly string[] IconGlyphs = ["G", "◆", "★", "⚔", "♥", "E", "S", "☠"];
    static readonly Rgba[] IconColors = [new(0.85f, 0.65f, 0.15f), new(0.3f, 0.6f, 0.95f), new(0.95f, 0.75f, 0.2f), new(0.7f, 0.7f, 0.75f),
        new(0.9f, 0.25f, 0.3f), new(0.3f, 0.8f, 0.45f), new(0.6f, 0.4f, 0.9f), new(0.5f, 0.5f, 0.5f)];

    /// <summary>
    /// These four are null until Build has run, and a second Build points them at the new widgets.
    /// </summary>
    public static UiDropdown? Dropdown;
    public static UiInputField? Field;
    public static UiScrollView? Scroll;
    public static ParticleEmitter? Burst;

    public static void RegisterArt()
    {
        var reg = SpriteRegistry.Shared;
        for (int i = 0; i < 45; i++)
        {
            // A for loop has one variable for all its rounds, so a factory run after the loop
            // would see i as 45. The copy gives each factory its own number.
            int k = i;
            reg.Register($"icon_{k}", () => SpriteKit.GlyphIcon($"icon_{k}", IconGlyphs[k % IconGlyphs.Length], IconColors[k % IconColors.Length], Rgba.White));
        }
        // Answers the sprite tags in texts: number 1 gives icon_1, and a number outside 0 to 44
        // gives null instead of asking for a name that was not registered.
        InlineIcons.Register(i => i is >= 0 and < 45 ? reg.Get($"icon_{i}") : null);
        reg.Register("tile_grass", () => new Sprite("tile_grass", Tile(new Rgba(0.28f, 0.45f, 0.26f), new Rgba(0.22f, 0.37f, 0.2f))));
        reg.Register("tile_stone", () => new Sprite("tile_stone", Tile(new Rgba(0.42f, 0.42f, 0.46f), new Rgba(0.33f, 0.33f, 0.37f))));
        reg.Register("hero_knight", () => SpriteKit.Portrait("hero_knight", new PortraitLook(new Rgba(0.3f, 0.45f, 0.8f), new Rgba(0.12f, 0.16f, 0.35f), new Rgba(0.82f, 0.78f, 0.7f), Gold, Silhouette.Knight, "K")));
        reg.Register("hero_mage", () => SpriteKit.Portrait("hero_mage", new PortraitLook(new Rgba(0.55f, 0.3f, 0.75f), new Rgba(0.2f, 0.1f, 0.3f), new Rgba(0.35f, 0.3f, 0.6f), new Rgba(0.7f, 0.9f, 1f), Silhouette.Mage, "M")));
        reg.Register("monster_slime", () => SpriteKit.Portrait("monster_slime", new PortraitLook(new Rgba(0.5f, 0.2f, 0.2f), new Rgba(0.2f, 0.05f, 0.08f), new Rgba(0.35f, 0.8f, 0.4f), Rgba.White, Silhouette.Slime, "S")));
        reg.Register("monster_beast", () => SpriteKit.Portrait("monster_beast", new PortraitLook(new Rgba(0.45f, 0.3f, 0.15f), new Rgba(0.2f, 0.1f, 0.05f), new Rgba(0.55f, 0.35f, 0.2f), new Rgba(1f, 0.4f, 0.2f), Silhouette.Beast, "B")));
    }

    static ImageBuffer Tile(Rgba fill, Rgba edge)
    {
        // The whole square is first filled with the edge colour; the rounded box painted over it
        // leaves that colour at the rim and corners, which draws the grid lines between tiles.
        var img = SpriteKit.Solid(32, 32, edge);
        SpriteKit.Paint(img, SpriteKit.RoundedBox(1, 1, 30, 30, 3), fill);
        return img;
    }

    /// <summary>
    /// With anchor and pivot both (0, 1), as most callers pass, a position is measured from the
    /// parent's top left corner to the box's own, and y is negative going down.
    /// </summary>
    static UiRect Box(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 pos, Vector2? pivot = null)
    {
        var r = new Node(name, parent).Add<UiRect>();
        r.Place(anchor, size, pos, pivot);
        return r;
    }

    /// <summary>
    /// The text gets a child node stretched over its parent, so its size and place are set through
    /// the parent's box.
    /// </summary>
    static UiText Label(Node parent, string text, float size, Rgba color, TextAlign align = TextAlign.MiddleLeft)
    {
        var n = new Node("Label", parent);
        n.Add<UiRect>(r => r.Stretch());
        return n.Add<UiText>(t => { t.Text = text; t.FontSize = size; t.Color = color; t.Align = align; });
    }

    static UiImage PanelImage(Node node) => node.Add<UiImage>(i => { i.Color = Panel; i.CornerRadius = 12; i.OutlineColor = Edge; i.OutlineWidth = 2; });

    static UiButton Button(Node parent, string text, Vector2 pos, Vector2 size, Rgba color, bool interactable = true)
    {
        // The caption also serves as the node's name. The anchor is fixed at the top left, so pos
        // follows the same rule as the panels' boxes.
        var r = Box(parent, text, new(0, 1), size, pos, new(0, 1));
        r.Node.Add<UiImage>(i => { i.Color = color; i.CornerRadius = 8; i.OutlineColor = SpriteKit.Lighter(color, 0.35f); i.OutlineWidth = 1.5f; });
        var b = r.Node.Add<UiButton>(x => x.Interactable = interactable);
        Label(r.Node, text, 22, Rgba.White, TextAlign.MiddleCenter);
        return b;
    }

    public static void Build()
    {
        // Must come before the nodes below, which know their sprites only by name.
        RegisterArt();
        var canvas = new Node("Gallery Canvas").Add<UiCanvas>();
        var root = canvas.Node;

        // Title bar
        var title = Box(root, "Title", new(0, 1), new(1240, 64), new(20, -16), new(0, 1));
        PanelImage(title.Node);
        var titleText = Label(title.Node, "<b>위젯 갤러리</b>  <color=#9fb4ff>Umbrafell 화면 도구</color>  <size=18><color=#c8c8c8>버튼 · 목록 · 입력 · 효과</color></size>", 30, Rgba.White);
        // On a stretched rect the size is relative to the parent, so the text is 40 narrower than
        // the 1240 of the bar.
        titleText.Rect.SizeDelta = new Vector2(-40, 0);

        // Controls panel (left)
        var controls = Box(root, "Controls", new(0, 1), new(380, 600), new(20, -96), new(0, 1));
        PanelImage(controls.Node);
        var heading = Box(controls.Node, "Heading", new(0, 1), new(340, 36), new(20, -14), new(0, 1));
        Label(heading.Node, "조작 / Controls", 24, Gold);
        Button(controls.Node, "확인", new(20, -64), new(160, 52), new Rgba(0.2f, 0.5f, 0.3f));
        Button(controls.Node, "Cancel", new(200, -64), new(160, 52), new Rgba(0.55f, 0.22f, 0.22f));
        // Takes the same path as the two buttons above but cannot be pressed, to show the disabled
        // look.
        Button(controls.Node, "잠김 (Locked)", new(20, -128), new(340, 52), new Rgba(0.3f, 0.32f, 0.4f), interactable: false);

        var ddLabel = Box(controls.Node, "DropdownLabel", new(0, 1), new(340, 30), new(20, -196), new(0, 1));
        Label(ddLabel.Node, "언어 / Language", 20, new Rgba(0.8f, 0.84f, 0.95f));
        var dd = Box(controls.Node, "Dropdown", new(0, 1), new(340, 46), new(20, -228), new(0, 1));
        Dropdown = dd.Node.Add<UiDropdown>();
        Dropdown.AddOptions(["한국어", "English", "Français"]);

        // The drop-down's box ends at 228 + 46 = 274 and this label starts at 444. Moving it up
        // may put it under the list that the window test opens.
        var fieldLabel = Box(controls.Node, "FieldLabel", new(0, 1), new(340, 30), new(20, -444), new(0, 1));
        Label(fieldLabel.Node, "영웅 이름 / Hero name", 20, new Rgba(0.8f, 0.84f, 0.95f));
        var field = Box(controls.Node, "Field", new(0, 1), new(340, 46), new(20, -476), new(0, 1));
        Field = field.Node.Add<UiInputField>(f => f.CharacterLimit = 16);
        Field.Placeholder = "이름을 입력하세요";
        // The text has 10 characters, within the limit of 16 set above.
        Field.SetTextSilently("붉은 기사 Aria");

        var hint = Box(controls.Node, "Hint", new(0, 1), new(340, 60), new(20, -530), new(0, 1));
        Label(hint.Node, "Enter로 확인, 바깥을 누르면 편집이 끝납니다.", 17, new Rgba(0.6f, 0.64f, 0.75f), TextAlign.UpperLeft);

        // Scroll list (middle)
        var listPanel = Box(root, "ListPanel", new(0, 1), new(420, 600), new(420, -96), new(0, 1));
        PanelImage(listPanel.Node);
        var listHead = Box(listPanel.Node, "Head", new(0, 1), new(380, 36), new(20, -14), new(0, 1));
        Label(listHead.Node, "영웅 목록 (40)", 24, Gold);
        // The panel is 420 wide, so 392 leaves 14 on either side; 56 + 530 = 586 leaves 14 at the
        // bottom as well.
        var view = Box(listPanel.Node, "Viewport", new(0, 1), new(392, 530), new(14, -56), new(0, 1));
        view.Node.Add<UiImage>(i => i.Color = new Rgba(0.09f, 0.1f, 0.14f));
        // Without the clip, rows scrolled out of the viewport would be drawn over the rest of the
        // screen.
        view.Node.Add<UiClip>();
        Scroll = view.Node.Add<UiScrollView>();
        // The height of 0 is only a start: the layout fits it to the rows. 40 rows of 72, 39 gaps
        // of 6 and 12 of padding make 3126, far more than the 530 in view, so there is something
        // to scroll.
        var content = Box(view.Node, "Content", new(0, 1), new(392, 0), Vector2.Zero, new(0, 1));
        content.Node.Add<ListLayout>(l => { l.Spacing = 6; l.Padding = Padding.All(6); l.FitsContent = true; });
        Scroll.Content = content;
        string[] names = ["붉은 기사 아리아", "별빛 마법사 루네", "숲의 궁수 카엘", "철벽 수호자 도윤", "그림자 도적 세린"];
        string[] portraits = ["hero_knight", "hero_mage", "monster_beast", "hero_knight", "monster_slime"];
        for (int i = 0; i < 40; i++)
        {
            // Each row is created at the same place; the list layout spreads them out. The width
            // of 380 is the content's 392 less 6 of padding on each side.
            var row = Box(content.Node, $"Row {i}", Vector2.Zero, new(380, 72), Vector2.Zero);
            row.Node.Add<UiImage>(img => { img.Color = i % 2 == 0 ? new Rgba(0.17f, 0.19f, 0.26f) : new Rgba(0.15f, 0.17f, 0.23f); img.CornerRadius = 6; });
            var pic = Box(row.Node, "Portrait", new(0, 0.5f), new(60, 60), new(6, 0), new(0, 0.5f));
            pic.Node.Add<UiImage>(img => img.SpriteName = portraits[i % portraits.Length]);
            // The name ends at 76 + 210 = 286, short of the button's left edge at 380 - 8 - 72 =
            // 300. A longer name is cut with an ellipsis instead of wrapping into the line below.
            var name = Box(row.Node, "Name", new(0, 1), new(210, 34), new(76, -4), new(0, 1));
            name.Node.Add<UiText>(t => { t.Text = $"{names[i % names.Length]}"; t.FontSize = 21; t.Wrap = false; t.Overflow = TextOverflow.Ellipsis; t.Align = TextAlign.MiddleLeft; });
            var sub = Box(row.Node, "Level", new(0, 0), new(210, 30), new(76, 6), Vector2.Zero);
            // Row 0 reads Lv. 10, one star, icon 0 and 120; row 39 reads Lv. 127, five stars, icon
            // 7 and 4800, with the digit grouping of the current culture.
            sub.Node.Add<UiText>(t => { t.Text = $"Lv. {10 + i * 3}  <color=#ffd166>★{1 + i % 5}</color>  <sprite={i % 8}>{(i + 1) * 120:N0}"; t.FontSize = 17; t.Color = new Rgba(0.75f, 0.78f, 0.88f); t.Wrap = false; t.Align = TextAlign.MiddleLeft; });
            var btn = Box(row.Node, "Pick", new(1, 0.5f), new(72, 40), new(-8, 0), new(1, 0.5f));
            btn.Node.Add<UiImage>(img => { img.Color = new Rgba(0.26f, 0.4f, 0.7f); img.CornerRadius = 6; });
            btn.Node.Add<UiButton>();
            Label(btn.Node, "선택", 19, Rgba.White, TextAlign.MiddleCenter);
        }

        // Rich text panel (top right)
        var rich = Box(root, "RichPanel", new(0, 1), new(400, 220), new(860, -96), new(0, 1));
        PanelImage(rich.Node);
        var richText = Box(rich.Node, "Text", new(0, 1), new(364, 196), new(18, -12), new(0, 1));
        richText.Node.Add<UiText>(t =>
        {
            t.FontSize = 20;
            // The sprite tags are filled by the InlineIcons function from RegisterArt. The last
            // line holds a tag and a colour that do not exist, so the picture shows how the parser
            // treats bad markup; no assertion checks it.
            t.Text = "<b><size=24>오늘의 보상</size></b><br>"
                + "전투에서 승리하면 <color=#ffd166>골드 <sprite=0> 1,500</color>과 "
                + "<color=#7fc8ff>보석 <sprite=1> 30</color>을 얻습니다. "
                + "<u><Link=shop>상점으로 이동</Link></u> 또는 <Link=help><color=#9fe6a0>도움말</color></Link>.<br>"
                + "Unknown <Value>tags</Value> stay as text: <color=bad>ok</color>";
        });

        // World: a square battle grid with unit sprites, seen through the main camera in the lower right.
        var camNode = new Node("Battle Camera");
        // Half the view's height in world units: 7.2 units over 720 pixels make 100 pixels to a
        // unit. Changing it moves the grid against the panels.
        camNode.Add<ViewCamera>(c => c.OrthographicSize = 3.6f);
        camNode.Placement.Position = new Vector2(0, 0);
        // At 100 pixels to a unit, with the camera at the centre (640, 360), the corner lands at x
        // = 860, y = 20 from the bottom. Six by five cells of 0.6 cover 360 × 300 pixels, under
        // the rich text panel that also starts at 860.
        var grid = new TileGrid { Origin = new Vector3(2.2f, -3.4f, 0), CellSize = new Vector2(0.6f, 0.6f) };
        var ground = new Node("Ground").Add<TileLayer>(l => l.Grid = grid);
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 6; x++)
                ground.SetTile(new Cell(x, y), new TilePaint((x + y) % 3 == 0 ? "tile_stone" : "tile_grass"));
        string[] units = ["hero_knight", "hero_mage", "monster_slime", "monster_beast"];
        // Matched with units by index, so the two arrays must stay equally long.
        Cell[] at = [new(1, 1), new(0, 3), new(4, 2), new(5, 4)];
        for (int i = 0; i < units.Length; i++)
        {
            var unit = new Node(units[i]);
            var c = grid.CellToWorld(at[i]);
            unit.Placement.Position = new Vector2(c.X, c.Y);
            unit.Placement.LocalScale = new Vector2(0.55f);
            unit.Add<SpriteView>(s =>
            {
                s.SpriteName = units[i];
                s.SortingLayer = "Units";
                // Half a turn about the y axis mirrors the two monsters, while the two heroes keep
                // their drawn direction.
                s.RotationY = i >= 2 ? -180 : 0;
                if (i == 1) { s.GreyAmount = 0; s.ColorWeight = 0.15f; } // an idle unit: grey, not faded
            });
        }
        var fx = new Node("Burst");
        // The same cell as the slime's, so the effect shows over a unit.
        var burstAt = grid.CellToWorld(new Cell(4, 2));
        fx.Placement.Position = new Vector2(burstAt.X, burstAt.Y);
        Burst = fx.Add<ParticleEmitter>(e =>
        {
            e.Settings = new ParticleSettings
            {
                Duration = 0.3f, StartLifetime = new FloatRange(0.5f, 0.9f), StartSpeed = new FloatRange(0.6f, 1.6f),
                StartSize = new FloatRange(0.06f, 0.14f), StartColor = new Rgba(1f, 0.7f, 0.25f), ColorAtDeath = new Rgba(1f, 0.2f, 0.1f, 0f),
                SizeAtDeath = 0.4f, Additive = true,
            };
            e.Settings.Bursts.Add(new ParticleBurst(0, 60));
            e.SortingLayer = "Effects";
        });

        // Anchored at the bottom left, unlike the panels, so y counts upwards: 328 is just above
        // the grid's top edge at 20 + 300 = 320.
        var battleLabel = Box(root, "BattleLabel", new(0, 0), new(400, 30), new(862, 328), Vector2.Zero);
        Label(battleLabel.Node, "전투 지도 — 6×5 칸, 유닛과 효과", 18, new Rgba(0.75f, 0.8f, 0.95f));
    }
}
