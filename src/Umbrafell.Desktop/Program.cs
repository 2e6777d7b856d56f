/*
 * Prints a name, then exits with 2 when TryStart fails, else 0.
 */
namespace Umbrafell.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Umbrafell");
        if (!Umbrafell.Data.GameDataStartup.TryStart(null, out _)) return 2;
        return 0;
    }
}
