using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The real window's choices about its own cost: multisampling by renderer, the frame cap, the audio device opening beside it.</summary>
[Trait("Category", "Screenshot")]
public sealed class WindowPaceTests
{
    [ScreenshotFact]
    public void Multisampling_follows_the_renderer_unless_forced()
    {
        using var game = new GameBoot();
        using var window = new WindowHost(game.World, "renderer", 540, 960);
        Assert.NotEqual("", window.GlRenderer);
        var forced = WindowHost.ParseMultisampling(Environment.GetEnvironmentVariable(WindowHost.MultisamplingVariable));
        Assert.Equal(forced ?? !WindowHost.IsSoftwareRenderer(window.GlRenderer), window.Multisampled);
        // The window that was probed hidden is shown and draws.
        Assert.False(Raylib_cs.Raylib.IsWindowHidden());
        Assert.True(window.Run(3, null));
    }

    [ScreenshotFact]
    public void Capped_frames_wait_for_their_turn()
    {
        // An empty world draws in far less than a frame's share of time.
        using var host = new HeadlessHost(openStore: false);
        using var window = new WindowHost(host.World, "cap", 540, 960);
        window.Run(3, null);
        // The display's rate while the game asks for none, then the rate the game asks for, above or below it.
        foreach (var asked in new[] { -1, 20, 2 * window.DisplayFps })
        {
            Screen.TargetFrameRate = asked;
            var rate = asked > 0 ? asked : window.DisplayFps;
            Assert.Equal(rate, window.TargetFps);
            var frames = rate / 2 + 1;
            window.Run(1, null);
            var start = Time.UnscaledTime;
            window.Run(frames, null);
            // The frames' own time steps, each the one before it measured: all but the first two at the cap at
            // least (those follow a run that ended without waiting).
            var took = Time.UnscaledTime - start;
            Assert.True(took >= (frames - 2) / (double)rate - 0.02, $"{frames} frames took {took * 1000:F0} ms at {rate} fps");
            Assert.True(asked != 20 || took < (frames - 1) / (double)rate + 0.25, $"{frames} frames took {took * 1000:F0} ms at {rate} fps");
        }
    }

    [ScreenshotFact]
    public void A_steady_frame_draws_without_allocating_zoomed_out_too()
    {
        using var game = new GameBoot();
        game.Host.RunFor(1f);
        var camera = Camera.Main!;
        var focus = camera.Transform.Position + camera.Transform.Forward * (-camera.Transform.Position.Y / camera.Transform.Forward.Y);
        var label = new SceneObject("txtCount").AddComponent<WorldText>();
        label.Text = "<color=#FF4040>12</color>/40";
        label.Billboard = true;
        label.Transform.Position = focus + new Vector3(0, 2, 0);
        var smoke = new SceneObject("smoke").AddComponent<ParticleSystem>();
        smoke.Transform.Position = focus;
        smoke.Duration = 100f;
        smoke.Play();
        game.Host.RunFor(0.5f);
        using var window = new WindowHost(game.World, "steady", 540, 960);
        foreach (var size in new[] { camera.OrthographicSize, CameraMgr.CAMERA_MAX_ORTHSIZE })
        {
            camera.OrthographicSize = size;
            game.Host.RunFrame();
            Overlay.Label(new Vector2(10, 10), "<color=yellow>fps</color> 60", 18f, bold: true);
            // Nothing runs between these draws: each draws the same frame, as a steady game does.
            for (int i = 0; i < 3; i++) window.DrawOnce();
            Assert.NotEmpty(((RaylibRenderer)game.World.Renderer!).Queue.Texts.ToArray());
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 5; i++) window.DrawOnce();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Empty(game.Errors);
    }

    [ScreenshotFact]
    public void A_window_closed_while_the_audio_device_opens_leaves_the_next_window_sound()
    {
        using var game = new GameBoot();
        new WindowHost(game.World, "closed at once", 540, 960).Dispose();
        Assert.True(Audio.For(game.World).Backend.IsSilent);
        using var window = new WindowHost(game.World, "next", 540, 960);
        Assert.True(window.Run(30, null));
        Assert.Empty(game.Errors);
    }
}
