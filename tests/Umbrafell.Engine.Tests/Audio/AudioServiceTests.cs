/*
 * Checks sound groups, playlists and tone synthesis against the headless audio output, whose
 * Played list records what was started. The constructor builds the service on the host's own
 * output and adds it to the host, so stepping the host is what lets a playlist notice that a clip
 * has ended. The synthesis test works on samples alone and needs no playback.
 */
using Umbrafell.Engine.Audio;
using Umbrafell.Engine.Hosting;

namespace Umbrafell.Engine.Tests.Audio;

[Collection(HostCollection.Name)]
public sealed class AudioServiceTests : HostTest
{
    readonly AudioService _audio;
    HeadlessAudio Output => Host.Backend.Audio;

    public AudioServiceTests()
    {
        _audio = new AudioService(Host.Backend.Audio);
        Host.AddService(_audio);
    }

    static SoundClip Beep(string name, float seconds = 0.1f) => Synth.Render(name, new Tone(Waveform.Sine, 440, 880, seconds));

    [Fact]
    public void Groups_play_by_exact_name_at_the_fraction_of_their_volume_and_take_variations_in_turn()
    {
        _audio.Bank.DefineGroup("Crit Hit", 0.5f, Beep("a"), Beep("b"));

        // The volume played is the group's 0.5 times the fraction asked for, so the second call
        // gives 0.25.
        Assert.True(_audio.Bank.PlayOneShot("Crit Hit", 1f));
        Assert.True(_audio.Bank.PlayOneShot("Crit Hit", 0.5f));
        Assert.True(_audio.Bank.PlayOneShot("Crit Hit", 1f));
        // A refused name returns false and starts nothing, which is why the count below stays at
        // three.
        Assert.False(_audio.Bank.PlayOneShot("crit hit"));
        Assert.False(_audio.Bank.PlayOneShot("CritHit"));
        Assert.False(_audio.Bank.PlayOneShot(""));
        Assert.False(_audio.Bank.PlayOneShot(null));

        var played = Output.Played;
        Assert.Equal(3, played.Count);
        Assert.All(played, p => Assert.Equal(PlayedKind.Sound, p.Kind));
        Assert.Equal([0.5f, 0.25f, 0.5f], played.Select(p => p.Volume));
        Assert.Equal(1f, played[0].Pitch);
        Assert.NotEqual(played[0].Sound, played[1].Sound);
        // With two clips the third play wraps round to the first.
        Assert.Equal(played[0].Sound, played[2].Sound);
        Assert.True(_audio.Bank.HasGroup("Crit Hit"));
        Assert.False(_audio.Bank.HasGroup("None"));
    }

    [Fact]
    public void A_one_clip_playlist_loops_and_a_longer_one_moves_on_when_a_clip_ends()
    {
        _audio.Playlists.Define("Lobby", 0.6f, Beep("theme", 1f));
        _audio.Playlists.Define("Battle", 0.8f, Beep("one", 0.25f), Beep("two", 0.25f));

        _audio.Playlists.StartPlaylist("Lobby");
        Assert.True(Output.Played[^1].Loop);
        Assert.Equal(0.6f, Output.MusicVolume);
        // Long past the one second clip, yet Played gains no entry: the output loops it without
        // being started again.
        Host.Step(128);
        Assert.Single(Output.Played);

        _audio.Playlists.StartPlaylist("Battle", "two");
        Assert.Equal("two", _audio.Playlists.CurrentClip);
        Assert.False(Output.Played[^1].Loop);
        Host.Step(17); // just past the 0.25 s clip
        // Playback began at the last clip, so moving on wraps to the first.
        Assert.Equal("one", _audio.Playlists.CurrentClip);
        Assert.Equal(3, Output.Played.Count);

        // An unknown name leaves the current playlist as it was.
        _audio.Playlists.StartPlaylist("Nothing");
        Assert.Equal("Battle", _audio.Playlists.CurrentPlaylist);

        _audio.Playlists.StopAll();
        Assert.False(Output.IsMusicPlaying);
        Assert.Null(_audio.Playlists.CurrentPlaylist);
    }

    [Fact]
    public void Synthesis_is_deterministic_and_as_long_as_its_longest_voice()
    {
        var a = Synth.Render("x", new Tone(Waveform.Noise, 2000, 500, 0.2f), new Tone(Waveform.Square, 220, 220, 0.1f, Delay: 0.3f));
        var b = Synth.Render("x", new Tone(Waveform.Noise, 2000, 500, 0.2f), new Tone(Waveform.Square, 220, 220, 0.1f, Delay: 0.3f));
        Assert.Equal(a.Samples, b.Samples);
        // The second voice ends at 0.3 + 0.1 = 0.4 s, later than the first at 0.2 s.
        Assert.Equal(0.4, a.Seconds, 2);
        Assert.Contains(a.Samples, s => s != 0);

        var music = Synth.Music("loop", 120, (Waveform.Triangle, 0.3f, [new Note(440, 1), new Note(0, 1), new Note(330, 2)]));
        // Four beats at 120 a minute last 2 s; the note of frequency 0 takes up its beat too.
        Assert.Equal(2.0, music.Seconds, 2);
    }
}
