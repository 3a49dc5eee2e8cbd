namespace Engine;

/// <summary>
/// Plays a clip as a stream (Play; music) or fires overlapping one-shots (PlayOneShot; effects).
/// </summary>
public sealed class AudioSource : Component
{
    private MusicVoice? voice;
    private float volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>0 to 1; a change reaches a stream that is already playing.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (voice != null && !voice.Stopped) Audio.System.Backend.SetMusicVolume(voice, volume);
        }
    }

    public bool IsPlaying => voice != null && Audio.System.Backend.IsMusicPlaying(voice);

    /// <summary>Starts the clip from the beginning, replacing what this source was playing.</summary>
    public void Play()
    {
        Stop();
        if (Clip == null) return;
        voice = Audio.System.Backend.StartMusic(Clip, Loop, volume);
    }

    public void Stop()
    {
        if (voice == null) return;
        Audio.System.Backend.StopMusic(voice);
        voice = null;
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Audio.System.Backend.PlayOneShot(clip, Math.Clamp(volume * volumeScale, 0f, 1f));
    }

    protected override void OnDestroy() => Stop();
}
