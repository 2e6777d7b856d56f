using Umbrafell.Engine.Routines;

namespace Umbrafell.Engine.Scenes;

/// <summary>
/// An asynchronous scene load. <see cref="Progress"/> is 0 in the frame of the request and 0.9 once the scene is ready;
/// the scene replaces the current one at the end of the first frame in which it is ready and <see cref="AllowActivation"/>
/// is set. A load that could not start (unknown scene, another load pending) has <see cref="Started"/> false.
/// </summary>
public sealed class SceneLoadOperation : IOperation
{
    internal SceneLoadOperation(string sceneName, bool started, long requestFrame)
    {
        SceneName = sceneName;
        Started = started;
        RequestFrame = requestFrame;
    }

    public string SceneName { get; }
    public bool Started { get; }
    public float Progress { get; internal set; }
    /// <summary>False until the caller sets it.</summary>
    public bool AllowActivation { get; set; }
    public bool IsDone { get; internal set; }
    internal long RequestFrame { get; }
    internal bool IsReady => Progress >= 0.9f;
}
