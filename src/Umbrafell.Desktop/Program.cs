namespace Umbrafell.Desktop;

public static class Program
{
    public static int Main(string[] args) => DesktopApp.Run(args, Console.Out, Console.Error);
}
