namespace Umbrafell.Engine.Hosting;

/// <summary>
/// Points of the frame where other engine layers plug in with <see cref="EngineHost.AddStepHandler"/>.
/// The frame runs: 1 clocks and <see cref="IFrameService.BeginFrame"/>; 2 window notices and input snapshot;
/// 3 posted work, frame timers and <see cref="IFrameService.PumpMainThread"/>; 4 input dispatch; 5 first-frame and
/// frame hooks; 6 routines; 7 tweens; 8 late-frame hooks; 9 hit boxes; 10 layout; 11 render, then end-of-frame
/// routines; 12 scene activation or quit.
/// </summary>
public enum FrameStep
{
    /// <summary>Step 2, right after the input snapshot was taken.</summary>
    AfterInput,
    /// <summary>Step 4: pointer and keyboard dispatch to the UI.</summary>
    InputDispatch,
    /// <summary>Step 7: tweens and delayed calls.</summary>
    Tweens,
    /// <summary>Step 8, after the components' late-frame hooks.</summary>
    LateFrame,
    /// <summary>Step 9: hit-box overlap pass.</summary>
    HitBoxes,
    /// <summary>Step 10: layout of dirty canvases and rect-resized hooks.</summary>
    Layout,
    /// <summary>Step 11, after every drawable component drew and before the screenshot and end of frame.</summary>
    RenderOverlay,
}
