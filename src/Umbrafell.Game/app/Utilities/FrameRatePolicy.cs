using Umbrafell.Engine.Hosting;

namespace Umbrafell.App;

/// <summary>The frame rate applied on every scene switch: 60 frames a second, every frame drawn, in lobby and battle alike.</summary>
public static class FrameRatePolicy
{
    public const int TargetFrameRate = 60;

    public static void SetLobby() => Apply();

    public static void SetBattle() => Apply();

    static void Apply()
    {
        if (EngineHost.Current is { } host) host.Backend.Window.TargetFps = TargetFrameRate;
    }
}
