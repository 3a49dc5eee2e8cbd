/*
 * Checks effects, music and the sound and vibration switches against a silent backend that records
 * each audio request instead of playing it. BootWithSound starts a game with the setting on or off
 * and clears the recorder, so later assertions see only requests made by the test. Volume and
 * playing state are read from the SoundMgr sources, and saved settings from LocalSave.
 */
using Engine;
using FactoryFloor;

namespace Game.Tests;

public class SoundTests
{
    /// <summary>
    /// Looked up at each use, so it belongs to the audio system of the game now running.
    /// </summary>
    private static SilentAudioBackend Recorder => Audio.System.Recorder!;

    private static GameBoot BootWithSound(bool soundOn = true)
    {
        var game = new GameBoot(boot: false);
        // The setting must be saved before Start to be in force during it. With sound on nothing
        // is written, and the game falls back on its default, which is on.
        if (!soundOn) LocalSave.SetBool(SettingsMgr.MUSIC_KEY, false);
        game.Start();
        // The start of play asks for the music itself; without clearing, that request would be
        // counted in the tests.
        Recorder.ClearRequests();
        return game;
    }

    /// <summary>
    /// The cases close in on the limit from both sides: 0.0999 seconds is still too soon, and 0.1
    /// is enough.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.05, 1)]
    [InlineData(0.0999, 1)]
    [InlineData(0.1, 2)]
    [InlineData(0.25, 2)]
    public void The_same_effect_plays_at_most_once_per_tenth_of_a_second(double gap, int plays)
    {
        using var game = BootWithSound();
        SettingsMgr.Instance.PlaySound(SoundType.Click, false);
        // Another clip has its own cooldown.
        SettingsMgr.Instance.PlaySound(SoundType.Cost, false);
        var left = gap;
        // The gap is spent in frames of at most a sixtieth of a second, so 0.1 takes six and 0.25
        // takes fifteen. Stopping at 1e-9 keeps a rounding remainder from adding another frame.
        while (left > 1e-9)
        {
            var step = Math.Min(left, 1.0 / 60);
            game.Host.RunFrame((float)step);
            left -= step;
        }
        SettingsMgr.Instance.PlaySound(SoundType.Click, false);

        Assert.Equal(plays, Recorder.OneShots("Click").Count());
        Assert.Equal(1f, Recorder.OneShots("Click").First().Volume);
        Assert.Single(Recorder.OneShots("Cost"));
    }

    [Fact]
    public void With_sound_off_at_start_nothing_plays_and_switching_it_on_starts_the_music_asked_for()
    {
        using var game = BootWithSound(soundOn: false);
        Assert.Same(game.Launch!.SceneObject, SoundMgr.Instance.SceneObject);
        // With sound off the source still exists, only at volume 0.
        Assert.Equal(0f, SoundMgr.Instance.bgSource!.Volume);

        // The music request is not played but remembered, which is why turning sound on below
        // starts BGM without being asked again. The click is not made up for later.
        SettingsMgr.Instance.PlaySound(SoundType.BGM, true);
        SettingsMgr.Instance.PlaySound(SoundType.Click, false);
        Assert.Empty(Recorder.Requests);

        SettingsMgr.Instance.OpenMusic = true;
        Assert.True(LocalSave.GetBool(SettingsMgr.MUSIC_KEY, false));
        var start = Assert.Single(Recorder.Requests, r => r.Kind == AudioRequestKind.MusicStart);
        Assert.Equal(("BGM", 0.3f, true), (start.Clip, start.Volume, start.Loop));

        game.Host.RunFrames(10);
        SettingsMgr.Instance.PlaySound(SoundType.Click, false);
        Assert.Single(Recorder.OneShots("Click"));
    }

    [Fact]
    public void Switching_sound_off_silences_the_music_without_stopping_it()
    {
        using var game = BootWithSound();
        // The start of play started the music.
        var music = SoundMgr.Instance.bgSource!;
        Assert.True(music.IsPlaying);
        Assert.Equal("BGM", music.Clip?.Name);
        Assert.Equal(0.3f, music.Volume);

        SettingsMgr.Instance.OpenMusic = false;
        // Off only lowers the volume to 0 and the source plays on, so switching on again continues
        // the music where it is instead of restarting it.
        Assert.True(music.IsPlaying);
        Assert.Equal(0f, music.Volume);
        SettingsMgr.Instance.PlaySound(SoundType.Cost, false);

        SettingsMgr.Instance.OpenMusic = true;
        Assert.Equal(0.3f, music.Volume);
        // The recorder was cleared after the start, so an entry here could only come from the
        // switching or from the effect requested while off.
        Assert.DoesNotContain(Recorder.Requests, r => r.Kind is AudioRequestKind.MusicStart or AudioRequestKind.MusicStop or AudioRequestKind.OneShot);
        Assert.True(LocalSave.GetBool(SettingsMgr.MUSIC_KEY, false));
    }

    [Fact]
    public void The_sources_exist_as_soon_as_the_sound_manager_wakes()
    {
        // No Start here: the component alone must create its two child sources when it is added,
        // before settings or music reach it.
        using var game = new GameBoot(boot: false);
        var sound = new SceneObject("Host").AddComponent<SoundMgr>();

        Assert.True(sound.bgSource!.Loop);
        Assert.Same(sound.bgSource, sound.Transform.Find("musicBg")!.SceneObject.GetComponent<AudioSource>());
        Assert.Same(sound.soundSource, sound.Transform.Find("soundGo")!.SceneObject.GetComponent<AudioSource>());
        LocalSave.SetBool(SettingsMgr.MUSIC_KEY, false);
        // Init reads the saved switch and applies it to sources that already exist.
        SettingsMgr.Instance.Init();
        Assert.Equal(0f, sound.bgSource.Volume);
    }

    [Fact]
    public void A_missing_clip_plays_nothing_but_still_starts_its_cooldown()
    {
        using var game = BootWithSound();
        SoundMgr.Instance.PlaySound("Horn");
        SoundMgr.Instance.PlayMusic("Horn");

        Assert.Empty(Recorder.Requests);
        // The same line appears twice, once for the effect and once for the music, because both
        // load from the same path.
        Assert.Equal(new[] { "Failed Load_Music from Sound/Horn", "Failed Load_Music from Sound/Horn" }, game.Errors);
        // The cooldown is recorded under the clip's name even though nothing was played.
        Assert.True(SoundMgr.Instance.playRecord.ContainsKey("Horn"));
        // The music of the start of play goes on.
        Assert.Equal("BGM", SoundMgr.Instance.bgSource!.Clip?.Name);
    }

    /// <summary>
    /// One body serves both buttons; the flag picks the proxy, the save key and the setting to
    /// read.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_switch_button_shows_its_state_and_flips_and_saves_it_on_click(bool soundButton)
    {
        using var game = BootWithSound();
        var item = new SceneObject("sound");
        var button = item.AddComponent<Button>();
        // The proxy shows its state through this child, so it is put in place before the proxy is
        // built.
        var bg = new SceneObject("bg", item.Transform);
        bg.AddComponent<Image>();
        SettingBtnProxy proxy = soundButton ? new SoundBtnProxy(item) : new VibrateBtnProxy(item);
        var key = soundButton ? SettingsMgr.MUSIC_KEY : SettingsMgr.VIRATE_KEY;
        bool Switch() => soundButton ? SettingsMgr.Instance.OpenMusic : SettingsMgr.Instance.OpenVirate;

        proxy.SetData();
        Assert.True(Switch());
        Assert.True(bg.ActiveSelf);

        button.OnClick.Invoke();
        Assert.False(Switch());
        Assert.False(bg.ActiveSelf);
        // The fallback is the opposite of the expected value, so a key that was never saved fails
        // the test.
        Assert.False(LocalSave.GetBool(key, true));

        button.OnClick.Invoke();
        Assert.True(Switch());
        Assert.True(bg.ActiveSelf);
        Assert.True(LocalSave.GetBool(key, false));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_clips_ship_with_the_game()
    {
        using var game = BootWithSound();
        // Clips are found by the name of the enumeration member, so a new SoundType without a clip
        // of the same name fails here.
        foreach (var type in Enum.GetValues<SoundType>())
        {
            var clip = LocalAssetMgr.Instance.Load_Music(type.ToString());
            Assert.NotNull(clip);
            Assert.InRange(clip!.Length, 0.02f, 30f);
        }
        Assert.True(LocalAssetMgr.Instance.Load_Music("BGM")!.Length >= 5f);
    }
}
