/*
 * Feeds pointer changes to a headless UI host between frames and checks what InputState reports
 * after each RunFrame. Changes made through the host's input are played back one a frame, so a
 * test makes several at once, runs frames and reads the state in between. The last two tests leave
 * the UI alone and read symbols straight from library files, including ones that cannot be parsed.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public sealed class InputTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private static readonly Vector2 A = new(100, 200);
    private static readonly Vector2 B = new(300, 400);

    /// <summary>
    /// What happens to the button before each frame ("click" is a press and release between two frames,
    /// "down"/"up" set only the state, "." nothing), and each frame's edges: P pressed, R released, H held, - up.
    /// </summary>
    public static TheoryData<string, string[], string> Sequences => new()
    {
        { "a click inside one frame", ["click", ".", "."], "PR-" },
        { "a press held over frames", ["press", ".", ".", "release", "."], "PHHR-" },
        { "a state-only source", ["down", ".", "up", "."], "PHR-" },
        { "two clicks inside one frame", ["click click", ".", ".", ".", "."], "PRPR-" },
        { "a release and a new press inside one frame", ["press", "release press", ".", "."], "PRPH" },
        { "a press while already held", ["down", "press", "release", "."], "PHR-" },
        { "a click while the last one still plays", ["click", "click", ".", ".", "."], "PRPR-" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Button_changes_between_frames_are_played_one_a_frame(string what, string[] before, string expected)
    {
        // Input takes the changes and state is what a frame makes of them, so state is read only
        // after RunFrame.
        var input = ui.Host.Input;
        var state = ui.Host.World.Service<InputState>();
        var seen = "";
        // One element is one frame, and the space-separated actions in it happen before that
        // frame. For "press", "release press", ".", "." the second frame plays only the release,
        // the third the new press and the fourth a hold, giving PRPH.
        foreach (var step in before)
        {
            foreach (var action in step.Split(' '))
            {
                switch (action)
                {
                    case "click": input.Click(); break;
                    case "press": input.Press(); break;
                    case "release": input.Release(); break;
                    case "down": input.PointerDown = true; break;
                    case "up": input.PointerDown = false; break;
                }
            }
            ui.Host.RunFrame();
            // Checked before the letter is chosen, because the choice below tests the press first
            // and would hide a release in the same frame.
            Assert.False(state.PointerPressed && state.PointerReleased, what);
            seen += state.PointerPressed ? "P" : state.PointerReleased ? "R" : state.PointerHeld ? "H" : "-";
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Each_played_change_keeps_the_place_it_happened_at()
    {
        var input = ui.Host.Input;
        var state = ui.Host.World.Service<InputState>();
        input.PointerPosition = A;
        input.Press();
        input.PointerPosition = B;
        input.Release();
        // A move with no button change after it: the two queued changes show their own places
        // first, so this one is seen only in the third frame.
        input.PointerPosition = B + new Vector2(50, 0);
        ui.Host.RunFrame();
        Assert.Equal((true, A), (state.PointerPressed, state.PointerPosition));
        ui.Host.RunFrame();
        // The delta runs from the place reported a frame earlier, A, to B, which is (200, 200);
        // the later move by 50 must not leak into it.
        Assert.Equal((true, B, B - A), (state.PointerReleased, state.PointerPosition, state.PointerDelta));
        ui.Host.RunFrame();
        Assert.Equal(B + new Vector2(50, 0), state.PointerPosition);
    }

    [Fact]
    public void A_burst_of_clicks_inside_one_frame_is_cut_short_and_ends_up()
    {
        var input = ui.Host.Input;
        var state = ui.Host.World.Service<InputState>();
        for (int i = 0; i < 50; i++) input.Click();
        var presses = 0;
        // One change is played a frame, so twice the limit is enough frames to empty the queue and
        // show that nothing follows.
        for (int i = 0; i < 2 * InputState.MaxPendingChanges; i++)
        {
            ui.Host.RunFrame();
            if (state.PointerPressed) presses++;
        }
        // A click is a press and a release, so half of the kept changes are presses, however many
        // of the 50 clicks were dropped.
        Assert.Equal(InputState.MaxPendingChanges / 2, presses);
        // The cut must not keep a press and drop its release, or the button would stay held.
        Assert.False(state.PointerHeld);
    }

    [Fact]
    public void The_window_library_callbacks_are_found_in_the_shipped_raylib()
    {
        // Without them a click inside one frame is lost again; a stripped or rebuilt library shows here first.
        // Read from the file, not loaded: this process is also the one that checks headless runs never load it.
        var symbols = ElfSymbols.Read(ShippedRaylib, WindowCallbacks.Names);
        Assert.NotNull(symbols);
        // A name missing from the result reads as 0 here, so an absent symbol and one with address
        // zero both fail.
        Assert.All(WindowCallbacks.Names, name => Assert.NotEqual(0UL, symbols.GetValueOrDefault(name)));
    }

    private static string ShippedRaylib => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void A_file_that_is_no_elf_library_gives_no_symbols()
    {
        // The random name keeps runs at the same time out of each other's directory; the finally
        // block removes it even when an assertion fails.
        var dir = Path.Combine(Path.GetTempPath(), "ff-elf-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var text = Path.Combine(dir, "not-a-library.so");
            File.WriteAllText(text, "\x7fELF but nothing else");
            var cut = Path.Combine(dir, "cut.so");
            // A real library cut short: its header points past the end of the file.
            var real = File.ReadAllBytes(ShippedRaylib);
            File.WriteAllBytes(cut, real.AsSpan(0, 4096).ToArray());
            Assert.Null(ElfSymbols.Read(text, ["x"]));
            Assert.Null(ElfSymbols.Read(cut, ["x"]));
            Assert.Null(ElfSymbols.Read(Path.Combine(dir, "missing.so"), ["x"]));
        }
        finally { Directory.Delete(dir, true); }
    }
}
