using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Audio;

/// <summary>
/// The sound manager: a bank of sound groups and the music playlists over the backend's output. Without a sound
/// device the backend is silent and so is everything here; the headless backend records what played.
/// Add it to the host (<see cref="EngineHost.AddService"/>) so streamed music is fed and playlists advance every frame.
/// </summary>
public sealed class AudioService : IFrameService
{
    public AudioService(IAudioBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        Bank = new SoundBank(backend);
        Playlists = new MusicPlaylists(backend);
    }

    public IAudioBackend Backend { get; }
    public SoundBank Bank { get; }
    public MusicPlaylists Playlists { get; }

    /// <summary>Whether a sound device is open.</summary>
    public bool IsAudible => Backend.IsReady;

    void IFrameService.BeginFrame(double realTime, double realDelta)
    {
        Backend.Update();
        Playlists.Advance(realDelta);
    }

    void IFrameService.Shutdown()
    {
        Playlists.StopAll();
        Bank.ReleaseAll();
    }
}

/// <summary>
/// The sound manager's presence in the object world: game code asks whether one is alive before it plays effects.
/// Kept across scene loads by whoever creates it.
/// </summary>
public sealed class SoundDirector : NodeComponent
{
    static SoundDirector? _instance;

    /// <summary>Set before the component is created (template field).</summary>
    public AudioService? Service;

    /// <summary>The live sound manager, or null when none is present.</summary>
    public static SoundDirector? Instance => _instance.IsAlive() ? _instance : null;

    protected override void OnCreated() => Singleton.Claim(ref _instance, this);

    protected override void OnDestroyed() => Singleton.Release(ref _instance, this);
}
