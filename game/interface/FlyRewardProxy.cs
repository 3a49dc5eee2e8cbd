using System.Collections;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The flying cash bonus on the HUD: it enters from the side, wanders between three anchors for 30 s and
/// flies off; a tap offers ten minutes of the lines' income. The main HUD connects it while open and ticks it.
/// </summary>
public sealed class FlyRewardProxy
{
    public const float ANIM_TIME = 4.0f;
    public const float WAIT_TIME = 3.0f;
    public const float ZPOS = 100.0f;
    public const float REWARD_DISAPPEAR_TIME = 30.0f;

    public SceneObject ItemGO { get; }
    public Transform Trans { get; }
    public Button? btnReward;
    public Vector3 spawnPos;
    public Vector3 repePos;
    public Vector3 offsetPos;
    public readonly List<Vector3> posList = new();
    public int dir;
    public float startTime;
    public Tween? moveTW;
    public Tween? repeTW;
    public bool isRecycle;
    public RoutineHandle? coDelay;
    public double reward;

    // A bonus has entered and not left yet; a re-show without one starts a fresh bonus instead of waking a stale one.
    public bool inFlight;

    // The player's finger is on the coin: it stands still so the release lands on it too.
    public bool isHeld;

    private readonly BroadcastCallBack onShow;
    private readonly BroadcastCallBack onHide;
    private readonly Action onClick;
    private readonly Action rewardGold;
    private readonly Action repeMove;
    private readonly Action hide;

    public FlyRewardProxy(SceneObject _itemGO)
    {
        ItemGO = _itemGO;
        Trans = _itemGO.Transform;
        dir = 1;
        spawnPos = new Vector3(4f, 0f, ZPOS);
        repePos = new Vector3(2f, 3f, ZPOS);
        offsetPos = new Vector3(0f, -1f, 0f);
        posList.Add(new Vector3(2f, 3f, ZPOS));
        posList.Add(new Vector3(0f, 0f, ZPOS));
        posList.Add(new Vector3(2f, -3f, ZPOS));
        btnReward = Util.GetChildControl<Button>(_itemGO, "Button");
        spawnPos += offsetPos;
        repePos += offsetPos;
        for (int i = 0; i < posList.Count; i++) posList[i] += offsetPos;
        onShow = OnShowFlyReward;
        onHide = OnHideFlyReward;
        onClick = OnRewardClick;
        rewardGold = RewardGold;
        repeMove = RepeMove;
        hide = Hide;
        ItemGO.SetActive(false);
    }

    public void SetData()
    {
        ItemGO.SetActive(false);
        btnReward?.OnClick.AddListener(onClick);
        Send.RegisterMsg(SendType.ShowFlyReward, onShow);
        Send.RegisterMsg(SendType.HideFlyReward, onHide);
    }

    public void ClearData()
    {
        ItemGO.SetActive(false);
        btnReward?.OnClick.RemoveListener(onClick);
        Send.UnregisterMsg(SendType.ShowFlyReward, onShow);
        Send.UnregisterMsg(SendType.HideFlyReward, onHide);
    }

    public void OnUpdate()
    {
        if (WorklineMgr.Instance.IsShowFly && !ItemGO.ActiveSelf)
        {
            // Back after the HUD reopened: one in flight only shows again; none yet (missed while the HUD was
            // closed) enters in full, with its own amount.
            if (inFlight) ItemGO.SetActive(true);
            else
            {
                isRecycle = false;
                Show();
            }
        }
        if (!ItemGO.ActiveSelf) return;
        if (Hold()) return;
        if (isRecycle) return;
        if (Time.TimeSinceStart - startTime < REWARD_DISAPPEAR_TIME) return;
        isRecycle = true;
        Recycle();
    }

    /// <summary>A moving coin slips out from under a tap between press and release, so it stops while pressed and flies on if let go off it.</summary>
    private bool Hold()
    {
        var pressed = btnReward?.IsPressed == true;
        if (pressed == isHeld) return pressed;
        isHeld = pressed;
        if (pressed) StopAnim();
        else if (isRecycle) RecycleMove();
        else RepeMove();
        return pressed;
    }

    public void OnShowFlyReward(object[] _objs)
    {
        isRecycle = false;
        Show();
    }

    public void OnHideFlyReward(object[] _objs)
    {
        isRecycle = true;
        Recycle();
    }

    public void Show()
    {
        var income = WorklineMgr.Instance.GetFactorysPerSecondIncome();
        if (income <= 0)
        {
            // Nothing to pay: the bonus ends at once, so the lines count their next minute and no stale amount shows.
            Hide();
            return;
        }
        Reset();
        reward = income * 300 * 2;
        ItemGO.SetActive(true);
    }

    public void Reset()
    {
        RandomPos();
        Trans.Position = spawnPos;
        isRecycle = false;
        dir = 1;
        startTime = Time.TimeSinceStart;
        inFlight = true;
        moveTW?.Kill();
        moveTW = Trans.TweenMove(repePos, 2f).SetEase(Ease.InOutQuad).OnComplete(repeMove);
    }

    /// <summary>A new anchor, never the current one.</summary>
    public void RandomPos()
    {
        var rng = Rng.Current;
        Vector3 next;
        do next = posList[rng.Range(0, posList.Count)];
        while (Vector3.DistanceSquared(next, repePos) < 1e-10f);
        repePos = next;
    }

    public void RepeMove()
    {
        RandomPos();
        dir = -dir;
        var path = GetMovePath(Trans.Position, new Vector3(repePos.X * dir, repePos.Y, repePos.Z), 5);
        repeTW?.Kill();
        repeTW = Trans.TweenPath(path, ANIM_TIME).SetEase(Ease.InOutQuad);
        CoDelegator.StopCoroutineEx(coDelay);
        coDelay = CoDelegator.Coroutine(CoDelay());
    }

    private IEnumerator CoDelay()
    {
        yield return Wait.Seconds(ANIM_TIME + WAIT_TIME);
        coDelay = null;
        RepeMove();
    }

    /// <summary>Inner points step a fifth of the way each and zigzag around 1.2 times the start height; the last is the target.</summary>
    public static Vector3[] GetMovePath(Vector3 StartVec, Vector3 EndVec, int number)
    {
        var points = new Vector3[number];
        var rng = Rng.Current;
        points[0] = new Vector3(StartVec.X, 1.2f * StartVec.Y, StartVec.Z);
        for (int i = 1; i < number; i++)
        {
            var x = points[i - 1].X + (EndVec.X - StartVec.X) / number;
            var y = 1.2f * StartVec.Y + GetRamdomLength(rng, i);
            points[i] = new Vector3(x, y, ZPOS);
        }
        points[number - 1] = EndVec;
        return points;
    }

    public static float GetRamdomLength(int i) => GetRamdomLength(Rng.Current, i);

    private static float GetRamdomLength(Rng rng, int i) => i % 2 == 1 ? rng.Range(0.05f, 0.15f) : rng.Range(-0.15f, -0.05f);

    public void RecycleMove()
    {
        var path = GetMovePath(Trans.Position, new Vector3(spawnPos.X * dir, spawnPos.Y, spawnPos.Z), 5);
        repeTW?.Kill();
        repeTW = Trans.TweenPath(path, 2f).SetEase(Ease.InOutQuad).OnComplete(hide);
    }

    public void Hide()
    {
        Send.SendMsg(SendType.HideFlyReward, Send.Empty);
        StopAnim();
        inFlight = false;
        isHeld = false;
        ItemGO.SetActive(false);
    }

    public void OnRewardClick()
    {
        Hide();
        AdsWindow.OpenWindow(AdType.FlyCash, rewardGold);
        AdsWindow.SetFlyData(reward);
    }

    public void RewardGold() => CurrencyMgr.Instance.AddCoin(reward);

    public void Recycle()
    {
        StopAnim();
        RecycleMove();
    }

    public void StopAnim()
    {
        moveTW?.Kill();
        repeTW?.Kill();
        moveTW = null;
        repeTW = null;
        CoDelegator.StopCoroutineEx(coDelay);
        coDelay = null;
    }
}

/// <summary>The bonus item: a small shining coin button, kept under half a UI unit wide so its entry and exit at x ±4 stay off screen.</summary>
public static class FlyRewardTemplates
{
    public const float Size = 64f;

    public static SceneObject Build(SceneObject content)
    {
        var item = UiBuild.Node(content, "FlyReward", Vector2.Zero, new Vector2(Size, Size));
        var button = UiBuild.Node(item, "Button", Vector2.Zero, new Vector2(Size, Size));
        DialogKit.Rounded(button, Color.FromRgb(0xFFF3C4).WithAlpha(0.85f), (int)Size, (int)Size, (int)Size / 2, raycast: true);
        button.AddComponent<Button>();
        button.AddComponent<ButtonEffectProxy>();
        DialogKit.Icon(button, "Icon", OfferIcons.Coin, Vector2.Zero, Size - 8);
        return item;
    }
}
