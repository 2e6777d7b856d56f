namespace Umbrafell.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Umbrafell");
        return 0;
    }
}
