/*
 * Checks what is shared between battle set-ups and what is not. The map tests write small JSON
 * files into a temporary folder, load them through MapTemplate, then change or add files and load
 * again to see whether the kept template or the disk answers. The remaining tests compare two
 * stage set-ups built from the same data, and ask for attack styles from many threads at once.
 * Identity checks matter more than equal contents here, since a second read could give an equal
 * copy.
 */
using Umbrafell.Battle;
using Umbrafell.Data;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>
/// What a battle set-up keeps for the whole process: map templates read once per data folder and file, and the
/// movement style registry scanned once, whichever thread asks first.
/// </summary>
public sealed class SetupCacheTests : IDisposable
{
    /// <summary>
    /// Templates are kept for the life of the process, so the folder name has to be new for each
    /// test instance; a reused name could bring back a template from another test.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "umbrafell-map-cache-" + Guid.NewGuid().ToString("N"));

    public SetupCacheTests() => Directory.CreateDirectory(Path.Combine(_folder, "maps"));

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    void WriteMap(string id, string json) => File.WriteAllText(Path.Combine(_folder, "maps", id + ".json"), json);

    [Fact]
    public void A_map_file_is_read_once_and_its_template_cannot_be_changed()
    {
        WriteMap("m", """{ "id": "m", "theme": "Cave", "rows": [ "..#", ".a." ] }""");
        var first = MapTemplate.Load(_folder, "m")!;
        // The file now says Forest, so getting Cave back shows that the second load did not read
        // it.
        WriteMap("m", """{ "id": "m", "theme": "Forest", "rows": [ "..." ] }""");
        var second = MapTemplate.Load(_folder, "m")!;

        Assert.Same(first, second);
        Assert.Equal("Cave", second.theme);
        Assert.Equal(new[] { "..#", ".a." }, second.rows);
        // The list is shared by every caller that loads this map, so a write through the IList
        // interface has to throw rather than alter the map for later battles.
        var rows = Assert.IsAssignableFrom<IList<string>>(second.rows);
        Assert.True(rows.IsReadOnly);
        Assert.Throws<NotSupportedException>(() => rows[0] = "###");
    }

    [Fact]
    public void Templates_are_kept_per_folder_a_missing_file_is_looked_for_again_and_a_file_without_an_id_takes_its_name()
    {
        var data = StaticDataLoader.DefaultFolder;
        var shipped = MapTemplate.Load(data, "arena-1")!;
        // The same map name in another folder must give another template. This file has no id, so
        // the id comes from the file name.
        WriteMap("arena-1", """{ "theme": "Cave", "rows": [ "a.e" ] }""");
        var local = MapTemplate.Load(_folder, "arena-1")!;
        Assert.NotSame(shipped, local);
        Assert.Equal(new[] { "a.e" }, local.rows);
        Assert.Equal("arena-1", local.id);
        Assert.Same(shipped, MapTemplate.Load(data, "arena-1"));

        // A failed load gives null and is not remembered, so the file is found once it has been
        // written.
        Assert.Null(MapTemplate.Load(_folder, "later"));
        WriteMap("later", """{ "id": "later", "theme": "Cave", "rows": [ "b" ] }""");
        Assert.Equal(new[] { "b" }, MapTemplate.Load(_folder, "later")!.rows);
    }

    [Fact]
    public void Stage_set_ups_share_templates_but_each_has_its_own_list()
    {
        var data = BattleHostTest.Data;
        var a = BattleSetup.ForStage(data, DungeonType.EarthlyCampaignNormal, 0, 0, Array.Empty<UnitSaveData?>(),
            units: BattleHostTest.Units, skills: BattleHostTest.Skills);
        var b = BattleSetup.ForStage(data, DungeonType.EarthlyCampaignNormal, 0, 0, Array.Empty<UnitSaveData?>(),
            units: BattleHostTest.Units, skills: BattleHostTest.Skills);

        Assert.NotEmpty(a.MapTemplates);
        Assert.NotSame(a.MapTemplates, b.MapTemplates);
        Assert.Equal(a.MapTemplates.Count, b.MapTemplates.Count);
        // Each template is the same object in both set-ups, but the lists are separate, so
        // clearing one leaves the other full.
        for (int i = 0; i < a.MapTemplates.Count; i++) Assert.Same(a.MapTemplates[i], b.MapTemplates[i]);
        a.MapTemplates.Clear();
        Assert.NotEmpty(b.MapTemplates);
    }

    [Fact]
    public void The_style_registry_is_built_once_and_is_safe_to_ask_from_many_threads()
    {
        var styles = Enum.GetValues<AttackStyle>();
        var made = new System.Collections.Concurrent.ConcurrentBag<(AttackStyle style, IAttackStyle? made)>();
        // Every call may be the first to build the registry. Results are gathered in a concurrent
        // bag and checked after the loop, on the test's own thread.
        Parallel.For(0, 64, i =>
        {
            AttackStyleFactory.InitializeAttackStyles();
            var style = styles[i % styles.Length];
            made.Add((style, AttackStyleFactory.GetAttackStyle(style)));
        });

        foreach (var (style, instance) in made)
        {
            Assert.NotNull(instance);
            // A style is matched to its class by name, so an enum member and its class have to be
            // renamed together.
            Assert.Equal(style.ToString(), instance!.GetType().Name);
        }
        var registry = AttackStyleFactory.AttackStyleMap;
        AttackStyleFactory.InitializeAttackStyles();
        Assert.Same(registry, AttackStyleFactory.AttackStyleMap);
        // Both sides are sorted because the registry promises no order; a style without a class,
        // or a class without a style, would fail here.
        Assert.Equal(styles.Select(s => s.ToString()).Order(), registry.Keys.Order());
    }
}
