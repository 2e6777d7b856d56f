using Umbrafell.App;

namespace Umbrafell.Battle;

/// <summary>
/// The battle's sound groups. Everything goes through the audio facade, which plays nothing in a scene without
/// the sound manager and honours the player's effect switch.
/// </summary>
public static class BattleSound
{
    /// <summary>The playlist of the battle scene.</summary>
    public const string BattlePlaylist = "Battle";

    public static void PlaySfx(string group, float volume = 1f) => AudioManager.PlaySfx(group, volume);

    /// <summary>The battle's music when the player has music on, otherwise silence.</summary>
    public static void StartBattleMusic()
    {
        if (PlayerSettings.Current is { Bgm: false }) AudioManager.StopAllBgm();
        else AudioManager.PlayBgmPlaylist(BattlePlaylist);
    }
}
