/*
 * Checks the committed atlas folder against the recipes, and then the route its pictures take into
 * the game. The first test compares a freshly built picture plan with the index on disk. Later
 * ones load the folder through GameArt, register the result in a SpriteRegistry and look pictures
 * up by name. The tests for broken input build a temporary folder from committed pages, damage the
 * copy there, and delete it in a finally block. An index that breaks a rule makes Load throw,
 * while a bad page lets Load finish and turns its pictures into placeholders.
 */
using System.Text.Json;
using Umbrafell.App;
using Umbrafell.Data;
using Umbrafell.DataGen;
using Umbrafell.DataGen.Art;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.Rendering.Sprites;

namespace Umbrafell.Game.Tests.Art;

/// <summary>The committed atlases against the recipes, and how the game reads them.</summary>
public class GameArtTests
{
    /// <summary>
    /// Read from but not written to: the tests that need a damaged page or index copy what they
    /// want from here into a temporary folder first.
    /// </summary>
    static string ArtFolder => GameArt.DefaultFolder;

    /// <summary>
    /// Compares names first and recipes second. With a plan of a=1, b=2 and an index of b=3, c=4, a
    /// is missing, c is stale and b is changed, so the sum is 3 and the test fails with all three
    /// lists.
    /// </summary>
    [Fact]
    public void The_committed_index_lists_exactly_the_pictures_the_recipes_make()
    {
        // ToDictionary throws on a repeated key, so two pictures planned under one name fail here,
        // before any comparison. The same holds for the index below.
        var plan = PicturePlan.Build(DataSetGenerator.Build()).ToDictionary(p => p.Name, p => p.Recipe, StringComparer.Ordinal);
        var index = JsonSerializer.Deserialize<AtlasIndexFile>(File.ReadAllText(Path.Combine(ArtFolder, GameArt.IndexFile)))!;
        var committed = index.sprites.ToDictionary(e => e.name, e => e.recipe, StringComparer.Ordinal);
        var missing = plan.Keys.Except(committed.Keys).ToList();
        var stale = committed.Keys.Except(plan.Keys).ToList();
        var changed = plan.Keys.Intersect(committed.Keys).Where(n => plan[n] != committed[n]).ToList();
        Assert.True(missing.Count + stale.Count + changed.Count == 0,
            "The atlases are out of date; run `dotnet run --project tools/Umbrafell.DataGen` and commit assets/art.\n"
            + $"missing: {string.Join(", ", missing.Take(10))}\nstale: {string.Join(", ", stale.Take(10))}\nchanged: {string.Join(", ", changed.Take(10))}");
        Assert.Equal($"{IconSet.Package} {IconSet.Version}", index.iconSet);
        Assert.InRange(index.pages.Count, 1, 3);
        // Hashes the page files as they lie on disk, so a page replaced without rewriting the
        // index fails even when every name and recipe agrees.
        Assert.All(index.pages, p => Assert.Equal(Sha256(Path.Combine(ArtFolder, p.file)), p.sha256));
        // The writer's own up-to-date check has to reach the same verdict as the comparisons
        // above, from a plan built anew.
        Assert.True(AtlasWriter.IsCurrent(ArtFolder, PicturePlan.Build(DataSetGenerator.Build())));
    }

    [Fact]
    public void Every_name_the_data_uses_is_registered_with_its_picture()
    {
        var data = StaticDataLoader.Load(StaticDataLoader.DefaultFolder);
        var art = GameArt.Preload(ArtFolder);
        var registry = new SpriteRegistry();
        art.Register(registry);
        // Names are built with the same ArtNames helpers for each kind of data, so a unit, skill,
        // item or set added to the data without a picture is caught. Skip(1) drops the enum member
        // with the lowest value, which needs no picture here; UnitAttribute has no Skip, so each
        // of its members must have a badge.
        var names = data.UnitFiles().SelectMany(f => f.units.units).SelectMany(u => new[] { ArtNames.Portrait(u.unitBaseStat!.unitName), ArtNames.BattleSprite(u.unitBaseStat.unitName) })
            .Concat(data.skills.skills.Select(s => ArtNames.SkillIcon(s.skillBaseStat!.skillName)))
            .Concat(data.items.itemSpriteDatas.Select(i => ArtNames.ItemIcon(i.name)))
            .Concat(data.equipmentSets.equipmentDatas.SelectMany(s => s.datas.Select(p => ArtNames.ItemIcon(p.image)).Append(ArtNames.SetIcon(s.setName.ToString()))))
            .Concat(Enum.GetNames<AttackStyle>().Skip(1).Select(ArtNames.StyleIcon))
            .Concat(Enum.GetNames<Rarity>().Skip(1).Select(ArtNames.RarityFrame))
            .Concat(Enum.GetNames<UnitAttribute>().Select(ArtNames.ElementBadge))
            .Concat(Enum.GetNames<UnitType>().Skip(1).Select(ArtNames.RoleBadge))
            .ToList();
        // Gathers the unregistered names before asserting, so that one failure lists them together
        // instead of stopping at the first.
        var unregistered = names.Where(n => !registry.Contains(n)).ToList();
        Assert.True(unregistered.Count == 0, "not registered: " + string.Join(", ", unregistered));

        // A picture is its own rectangle of the page, opaque where it is drawn and at the size its kind asks for.
        var sprite = registry.Get(ArtNames.Portrait("Brave Knight"));
        Assert.False(sprite.IsPlaceholder);
        Assert.Equal((128, 128), (sprite.Image.Width, sprite.Image.Height));
        Assert.Equal(255, sprite.Image.GetPixel(64, 64).ToBytes().A);
        Assert.Equal((96, 96), (registry.Get(ArtNames.BattleSprite("Green Slime")).Image.Width, registry.Get(ArtNames.BattleSprite("Green Slime")).Image.Height));
        // The border is checked twice: as a number in the index entry, and then on the registered
        // sprite, to show that it survives the way from one to the other.
        Assert.True(art.TryGetEntry(ArtNames.RarityFrame("Epic"), out var frame) && frame.Border > 0);
        Assert.False(registry.Get(ArtNames.RarityFrame("Epic")).Border.IsZero);
    }

    [Fact]
    public void The_sprite_manager_is_filled_from_the_atlas_pictures()
    {
        var data = StaticDataLoader.Load(StaticDataLoader.DefaultFolder);
        // The registry is shared by the whole process, so the test swaps in an empty one and puts
        // the previous one back in the finally block. Without that, later tests would see this
        // test's sprites.
        var previous = SpriteRegistry.Shared;
        try
        {
            SpriteRegistry.Shared = new SpriteRegistry();
            GameArt.Preload(ArtFolder).Register(SpriteRegistry.Shared);
            var manager = new SpriteManager();
            GameArt.FillSpriteManager(manager, data);
            // Order matters as much as content: the arrays are compared slot by slot, so the right
            // icons in a different order fail.
            Assert.Equal(new[] { "style/Pawn", "style/Rook", "style/Knight", "style/Bishop", "style/Queen", "style/King" }, manager.attackStyleIcons.Select(s => s!.Name));
            Assert.Equal(new[] { "element/Earth", "element/Water", "element/Fire" }, manager.attributeImage.Select(s => s!.Name));
            Assert.Equal(3, manager.starImage.Count(s => s != null));
            Assert.Equal("element/Neutral", manager.circleImage!.Name);
            // Compares the number of item entries that have a sprite with the number of items in
            // the data, so one item left without its picture makes the counts differ.
            Assert.Equal(data.items.itemSpriteDatas.Count, manager.itemSpriteDatas.Count(i => i.sprite != null));
            // Single also demands that there is exactly one entry named Gold.
            Assert.Equal(Engine.Core.Rgba.FromBytes(0xE8, 0xC3, 0x5A), manager.itemSpriteDatas.Single(i => i.name == "Gold").borderColor);

            // Slots a scene filled itself are kept.
            var own = new SpriteManager { attackStyleIcons = new Sprite?[] { null } };
            // An array that already has a slot counts as filled, even when the slot holds null.
            // The length must stay 1; a refill would give the six icons seen above.
            GameArt.FillSpriteManager(own, data);
            Assert.Single(own.attackStyleIcons);
        }
        finally
        {
            SpriteRegistry.Shared = previous;
        }
    }

    // Hashes of the decoded pixels of the committed pages, taken when the pages were first read: a new decoder
    // must give exactly these.
    [Theory]
    [InlineData("atlas_0.png", "652837b7bc9c080bb3f6e616f3f181c287b89bfdd4bf1b0bd32d5782678b7c2e")]
    [InlineData("atlas_1.png", "b83874889cfc3de208f6f01030c65d7f62fd351b73fe5465d0af16451eae0fdf")]
    public void The_committed_pages_decode_to_the_pixels_they_always_had(string page, string pixelHash)
    {
        // The hash covers the decoded pixel bytes, not the file. Packing the same pixels with
        // other PNG compression would keep it, while one changed colour value would not.
        var image = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(ArtFolder, page)), page);
        Assert.Equal(pixelHash, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(image.Pixels)));
    }

    /// <summary>
    /// Each row pairs an index text with a part of the message it must cause. HASH is replaced by
    /// the page's real hash before loading, so those rows pass the hash check and fail for their
    /// own reason. In the row with x 2046 and w 8 the picture would end at 2054, past the page's
    /// edge; in the row with page 1 the index lists a single page, number 0.
    /// </summary>
    public static TheoryData<string, string> BrokenIndexes => new()
    {
        { """{"pages":[{"file":"../atlas_1.png","sha256":"HASH"}],"sprites":[]}""", "is not an atlas page name" },
        { """{"pages":[{"file":"/tmp/atlas_1.png","sha256":"HASH"}],"sprites":[]}""", "is not an atlas page name" },
        { """{"pages":[{"file":"atlas_1.png/../../x.png","sha256":"HASH"}],"sprites":[]}""", "is not an atlas page name" },
        { """{"pages":["atlas_0.png"],"sprites":[]}""", "a page without its file name" },
        { """{"pages":[{"file":"atlas_0.png"}],"sprites":[]}""", "has no SHA-256" },
        { """{"pages":[{"file":"atlas_0.png","sha256":"ABC"}],"sprites":[]}""", "has no SHA-256" },
        { """{"pages":[{"file":"atlas_0.png","sha256":"HASH"}],"sprites":[{"name":"a","page":1,"x":0,"y":0,"w":8,"h":8,"border":0}]}""", "on page 1, which does not exist" },
        { """{"pages":[{"file":"atlas_0.png","sha256":"HASH"}],"sprites":[{"name":"a","page":0,"x":2046,"y":0,"w":8,"h":8,"border":0}]}""", "lies outside its" },
        { """{"pages":[{"file":"atlas_0.png","sha256":"HASH"}],"sprites":[{"name":"a","page":0,"x":0,"y":0,"w":8,"h":8,"border":0},{"name":"a","page":0,"x":8,"y":0,"w":8,"h":8,"border":0}]}""", "listed twice" },
    };

    [Theory]
    [MemberData(nameof(BrokenIndexes))]
    public void A_broken_index_is_refused_with_the_reason(string index, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("umbrafell-art-").FullName;
        try
        {
            // The page is a real one under the name the rows use, so the index text is the sole
            // thing wrong in the folder.
            File.Copy(Path.Combine(ArtFolder, "atlas_1.png"), Path.Combine(folder, "atlas_0.png"));
            File.WriteAllText(Path.Combine(folder, GameArt.IndexFile), index.Replace("HASH", Sha256(Path.Combine(folder, "atlas_0.png"))));
            // Load itself must throw: faults in the index are found before any page has to be
            // waited for.
            var error = Assert.Throws<InvalidDataException>(() => GameArt.Load(folder));
            Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_page_that_cannot_be_decoded_shows_placeholders_instead_of_stopping_the_game()
    {
        var folder = Directory.CreateTempSubdirectory("umbrafell-art-").FullName;
        try
        {
            // A real header over image data cut short: the index checks pass, the decoding in the background fails.
            var page = File.ReadAllBytes(Path.Combine(ArtFolder, "atlas_1.png"));
            File.WriteAllBytes(Path.Combine(folder, "atlas_0.png"), page[..4096]);
            // The hash is taken from the shortened file, so it matches and Load goes through. The
            // damage then shows up when the page is decoded.
            File.WriteAllText(Path.Combine(folder, GameArt.IndexFile),
                """{"pages":[{"file":"atlas_0.png","sha256":"HASH"}],"sprites":[{"name":"item/Gold","page":0,"x":0,"y":0,"w":64,"h":64,"border":0}]}"""
                    .Replace("HASH", Sha256(Path.Combine(folder, "atlas_0.png"))));
            var art = GameArt.Load(folder);
            // Waiting brings the background failure to the caller as an exception, and makes sure
            // decoding has ended before the sprite is asked for.
            Assert.Throws<InvalidDataException>(() => art.WaitForPages());
            Assert.True(art.MakeSprite("item/Gold").IsPlaceholder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Lower-case hex of the raw file bytes, the form in which the index stores its page hashes.
    /// The comparison in the index test is exact, so upper-case digits would not match.
    /// </summary>
    static string Sha256(string file) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file)));

    [Theory]
    [InlineData("one byte flipped")]
    [InlineData("missing")]
    public void A_damaged_or_missing_page_is_refused_by_name_and_only_its_pictures_fall_back(string damage)
    {
        var folder = Directory.CreateTempSubdirectory("umbrafell-art-").FullName;
        // Added beside the sinks already in place and removed in the finally block, so it captures
        // this test's lines without replacing the others.
        var log = new Umbrafell.Foundation.Logging.CaptureLogSink();
        Umbrafell.Foundation.Logging.Log.AddSink(log);
        try
        {
            foreach (var file in new[] { GameArt.IndexFile, "atlas_0.png", "atlas_1.png" })
                File.Copy(Path.Combine(ArtFolder, file), Path.Combine(folder, file));
            var damaged = Path.Combine(folder, "atlas_1.png");
            if (damage == "missing")
                File.Delete(damaged);
            else
            {
                // A byte deep in the image data, where only the page's hash can tell.
                var bytes = File.ReadAllBytes(damaged);
                // XOR with 1 changes the byte whatever its value, for example 0x40 to 0x41, and
                // leaves the file's length as it was.
                bytes[bytes.Length / 2] ^= 0x01;
                File.WriteAllBytes(damaged, bytes);
            }

            // Must not throw: unlike a broken index, a bad page is reported in the log and loading
            // goes on with the other page.
            var art = GameArt.Load(folder);

            Assert.True(log.Contains(damaged, Umbrafell.Foundation.Logging.LogLevel.Error), $"no error names {damaged}");
            Assert.False(log.Contains(Path.Combine(folder, "atlas_0.png")));
            var registry = new SpriteRegistry();
            art.Register(registry);
            var byPage = art.Names.Select(n => art.TryGetEntry(n, out var e) ? e : default).ToLookup(e => e.Page);
            // Assert.All passes on an empty group, so this makes sure page 1 really has pictures
            // before they are checked for placeholders.
            Assert.NotEmpty(byPage[1]);
            Assert.All(byPage[1], e => Assert.True(registry.Get(e.Name).IsPlaceholder, e.Name));
            Assert.All(byPage[0], e => Assert.False(registry.Get(e.Name).IsPlaceholder, e.Name));
        }
        finally
        {
            Umbrafell.Foundation.Logging.Log.RemoveSink(log);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_icon_set_is_used_only_when_it_matches_the_pinned_hash()
    {
        var folder = Directory.CreateTempSubdirectory("umbrafell-icons-").FullName;
        try
        {
            // A cached tarball that is not the pinned one is thrown away, never read; without npm the fetch then fails loudly.
            var cached = Path.Combine(folder, "iconify-json-game-icons-1.2.4.tgz");
            File.WriteAllBytes(cached, new byte[] { 1, 2, 3 });
            // The npm path points to a file that does not exist, so no replacement can be
            // downloaded. Any exception type will do; what counts is that Fetch does not return
            // with the three wrong bytes.
            Assert.ThrowsAny<Exception>(() => IconSet.Fetch(folder, npm: Path.Combine(folder, "no-npm-here")));
            Assert.False(File.Exists(cached));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        // Two plain path elements pass. Refused below are another element, a script after a valid
        // path, an event attribute and a style attribute, so one valid path does not excuse what
        // stands beside it.
        Assert.True(IconSet.IsPathsOnly("""<path fill="currentColor" d="M0 0h512v512z"/><path d="M1 1z"/>"""));
        Assert.All(new[]
        {
            """<image href="file:///etc/passwd"/>""",
            """<path d="M0 0z"/><script>alert(1)</script>""",
            """<path d="M0 0z" onload="x()"/>""",
            """<path style="fill:url(http://example.invalid/x)" d="M0 0z"/>""",
        }, b => Assert.False(IconSet.IsPathsOnly(b)));
        // Accepts lower-case words joined by single hyphens. The refused names cover the empty
        // string, path separators, a capital letter, a doubled or leading hyphen and a space.
        Assert.True(IconSet.IsIconName("chess-knight"));
        Assert.All(new[] { "", "../x", "a/b", "Chess", "a--b", "-a", "a b" }, n => Assert.False(IconSet.IsIconName(n)));
    }
}
