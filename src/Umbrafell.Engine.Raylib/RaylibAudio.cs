/*
 * Keeps 16-bit PCM clips under integer ids and plays them through raylib, either as sound effects
 * or as one streamed music track. CreateSound stores the samples and, when a device is open, loads
 * a copy that PlaySound uses. PlayMusic instead turns the stored samples into a WAV file in native
 * memory and streams from that. Update has to be called regularly while music plays, because it
 * refills the stream's buffers. Dispose stops the music and unloads the sounds before it closes
 * the device.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Umbrafell.Engine.Hosting;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.RaylibBackend;

/// <summary>
/// Sound effects and one music channel. Without a sound device every call does nothing, so the game
/// plays the same, silently.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Sound is null when no device was open or the samples did not fill one frame. Pcm is kept
    /// because PlayMusic builds its stream from it.
    /// </summary>
    sealed record Clip(short[] Pcm, int SampleRate, int Channels, Sound? Sound);

    readonly Dictionary<int, Clip> _clips = new();
    /// <summary>
    /// Ids count up and are not handed out again on release, so an old handle finds no clip instead
    /// of a newer one.
    /// </summary>
    int _nextId = 1;
    bool _deviceOpen;

    // The library reads streamed music from this memory while it plays, so it lives outside the GC heap.
    Music _music;
    byte* _musicFile;
    bool _musicLoaded;
    float _musicVolume = 1f;

    public RaylibAudio(bool enable)
    {
        if (!enable)
        {
            Log.Info("[Audio] sound is switched off");
            return;
        }
        AlsaQuiet.Apply();
        // A missing device is reported below in one line; the library's own warning would repeat it.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        IsReady = _deviceOpen = Raylib.IsAudioDeviceReady();
        if (!IsReady) Log.Warn("[Audio] no sound device could be opened; the game runs silent");
    }

    public bool IsReady { get; }

    public SoundHandle CreateSound(short[] pcm, int sampleRate, int channels)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"sample rate {sampleRate} must be positive");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), $"{channels} channels: only mono or stereo");
        Sound? sound = null;
        // A clip too short for one frame still gets a handle, but playing it does nothing.
        if (IsReady && pcm.Length >= channels)
        {
            fixed (short* samples = pcm)
            {
                // 88200 stereo samples make 44100 frames, one second at 44100 Hz; an odd last
                // sample is dropped by the division.
                var wave = new Wave
                {
                    SampleCount = (uint)(pcm.Length / channels), // frames, as the library counts them
                    SampleRate = (uint)sampleRate,
                    SampleSize = 16,
                    Channels = (uint)channels,
                    Data = samples,
                };
                sound = Raylib.LoadSoundFromWave(wave); // copies the samples
            }
        }
        int id = _nextId++;
        _clips[id] = new Clip(pcm, sampleRate, channels, sound);
        return new SoundHandle(id);
    }

    public void ReleaseSound(SoundHandle sound)
    {
        if (!_clips.Remove(sound.Id, out var clip)) return;
        if (clip.Sound is { } loaded) Raylib.UnloadSound(loaded);
    }

    public void PlaySound(SoundHandle sound, float volume, float pitch = 1f)
    {
        if (!IsReady || !_clips.TryGetValue(sound.Id, out var clip) || clip.Sound is not { } loaded) return;
        Raylib.SetSoundVolume(loaded, Math.Clamp(volume, 0f, 1f));
        // Zero, negative and NaN pitches all fail the test and play at normal speed.
        Raylib.SetSoundPitch(loaded, pitch > 0 ? pitch : 1f);
        Raylib.PlaySound(loaded);
    }

    public void PlayMusic(SoundHandle sound, float volume, bool loop)
    {
        // These checks come before StopMusic, so an unknown or empty clip leaves the current track
        // playing.
        if (!IsReady || !_clips.TryGetValue(sound.Id, out var clip) || clip.Pcm.Length < clip.Channels) return;
        // Frees the previous track's memory before _musicFile is overwritten below.
        StopMusic();
        var file = WavFile.FromPcm16(clip.Pcm, clip.SampleRate, clip.Channels);
        _musicFile = (byte*)NativeMemory.Alloc((nuint)file.Length);
        file.CopyTo(new Span<byte>(_musicFile, file.Length));
        fixed (byte* type = ".wav"u8) // UTF-8 literals end in a hidden NUL, as the library wants
            _music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, _musicFile, file.Length);
        if (!Raylib.IsMusicValid(_music))
        {
            Log.Warn("[Audio] a music clip could not be streamed");
            // StopMusic would return early here, as _musicLoaded is still false, so the memory is
            // freed directly.
            FreeMusicFile();
            return;
        }
        _musicLoaded = true;
        _music.Looping = loop;
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        Raylib.SetMusicVolume(_music, _musicVolume);
        Raylib.PlayMusicStream(_music);
    }

    public void StopMusic()
    {
        if (!_musicLoaded) return;
        Raylib.StopMusicStream(_music);
        Raylib.UnloadMusicStream(_music);
        _musicLoaded = false;
        _music = default;
        // Must follow the unload, since the stream reads from this memory until then.
        FreeMusicFile();
    }

    public void SetMusicVolume(float volume)
    {
        _musicVolume = Math.Clamp(volume, 0f, 1f);
        if (_musicLoaded) Raylib.SetMusicVolume(_music, _musicVolume);
    }

    public bool IsMusicPlaying => _musicLoaded && Raylib.IsMusicStreamPlaying(_music);

    public void Update()
    {
        if (_musicLoaded) Raylib.UpdateMusicStream(_music);
    }

    void FreeMusicFile()
    {
        if (_musicFile is null) return;
        NativeMemory.Free(_musicFile);
        _musicFile = null;
    }

    public void Dispose()
    {
        StopMusic();
        foreach (var clip in _clips.Values)
            if (clip.Sound is { } loaded) Raylib.UnloadSound(loaded);
        _clips.Clear();
        if (_deviceOpen) Raylib.CloseAudioDevice();
        _deviceOpen = false;
    }
}
