using System.Text.RegularExpressions;

namespace Umbrafell.Game.Tests;

/// <summary>
/// The layout rules the compiler cannot see inside one project: the battle rules name no presentation and no
/// concrete skill effect, and the folders below the subsystem folders are PascalCase.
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
