using Umbrafell.Engine.Audio;
using Umbrafell.Engine.Core;

namespace Umbrafell.App;

/// <summary>
/// Every sound of the game goes through here: it adds the player's music and effect switches to the sound manager
/// and tolerates empty or unknown names. It keeps no state of its own.
/// </summary>
public sealed class AudioManager : NodeComponent
{
    static AudioService? Service => SoundDirector.Instance?.Service;

    /// <summary>Starts the playlist (on the named clip when one is given), unless music is switched off.</summary>
    public static void PlayBgmPlaylist(string? playlistName, string? startClipName = null)
    {
        if (PlayerSettings.Current is { Bgm: false }) return;
        if (string.IsNullOrEmpty(playlistName)) return;
        Service?.Playlists.StartPlaylist(playlistName, string.IsNullOrEmpty(startClipName) ? null : startClipName);
    }

    /// <summary>Stops all music, whatever the switches say.</summary>
    public static void StopAllBgm() => Service?.Playlists.StopAll();

    /// <summary>Acts on the music switch the player just flipped: off stops all music, on starts the "Lobby" playlist.</summary>
    public static void ApplyBgmSwitch(bool on)
    {
        if (on) PlayBgmPlaylist("Lobby");
        else StopAllBgm();
    }

    /// <summary>Plays one instance of the group at <paramref name="volume"/> (a fraction of the group's own volume).</summary>
    public static void PlaySfx(string? soundGroupName, float volume = 1f)
    {
        var service = Service;
        if (service is null) return;
        if (PlayerSettings.Current is { Sfx: false }) return;
        if (string.IsNullOrEmpty(soundGroupName) || !service.Bank.HasGroup(soundGroupName)) return;
        service.Bank.PlayOneShot(soundGroupName, volume);
    }
}
