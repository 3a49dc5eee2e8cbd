/*
 * Draws the boot screen, with a small skyline, the title and a bar that sweeps without end.
 * InitCtrl finds the bar's fill, OnPreOpen starts a looping tween on it, and OnClose stops that
 * tween. The movement follows time and not the amount loaded, so a full bar does not mean that
 * loading is done. Template builds the picture from plain coloured rectangles.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The boot screen shown while the tables load. It hears the loading progress and shows none of it.</summary>
public sealed class LoadingWindow : BaseWindowWrapper<LoadingWindow>
{
    /// <summary>
    /// Length of one sweep from empty to full, after which the bar starts again from empty.
    /// </summary>
    private const float SweepSeconds = 1.4f;

    private Image? imgFill;
    /// <summary>
    /// Kept so the endless tween can be stopped; it has no last loop at which it would end by
    /// itself. Null while no sweep has been started and again after OnClose.
    /// </summary>
    private Tween? sweep;

    public override void InitCtrl()
    {
        imgFill = Util.GetChildControl<Image>(SceneObject, "Root/Bar/Fill");
    }

    public override void InitMsg() => Send.RegisterMsg(SendType.LoadingProgress, OnLoadingProgress);
    public override void ClearMsg() => Send.UnregisterMsg(SendType.LoadingProgress, OnLoadingProgress);

    private void OnLoadingProgress(object[] objs) { }

    public override void OnPreOpen()
    {
        // Without the fill there is nothing to animate, and the rest of the screen opens as usual.
        if (imgFill == null) return;
        // Stops a sweep left from an earlier opening, so that two tweens do not drive the same
        // fill.
        sweep?.Kill();
        imgFill.FillAmount = 0f;
        // Loops of -1 repeat forever, Restart jumps back to 0 instead of running backwards, and
        // unscaled time keeps the bar moving while the game's time scale is 0.
        sweep = imgFill.TweenFill(1f, SweepSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Restart).SetUnscaled();
    }

    public override void OnClose()
    {
        // Stopped before the base class closes the window, so the tween does not go on writing to
        // the fill of a closed screen.
        sweep?.Kill();
        sweep = null;
        base.OnClose();
    }

    [Template("ui/Win_LoadingWindow")]
    public static SceneObject Template()
    {
        var root = WindowTable.CreateRoot(nameof(LoadingWindow));
        root.AddComponent<LoadingWindow>();
        UiBuild.Image(root, UiPalette.Night);
        var content = UiBuild.Fill(root, "Root");

        // A little factory skyline above the title: halls, a chimney and a saw-tooth roof.
        var skyline = UiBuild.Node(content, "Skyline", new Vector2(0, 230), new Vector2(420, 220));
        // The skyline's pieces are placed from its bottom centre. The ground is 12 high, and the
        // halls and chimney start at that height: HallLeft is centred at 62 with height 100, so it
        // runs from 12 to 112.
        UiBuild.Image(UiBuild.Node(skyline, "Ground", new(0.5f, 0f), new(0.5f, 0f), new Vector2(0, 6), new Vector2(420, 12)), UiPalette.Steel, false);
        UiBuild.Image(UiBuild.Node(skyline, "HallLeft", new(0.5f, 0f), new(0.5f, 0f), new Vector2(-120, 62), new Vector2(150, 100)), UiPalette.Slate, false);
        UiBuild.Image(UiBuild.Node(skyline, "HallRight", new(0.5f, 0f), new(0.5f, 0f), new Vector2(70, 77), new Vector2(200, 130)), UiPalette.Slate, false);
        UiBuild.Image(UiBuild.Node(skyline, "Chimney", new(0.5f, 0f), new(0.5f, 0f), new Vector2(140, 120), new Vector2(30, 216)), UiPalette.Steel, false);
        UiBuild.Image(UiBuild.Node(skyline, "ChimneyBand", new(0.5f, 0f), new(0.5f, 0f), new Vector2(140, 200), new Vector2(30, 16)), UiPalette.Orange, false);
        for (int i = 0; i < 4; i++)
        {
            // The teeth stand at x -5, 45, 95 and 145, within HallRight's -30 to 170. Their
            // bottoms at 140 dip 2 below the hall's top at 142, so no gap shows.
            var tooth = UiBuild.Node(skyline, "Roof" + i, new(0.5f, 0f), new(0.5f, 0f), new Vector2(-5 + i * 50, 152), new Vector2(36, 24));
            UiBuild.Image(tooth, UiPalette.Steel, false);
        }
        for (int i = 0; i < 3; i++)
        {
            // Three lit windows at x -160, -120 and -80, inside HallLeft's span of -195 to -45.
            var window = UiBuild.Node(skyline, "Light" + i, new(0.5f, 0f), new(0.5f, 0f), new Vector2(-160 + i * 40, 70), new Vector2(24, 30));
            UiBuild.Image(window, UiPalette.Amber, false);
        }

        var title = UiBuild.Node(content, "txtTitle", new Vector2(0, 40), new Vector2(640, 110));
        var titleText = UiBuild.Label(title, "FACTORY FLOOR", 76, UiPalette.Cream);
        titleText.Bold = true;
        title.AddComponent<Shadow>().EffectDistance = new Vector2(0, -5);
        var accent = UiBuild.Node(content, "Accent", new Vector2(0, -30), new Vector2(220, 8));
        UiBuild.Image(accent, UiPalette.Amber, false);

        var bar = UiBuild.Node(content, "Bar", new Vector2(0, -150), new Vector2(460, 34));
        UiBuild.Image(bar, UiPalette.Slate, false);
        // Smaller than the bar around it, leaving a rim of 8 at the ends and 7 above and below.
        // The names Bar and Fill form the path InitCtrl looks up.
        var fill = UiBuild.Node(bar, "Fill", new Vector2(0, 0), new Vector2(444, 20));
        var fillImage = UiBuild.Image(fill, UiPalette.Amber, false);
        // The horizontal fill is what lets FillAmount, driven by the tween in OnPreOpen, show as a
        // growing bar.
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;

        var caption = UiBuild.Node(content, "txtLoading", new Vector2(0, -210), new Vector2(460, 50));
        UiBuild.Label(caption, "Loading", 32, UiPalette.Steel);
        return root;
    }
}
