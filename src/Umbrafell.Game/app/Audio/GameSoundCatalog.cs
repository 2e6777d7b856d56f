/*
 * Keeps the game's sound effects and music as tables of tones and notes and turns them into clips
 * in code. Data runs from the Groups table and the three theme methods through Render, which
 * passes them to Synth, into the Rendered cache. Install takes the clips from that cache and
 * defines them on an AudioService under the names the rest of the game plays them by. Calling
 * PrepareInBackground first is optional: it moves the rendering to a pool thread, and without it
 * the first Install does that work itself.
 */
using Umbrafell.Engine.Audio;

namespace Umbrafell.App;

/// <summary>The game's sound groups and music playlists, synthesised from short tones, noises and note lines.</summary>
public static class GameSoundCatalog
{
    /// <summary>
    /// These names are written out again in Render, which is what Install defines, so a change here
    /// must be repeated there. AudioManager also starts "Lobby" by its literal name when the music
    /// switch goes on.
    /// </summary>
    public static readonly string[] Playlists = ["Intro", "Lobby", "Battle"];

    /// <summary>
    /// The five shorthands fix the waveform and a default gain, so that a table row needs little
    /// more than start, end and length in seconds. Delay comes after gain, so a row that gives it
    /// by position must state the gain too: Noise(4500, 1800, 0.06f, 0.35f, 0.12f) starts 0.12 s
    /// into its clip.
    /// </summary>
    static Tone Sine(float from, float to, float s, float gain = 0.4f, float delay = 0f) => new(Waveform.Sine, from, to, s, gain, Delay: delay);
    static Tone Tri(float from, float to, float s, float gain = 0.4f, float delay = 0f) => new(Waveform.Triangle, from, to, s, gain, Delay: delay);
    static Tone Sq(float from, float to, float s, float gain = 0.25f, float delay = 0f) => new(Waveform.Square, from, to, s, gain, Delay: delay);
    static Tone Saw(float from, float to, float s, float gain = 0.3f, float delay = 0f) => new(Waveform.Saw, from, to, s, gain, Delay: delay);
    /// <summary>
    /// Noise sets its own attack of 0.001, where the other four leave Tone's default in place.
    /// </summary>
    static Tone Noise(float from, float to, float s, float gain = 0.35f, float delay = 0f) => new(Waveform.Noise, from, to, s, gain, Attack: 0.001f, Delay: delay);

    /// <summary>Notes rising or falling in steps of the given semitones from A4, each <paramref name="step"/> seconds apart.</summary>
    static Tone[] Arpeggio(Waveform wave, float step, float hold, float gain, params int[] semitones) =>
        semitones.Select((n, i) => new Tone(wave, Synth.Semitone(n), Synth.Semitone(n), hold, gain, Delay: i * step)).ToArray();

    /// <summary>
    /// Each inner array is one variation and becomes one clip, its tones mixed by their delays:
    /// RangeHit has two variations of two tones, Heal one variation of four. Arpeggio spaces Heal's
    /// notes at 0, 0.07, 0.14 and 0.21 s and holds each for 0.2 s, so neighbours overlap. The
    /// volume belongs to the whole group, the gains to single tones. "None" is a real group too,
    /// with a very quiet 0.01 s tone.
    /// </summary>
    static readonly (string Name, float Volume, Tone[][] Variations)[] Groups =
    [
        ("ButtonClick", 0.6f, [[Sq(1400, 1000, 0.045f, 0.2f), Noise(6000, 4000, 0.015f, 0.1f)]]),
        ("Tooltip", 0.5f, [[Sine(880, 1320, 0.08f)]]),
        ("SpecialSkillCast", 0.7f, [[Saw(300, 1200, 0.45f, 0.2f), Sine(600, 2400, 0.45f, 0.25f)]]),
        ("Explosion", 0.8f, [[Noise(900, 90, 0.6f, 0.5f), Sine(120, 40, 0.5f, 0.5f)]]),
        ("RangeHit", 0.6f, [[Noise(3000, 900, 0.12f, 0.3f), Tri(700, 300, 0.1f, 0.3f)], [Noise(2600, 800, 0.12f, 0.3f), Tri(650, 280, 0.1f, 0.3f)]]),
        ("MeleeHit", 0.7f, [[Noise(1500, 400, 0.1f, 0.4f), Sq(200, 90, 0.1f, 0.25f)], [Noise(1300, 350, 0.11f, 0.4f), Sq(180, 80, 0.1f, 0.25f)]]),
        ("Firecracker", 0.6f, [[Noise(4000, 1500, 0.06f, 0.4f), Noise(4500, 1800, 0.06f, 0.35f, 0.12f), Noise(3800, 1400, 0.06f, 0.4f, 0.22f), Noise(5000, 2000, 0.08f, 0.3f, 0.3f)]]),
        ("Damage", 0.6f, [[Sq(300, 150, 0.12f)]]),
        ("Crit Hit", 0.8f, [[Noise(2500, 500, 0.18f, 0.45f), Sq(520, 120, 0.2f, 0.3f), Sine(1600, 800, 0.1f, 0.2f)]]),
        ("Dot Damage", 0.5f, [[Tri(400, 300, 0.1f, 0.35f)]]),
        ("Die", 0.7f, [[Saw(400, 70, 0.6f, 0.3f), Noise(600, 100, 0.4f, 0.15f)]]),
        ("Heal", 0.6f, [Arpeggio(Waveform.Sine, 0.07f, 0.2f, 0.3f, 3, 7, 10, 15)]),
        ("Buff", 0.6f, [[Tri(440, 880, 0.25f), Sine(880, 1760, 0.2f, 0.15f, 0.05f)]]),
        ("Debuff", 0.6f, [[Tri(660, 330, 0.25f), Saw(330, 220, 0.2f, 0.1f, 0.05f)]]),
        ("None", 0.05f, [[Sine(1000, 1000, 0.01f, 0.05f)]]),
        ("Summon", 0.7f, [[Sine(200, 800, 0.5f, 0.35f), Tri(400, 1600, 0.5f, 0.15f, 0.05f)]]),
        ("UnitTurnOn", 0.5f, [Arpeggio(Waveform.Sine, 0.06f, 0.1f, 0.3f, 7, 14)]),
        ("Step", 0.4f, [[Noise(600, 300, 0.05f, 0.25f)], [Noise(700, 320, 0.05f, 0.25f)]]),
        ("Push", 0.6f, [[Noise(400, 150, 0.15f, 0.35f), Sine(150, 80, 0.15f, 0.3f)]]),
        ("HoverCast", 0.6f, [[Sine(500, 700, 0.3f, 0.3f), Tri(1000, 1400, 0.3f, 0.15f)]]),
        ("ShieldOn", 0.6f, [[Tri(300, 900, 0.25f), Sine(900, 1200, 0.15f, 0.15f, 0.1f)]]),
        ("ShieldOff", 0.6f, [[Tri(900, 300, 0.25f), Noise(2000, 600, 0.1f, 0.1f)]]),
        ("StealSkillSet", 0.6f, [Arpeggio(Waveform.Triangle, 0.06f, 0.15f, 0.3f, 12, 7, 3)]),
        ("StealSkillGet", 0.6f, [Arpeggio(Waveform.Triangle, 0.06f, 0.15f, 0.3f, 3, 7, 12, 19)]),
        ("StageDefeat", 0.7f, [Arpeggio(Waveform.Saw, 0.25f, 0.4f, 0.22f, 3, 2, 0, -5)]),
        ("SkillUp", 0.7f, [Arpeggio(Waveform.Square, 0.07f, 0.12f, 0.18f, 3, 7, 10, 15)]),
        ("PlayerLevelUp", 0.8f, [Arpeggio(Waveform.Square, 0.09f, 0.2f, 0.18f, 3, 7, 10, 15, 19, 22)]),
        ("EquipmentLevelUp", 0.7f, [[.. Arpeggio(Waveform.Triangle, 0.08f, 0.18f, 0.3f, 7, 12, 19), Noise(6000, 3000, 0.2f, 0.08f, 0.2f)]]),
        ("ExplosionUmbrafell", 0.9f, [[Noise(700, 60, 1.0f, 0.55f), Sine(90, 30, 1.0f, 0.55f), Saw(120, 50, 0.8f, 0.15f)]]),
        ("UmbrafellBgm", 0.6f, [[Saw(55, 55, 2.0f, 0.2f), Saw(82.4f, 82.4f, 2.0f, 0.15f), Sine(110, 104, 2.0f, 0.2f)]]),
        ("UmbrafellAppears", 0.8f, [[Sine(60, 180, 1.2f, 0.45f), Saw(90, 270, 1.2f, 0.12f), Noise(300, 1200, 1.0f, 0.1f, 0.2f)]]),
        ("DropMagicCast", 0.6f, [[Sine(1200, 400, 0.35f, 0.3f), Tri(2400, 800, 0.3f, 0.12f)]]),
        ("MeteorCast", 0.7f, [[Noise(300, 2000, 0.5f, 0.3f), Saw(200, 600, 0.5f, 0.12f)]]),
        ("DropRockCast", 0.7f, [[Noise(500, 150, 0.4f, 0.4f), Sq(120, 60, 0.3f, 0.2f)]]),
        ("ThunderCast", 0.8f, [[Noise(8000, 300, 0.5f, 0.5f), Sq(80, 40, 0.5f, 0.2f)]]),
        ("BeamCast", 0.6f, [[Saw(800, 820, 0.45f, 0.2f), Sine(1600, 1640, 0.45f, 0.2f)]]),
        ("ElectricShock", 0.7f, [[Sq(90, 110, 0.3f, 0.25f), Noise(7000, 5000, 0.3f, 0.2f)]]),
    ];

    /// <summary>
    /// Reads the table and not the rendered clips, so listing the names does not set off the
    /// synthesis.
    /// </summary>
    public static IEnumerable<string> GroupNames => Groups.Select(g => g.Name);

    /// <summary>The clips, which never change: made once per process, the first time they are needed.</summary>
    static readonly Lazy<((string Name, float Volume, SoundClip[] Clips)[] Groups, (string Name, SoundClip Theme)[] Playlists)> Rendered =
        new(Render, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Runs inside the Lazy, on whichever thread asks first; others that ask meanwhile wait for its
    /// result, and an exception thrown here is kept and thrown again to later callers. Clips are
    /// named by group and variation number, such as "RangeHit#0" and "RangeHit#1".
    /// </summary>
    static ((string, float, SoundClip[])[], (string, SoundClip)[]) Render() => (
        Groups.Select(g => (g.Name, g.Volume, g.Variations.Select((v, i) => Synth.Render($"{g.Name}#{i}", v)).ToArray())).ToArray(),
        [("Intro", IntroTheme()), ("Lobby", LobbyTheme()), ("Battle", BattleTheme())]);

    /// <summary>Starts making the clips on a worker, so that <see cref="Install"/> finds them made (the program's start).</summary>
    public static void PrepareInBackground() => ThreadPool.QueueUserWorkItem(static _ => _ = Rendered.Value);

    /// <summary>Defines every group and playlist on the service.</summary>
    public static void Install(AudioService audio)
    {
        // Checked before the clips are touched, so a null service fails at once and does not wait
        // for the rendering.
        ArgumentNullException.ThrowIfNull(audio);
        // Returns at once if the clips are made, waits if the worker is still making them, and
        // renders on this thread if nothing has started yet.
        var (groups, playlists) = Rendered.Value;
        foreach (var (name, volume, clips) in groups)
            audio.Bank.DefineGroup(name, volume, [.. clips]);
        // Each playlist holds a single theme, and all three get the same 0.5.
        foreach (var (name, theme) in playlists)
            audio.Playlists.Define(name, 0.5f, theme);
    }

    // Melodies are written as semitones from A4 (null for a rest) and beats.
    static Note[] Line(params (int? Semitone, float Beats)[] notes) =>
        notes.Select(n => new Note(n.Semitone is { } s ? Synth.Semitone(s) : 0f, n.Beats)).ToArray();

    /// <summary>
    /// Both voices add up to 16 beats, the bass as four notes of 4; keep the sums equal when
    /// editing so that the voices end together. A semitone of 0 is the note A4 and not a rest,
    /// since Line turns just null into frequency 0.
    /// </summary>
    static SoundClip IntroTheme() => Synth.Music("Intro Theme", 84,
        (Waveform.Triangle, 0.22f, Line((0, 1), (3, 1), (7, 2), (5, 1), (3, 1), (2, 2), (0, 1), (2, 1), (3, 1), (7, 1), (5, 4))),
        (Waveform.Sine, 0.25f, Line((-24, 4), (-19, 4), (-22, 4), (-24, 4))));

    /// <summary>
    /// Again 16 beats in each voice; the melody reaches that with its closing rest of 2 beats, so
    /// the rest must stay in the count.
    /// </summary>
    static SoundClip LobbyTheme() => Synth.Music("Lobby Theme", 108,
        (Waveform.Triangle, 0.2f, Line((3, 1), (7, 1), (10, 1), (7, 1), (8, 1), (12, 1), (10, 2), (7, 1), (5, 1), (3, 1), (5, 1), (7, 2), (null, 2))),
        (Waveform.Sine, 0.25f, Line((-21, 2), (-14, 2), (-16, 2), (-13, 2), (-21, 2), (-14, 2), (-16, 4))));

    /// <summary>
    /// Three voices of 16 beats: the melody as two rows of 8, the bass as 16 single beats, and the
    /// noise as 32 half beats, a hit on every beat followed by a rest.
    /// </summary>
    static SoundClip BattleTheme() => Synth.Music("Battle Theme", 138,
        (Waveform.Square, 0.12f, Line((5, 0.5f), (5, 0.5f), (8, 1), (5, 0.5f), (3, 0.5f), (1, 1), (0, 0.5f), (1, 0.5f), (3, 1), (5, 2),
                                       (5, 0.5f), (5, 0.5f), (8, 1), (10, 0.5f), (8, 0.5f), (12, 1), (10, 0.5f), (8, 0.5f), (5, 1), (3, 2))),
        (Waveform.Saw, 0.14f, Line((-19, 1), (-19, 1), (-19, 1), (-17, 1), (-16, 1), (-16, 1), (-14, 1), (-16, 1),
                                    (-19, 1), (-19, 1), (-19, 1), (-17, 1), (-16, 1), (-14, 1), (-12, 1), (-14, 1))),
        (Waveform.Noise, 0.05f, Line((60, 0.5f), (null, 0.5f), (60, 0.5f), (null, 0.5f), (60, 0.5f), (null, 0.5f), (60, 0.5f), (null, 0.5f),
                                      (60, 0.5f), (null, 0.5f), (60, 0.5f), (null, 0.5f), (60, 0.5f), (null, 0.5f), (60, 0.5f), (null, 0.5f),
                                      (60, 0.5f), (null, 0.5f), (60, 0.5f), (null, 0.5f), (60, 0.5f), (null, 0.5f), (60, 0.5f), (null, 0.5f),
                                      (60, 0.5f), (null, 0.5f), (60, 0.5f), (null, 0.5f), (60, 0.5f), (null, 0.5f), (60, 0.5f), (null, 0.5f))));
}
