/*
 * Shows a newly finished vehicle on a turntable and hands it on to parking when the player
 * continues. Template builds one hidden model per level, and InitCtrl collects those models into
 * two lists whose order stands for the level. OnPreOpen closes the windows in ClosedOnOpen;
 * SetData then picks the model and title and stores the level and kind that OnBtnClose later
 * sends. InitCtrl has to run before SetData, because until then both lists are empty and no model
 * can be switched on.
 */
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The new-vehicle reveal: the finished car or airplane in 3D under its title; Next sends it to its
/// parking slot. It clears the menus and the top bar away itself and brings the top bar back on close.
/// </summary>
public sealed class GameOverWindow : BaseWindowWrapper<GameOverWindow>
{
    /// <summary>What the reveal closes before it opens; a window that is not open is left alone.</summary>
    public static readonly string[] ClosedOnOpen = { "CarWindow", "AirplaneWindow", "ShopWindow", "TopWindow" };

    /// <summary>
    /// Set by SetData and read again in OnBtnClose, where it decides which parking message goes
    /// out.
    /// </summary>
    public AssemblyType assemblyType;
    public Button? btnClose;
    /// <summary>
    /// Counts from 1, so level 1 is entry 0 of carList or airplaneList; the same number goes out
    /// with the parking message.
    /// </summary>
    public int level;
    public Transform? modelTR;
    public Transform? modelAirplaneTR;
    public Text? txtDes;
    /// <summary>
    /// Filled in child order, which is the order Template builds the models in: entry n - 1 holds
    /// "Car" + n. Adding another child under Model would shift the levels.
    /// </summary>
    public readonly List<SceneObject> carList = new();
    public readonly List<SceneObject> airplaneList = new();

    public override void InitCtrl()
    {
        btnClose = Util.GetChildControl<Button>(SceneObject, "Root/win/btnNext");
        modelTR = Transform.Find("Root/ModelRoot/Model");
        modelAirplaneTR = Transform.Find("Root/ModelRoot/ModelAirplane");
        txtDes = Util.GetChildControl<Text>(SceneObject, "Root/win/BG/txtTitle");
        // A missing group leaves its list empty, and SetData then has nothing to switch on for
        // that kind.
        if (modelTR != null) foreach (var child in modelTR.Children) carList.Add(child.SceneObject);
        if (modelAirplaneTR != null) foreach (var child in modelAirplaneTR.Children) airplaneList.Add(child.SceneObject);
    }

    public override void OnPreOpen()
    {
        var windows = WindowMgr.Instance;
        // The loop runs over the fixed name array and not over openList, so a CloseWindow call
        // that shortens openList cannot break the enumeration.
        foreach (var name in ClosedOnOpen)
            if (windows.openList.Contains(name)) windows.CloseWindow(name);
    }

    public override void InitMsg() => btnClose?.OnClick.AddListener(OnBtnClose);

    public override void ClearMsg() => btnClose?.OnClick.RemoveListener(OnBtnClose);

    /// <summary>Shows model _level (from 1) of the list of its kind; a level without a model shows none.</summary>
    public void SetData(int _level, AssemblyType _type)
    {
        level = _level;
        assemblyType = _type;
        var airplane = _type == AssemblyType.Airplane;
        var list = airplane ? airplaneList : carList;
        // Every entry is set, not just the new one, so the model of an earlier reveal is switched
        // off. With level 3, k = 3 turns on list[2] and the rest go off.
        for (int k = 1; k <= list.Count; k++) Util.SetExpandActive(list[k - 1], k == level);
        // The list of the other kind is left as it was; hiding its whole group keeps a model still
        // active in it out of sight.
        Util.SetExpandActive(modelTR?.SceneObject, !airplane);
        Util.SetExpandActive(modelAirplaneTR?.SceneObject, airplane);
        Util.SetText(txtDes, airplane ? "NEW AIRPLANE!" : "NEW CAR!");
    }

    public void OnBtnClose()
    {
        // Any kind other than Car takes the airplane message. The level goes along as the number
        // of the vehicle to move.
        Send.SendMsg(assemblyType == AssemblyType.Car ? SendType.TryMoveCarToPark : SendType.TryMoveAirPlaneToPark, level);
        // Comes after the move message; MainWindow answers it by working out its three "New"
        // badges again.
        Send.SendMsg(SendType.RefreshMainBtn, Send.Empty);
        WindowMgr.Instance.CloseWindow<GameOverWindow>();
    }

    public override void OnClose()
    {
        base.OnClose();
        // Placed here and not in OnBtnClose, so the top bar's return does not hang on the Next
        // button being what closed the window.
        WindowMgr.Instance.OpenWindow("TopWindow");
    }

    private static readonly Color Card = Color.FromRgb(0xFFFFFF);
    private static readonly Color Header = Color.FromRgb(0xFFBF4C);
    private static readonly Color Next = Color.FromRgb(0x43A047);
    private static readonly Color Stage = Color.FromRgb(0xDDEBF5);

    /// <summary>A white card: the orange title band, the model stage and the green Next button.</summary>
    [Template("ui/Win_GameOverWindow")]
    public static SceneObject Template()
    {
        // The node names below are the paths InitCtrl searches, such as Root/win/btnNext and
        // Root/ModelRoot/Model, so a rename has to be made in both places.
        var root = WindowTable.CreateRoot(nameof(GameOverWindow));
        root.AddComponent<GameOverWindow>();
        var content = UiBuild.Fill(root, "Root");

        var win = UiBuild.Node(content, "win", new Vector2(0, 20), new Vector2(640, 860));
        var bg = UiBuild.Node(win, "BG", Vector2.Zero, new Vector2(640, 860));
        UiBuild.Image(bg, Card).Sprite = MaterialIcons.Rounded(640, 860, 40);
        bg.AddComponent<Shadow>().EffectDistance = new Vector2(0, -10);
        var band = UiBuild.Node(bg, "Band", new Vector2(0, 340), new Vector2(560, 120));
        UiBuild.Image(band, Header, false).Sprite = MaterialIcons.Rounded(560, 120, 60);
        var title = UiBuild.Label(UiBuild.Node(bg, "txtTitle", new Vector2(0, 340), new Vector2(540, 110)), "NEW CAR!", 64, Color.FromRgb(0xFFFFFF));
        title.Bold = true;
        title.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -4);

        var next = UiBuild.Node(win, "btnNext", new Vector2(0, -330), new Vector2(340, 112));
        UiBuild.Image(next, Next).Sprite = MaterialIcons.Rounded(340, 112, 56);
        next.AddComponent<Button>();
        next.AddComponent<Shadow>().EffectDistance = new Vector2(0, -6);
        var label = UiBuild.Label(UiBuild.Node(next, "txtNext", Vector2.Zero, new Vector2(320, 100)), "Continue", 48, Color.FromRgb(0xFFFFFF));
        label.Bold = true;
        label.SceneObject.AddComponent<LangProxy>();

        // A child of Root beside win, not inside it. It spans y -220 to 280, which fits between
        // the button's top at -254 and the title band's bottom at 300 once win's offset of 20 is
        // added.
        var stage = UiBuild.Node(content, "ModelRoot", new Vector2(0, 30), new Vector2(560, 500));
        var view = stage.AddComponent<UiModelView>();
        view.ViewSize = 2.8f;
        view.ViewEuler = new Vector3(22f, 45f, 0f);
        view.Backdrop = Stage;
        // A turntable under whichever model shows.
        ModelKit.Part(stage, "Turntable", Mesh.Cylinder, new Vector3(0, -1.18f, 0), new Vector3(5.6f, 0.12f, 5.6f), Color.FromRgb(0xB0BEC5));
        // The group's -1.12 is the turntable's centre of -1.18 plus half its 0.12 thickness, so
        // the models stand on the disc. The airplane group uses the same height.
        var cars = ModelKit.Group(stage, "Model", new Vector3(0, -1.12f, 0));
        // Builds the models in level order from 1 and leaves them inactive until SetData chooses
        // one.
        for (int n = 1; n <= CarModels.Count; n++)
            CarModels.BuildFinished(cars, "Car" + n, n, Vector3.Zero).SetActive(false);
        var planes = ModelKit.Group(stage, "ModelAirplane", new Vector3(0, -1.12f, 0));
        planes.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        for (int n = 1; n <= AirplaneModels.Count; n++)
            AirplaneModels.Build(planes, "AirPlane" + n, n, Vector3.Zero, new Vector3(0, 180, 0)).SetActive(false);
        return root;
    }
}
