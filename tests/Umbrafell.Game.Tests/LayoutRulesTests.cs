using System.Text.RegularExpressions;

namespace Umbrafell.Game.Tests;

/// <summary>
/// The layout rules the compiler cannot see inside one project: the battle rules name no presentation and no
/// concrete skill effect, the UI kit names no feature, and the folders below the subsystem folders are PascalCase.
/// </summary>
public sealed class LayoutRulesTests
{
    static readonly string[] SubsystemFolders =
        ["data", "app", "battle", "battle_view", "skills", "backend", "lobby", "stages", "heroes", "equipment", "missions", "arena", "rewards"];

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Umbrafell.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The tests do not run inside the repository.");
    }

    static IEnumerable<string> Sources(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") &&
                        !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    [Theory]
    [InlineData("battle", @"\bUmbrafell\.BattleView\b")]
    [InlineData("battle", @"\bUmbrafell\.SkillEffects\b")]
    [InlineData("skills", @"\bUmbrafell\.BattleView\b")]
    public void The_battle_rules_do_not_name_what_sits_above_them(string folder, string forbidden)
    {
        var root = Path.Combine(RepositoryRoot(), "src", "Umbrafell.Game", folder);
        var offenders = Sources(root).Where(f => Regex.IsMatch(File.ReadAllText(f), forbidden))
            .Select(f => Path.GetRelativePath(root, f)).ToList();
        Assert.Empty(offenders);
    }

    // The kit (app/Ui) sits below every feature: a feature opens its windows, fills its slots and hands in what a tap
    // or a sort does; the kit raises events and takes callbacks. The composition root at the project's top knows
    // every feature, so the kit names it no more than them.
    static readonly string[] FeatureFolders = ["lobby", "stages", "heroes", "equipment", "missions", "arena", "rewards", "battle_view", "backend"];
    // What the kit may stand on: the game's services and data, the battle rules it shows, the shared records, the engine.
    static readonly string[] KitGroundFolders =
        ["src/Umbrafell.Game/app", "src/Umbrafell.Game/data", "src/Umbrafell.Game/battle", "src/Umbrafell.Game/skills",
         "src/Umbrafell.Shared", "src/Umbrafell.Engine", "src/Umbrafell.Foundation"];

    // A top-level type (every file has a file-scoped namespace, so those start their line); nested ones are reached by these.
    static readonly Regex Declaration = new(
        @"^(?:(?:public|internal|file|static|sealed|abstract|partial|readonly|ref)\s+)*(?:class|struct|interface|enum|record(?:\s+struct)?|delegate\s+[\w<>\[\]?,\s]+?)\s+([A-Z]\w*)",
        RegexOptions.Multiline | RegexOptions.Compiled);
    static readonly Regex NamespaceLine = new(@"^namespace\s+Umbrafell\.(\w+)", RegexOptions.Multiline | RegexOptions.Compiled);

    static HashSet<string> Declared(IEnumerable<string> files) =>
        files.SelectMany(f => Declaration.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value)).ToHashSet(StringComparer.Ordinal);

    [Fact]
    public void The_ui_kit_names_no_feature()
    {
        var repo = RepositoryRoot();
        var game = Path.Combine(repo, "src", "Umbrafell.Game");
        var featureFiles = FeatureFolders.SelectMany(f => Sources(Path.Combine(game, f)))
            .Concat(Directory.EnumerateFiles(game, "*.cs", SearchOption.TopDirectoryOnly)).ToList();
        var ground = KitGroundFolders.Select(f => Path.Combine(repo, f)).Where(Directory.Exists).SelectMany(Sources).ToList();
        // A new folder of the game is a feature or ground, never unchecked.
        var sorted = FeatureFolders.Concat(KitGroundFolders.Where(f => f.StartsWith("src/Umbrafell.Game/", StringComparison.Ordinal)).Select(Path.GetFileName));
        Assert.Empty(Directory.EnumerateDirectories(game).Select(Path.GetFileName).Except(["bin", "obj", .. sorted]));

        // The features' own namespaces (Lobby, Stages, Quests, ...), written in full or relative to the game's.
        var namespaces = featureFiles.SelectMany(f => NamespaceLine.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .ToHashSet(StringComparer.Ordinal);
        // Their types, save names the kit's ground declares too (a name both sides use says nothing); a name after a
        // dot is a member (PoolObject.PopRewardResult) or already caught by its namespace, one before a bracket a method
        // of the kit's own (UIRewardResultUtil.PopRewardResult) unless it follows "new".
        var types = Declared(featureFiles);
        types.ExceptWith(Declared(ground));
        Assert.Contains("LobbyUIManager", types);
        Assert.Contains("Quests", namespaces);

        var byNamespace = new Regex(@"(?<![\w.])(?:Umbrafell\.)?(?:" + string.Join("|", namespaces) + @")\.[A-Z]\w*|\bUmbrafell\.(?:" + string.Join("|", namespaces) + @")\b");
        var typeNames = "(?:" + string.Join("|", types.Select(Regex.Escape)) + ")";
        var byType = new Regex(@"(?<![\w.])" + typeNames + @"\b(?!\s*\()|\bnew\s+" + typeNames + @"\b");
        var kit = Path.Combine(game, "app", "Ui");
        var offenders = new List<string>();
        foreach (var file in Sources(kit))
        {
            var text = File.ReadAllText(file);
            foreach (Match m in byNamespace.Matches(text).Concat(byType.Matches(text)))
                offenders.Add($"{Path.GetRelativePath(kit, file)}: {m.Value}");
        }
        var named = offenders.Distinct().ToList();
        Assert.True(named.Count == 0, "The UI kit names a feature:\n" + string.Join("\n", named));
    }

    [Fact]
    public void Folders_below_the_subsystem_folders_are_pascal_case()
    {
        var repo = RepositoryRoot();
        var offenders = new List<string>();
        foreach (var project in new[] { "Umbrafell.Game", "Umbrafell.Shared" })
        {
            var projectRoot = Path.Combine(repo, "src", project);
            foreach (var subsystem in SubsystemFolders.Select(s => Path.Combine(projectRoot, s)).Where(Directory.Exists))
                foreach (var dir in Directory.EnumerateDirectories(subsystem, "*", SearchOption.AllDirectories))
                {
                    var name = Path.GetFileName(dir);
                    if (name is "bin" or "obj") continue;
                    if (!char.IsUpper(name[0]) || name.Contains('_') || name.Contains('-'))
                        offenders.Add(Path.GetRelativePath(repo, dir));
                }
        }
        Assert.Empty(offenders);
    }
}
