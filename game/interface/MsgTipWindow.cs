/*
 * Shows one shared toast window and closes it by counting frame time. ShowTip writes the text and
 * opens the window, OnPreOpen zeroes the count, and Update adds to it until closeTime is reached.
 * Update then starts Delay, whose handle in coDelay blocks further counting until the window has
 * been closed.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The toast: a short localised message that closes itself two seconds after it opens.</summary>
public sealed class MsgTipWindow : BaseWindowWrapper<MsgTipWindow>
{
    public Text? txtTitle;
    public Button? btnClose;
    public float closeTime = 2f;
    public float curTime;
    public RoutineHandle? coDelay;

    public override void InitCtrl()
    {
        txtTitle = Util.GetChildControl<Text>(SceneObject, "imgBG/txtTitle");
        btnClose = Util.GetChildControl<Button>(SceneObject, "btnClose");
    }

    /// <summary>Shows the localised text of the key; an open toast only takes the new text and keeps counting.</summary>
    public static void ShowTip(string titleStr, params object[]? objs)
    {
        var window = Instance;
        if (window == null) return;
        Util.SetTextFormat(window.txtTitle, titleStr, objs);
        WindowMgr.Instance.OpenWindow<MsgTipWindow>();
    }

    public override void OnPreOpen() => curTime = 0f;

    public override void OnOpen()
    {
        // A close still pending from the previous showing would shut this one, and its handle
        // would keep Update from counting, so both are dropped.
        CoDelegator.StopCoroutineEx(coDelay);
        coDelay = null;
    }

    public override void InitMsg() => btnClose?.OnClick.AddListener(OnCloseClick);

    public override void ClearMsg() => btnClose?.OnClick.RemoveListener(OnCloseClick);

    public void OnCloseClick()
    {
        // Lifts the count to the limit so that the next Update starts the close by the usual path;
        // a tap during a pending close does nothing.
        if (coDelay == null) curTime = closeTime;
    }

    protected override void Update()
    {
        // A handle that is set means the close is already under way, so it is not started twice.
        if (coDelay != null) return;
        curTime += Time.DeltaTime;
        if (curTime < closeTime) return;
        curTime = 0f;
        coDelay = CoDelegator.Coroutine(Delay());
    }

    private IEnumerator Delay()
    {
        // Puts the close off past the Update that started it.
        yield return null;
        WindowMgr.Instance.CloseWindow<MsgTipWindow>();
        coDelay = null;
    }

    /// <summary>A dark rounded pill across the upper screen; tapping it closes it early.</summary>
    [Template("ui/Win_MsgTipWindow")]
    public static SceneObject Template()
    {
        var root = WindowTable.CreateRoot(nameof(MsgTipWindow));
        root.AddComponent<MsgTipWindow>();
        var bg = UiBuild.Node(root, "imgBG", new Vector2(0, 330), new Vector2(620, 110));
        UiBuild.Image(bg, UiPalette.Night.WithAlpha(0.92f), false).Sprite = MaterialIcons.Rounded(620, 110, 54);
        bg.AddComponent<Shadow>().EffectDistance = new Vector2(0, -6);
        var title = UiBuild.Label(UiBuild.Node(bg, "txtTitle", Vector2.Zero, new Vector2(580, 100)), "", 34, UiPalette.Cream);
        title.Bold = true;
        var close = UiBuild.Node(root, "btnClose", new Vector2(0, 330), new Vector2(620, 110));
        UiBuild.Image(close, Color.Clear);
        close.AddComponent<Button>();
        return root;
    }
}
