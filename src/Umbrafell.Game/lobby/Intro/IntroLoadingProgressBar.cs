/*
 * Moves a filled image in two phases: slowly up to a ceiling until the game-ready event sets a
 * flag, then quickly to full. Activation resets the fill, subscribes and starts the routine that
 * reads the flag each frame; deactivation undoes both.
 */
using System.Collections;
using Umbrafell.Backend;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Routines;
using Umbrafell.Engine.UI;

namespace Umbrafell.Lobby;

/// <summary>
/// The intro's loading bar: it fills to <see cref="waitAtFill"/> while the start-up runs, holds there, and
/// completes once the game is ready.
/// </summary>
public sealed class IntroLoadingProgressBar : NodeComponent
{
    public UiImage? fillImage;
    public float waitAtFill = 0.8f;
    public float preReadySpeed = 0.25f;
    public float completeSpeed = 1f;
    bool _ready;
    RoutineHandle? _routine;

    public bool Ready => _ready;

    protected override void OnCreated() => fillImage ??= Node.Get<UiImage>();

    protected override void OnActivated()
    {
        if (fillImage is not { } image) return;
        image.Kind = ImageKind.Filled;
        image.FillAmount = 0;
        // The event may have fired before this activation, so the flag starts from the current
        // state.
        _ready = GameStartManager.IsReady;
        // Removing first keeps a single subscription; removing an absent handler does nothing.
        GameStartManager.OnGameReady -= OnReady;
        GameStartManager.OnGameReady += OnReady;
        _routine = StartRoutine(Progress());
    }

    protected override void OnDeactivated()
    {
        GameStartManager.OnGameReady -= OnReady;
        StopRoutine(_routine);
        _routine = null;
    }

    protected override void OnDestroyed() => GameStartManager.OnGameReady -= OnReady;

    void OnReady() => _ready = true;

    IEnumerator Progress()
    {
        var image = fillImage!;
        while (true)
        {
            float dt = Host.Clock.GameDeltaF;
            if (!_ready)
            {
                // With the defaults, the bar takes 0.8 / 0.25 = 3.2 seconds of game time to reach
                // the ceiling.
                if (image.FillAmount < waitAtFill) image.FillAmount = MathF.Min(waitAtFill, image.FillAmount + preReadySpeed * dt);
            }
            else
            {
                float step = completeSpeed * dt;
                // Snaps to 1 when the rest fits in one step, so the fill never overshoots.
                image.FillAmount = 1 - image.FillAmount <= step ? 1 : image.FillAmount + step;
                if (image.FillAmount >= 1)
                {
                    image.FillAmount = 1;
                    _routine = null;
                    yield break;
                }
            }
            yield return null;
        }
    }
}
