/*
 * Tests audio playback without a real sound device, and the loading of wav files as clips. Each
 * test opens a headless host before it touches sources, audio or resources, and disposes it at the
 * end. The playback tests drive an AudioSource and compare the ordered requests in
 * Audio.System.Recorder, or swap in a logging backend midway and compare what reaches it. The
 * folder test writes small wav files under the host's data directory and checks the count, names
 * and lengths that come back.
 */
using Engine;

namespace Engine.Tests;

public class AudioTests
{
    private static AudioClip Clip(string name) => new(name, "/nowhere/" + name + ".wav", 1f);

    [Fact]
    public void Without_a_device_every_request_is_recorded_in_order()
    {
        using var host = new HeadlessHost();
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.Clip = Clip("Song");
        source.Loop = true;
        source.Volume = 0.3f;
        var recorder = Audio.System.Recorder!;

        source.Play();
        Assert.True(source.IsPlaying);
        // Zero volume leaves the music playing: it is recorded as a volume change, not a stop.
        // Both one-shots below then come out at 0, as their own volume is scaled by the source's
        // (0.5 * 0 = 0).
        source.Volume = 0;
        source.PlayOneShot(Clip("Ding"));
        source.PlayOneShot(Clip("Ding"), 0.5f);
        // Out of range on purpose: the request expected below carries 1, the upper limit.
        source.Volume = 2f;
        source.Stop();

        Assert.False(source.IsPlaying);
        Assert.Equal(new[]
        {
            new AudioRequest(AudioRequestKind.MusicStart, "Song", 0.3f, true),
            new AudioRequest(AudioRequestKind.MusicVolume, "Song", 0f, true),
            new AudioRequest(AudioRequestKind.OneShot, "Ding", 0f),
            new AudioRequest(AudioRequestKind.OneShot, "Ding", 0f),
            new AudioRequest(AudioRequestKind.MusicVolume, "Song", 1f, true),
            new AudioRequest(AudioRequestKind.MusicStop, "Song", 1f, true),
        }, recorder.Requests);
    }

    [Fact]
    public void Playing_again_restarts_the_stream_and_destroying_the_source_stops_it()
    {
        using var host = new HeadlessHost();
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.Clip = Clip("Song");
        source.Play();
        // A second Play on a running source records a stop and then a new start, hence four
        // requests in all.
        source.Play();
        SceneObject.Destroy(source.SceneObject);
        host.RunFrame();

        Assert.Equal(new[] { AudioRequestKind.MusicStart, AudioRequestKind.MusicStop, AudioRequestKind.MusicStart, AudioRequestKind.MusicStop },
            Audio.System.Recorder!.Requests.Select(r => r.Kind));
    }

    /// <summary>A device that opens late: it logs what reaches it.</summary>
    private sealed class LateDevice : AudioBackend
    {
        public readonly List<string> Heard = new();
        public override bool IsSilent => false;
        public override MusicVoice StartMusic(AudioClip clip, bool loop, float volume)
        {
            // Logged under another word than Resume, so music begun afresh instead of taken over
            // would fail the comparison.
            Heard.Add("start " + clip.Name);
            return new MusicVoice(clip, loop, volume);
        }
        /// <summary>
        /// Invariant formatting keeps "0.5" from becoming "0,5" under another culture, which would
        /// break the string comparison.
        /// </summary>
        internal override void Resume(MusicVoice voice) => Heard.Add(FormattableString.Invariant($"resume {voice.Clip.Name} {voice.Volume} {(voice.Loop ? "loop" : "once")}"));
        public override void SetMusicVolume(MusicVoice voice, float volume) { voice.Volume = volume; Heard.Add(FormattableString.Invariant($"volume {voice.Clip.Name} {volume}")); }
        public override void StopMusic(MusicVoice voice) { voice.Stopped = true; Heard.Add("stop " + voice.Clip.Name); }
        public override bool IsMusicPlaying(MusicVoice voice) => !voice.Stopped;
        public override void PlayOneShot(AudioClip clip, float volume) => Heard.Add("shot " + clip.Name);
    }

    [Fact]
    public void A_device_that_opens_late_takes_over_the_music_still_playing_and_none_of_the_earlier_one_shots()
    {
        using var host = new HeadlessHost();
        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.Clip = Clip("Song");
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();
        var jingle = new SceneObject("jingle").AddComponent<AudioSource>();
        jingle.Clip = Clip("Jingle");
        jingle.Play();
        // Stopped before the device arrives, so the jingle must not be resumed.
        jingle.Stop();
        music.PlayOneShot(Clip("Ding"));

        var device = new LateDevice();
        Audio.System.Use(device);
        Assert.Equal(new[] { "resume Song 0.5 loop" }, device.Heard);

        // The source's stream is the one the device took over.
        Assert.True(music.IsPlaying);
        music.Volume = 0.25f;
        music.Stop();
        Assert.Equal(new[] { "resume Song 0.5 loop", "volume Song 0.25", "stop Song" }, device.Heard);
    }

    [Fact]
    public void Wav_files_of_a_folder_become_clips_with_their_length()
    {
        using var host = new HeadlessHost();
        var dir = Path.Combine(host.DataDir, "Sound");
        Directory.CreateDirectory(Path.Combine(dir, "ui"));
        // 4000 samples at 8000 per second last 0.5 s; the 2205 at 22050 below last 0.1 s.
        WriteWav(Path.Combine(dir, "Beep.wav"), sampleRate: 8000, samples: 4000);
        WriteWav(Path.Combine(dir, "ui", "Tap.wav"), sampleRate: 22050, samples: 2205);
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a sound");

        // Two, because the subfolder is searched as well and the text file is passed over.
        Assert.Equal(2, host.World.Resources.RegisterAudioFolder(dir, "Sound"));
        // Found despite the lower case; the key is the prefix plus the relative path without its
        // extension.
        var beep = host.World.Resources.Load<AudioClip>("sound/beep")!;
        Assert.Equal(("Beep", 0.5f), (beep.Name, beep.Length));
        Assert.Equal(0.1f, host.World.Resources.Load<AudioClip>("Sound/ui/Tap")!.Length, 4);
        Assert.Equal(0f, AudioFiles.WavLength(Path.Combine(dir, "notes.txt")));
    }

    private static void WriteWav(string path, int sampleRate, int samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        // Mono 16-bit samples, two bytes each.
        var data = samples * 2;
        // The RIFF size counts what follows it: 4 bytes for WAVE, 24 for the fmt chunk and 8 for
        // the data header make 36, so 4000 samples give 8036.
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        // The casts matter: without them BinaryWriter would write four bytes where the format has
        // two.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(sampleRate); w.Write(sampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
    }
}
