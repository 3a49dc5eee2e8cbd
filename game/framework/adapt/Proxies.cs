using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>Relays a tap on a world object to code; taps through the UI do not count.</summary>
public sealed class ClickProxy : Component, IWorldTapHandler
{
    public Action? ClickEvent;

    public void OnWorldTap()
    {
        var ui = UiSystem.Current;
        var touches = World.Current.Service<InputState>().Touches;
        if (touches.Count > 0 && ui.IsTouchOverUi(0)) return;
        // The mouse is a pointer too: a click on a button over the object is the button's alone.
        if (ui.IsPointerOverUi()) return;
        ClickEvent?.Invoke();
    }
}

/// <summary>Plays the click sound when its button is tapped.</summary>
public sealed class ButtonEffectProxy : Component
{
    public Button? btn;

    protected override void Awake()
    {
        btn = GetComponent<Button>();
        btn?.OnClick.AddListener(() => SettingsMgr.Instance.PlaySound(SoundType.Click, false));
    }
}

/// <summary>The target of animation events: passes the event's text to its action.</summary>
public sealed class AnimCallBack : Component
{
    public Action<string>? animCallBackEvent;

    public void CallBack(string str) => animCallBackEvent?.Invoke(str);
}

/// <summary>After all per-frame ticks, turns its object to the camera's rotation when the two differ.</summary>
public sealed class LookAtCameraProxy : Component
{
    protected override void LateUpdate()
    {
        var cam = CameraMgr.Instance.cameraTR;
        if (cam == null) return;
        var a = Transform.Rotation;
        var b = cam.Rotation;
        var dot = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        if (dot <= 0.999999f) Transform.Rotation = b;
    }
}

/// <summary>Spins its object about its own axes.</summary>
public sealed class RotateProxy : Component
{
    /// <summary>Degrees per second about x, y and z.</summary>
    public Vector3 speed;

    protected override void Update()
    {
        var step = speed * Time.DeltaTime;
        if (step == Vector3.Zero) return;
        Transform.LocalRotation = Transform.LocalRotation * MathUtil.FromEuler(step);
    }
}

/// <summary>Pulses its object's uniform scale between two bounds, passing each by up to one frame's step.</summary>
public sealed class ScaleProxy : Component
{
    public float maxScale = 1f;
    public float minScale = 1f;
    public float speed = 1f;
    public float timer;
    public bool isScale = true;
    public Vector3 local;

    protected override void Awake()
    {
        local = Transform.LocalScale;
        timer = local.X;
    }

    protected override void Update()
    {
        if (isScale)
        {
            timer += Time.DeltaTime * speed;
            Transform.LocalScale = new Vector3(timer, timer, timer);
            if (timer >= maxScale) isScale = false;
        }
        else
        {
            timer -= Time.DeltaTime * speed;
            Transform.LocalScale = new Vector3(timer, timer, timer);
            if (timer <= minScale) isScale = true;
        }
    }
}
