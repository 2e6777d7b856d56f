using System.Reflection;

namespace Umbrafell;

/// <summary>The version the player sees: the build's informational version without its build metadata.</summary>
public static class GameVersion
{
    /// <summary>For example "0.1.0" (or "0.2.0-beta.1").</summary>
    public static string Number { get; } = WithoutBuildMetadata(
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
        ?? "0.0.0");

    /// <summary>"v" + <see cref="Number"/>, as shown on the title screen.</summary>
    public static string Label => "v" + Number;

    /// <summary>Drops the "+commit" part the build appends to the informational version.</summary>
    public static string WithoutBuildMetadata(string version)
    {
        int plus = version.IndexOf('+');
        return (plus >= 0 ? version[..plus] : version).Trim();
    }
}
