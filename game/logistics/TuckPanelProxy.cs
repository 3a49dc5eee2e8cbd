/*
 * Binds the time text, fill image and tip found under a panel object to the schedule that TruckMgr
 * holds. SetData subscribes to two messages, lays the panel out and shows it; from then on one
 * message rewrites the time text and the other repeats the layout in Refrsh. The bar's progress is
 * not sent by message but polled through OnUpdate. ClearData unsubscribes and hides the panel, so
 * it pairs with SetData.
 */
using Engine;

namespace FactoryFloor;

/// <summary>
/// The truck panel of the top bar: the countdown to the next delivery with its bar while no truck is out,
/// a tip while trucks are out, and only its frame while both resource points are full.
/// </summary>
public sealed class TuckPanelProxy
{
    public SceneObject ItemGO;
    public Transform Trans;
    public Text? txtTime;
    public Image? imgFill;
    public SceneObject? tipGO;

    /// <summary>
    /// Held in fields so that unregistering passes the same delegates that were registered.
    /// </summary>
    private readonly BroadcastCallBack onTime;
    private readonly BroadcastCallBack onShowTruck;

    public TuckPanelProxy(SceneObject go)
    {
        ItemGO = go;
        Trans = go.Transform;
        txtTime = Util.GetChildControl<Text>(go, "time");
        imgFill = Util.GetChildControl<Image>(go, "bg/slider");
        tipGO = Trans.Find("txtTip")?.SceneObject;
        onTime = OnRefrshTruckTime;
        onShowTruck = OnShowTruckChange;
    }

    /// <summary>
    /// For the path "bg/slider" this is "bg", so switching it hides the background and the fill
    /// together; null when the image was not found.
    /// </summary>
    private SceneObject? Bar => imgFill?.SceneObject.Parent;

    public void SetData()
    {
        Send.RegisterMsg(SendType.RefrshTruckTime, onTime);
        Send.RegisterMsg(SendType.ShowTruckChange, onShowTruck);
        Refrsh();
        Util.SetExpandActive(ItemGO, true);
    }

    public void ClearData()
    {
        Send.UnregisterMsg(SendType.RefrshTruckTime, onTime);
        Send.UnregisterMsg(SendType.ShowTruckChange, onShowTruck);
        Util.SetExpandActive(ItemGO, false);
    }

    public void Refrsh()
    {
        if (imgFill != null) imgFill.FillAmount = 0f;
        var trucks = TruckMgr.Instance;
        if (!trucks.IsShowTruck)
        {
            Util.SetExpandActive(Bar, !trucks.IsFull);
            Util.SetExpandActive(txtTime?.SceneObject, !trucks.IsFull);
            Util.SetExpandActive(tipGO, false);
            RefreshTime();
        }
        else
        {
            Util.SetExpandActive(tipGO, true);
            Util.SetExpandActive(txtTime?.SceneObject, false);
            // IsFull plays no part in this branch: the bar shows beside the tip even when both
            // points are full.
            Util.SetExpandActive(Bar, true);
        }
    }

    public void RefreshTime()
    {
        if (txtTime != null) txtTime.Value = TruckMgr.Instance.GetTimeDes();
    }

    public void OnUpdate() => RefreshProgress(TruckMgr.Instance.GetProgress());

    public void RefreshProgress(float progress)
    {
        // A hidden bar is left alone, so it keeps the 0 that Refrsh gave it.
        if (imgFill != null && Bar is { ActiveSelf: true }) imgFill.FillAmount = progress;
    }

    private void OnRefrshTruckTime(object[] objs) => RefreshTime();

    private void OnShowTruckChange(object[] objs) => Refrsh();
}
