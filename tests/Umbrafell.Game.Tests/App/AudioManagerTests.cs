/*
 * Checks what AudioManager's static calls play, using a headless backend that records sounds
 * instead of playing them. The constructor builds an AudioService over that backend, installs the
 * game's groups and playlists, and places a SoundDirector holding the service in the world. The
 * tests then call AudioManager and read Output.Played or the service's current playlist. The
 * player's switches come from the static PlayerSettings.Source, so Dispose clears it before the
 * host shuts down.
 */
using Umbrafell.App;
using Umbrafell.Engine.Audio;
using Umbrafell.Engine.Core;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Game.Tests.App;

[Collection(AppHostCollection.Name)]
public sealed class AudioManagerTests : AppHostTest
{
    readonly AudioService _audio;
    readonly Node _director;
    HeadlessAudio Output => Host.Backend.Audio;

    public AudioManagerTests()
    {
        _audio = new AudioService(Host.Backend.Audio);
        GameSoundCatalog.Install(_audio);
        Host.AddService(_audio);
        _director = new Node("Sound Manager");
        _director.Add<SoundDirector>(d => d.Service = _audio);
    }

    public override void Dispose()
    {
        PlayerSettings.Source = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(null, null, true, true)] // no settings record: both switches count as on
    [InlineData(true, true, true, true)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, false, false, false)]
    public void The_players_switches_gate_music_and_effects(bool? bgm, bool? sfx, bool musicPlays, bool effectPlays)
    {
        // The first row installs a source that returns null, which is not the same as having no
        // source. sfx!.Value is reached only when bgm has a value, so that row never unwraps it.
        PlayerSettings.Source = bgm is null ? () => null : () => new PlayerSettingsView(bgm.Value, sfx!.Value, "ko-KR");

        AudioManager.PlaySfx("ButtonClick", 1f);
        AudioManager.PlayBgmPlaylist("Lobby");

        Assert.Equal(effectPlays, Output.Played.Any(p => p.Kind == PlayedKind.Sound));
        Assert.Equal(musicPlays, Output.Played.Any(p => p.Kind == PlayedKind.Music));
        Assert.Equal(musicPlays ? "Lobby" : null, _audio.Playlists.CurrentPlaylist);
    }

    [Fact]
    public void Stopping_music_ignores_the_switch()
    {
        // Music has to start before the switch goes off; started afterwards it would be gated, and
        // the stop would have nothing to stop.
        AudioManager.PlayBgmPlaylist("Battle");
        PlayerSettings.Source = () => new PlayerSettingsView(false, false, "ko-KR");

        AudioManager.StopAllBgm();

        Assert.False(Output.IsMusicPlaying);
        Assert.Null(_audio.Playlists.CurrentPlaylist);
    }

    /// <summary>
    /// "crit hit" differs from the existing "Crit Hit" only in case, so that row holds group names
    /// to an exact match.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("NoSuchGroup")]
    [InlineData("crit hit")]
    public void Empty_and_unknown_group_names_play_nothing(string? name)
    {
        AudioManager.PlaySfx(name, 1f);
        Assert.Empty(Output.Played);
    }

    [Fact]
    public void Without_a_sound_manager_in_the_world_effects_are_silent()
    {
        // The service itself stays registered with the host, so the silence comes from the missing
        // director alone.
        _director.Destroy();
        AudioManager.PlaySfx("ButtonClick", 1f);
        Assert.Empty(Output.Played);
    }

    [Fact]
    public void Every_named_group_and_playlist_exists()
    {
        string[] named =
        [
            "ButtonClick", "Tooltip", "SpecialSkillCast", "Explosion", "RangeHit", "MeleeHit", "Firecracker", "Damage", "Crit Hit",
            "Dot Damage", "Die", "Heal", "Buff", "Debuff", "None", "Summon", "UnitTurnOn", "Step", "Push", "HoverCast", "ShieldOn",
            "ShieldOff", "StealSkillSet", "StealSkillGet", "StageDefeat", "SkillUp", "PlayerLevelUp", "EquipmentLevelUp",
            "ExplosionUmbrafell", "UmbrafellBgm", "UmbrafellAppears", "DropMagicCast", "MeteorCast", "DropRockCast", "ThunderCast",
            "BeamCast", "ElectricShock",
        ];
        Assert.All(named, n => Assert.True(_audio.Bank.HasGroup(n), n));
        Assert.All(new[] { "Intro", "Lobby", "Battle" }, p => Assert.True(_audio.Playlists.HasPlaylist(p), p));

        AudioManager.PlaySfx("Crit Hit", 0.5f);
        Assert.Single(Output.Played);
        // The requested 0.5 is scaled by 0.8, giving 0.4; three decimals absorb float rounding.
        Assert.Equal(0.5f * 0.8f, Output.Played[0].Volume, 3);
    }
}
