namespace Engine;

/// <summary>One playing music stream; a backend hands it out and is the only one that reads it.</summary>
public sealed class MusicVoice
{
    internal MusicVoice(AudioClip clip, bool loop, float volume)
    {
        Clip = clip; Loop = loop; Volume = volume;
    }

    public AudioClip Clip { get; }
    public bool Loop { get; }
    public float Volume { get; internal set; }
    public bool Stopped { get; internal set; }
    internal object? Native;
}

/// <summary>Where sounds go: a real device, or nothing at all.</summary>
public abstract class AudioBackend : IDisposable
{
    /// <summary>True when nothing is heard (no device, no window).</summary>
    public abstract bool IsSilent { get; }

    /// <summary>Starts a music stream from the beginning.</summary>
    public abstract MusicVoice StartMusic(AudioClip clip, bool loop, float volume);
    public abstract void SetMusicVolume(MusicVoice voice, float volume);
    public abstract void StopMusic(MusicVoice voice);
    public abstract bool IsMusicPlaying(MusicVoice voice);

    /// <summary>One play of a clip, overlapping whatever else sounds.</summary>
    public abstract void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Called once a frame: feeds streams and releases finished one-shots.</summary>
    public virtual void Update() { }

    /// <summary>Takes over a stream another backend started (from its beginning); a backend that plays nothing ignores it.</summary>
    internal virtual void Resume(MusicVoice voice) { }

    public virtual void Dispose() { }
}

public enum AudioRequestKind { MusicStart, MusicVolume, MusicStop, OneShot }

/// <summary>What the game asked of the silent backend, in order.</summary>
public readonly record struct AudioRequest(AudioRequestKind Kind, string Clip, float Volume, bool Loop = false);

/// <summary>
/// The backend used without a window or without an audio device: it plays nothing and records every
/// request so tests can check what would have been heard. Music counts as playing until it is stopped.
/// </summary>
public sealed class SilentAudioBackend : AudioBackend
{
    private readonly List<AudioRequest> requests = new();
    private readonly List<MusicVoice> live = new();

    public override bool IsSilent => true;

    /// <summary>Streams started here and not stopped: a device that opens later takes them over.</summary>
    internal IReadOnlyList<MusicVoice> LiveMusic => live;
    public IReadOnlyList<AudioRequest> Requests => requests;

    public IEnumerable<AudioRequest> OneShots(string clip) =>
        requests.Where(r => r.Kind == AudioRequestKind.OneShot && r.Clip == clip);

    public void ClearRequests() => requests.Clear();

    public override MusicVoice StartMusic(AudioClip clip, bool loop, float volume)
    {
        requests.Add(new AudioRequest(AudioRequestKind.MusicStart, clip.Name, volume, loop));
        var voice = new MusicVoice(clip, loop, volume);
        live.Add(voice);
        return voice;
    }

    public override void SetMusicVolume(MusicVoice voice, float volume)
    {
        voice.Volume = volume;
        requests.Add(new AudioRequest(AudioRequestKind.MusicVolume, voice.Clip.Name, volume, voice.Loop));
    }

    public override void StopMusic(MusicVoice voice)
    {
        if (voice.Stopped) return;
        voice.Stopped = true;
        live.Remove(voice);
        requests.Add(new AudioRequest(AudioRequestKind.MusicStop, voice.Clip.Name, voice.Volume, voice.Loop));
    }

    public override bool IsMusicPlaying(MusicVoice voice) => !voice.Stopped;

    public override void PlayOneShot(AudioClip clip, float volume) =>
        requests.Add(new AudioRequest(AudioRequestKind.OneShot, clip.Name, volume));
}

/// <summary>
/// The audio of one world. It starts silent; the window host swaps in the device backend when a device
/// opens, and the music that was "playing" silently until then starts on the device. One-shots asked for
/// before stay unheard. Advanced after the particles so streams are fed once per frame.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    public int Order => 500;

    public AudioBackend Backend { get; private set; } = new SilentAudioBackend();

    /// <summary>The recording backend while sound is silent; null while a device plays.</summary>
    public SilentAudioBackend? Recorder => Backend as SilentAudioBackend;

    internal void Use(AudioBackend backend)
    {
        if (ReferenceEquals(backend, Backend)) return;
        var carried = Backend is SilentAudioBackend silent ? silent.LiveMusic.ToArray() : Array.Empty<MusicVoice>();
        Backend.Dispose();
        Backend = backend;
        foreach (var voice in carried) backend.Resume(voice);
    }

    public void Advance(FrameTiming timing) => Backend.Update();

    internal void Close()
    {
        Backend.Dispose();
        Backend = new SilentAudioBackend();
    }
}

public static class Audio
{
    /// <summary>The current world's audio, added to its frame on first use.</summary>
    public static AudioSystem System => For(World.Current);

    public static AudioSystem For(World world) => world.FrameSystem(static _ => new AudioSystem());
}
