using Umbrafell.Data;

namespace Umbrafell.DataGen;

/// <summary>
/// Battle maps drawn from a few hand-made layouts: every stage map has five ally cells, five enemy cells and a
/// boss cell; arena maps face five allies against five enemies.
/// </summary>
internal static class MapsAuthoring
{
    private static readonly string[][] StageLayouts =
    {
        new[] { "e.e.b.e.e", ".#.....#.", "...e.....", "..^...^..", ".........", ".a.a.a.a.", "....a...." },
        new[] { "~~e.b..e~~", "~..#..#..~", "e...^^...e", "....e.....", "..#....#..", "a..a..a..a", "~~..a...~~" },
        new[] { "e.eb.e.e", "..#..#..", "...e....", "........", "a.%..%.a", ".a.aa..." },
        new[] { ".e..b..e.", "e.#...#.e", "....~....", "..e.~....", "....~....", ".a.a...a.", "...a.a..." },
        new[] { "..e.b..e..", ".e..##..e.", "....e.....", "#........#", ".a..a.a..a", "....a....." },
        new[] { "e...b...e", ".^.e.e.^.", "....e....", ".#.....#.", ".........", "a.a...a.a", "....a...." },
    };

    private static readonly string[][] ArenaLayouts =
    {
        new[] { ".e.e..e.e.", "...#..#...", "....ee....", "..........", "....aa....", "...#..#...", ".a.a..a.a." },
        new[] { "e..e..e..e", ".^......^.", "....e.....", "~........~", ".....a....", ".^......^.", "a..a..a..a" },
    };

    public static void Fill(StaticGameData data)
    {
        int next = 0;
        foreach (var (type, file) in data.episodes)
        {
            foreach (var id in file.episodes.SelectMany(e => e.episode.stageMapData).Distinct())
            {
                if (data.maps.ContainsKey(id)) continue;
                bool arena = type == DungeonType.Arena;
                var layouts = arena ? ArenaLayouts : StageLayouts;
                var rows = layouts[next++ % layouts.Length].ToList();
                // Every other map is the mirror image of its layout, so neighbouring stages do not look alike.
                if (next / layouts.Length % 2 == 1) rows = rows.Select(r => new string(r.Reverse().ToArray())).ToList();
                data.maps[id] = new MapFile { id = id, theme = ThemeOf(type, id), rows = rows };
            }
        }
    }

    private static string ThemeOf(DungeonType type, string id) => type switch
    {
        DungeonType.Arena => "Arena",
        DungeonType.InfiniteTower => "Tower",
        <= DungeonType.EarthlyCampaignNightmare => new[] { "Meadow", "Forest", "Swamp", "Cave" }[Index(id) % 4],
        <= DungeonType.HeavenlyCampaignNightmare => new[] { "Sky", "Temple", "Volcano" }[Index(id) % 3],
        _ => "Crypt",
    };

    /// <summary>A stable number from the digits of an id (string hash codes change between runs).</summary>
    private static int Index(string id) => id.Where(char.IsAsciiDigit).Aggregate(0, (n, c) => n * 10 + (c - '0')) % 1000;
}
