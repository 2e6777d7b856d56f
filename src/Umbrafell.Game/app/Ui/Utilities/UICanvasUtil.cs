using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Rendering;
using Umbrafell.Engine.UI;

namespace Umbrafell.App;

/// <summary>Places screen elements over points of the game world.</summary>
public static class UICanvasUtil
{
    public static Vector2 WorldToCanvasPosition(Vector3 worldPosition, UiRect canvas, Vector3 offset)
    {
        var camera = ViewCamera.Main ?? throw new InvalidOperationException("no world camera in this scene");
        var screen = camera.WorldToScreen(worldPosition + offset);
        canvas.ScreenToLocal(new Vector2(screen.X, screen.Y), canvas.Canvas?.WorldCamera, out var local);
        return local;
    }

    /// <summary>The safe form: false (and (0, 0)) when anything on the way is missing, behind the camera or destroyed.</summary>
    public static bool TryWorldToCanvasPosition(Vector3 worldPosition, Node? canvasElement, Vector3 offset, out Vector2 anchoredPosition)
    {
        anchoredPosition = Vector2.Zero;
        if (!canvasElement.IsAlive() || canvasElement!.Get<UiRect>() is not { } rect || rect.Canvas is not { } canvas) return false;
        var camera = canvas.Mode != CanvasMode.Overlay && canvas.Camera.IsAlive() ? canvas.Camera : ViewCamera.Main;
        if (camera is null) return false;
        Vector3 screen;
        try { screen = camera.WorldToScreen(worldPosition + offset); }
        catch (ObjectDestroyedException) { return false; }
        if (screen.Z < 0) return false;
        var ok = rect.ScreenToLocal(new Vector2(screen.X, screen.Y), canvas.Mode != CanvasMode.Overlay ? camera : null, out var local);
        anchoredPosition = local;
        return ok;
    }

    /// <summary>The lobby interface's canvas (the one that lends its layers); the battle screen keeps its own.</summary>
    public static UiCanvas? GetCurrentSceneUICanvas() =>
        SceneLoader.IsLobbyScene() ? UiLayers.Current?.Canvas : null;
}
