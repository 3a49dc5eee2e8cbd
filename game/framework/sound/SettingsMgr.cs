using Engine;

namespace FactoryFloor;

/// <summary>
/// The sound and vibration switches, and the one door through which game code asks for a sound. The sound
/// switch is a master switch: while it is off no music starts and no effect plays.
/// </summary>
public sealed class SettingsMgr : Singleton<SettingsMgr>
{
    public const string MUSIC_KEY = "OpenMusic";
    public const string VIRATE_KEY = "OpenVirate";

    public float musicValue = 0.3f;
    private bool m_openMusic;
    // Music asked for while sound was off; it starts when sound comes on.
    private string? m_waitingMusic;

    public void Init()
    {
        m_openMusic = LocalSave.GetBool(MUSIC_KEY, true);
        SoundMgr.Instance.SetMusicVol(musicValue, !m_openMusic);
    }

    /// <summary>Off silences the music where it has got to; on brings it back, or starts the music asked for meanwhile.</summary>
    public bool OpenMusic
    {
        get => m_openMusic;
        set
        {
            m_openMusic = value;
            LocalSave.SetBool(MUSIC_KEY, value);
            SoundMgr.Instance.SetMusicVol(musicValue, !value);
            if (value && m_waitingMusic != null)
            {
                var name = m_waitingMusic;
                m_waitingMusic = null;
                SoundMgr.Instance.PlayMusic(name);
            }
        }
    }

    /// <summary>Stored and drawn only; the desktop has nothing to vibrate.</summary>
    public bool OpenVirate
    {
        get => LocalSave.GetBool(VIRATE_KEY, true);
        set => LocalSave.SetBool(VIRATE_KEY, value);
    }

    public void PlaySound(SoundType type, bool isBGMusic)
    {
        if (!m_openMusic)
        {
            if (isBGMusic) m_waitingMusic = type.ToString();
            return;
        }
        if (isBGMusic) SoundMgr.Instance.PlayMusic(type.ToString());
        else SoundMgr.Instance.PlaySound(type.ToString());
    }
}
