using Engine;

namespace FactoryFloor;

/// <summary>A vehicle model at its build site: the build widget over it, shown with the part it is bound to.</summary>
public abstract class VehicleSiteView : IBuild
{
    public BuildUI BuildUI = null!;

    protected VehicleSiteView(SceneObject itemGO) : base(itemGO) { }

    public void InitBuildUI()
    {
        var go = ObjectPool.Instance.Get("UI", "BuildUI", false);
        if (go == null) return;
        BuildUI = new BuildUI(go);
        go.Transform.Position = GetBuildUIPos();
        go.Transform.SetParent(Trans, true);
    }

    /// <summary>Full redraw of the model's pieces by the parts' progress.</summary>
    public abstract void InitModle();

    /// <summary>Binds the widget to the part, redraws the model and shows it.</summary>
    protected void Show(IBuildData part)
    {
        BuildData = part;
        BuildUI?.SetData(this);
        InitModle();
        ItemGO.SetActive(true);
    }

    protected void Hide()
    {
        BuildUI?.ClearData();
        ItemGO.SetActive(false);
    }
}
