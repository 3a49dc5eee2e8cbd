/*
 * Checks the game camera: its start pose and zoom, panning, wheel and pinch zoom, following a
 * moving car or airplane, and the guided moves that take input away for a while. CameraTests boots
 * the whole game for each test, feeds input through the host or sends bus messages, runs frames
 * and reads the state of CameraMgr. Panning sets targetPos at once and the camera glides after it,
 * so target and position are checked separately. CameraDeviceTests uses a bare host, because the
 * screen size has to be set before the camera is initialised.
 */
using System.Numerics;
using Engine;
using FactoryFloor;

namespace Game.Tests;

/// <summary>The game camera on the booted game, driven through injected pointer, wheel and touch input (540 x 960).</summary>
public sealed class CameraTests : IDisposable
{
    private readonly GameBoot game = new();
    private HeadlessHost Host => game.Host;
    private static CameraMgr Cam => CameraMgr.Instance;
    private static Vector3 Rest => Boot.CameraRestPosition;

    public void Dispose() => game.Dispose();

    /// <summary>Press, move and release the mouse, one frame each; positions are window pixels (y down).</summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        // The pointer is in place before the press, so the drag is measured from here and not from
        // an earlier position. It stays still in the release frame, so the middle frame carries
        // the whole movement.
        Host.Input.PointerPosition = from;
        Host.Input.PointerDown = true;
        Host.RunFrame();
        Host.Input.PointerPosition = to;
        Host.RunFrame();
        Host.Input.PointerDown = false;
        Host.RunFrame();
    }

    /// <summary>
    /// The wheel is turned for a single frame and then set back to 0, so one call is one movement
    /// whatever the number of notches. The 0.4 seconds after it let the zoom reach its new size.
    /// </summary>
    private void Wheel(float notches)
    {
        Host.Input.Wheel = notches;
        Host.RunFrame();
        Host.Input.Wheel = 0;
        Host.RunFor(0.4f);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_camera_starts_at_the_scene_pose_as_home_with_the_phone_zoom()
    {
        Assert.Same(Camera.Main!.Transform, Cam.cameraTR);
        Assert.Equal(Rest, Cam.origionPos);
        Assert.Equal(Rest, Cam.targetPos);
        Assert.Equal(Device.Phone, Cam.device);
        Assert.Equal(13f, Cam.mianCamera!.OrthographicSize);
        Assert.Equal(-100f, Cam.mianCamera.NearClip);
        // With no input the camera has to stay where it is, so a second of frames shows that
        // target and position agree from the start.
        Host.RunFor(1f);
        Near(Rest, Cam.cameraTR!.Position);
    }

    /// <summary>
    /// A drag turned by the view's 45 degrees and scaled by the zoom: right moves the camera left and back,
    /// down the window moves it forward; the target stays inside the bounds, whose right edge grows 15 a line.
    /// </summary>
    [Theory]
    [InlineData(54, 0, 0, -35.223, -23.557)]
    [InlineData(0, 96, 0, -33.017, -23.557)]
    [InlineData(0, -96, 0, -35.223, -25.763)]
    [InlineData(0.05, 0, 0, -34.12, -24.66)]
    [InlineData(-2700, 0, 0, 10, -79.814)]
    [InlineData(-2700, 0, 8, 21.034, -79.814)]
    [InlineData(-9000, 0, 8, 130, -115)]
    [InlineData(0, 2000, 0, -11.139, -18)]
    [InlineData(0, -9600, 0, -90, -115)]
    [InlineData(5400, 0, 0, -90, -18)]
    public void A_drag_sets_the_turned_and_clamped_target_and_the_camera_glides_there(float dx, float dy, int lines, float x, float z)
    {
        // Set before the drag, because the right bound depends on it: 10 with no line and 10 + 8 x
        // 15 = 130 with eight. The same drag of -2700 pixels therefore stops at 10 in one row and
        // reaches 21.034 in the other.
        WorklineMgr.Instance.m_currentUnlockID = lines;
        var start = new Vector2(270, 480);
        // Movement counts as a share of the screen: 54 of 540 pixels across and 96 of 960 down are
        // both a tenth, and both shift x and z by 1.103 at zoom 13.
        Drag(start, start + new Vector2(dx, dy));
        Near(new Vector3(x, CameraMgr.PAN_HEIGHT, z), Cam.targetPos);
        // The target was right straight after the drag; the camera needs time to arrive, and the
        // wider tolerance allows for the last of the glide.
        Host.RunFor(2f);
        Near(new Vector3(x, CameraMgr.PAN_HEIGHT, z), Cam.cameraTR!.Position, 0.01f);
    }

    [Fact]
    public void A_drag_covers_more_ground_zoomed_out_and_starts_from_where_the_last_one_left_the_target()
    {
        // The shift grows with the zoom: 1.103 x 25 / 13 = 2.121 on each axis for the same 54
        // pixels.
        Cam.mianCamera!.OrthographicSize = 25f;
        Drag(new Vector2(270, 480), new Vector2(324, 480));
        Near(new Vector3(-36.241f, CameraMgr.PAN_HEIGHT, -22.539f), Cam.targetPos);
        // Starts elsewhere on the screen, and before the camera has caught up. The result is the
        // last target plus another 2.121, so neither the press point nor the camera's position
        // counts.
        Drag(new Vector2(100, 100), new Vector2(154, 100));
        Near(new Vector3(-38.362f, CameraMgr.PAN_HEIGHT, -20.418f), Cam.targetPos);
    }

    /// <summary>
    /// A step is 2.5, held between 7.5 and 25, and only the sign of the movement matters. In the
    /// last row -3 is one step to 15.5, four more reach 25 instead of 25.5, and the 0.5 comes back
    /// in to 22.5.
    /// </summary>
    [Theory]
    [InlineData(13f, new float[] { -1 }, 15.5f)]
    [InlineData(13f, new float[] { 1 }, 10.5f)]
    [InlineData(13f, new float[] { 1, 1, 1 }, 7.5f)]
    [InlineData(7.5f, new float[] { 1 }, 7.5f)]
    [InlineData(25f, new float[] { -1 }, 25f)]
    [InlineData(13f, new float[] { -3, -1, -1, -1, -1, 0.5f }, 22.5f)]
    public void The_wheel_zooms_one_step_per_movement_within_the_limits(float start, float[] wheel, float expected)
    {
        Cam.mianCamera!.OrthographicSize = start;
        foreach (var w in wheel) Wheel(w);
        Assert.Equal(expected, Cam.mianCamera.OrthographicSize);
    }

    [Fact]
    public void The_zoom_hint_ends_on_the_fourth_step_either_way_and_at_once_when_a_step_reaches_the_widest()
    {
        var bus = new BusLog(SendType.HideArrowTip);
        Send.SendMsg(SendType.ShowArrowTip);
        // Out, in and out again make three steps that stay far from the widest zoom, so the hint
        // is still up. The fourth ends it, and the fifth must not announce the end a second time.
        foreach (var w in new float[] { -1, 1, -1 }) Wheel(w);
        Assert.Empty(bus.Messages);
        Wheel(1);
        Assert.Single(bus.Messages);
        Assert.False(Cam.isShowArrow);
        Wheel(1);
        Assert.Single(bus.Messages);

        // One step below the widest, so the first step out reaches 25 and ends the hint without
        // waiting for a fourth.
        Cam.mianCamera!.OrthographicSize = 22.5f;
        Send.SendMsg(SendType.ShowArrowTip);
        Wheel(-1);
        Assert.Equal(2, bus.Messages.Count);
        Assert.Empty(bus.Messages[1].Payload);
    }

    [Fact]
    public void A_pinch_zooms_a_step_per_frame_of_movement_and_two_still_fingers_do_not_zoom()
    {
        // Holds the camera rather than a number, so each check below reads the zoom of that
        // moment.
        var size = Cam.mianCamera!;
        Host.Input.SetTouches(new Touch(1, new Vector2(200, 480)), new Touch(2, new Vector2(340, 480)));
        Host.RunFrame();
        // Held still for a while after both came down: nothing.
        Host.RunFor(1f);
        Assert.Equal(13f, size.OrthographicSize);
        // Apart for one frame: one step in.
        Host.Input.SetTouches(new Touch(1, new Vector2(180, 480)), new Touch(2, new Vector2(360, 480)));
        // The fingers rest in their new places for the remainder of this second, so just one frame
        // has movement and the zoom changes by one step, not by one for every frame.
        Host.RunFor(1f);
        Assert.Equal(10.5f, size.OrthographicSize);
        // Closer for one frame: one step out.
        Host.Input.SetTouches(new Touch(1, new Vector2(200, 480)), new Touch(2, new Vector2(340, 480)));
        Host.RunFor(1f);
        Assert.Equal(13f, size.OrthographicSize);
        // A new finger pair only takes the reference, however far it is from the last.
        Host.Input.SetTouches(new Touch(3, new Vector2(10, 10)), new Touch(4, new Vector2(530, 950)));
        Host.RunFor(1f);
        Assert.Equal(13f, size.OrthographicSize);
        // Two fingers never pan.
        Near(Rest, Cam.targetPos);
        Host.Input.SetTouches();
    }

    [Fact]
    public void With_a_dialog_over_the_hud_neither_drag_wheel_nor_glide_moves_the_camera()
    {
        // Leaves a glide of 5 units waiting, so a camera that stays at rest shows that the glide
        // is held back as well as the input.
        Cam.targetPos = Rest + new Vector3(5, 0, 5);
        Assert.Equal(new[] { "MainWindow", "TopWindow" }, WindowMgr.Instance.openList);
        // The name alone in the open list is enough to hold the camera; no window is really
        // opened.
        WindowMgr.Instance.openList.Add("MsgTipWindow");
        Drag(new Vector2(270, 480), new Vector2(400, 480));
        Wheel(-1);
        Host.RunFor(1f);
        Near(Rest + new Vector3(5, 0, 5), Cam.targetPos);
        Near(Rest, Cam.cameraTR!.Position);
        Assert.Equal(13f, Cam.mianCamera!.OrthographicSize);

        WindowMgr.Instance.openList.Remove("MsgTipWindow");
        // The target was kept while the dialog was up, so the held glide now runs to its end.
        Host.RunFor(2f);
        Near(Rest + new Vector3(5, 0, 5), Cam.cameraTR.Position, 0.01f);
    }

    [Fact]
    public void A_parking_car_is_followed_at_the_home_offset_and_the_return_brings_the_camera_home()
    {
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 0, 5);
        // Set before the message, since the follow takes its position from this object. The camera
        // keeps 25.84 behind it on x and z: a car at z 5 puts the camera at -20.84.
        CarViewMgr.Instance.MoveCarGO = car;
        Send.SendMsg(SendType.FollowCarCamera);
        Assert.False(Cam.isBack);
        Host.RunFrame();
        Near(new Vector3(-25.84f, Rest.Y, -20.84f), Cam.cameraTR!.Position);
        car.Transform.Position = new Vector3(4, 0, 9.2f);
        // A drag while following does not pan.
        Drag(new Vector2(270, 480), new Vector2(400, 480));
        Near(new Vector3(-21.84f, Rest.Y, -16.64f), Cam.cameraTR.Position);
        Near(Rest, Cam.targetPos);

        // An airplane return while the car is followed changes nothing.
        Send.SendMsg(SendType.MoveBackCamera, AssemblyType.Airplane);
        Assert.True(Cam.isFollorCar);

        // Cleared before the object is destroyed, so the camera is not left following a dead one
        // when the return begins.
        CarViewMgr.Instance.MoveCarGO = null;
        SceneObject.Destroy(car);
        Send.SendMsg(SendType.MoveBackCamera, AssemblyType.Car);
        // The two runs bracket the return: still under way after 1.2 seconds and over by 1.3.
        Host.RunFor(1.2f);
        Assert.False(Cam.isBack);
        Host.RunFor(0.1f);
        Assert.True(Cam.isBack);
        // The glide that ran along with the return settles it at home.
        Host.RunFor(1f);
        Near(Rest, Cam.cameraTR.Position, 0.01f);
    }

    [Fact]
    public void A_flying_airplane_is_followed_from_the_car_site_offset_and_the_return_frames_the_airplane_site()
    {
        var plane = new SceneObject("plane");
        // The height of 5 must not show in the result: the follow adds the offset on x and z and
        // keeps the camera's own height.
        plane.Transform.Position = new Vector3(-2.16f, 5f, -58f);
        AirPlaneViewMgr.Instance.MoveViewGO = plane;
        Send.SendMsg(SendType.FollowAirCamera);
        Host.RunFrame();
        Near(new Vector3(-28f, Rest.Y, -83.84f), Cam.cameraTR!.Position);

        AirPlaneViewMgr.Instance.MoveViewGO = null;
        Send.SendMsg(SendType.MoveBackCamera, AssemblyType.Airplane);
        Host.RunFor(0.75f);
        Assert.True(Cam.isBack);
        Host.RunFor(1f);
        Near(new Vector3(-28f, CameraMgr.PAN_HEIGHT, -67.76f), Cam.cameraTR.Position, 0.01f);
    }

    /// <summary>
    /// The distance is taken to the site at ground height, so the camera's height counts. Straight
    /// above the site it is still 21.1 / 30 = 0.70333 seconds, while 60 units along the ground take
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(-28f, 0f, -7.76f, 2f)]
    [InlineData(-28f, 21.1f, -67.76f, 0.70333f)]
    [InlineData(-34.12f, 21.1f, -24.66f, 1.61254f)]
    public void The_airplane_lead_time_is_the_distance_to_the_airplane_site_at_30_a_second(float x, float y, float z, float seconds)
    {
        Cam.cameraTR!.Position = new Vector3(x, y, z);
        Assert.Equal(seconds, Cam.GetAirUnlockTime(), 4);
    }

    [Fact]
    public void The_unlock_show_moves_to_the_lock_at_30_a_second_with_input_off_then_opens_the_lock()
    {
        var bus = new BusLog(SendType.RefreshAirplaneUnlock);
        // Read before the message, while the camera is still at its start, since the time depends
        // on the distance left to travel.
        var time = Cam.GetMoveTime(Cam.airPlaneUnlockPos);
        Send.SendMsg(SendType.MoveCameraToUnlockAirplane);
        Assert.True(Cam.isTeach);
        Near(new Vector3(-35.9f, Rest.Y, -79.7f), Cam.targetPos);
        // The target has to be the same after this drag, which shows that input is off during the
        // move.
        Drag(new Vector2(270, 480), new Vector2(400, 480));
        Near(new Vector3(-35.9f, Rest.Y, -79.7f), Cam.targetPos);
        // Stops just short of the end and then steps just past it, so the lock message is tied to
        // the arrival and not to the start of the move.
        Host.RunFor(time - 0.1f);
        Assert.Empty(bus.Messages);
        Host.RunFor(0.15f);
        Assert.Single(bus.Messages);
        Assert.False(Cam.isTeach);
        Assert.True(Cam.isBack);
        Near(new Vector3(-35.9f, Rest.Y, -79.7f), Cam.cameraTR!.Position, 0.01f);
    }

    [Fact]
    public void A_car_parked_while_lines_stay_locked_is_followed_then_the_tutorial_move_ends_the_follow()
    {
        var car = new SceneObject("car");
        CarViewMgr.Instance.MoveCarGO = car;
        Send.SendMsg(SendType.FollowCarCamera);
        Host.RunFrame();
        // The car goes away without a return message, so the follow is still on when the tutorial
        // move begins and that move has to end it.
        CarViewMgr.Instance.MoveCarGO = null;
        SceneObject.Destroy(car);
        Send.SendMsg(SendType.ShowWorklineTeach);
        Assert.True(Cam.isTeach);
        // The move must still be under way after 1.45 seconds and over by 1.55.
        Host.RunFor(1.45f);
        Assert.False(Cam.isBack);
        Host.RunFor(0.1f);
        Assert.True(Cam.isBack);
        Assert.False(Cam.isTeach);
        Assert.False(Cam.isFollorCar);
    }

    /// <summary>The tutorial move does not stop a guided move under way: the earlier move still ends and runs its action.</summary>
    [Fact]
    public void The_tutorial_move_leaves_a_running_guided_move_to_finish()
    {
        var bus = new BusLog(SendType.RefreshAirplaneUnlock);
        Send.SendMsg(SendType.MoveCameraToUnlockAirplane);
        Host.RunFor(0.2f);
        Send.SendMsg(SendType.ShowWorklineTeach);
        Assert.True(Cam.isTeach);
        // This message comes from the end of the first move, so its arrival shows that the later
        // move did not cancel it. The limit of 600 frames turns a lost message into a failure
        // instead of an endless wait.
        Assert.True(Host.RunUntil(() => bus.Messages.Count > 0, 600));
        Assert.False(Cam.isTeach);
        Assert.True(Cam.isBack);
    }

    /// <summary>However a guided move ends, input comes back and the reveal is free once the camera has settled.</summary>
    [Theory]
    [InlineData("completes")]
    [InlineData("a car follow stops it")]
    [InlineData("the car return stops it")]
    [InlineData("the airplane return stops it")]
    [InlineData("a new guided move replaces it")]
    [InlineData("its tween is killed elsewhere")]
    public void Every_way_a_guided_move_ends_gives_input_back_and_frees_the_reveal(string how)
    {
        // A return only acts on its own kind of follow, so the matching follow has to be on before
        // the guided move starts.
        if (how == "the car return stops it") Send.SendMsg(SendType.FollowCarCamera);
        if (how == "the airplane return stops it") Send.SendMsg(SendType.FollowAirCamera);
        Send.SendMsg(SendType.MoveCameraToUnlockAirplane);
        Host.RunFrame();
        Assert.True(Cam.isTeach);
        // "completes" has no case here: the move is left alone and ends during the wait below.
        switch (how)
        {
            case "a car follow stops it":
                var car = new SceneObject("car");
                CarViewMgr.Instance.MoveCarGO = car;
                Send.SendMsg(SendType.FollowCarCamera);
                Host.RunFrame();
                Assert.False(Cam.isTeach);
                // The follow gives up the guided move at once, but the camera is not back until a
                // return has run, so this case sends one itself.
                Assert.False(Cam.isBack);
                CarViewMgr.Instance.MoveCarGO = null;
                SceneObject.Destroy(car);
                Send.SendMsg(SendType.MoveBackCamera, AssemblyType.Car);
                break;
            case "the car return stops it":
                Send.SendMsg(SendType.MoveBackCamera, AssemblyType.Car);
                Assert.False(Cam.isTeach);
                break;
            case "the airplane return stops it":
                Send.SendMsg(SendType.MoveBackCamera, AssemblyType.Airplane);
                Assert.False(Cam.isTeach);
                break;
            case "a new guided move replaces it":
                Send.SendMsg(SendType.MoveCameraToWorkerAirplane);
                Assert.True(Cam.isTeach);
                break;
            case "its tween is killed elsewhere":
                // Ends the tween from outside CameraMgr, so its normal completion does not run and
                // the clean-up has to happen on the kill too.
                Tweens.Kill(Cam.cameraTR!);
                break;
        }
        Assert.True(Host.RunUntil(() => !Cam.isTeach && Cam.isBack, 600), $"isTeach {Cam.isTeach}, isBack {Cam.isBack}");
        Assert.Null(Cam.moveTW);
        // Lets a remaining glide settle before the target is noted. The drag that follows then
        // checks that input really works, beyond what the flags say.
        Host.RunFor(1f);
        var before = Cam.targetPos;
        Drag(new Vector2(270, 480), new Vector2(300, 480));
        Assert.NotEqual(before.X, Cam.targetPos.X);
    }

    [Fact]
    public void Before_play_starts_the_camera_takes_no_input()
    {
        // The booted game is already in play, so the state is put back to waiting before the same
        // drag and wheel that move the camera elsewhere.
        BattleMgr.Instance.state = BattleState.Wait;
        Drag(new Vector2(270, 480), new Vector2(400, 480));
        Wheel(-1);
        Near(Rest, Cam.targetPos);
        Assert.Equal(13f, Cam.mianCamera!.OrthographicSize);
    }
}

public sealed class CameraDeviceTests
{
    /// <summary>
    /// The class follows height / width: 1.33 and below is Ipad here, 1.43 to 1.78 is Phone, and 2
    /// and above is PhoneX, the one that starts wider at 15.5. A landscape screen, 720 / 1280 =
    /// 0.56, therefore counts as Ipad.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, Device.Phone, 13f)]
    [InlineData(1080, 2340, Device.PhoneX, 15.5f)]
    [InlineData(1536, 2048, Device.Ipad, 13f)]
    [InlineData(1000, 2000, Device.PhoneX, 15.5f)]
    [InlineData(700, 1000, Device.Phone, 13f)]
    [InlineData(1280, 720, Device.Ipad, 13f)]
    public void The_screen_ratio_picks_the_device_class_and_the_start_zoom(int width, int height, Device device, float size)
    {
        Log.EchoToConsole = false;
        using var host = new HeadlessHost();
        var screen = host.World.Service<ScreenSettings>();
        // Size first, then the camera, then Init: Init picks the device from the screen and writes
        // the zoom to the camera that exists by then.
        screen.HeadlessWidth = width;
        screen.HeadlessHeight = height;
        var camera = Boot.CreateMainCamera();
        CameraMgr.Instance.Init();
        Assert.Equal(device, CameraMgr.Instance.device);
        Assert.Equal(size, camera.OrthographicSize);
        Assert.Equal(Boot.CameraRestPosition, CameraMgr.Instance.origionPos);
    }
}
