using Engine;

namespace FactoryFloor;

/// <summary>The game's sounds; the member name is the clip name under "Sound/".</summary>
public enum SoundType
{
    Click = 0,
    BGM = 1,
    Carry = 2,
    Cost = 3,
}

/// <summary>Owns the two audio sources: looping music on "musicBg", overlapping effects on "soundGo".</summary>
public sealed class SoundMgr : SingletonMonoBehavior<SoundMgr>
{
    // Game times are summed frame steps; allow for their rounding so a gap of exactly playCD counts as one.
    private const double CooldownTolerance = 1e-6;

    public AudioSource? soundSource;
    public AudioSource? bgSource;
    public readonly Dictionary<string, double> playRecord = new();
    public float playCD = 0.1f;

    protected override void Awake()
    {
        base.Awake();
        if (!this.IsAlive()) return;
        // Made on waking, not on the first frame: the settings step of the same boot sets their volume.
        var music = new SceneObject("musicBg", Transform);
        bgSource = music.AddComponent<AudioSource>();
        bgSource.Loop = true;
        var sound = new SceneObject("soundGo", Transform);
        soundSource = sound.AddComponent<AudioSource>();
    }

    /// <summary>The music clip starts from the beginning and loops; a missing clip changes nothing.</summary>
    public void PlayMusic(string name)
    {
        var clip = LocalAssetMgr.Instance.Load_Music(name);
        if (clip == null || bgSource == null) return;
        bgSource.Clip = clip;
        bgSource.Play();
    }

    /// <summary>One play of an effect, at most once per playCD of game time for the same clip.</summary>
    public void PlaySound(string name)
    {
        var now = World.Current.Timing.ScaledTime;
        if (playRecord.TryGetValue(name, out var last) && now - last < playCD - CooldownTolerance) return;
        playRecord[name] = now;
        var clip = LocalAssetMgr.Instance.Load_Music(name);
        if (clip == null || soundSource == null) return;
        soundSource.PlayOneShot(clip);
    }

    public void SetMusicVol(float vol, bool close)
    {
        if (bgSource != null) bgSource.Volume = close ? 0 : vol;
    }
}
