using Umbrafell.DataGen.Art;

namespace Umbrafell.DataGen;

/// <summary>
/// Writes the generated static data files under assets/data, and the picture atlases under assets/art when their
/// recipes changed (or always with --art). Run from the repository root:
/// dotnet run --project tools/Umbrafell.DataGen [-- [--art] [target-folder]]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool forceArt = args.Contains("--art");
        var rest = args.Where(a => a != "--art").ToArray();
        var target = rest.Length > 0 ? rest[0] : Path.Combine("assets", "data");
        var data = DataSetGenerator.Build();
        var files = DataSetGenerator.Generate();
        foreach (var (relative, json) in files)
        {
            var path = Path.Combine(target, relative.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, json, new System.Text.UTF8Encoding(false));
        }
        Console.WriteLine($"Wrote {files.Count} files to {target}");
        try
        {
            var shared = Umbrafell.Data.StaticDataLoader.Load(target);
            Umbrafell.Data.StaticDataLoader.LoadServer(shared, target);
            Console.WriteLine("The written data, the server's files included, loads and passes every data rule.");
        }
        catch (Umbrafell.Data.StaticDataException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }

        // The atlases sit beside the data folder (assets/art next to assets/data).
        var root = Path.GetFullPath(Path.Combine(target, "..", ".."));
        var artFolder = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(target))!, "art");
        var plan = AtlasWriter.Plan(data);
        if (!forceArt && AtlasWriter.IsCurrent(artFolder, plan))
        {
            Console.WriteLine($"The atlases in {artFolder} match the recipes ({plan.Count} pictures).");
            return 0;
        }
        var started = System.Diagnostics.Stopwatch.StartNew();
        var icons = IconSet.Fetch(AtlasWriter.CacheFolder(root));
        AtlasWriter.Write(artFolder, plan, icons);
        Console.WriteLine($"Drew {plan.Count} pictures into {artFolder} in {started.Elapsed.TotalSeconds:0.0} s.");
        return 0;
    }
}
