using Umbrafell.App;
using Umbrafell.Engine.Audio;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Game.Tests.Battle;

/// <summary>
/// The game's sound groups on the headless output, with the group name of every effect played since the
/// last <see cref="Clear"/>. Each group's variations are played once up front to learn their handles.
/// </summary>
public sealed class BattleSounds
{
    readonly HeadlessAudio _output;
    readonly Dictionary<SoundHandle, string> _groupOf = new();

    public BattleSounds(HeadlessAudio output, AudioService service)
    {
        _output = output;
        Service = service;
        foreach (var name in Service.Bank.GroupNames)
            for (int i = 0; i < 8; i++)
                if (Service.Bank.PlayOneShot(name)) _groupOf.TryAdd(_output.Played[^1].Sound, name);
        Clear();
    }

    public AudioService Service { get; }

    /// <summary>A sound manager of the game's groups on the host's headless output.</summary>
    public static BattleSounds Install(HeadlessHost host)
    {
        var audio = new AudioService(host.Backend.Audio);
        GameSoundCatalog.Install(audio);
        host.AddService(audio);
        new Node("Sound Manager").Add<SoundDirector>(d => d.Service = audio);
        return new BattleSounds(host.Backend.Audio, audio);
    }

    /// <summary>Sound groups played, oldest first.</summary>
    public List<string> Effects => _output.Played.Where(p => p.Kind == PlayedKind.Sound)
        .Select(p => _groupOf.TryGetValue(p.Sound, out var n) ? n : "?").ToList();

    public bool IsMusicPlaying => _output.IsMusicPlaying;

    public void Clear() => _output.ClearPlayed();
}
