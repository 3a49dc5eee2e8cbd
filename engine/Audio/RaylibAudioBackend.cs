/*
 * Streams music and plays overlapping one-shots through raylib. StartMusic wraps a clip in a voice
 * and hands it to Resume, which also takes over voices begun on the silent backend. An opened
 * stream sits in the voice's Native field and in the streams list until StopMusic, Update or
 * Dispose releases it. Update has to run every frame, since it feeds the streams and frees
 * finished one-shots.
 */
using Raylib_cs;

namespace Engine;

/// <summary>Sounds through the audio device. Made only by the window host, after the device opened.</summary>
internal sealed class RaylibAudioBackend : AudioBackend
{
    private readonly List<MusicVoice> streams = new();
    /// <summary>
    /// Loaded samples by exact file path, kept until Dispose; the aliases in playing borrow them.
    /// </summary>
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly List<Sound> playing = new();

    public override bool IsSilent => false;

    /// <summary>Opens the device; null when there is none (as under a virtual display). Any thread may call it; the backend is then used on the main thread.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        return null;
    }

    public override MusicVoice StartMusic(AudioClip clip, bool loop, float volume)
    {
        var voice = new MusicVoice(clip, loop, volume);
        Resume(voice);
        return voice;
    }

    internal override void Resume(MusicVoice voice)
    {
        var music = Raylib.LoadMusicStream(voice.Clip.FilePath);
        if (!Raylib.IsMusicValid(music))
        {
            Log.Error("Cannot stream " + voice.Clip.FilePath);
            // A voice that fails to open is returned already stopped and never joins streams, so
            // IsMusicPlaying is false and StopMusic does nothing.
            voice.Stopped = true;
            return;
        }
        // Music is a struct and Native boxes a copy, so Looping must be set before that
        // assignment.
        music.Looping = voice.Loop;
        Raylib.SetMusicVolume(music, voice.Volume);
        Raylib.PlayMusicStream(music);
        voice.Native = music;
        streams.Add(voice);
    }

    public override void SetMusicVolume(MusicVoice voice, float volume)
    {
        voice.Volume = volume;
        if (voice.Native is Music music) Raylib.SetMusicVolume(music, volume);
    }

    public override void StopMusic(MusicVoice voice)
    {
        if (voice.Stopped) return;
        voice.Stopped = true;
        Release(voice);
        streams.Remove(voice);
    }

    public override bool IsMusicPlaying(MusicVoice voice) => !voice.Stopped;

    public override void PlayOneShot(AudioClip clip, float volume)
    {
        if (!sounds.TryGetValue(clip.FilePath, out var sound))
        {
            sound = Raylib.LoadSound(clip.FilePath);
            if (!Raylib.IsSoundValid(sound))
            {
                Log.Error("Cannot load the sound " + clip.FilePath);
                // The failure is not cached, so the next play of this clip tries the file again.
                return;
            }
            sounds[clip.FilePath] = sound;
        }
        // An alias shares the samples, so the same clip can overlap itself.
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        playing.Add(alias);
    }

    public override void Update()
    {
        // Backwards, so RemoveAt shifts only entries already visited.
        for (int i = streams.Count - 1; i >= 0; i--)
        {
            var voice = streams[i];
            if (voice.Native is not Music music) continue;
            Raylib.UpdateMusicStream(music);
            if (!voice.Loop && !Raylib.IsMusicStreamPlaying(music))
            {
                voice.Stopped = true;
                Release(voice);
                streams.RemoveAt(i);
            }
        }
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(playing[i])) continue;
            Raylib.UnloadSoundAlias(playing[i]);
            playing.RemoveAt(i);
        }
    }

    /// <summary>
    /// Clearing Native makes a second call return early, so a stream is unloaded once.
    /// </summary>
    private static void Release(MusicVoice voice)
    {
        if (voice.Native is not Music music) return;
        Raylib.StopMusicStream(music);
        Raylib.UnloadMusicStream(music);
        voice.Native = null;
    }

    public override void Dispose()
    {
        // Calls Release rather than StopMusic, which would remove from streams during the loop and
        // make the enumeration throw.
        foreach (var voice in streams) { voice.Stopped = true; Release(voice); }
        streams.Clear();
        // Aliases go before the sounds whose samples they share, and the device closes last.
        foreach (var alias in playing) Raylib.UnloadSoundAlias(alias);
        playing.Clear();
        foreach (var sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
