/*
 * Connects the settings window's toggle buttons to the switches in SettingsMgr. The base class
 * finds the parts and registers the click; each subclass flips its own switch and then redraws
 * through Refresh and ShowOn.
 */
using Engine;

namespace FactoryFloor;

/// <summary>One toggle button of the settings window: its child "bg" shows while its switch is on.</summary>
public class SettingBtnProxy
{
    public SceneObject ItemGO;
    public Transform Trans;
    public Button? btnClick;
    public Image? imgON;

    public SettingBtnProxy(SceneObject itemGO)
    {
        ItemGO = itemGO;
        Trans = itemGO.Transform;
        btnClick = itemGO.GetComponent<Button>();
        // Without a "bg" child this stays null, and ShowOn then does nothing.
        imgON = itemGO.Transform.Find("bg")?.SceneObject.GetComponent<Image>();
        // OnBtnClick is virtual, so a click reaches the subclass's override and subclasses need
        // not register again.
        btnClick?.OnClick.AddListener(OnBtnClick);
    }

    public virtual void SetData() => Refresh();
    public virtual void ClearData() { }
    public virtual void Refresh() { }
    public virtual void OnBtnClick() { }

    protected void ShowOn(bool on)
    {
        if (imgON == null) return;
        var obj = imgON.SceneObject;
        if (obj.ActiveSelf != on) obj.SetActive(on);
    }
}

public sealed class SoundBtnProxy : SettingBtnProxy
{
    public SoundBtnProxy(SceneObject itemGO) : base(itemGO) { }

    public override void Refresh() => ShowOn(SettingsMgr.Instance.OpenMusic);

    public override void OnBtnClick()
    {
        // The setter also saves the value, changes the music volume and may start music that was
        // asked for while sound was off.
        SettingsMgr.Instance.OpenMusic = !SettingsMgr.Instance.OpenMusic;
        Refresh();
    }
}

public sealed class VibrateBtnProxy : SettingBtnProxy
{
    public VibrateBtnProxy(SceneObject itemGO) : base(itemGO) { }

    public override void Refresh() => ShowOn(SettingsMgr.Instance.OpenVirate);

    public override void OnBtnClick()
    {
        // The getter reads the saved value, true by default, so the first click ever stores false.
        SettingsMgr.Instance.OpenVirate = !SettingsMgr.Instance.OpenVirate;
        Refresh();
    }
}
