/*
 * Checks the game's art by loading it through the normal start-up and drawing it in a real window.
 * One host serves both pictures: first a sheet of interface images, which is destroyed after its
 * screenshot, then a map assembled from a battle the game itself has built. Each helper returns
 * the images or views it created, so the test can check that every sprite was found as well as
 * look at the pixels. Both screenshots are taken by the same routine, and the captured log is read
 * after them.
 */
using System.Numerics;
using Umbrafell.App;
using Umbrafell.Battle;
using Umbrafell.BattleView;
using Umbrafell.Data;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;
using Umbrafell.Engine.Rendering.Sprites;
using Umbrafell.Engine.Rendering.World;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;

namespace Umbrafell.Desktop.Tests.Art;

/// <summary>
/// The game's pictures as the game loads them, drawn in a window: a contact sheet of portraits, icons, frames and
/// badges, and a battle map with its units. Both screenshots are kept for a person to look at.
/// </summary>
public sealed class ArtWindowTests
{
    public static string SheetPath => Path.Combine(AppContext.BaseDirectory, "art", "contact-sheet.png");
    public static string BattlePath => Path.Combine(AppContext.BaseDirectory, "art", "battle.png");
    static readonly Rgba Backdrop = new(0.07f, 0.08f, 0.11f);

    [DisplayFact]
    public void The_atlas_pictures_draw_as_a_contact_sheet_and_on_a_battle_map()
    {
        using var log = new LogCapture();
        // The static data has to be loaded before the game is installed, since the sheet and the
        // battle take their names and units from it.
        Assert.True(GameBoot.LoadStaticData());
        Directory.CreateDirectory(Path.GetDirectoryName(SheetPath)!);
        WindowSession.Run(backend =>
        {
            var host = new EngineHost(backend, new EngineSettings { Seed = 7, DataFolder = Path.Combine(Path.GetTempPath(), "umbrafell-art-window") });
            try
            {
                host.ClearColor = Backdrop;
                var game = GameBoot.Install(host);
                host.Start();

                var sheet = ContactSheet(game.Data);
                for (int i = 0; i < 3; i++) host.Step(1 / 60.0);
                var sheetShot = Shoot(host, SheetPath);
                // Nodes carry the name of the sprite they asked for, so a failure lists the
                // missing pictures themselves.
                Assert.Empty(sheet.Where(i => i.Sprite is null || i.Sprite.IsPlaceholder).Select(i => i.Node.Name));
                // A portrait cell shows its picture, not the backdrop.
                var portrait = sheetShot.At(20 + 45, 20 + 45);
                Assert.False(Picture.Near(portrait, 18, 20, 28, tolerance: 8), $"portrait centre {portrait.R},{portrait.G},{portrait.B}");
                // An image's parent is the sheet and the sheet's parent is the canvas, so this
                // removes the whole sheet. Left in place, it would cover the battle in the second
                // picture.
                sheet[0].Node.Parent!.Parent!.Destroy();

                var shown = BattleView(game, host);
                var battleShot = Shoot(host, BattlePath);
                // Five heroes join the party, so six is the smallest count that shows someone
                // besides them was placed.
                Assert.True(shown.Count >= 6, $"only {shown.Count} units were placed");
                Assert.DoesNotContain(shown, v => v.Sprite is null || v.Sprite.IsPlaceholder);
                Assert.True(battleShot.Count(0, 0, battleShot.Width, battleShot.Height, c => c.R > 200 && c.G > 190 && c.B > 160) > 2000,
                    "the light silhouettes of the units show on the map");
                Assert.DoesNotContain(log.Sink.Lines, l => l.Level == Umbrafell.Foundation.Logging.LogLevel.Error);
                Assert.DoesNotContain(log.Sink.Lines, l => l.Text.Contains("unknown sprite", StringComparison.Ordinal));
            }
            finally
            {
                host.Shutdown();
            }
        });
        Console.WriteLine($"[art] contact sheet: {SheetPath}\n[art] battle: {BattlePath}");
    }

    /// <summary>
    /// A screenshot is only requested here and is taken during the next step, so the result is read
    /// after that step. Deleting the file first keeps an older picture from being loaded in its
    /// place.
    /// </summary>
    static Picture Shoot(EngineHost host, string path)
    {
        File.Delete(path);
        host.RequestScreenshot(path);
        host.Step(1 / 60.0);
        Assert.True(host.LastScreenshot?.Ok, host.LastScreenshot?.Error);
        return Picture.Load(path);
    }

    /// <summary>Rows of portraits (heroes, then monsters and bosses), skills, items, and the frames and badges.</summary>
    static List<UiImage> ContactSheet(StaticGameData data)
    {
        var canvas = UiBuild.Canvas(null, "Contact Sheet", 5);
        var root = UiBuild.Fill(canvas.Node, "Sheet").Node;
        var images = new List<UiImage>();
        // Positions are measured from the top left corner. Interface y grows upwards, so it is
        // negated and callers can give the distance down from the top.
        void Place(string name, float x, float y, float size)
        {
            var rect = UiBuild.Rect(root, name, new Vector2(0, 1), new Vector2(size, size), new Vector2(x, -y));
            images.Add(rect.Node.Add<UiImage>(i => i.SpriteName = name));
        }
        // Lays names out from x = 20 and stops after max of them; a shorter list just leaves the
        // row shorter. Thirteen cells of 90 with gaps of 6 end at 1262, inside a width of 1280.
        void Row(IEnumerable<string> names, float y, float size, float gap, int max)
        {
            float x = 20;
            foreach (var name in names.Take(max)) { Place(name, x, y, size); x += size + gap; }
        }
        var heroes = data.allyUnits.units.Concat(data.allyAnimalUnits.units).Concat(data.promotionUnits.units).Select(u => u.unitBaseStat!.unitName).ToList();
        var monsters = data.enemyUnits.units.Select(u => u.unitBaseStat!.unitName).ToList();
        Row(heroes.Select(ArtNames.Portrait), 20, 90, 6, 13);
        Row(heroes.Skip(13).Select(ArtNames.Portrait), 116, 90, 6, 13);
        // Seven monsters, then six bosses.
        Row(monsters.Take(7).Concat(monsters.Skip(48).Take(6)).Select(ArtNames.Portrait), 212, 90, 6, 13);
        // Taking every fifth monster samples the whole list without overfilling the row; the
        // skills and items below are thinned out in the same way.
        Row(monsters.Select(ArtNames.BattleSprite).Where((_, i) => i % 5 == 0), 310, 72, 4, 16);
        Row(data.skills.skills.Select(s => s.skillBaseStat!.skillName).Where((_, i) => i % 7 == 0).Select(ArtNames.SkillIcon), 390, 56, 6, 20);
        Row(data.items.itemSpriteDatas.Select(i => ArtNames.ItemIcon(i.name)).Where((_, i) => i % 2 == 0), 454, 56, 6, 20);
        Row(data.equipmentSets.equipmentDatas.Take(3).SelectMany(s => s.datas.Select(p => ArtNames.ItemIcon(p.image))), 518, 56, 6, 20);
        Row(Enum.GetNames<Rarity>().Skip(1).Select(ArtNames.RarityFrame), 584, 90, 8, 6);
        var badges = Enum.GetNames<AttackStyle>().Skip(1).Select(ArtNames.StyleIcon)
            .Concat(Enum.GetNames<UnitAttribute>().Select(ArtNames.ElementBadge))
            .Concat(Enum.GetNames<UnitType>().Skip(1).Select(ArtNames.RoleBadge))
            .Concat(new[] { "Normal", "Awakened", "Empty" }.Select(ArtNames.Star)).ToList();
        // The grid begins at x = 608, just right of the six frames at 98 each, and holds eleven
        // badges a row. Badge index 12 lands in column 1 of row 1, at 656,632.
        for (int i = 0; i < badges.Count; i++) Place(badges[i], 20 + 6 * 98 + (i % 11) * 48, 584 + (i / 11) * 48, 44);
        foreach (var img in images.Where(i => i.Node.Name.StartsWith("frame/", StringComparison.Ordinal))) img.Kind = ImageKind.Sliced;
        return images;
    }

    /// <summary>
    /// A real battle of the first campaign stage, built by the game, shown the way a drawn battle shows it: floor tiles
    /// in the map theme's colours and each unit as the figure its renderer names.
    /// </summary>
    static List<SpriteView> BattleView(GameContext game, EngineHost host)
    {
        var data = game.Data;
        var setup = BattleSetup.ForStage(data, DungeonType.EarthlyCampaignNormal, 0, 6, Array.Empty<UnitSaveData?>(), units: game.Units.Catalogue, skills: game.Skills.Catalogue);
        // The party must be complete before Build is called, because the battle is made from this
        // setup.
        foreach (var hero in new[] { "Brave Knight", "Fine Bowman", "Jovial Friar", "Wise Wizard", "Night Blade" })
            setup.Party.Add(setup.Factory.CreateInitialUnitSaveData(hero, 1, 3, 0));
        BattleSceneBuilder.Build(setup);
        // Units appear while the battle runs, so it is stepped until the first are there, for ten
        // seconds of game time at most. If none come, the caller's count check fails.
        for (int i = 0; i < 600 && UnitManager.GetAllUnitList().Count == 0; i++) host.Step(1 / 60.0);
        var tiles = TileManager.Instance!;
        var field = tiles.currentGameField!;
        var theme = data.mapThemeArt.themes.First(t => t.theme == field.template!.theme);
        var floorA = Floor("preview/floorA", theme.floor[0]);
        var floorB = Floor("preview/floorB", theme.floor[1]);
        var block = Floor("preview/obstacle", theme.deep, raised: true);

        var world = new Node("Battle Preview");
        // Obstacle cells are included so that the camera's extent covers the whole field and not
        // just its floor.
        var cells = field.mainTilemap.Concat(field.obstacleFloorOneTilemap).ToList();
        int maxX = cells.Max(c => c.x), maxY = cells.Max(c => c.y);
        var cam = new Node("Preview Camera", world);
        // With the size taken as half the view's height and a last row of 8, this gives 5.3: 10.6
        // units for nine rows, which leaves a margin above and below.
        cam.Add<ViewCamera>(c => { c.OrthographicSize = (maxY + 2) / 2f + 0.3f; c.Background = new Rgba(0.06f, 0.07f, 0.1f); });
        cam.Placement.Position = new Vector2(maxX / 2f, -maxY / 2f + 0.35f);
        foreach (var cell in field.mainTilemap)
        {
            bool blocked = tiles.IsObstacle(cell);
            // Free cells alternate like a chessboard by the parity of x + y: cell 2,2 gets the
            // first floor and 2,3 the second.
            var sprite = blocked ? block : (cell.x + cell.y) % 2 == 0 ? floorA : floorB;
            var tile = new Node($"Tile {cell.x},{cell.y}", world);
            // Field rows count downwards while world y grows upwards, so y is negated here, for
            // the units and for the camera alike.
            tile.Placement.Position = new Vector2(cell.x, -cell.y);
            tile.Add<SpriteView>(v => { v.Sprite = sprite; v.SortingLayer = "Tiles"; });
        }
        var views = new List<SpriteView>();
        foreach (var unit in UnitManager.GetAllUnitList().OrderBy(u => u.Pos.y))
        {
            var node = new Node(unit.unitData.UnitBaseStat.unitName, world);
            node.Placement.Position = new Vector2(unit.Pos.x, -unit.Pos.y + 0.12f);
            bool boss = unit.unitData.UnitBaseStat.size == Size.ExtraLarge;
            node.Placement.LocalScale = new Vector2(boss ? 1.4f : 1.1f);
            views.Add(node.Add<SpriteView>(v =>
            {
                v.SpriteName = unit.unitSpriteRenderer.SpriteName;
                v.SortingLayer = "Units";
                // Sorting by row makes a unit further down the map overlap the one behind it.
                v.SortOrder = unit.Pos.y;
            }));
        }
        // Beside the map, the two sides' portraits, as the battle's unit panels show them.
        var canvas = UiBuild.Canvas(world, "Preview Panels", 5);
        var panels = UiBuild.Fill(canvas.Node, "Panels").Node;
        void Side(IEnumerable<Unit> units, float x)
        {
            // Up to five portraits of 110 are stacked 126 apart, so the last starts at 544 and
            // ends at 654.
            float y = 40;
            foreach (var unit in units.Take(5))
            {
                var rect = UiBuild.Rect(panels, unit.unitData.UnitBaseStat.unitName, new Vector2(0, 1), new Vector2(110, 110), new Vector2(x, -y));
                rect.Node.Add<UiImage>(i => i.SpriteName = ArtNames.Portrait(unit.unitData.UnitBaseStat.unitName));
                y += 126;
            }
        }
        Side(UnitManager.GetAllUnitList().Where(u => u.Tag == BattleUtil.Ally), 40);
        // Several enemies can share a name and so a portrait, so each name is shown once and the
        // five places go to different kinds.
        Side(UnitManager.GetAllUnitList().Where(u => u.Tag != BattleUtil.Ally).DistinctBy(u => u.unitData.UnitBaseStat.unitName), 1130);
        // The views were given only sprite names; these steps run before the caller looks at their
        // sprites and takes the picture.
        for (int i = 0; i < 3; i++) host.Step(1 / 60.0);
        return views;
    }

    /// <summary>A floor tile in a theme colour: a bevelled square, one world unit wide.</summary>
    static Sprite Floor(string name, string hex, bool raised = false)
    {
        // The image is 64 pixels wide at 64 pixels per unit, which is what makes the tile fill one
        // cell. A raised tile gets a lighter face and a smaller, still lighter box on top, so
        // obstacles stand out from the floor.
        var c = Hex(hex);
        var img = SpriteKit.Solid(64, 64, SpriteKit.Darker(c, 0.7f));
        SpriteKit.Paint(img, SpriteKit.RoundedBox(2, 2, 60, 60, 6), raised ? SpriteKit.Lighter(c, 0.25f) : c, SpriteKit.Darker(c, 0.8f), 1.5f);
        if (raised) SpriteKit.Paint(img, SpriteKit.RoundedBox(8, 6, 48, 40, 8), SpriteKit.Lighter(c, 0.45f));
        return new Sprite(name, img) { PixelsPerUnit = 64 };
    }

    /// <summary>
    /// Expects one leading character and six hex digits: #336699 gives 51, 102 and 153. A shorter
    /// string or a character that is not a hex digit throws, and anything after the seventh
    /// character is ignored.
    /// </summary>
    static Rgba Hex(string hex) => Rgba.FromBytes(Convert.ToByte(hex[1..3], 16), Convert.ToByte(hex[3..5], 16), Convert.ToByte(hex[5..7], 16));
}
