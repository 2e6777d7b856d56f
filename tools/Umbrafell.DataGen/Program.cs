namespace Umbrafell.DataGen;

/// <summary>
/// Writes the generated static data files under assets/data. Run from the repository root:
/// dotnet run --project tools/Umbrafell.DataGen [-- target-folder]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var target = args.Length > 0 ? args[0] : Path.Combine("assets", "data");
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
            return 0;
        }
        catch (Umbrafell.Data.StaticDataException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
    }
}
