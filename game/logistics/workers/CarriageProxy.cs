using Engine;

namespace FactoryFloor;

/// <summary>One material's place in front of a worker: the height step between two stacked items.</summary>
public sealed class CarriagePart : Component
{
    public float Space;
}

/// <summary>The carry anchor on a worker: one part per material under "Front", carried items under "Root".</summary>
public sealed class CarriageProxy : Component
{
    public readonly Dictionary<EnumCurrencyType, CarriagePart?> carriageFrontDic = new();
    public Transform? FrontTR;
    public Transform? RootTR;

    protected override void Awake()
    {
        FrontTR = Transform.Find("Front");
        RootTR = Transform.Find("Root");
        if (FrontTR != null) InitDic(FrontTR, carriageFrontDic);
    }

    public static void InitDic(Transform point, Dictionary<EnumCurrencyType, CarriagePart?> dic)
    {
        dic.Clear();
        foreach (var child in point.Children)
        {
            child.SceneObject.SetActive(false);
            if (!Enum.TryParse<EnumCurrencyType>(child.SceneObject.Name, out var type) || type == EnumCurrencyType.None
                || !Enum.IsDefined(type)) continue;
            var part = child.SceneObject.GetComponent<CarriagePart>();
            if (part == null) Log.Error("CarriagePart is null : " + child.SceneObject.Name);
            dic[type] = part;
        }
    }

    public CarriagePart? GetFrontCarriageTR(EnumCurrencyType type) => carriageFrontDic.GetValueOrDefault(type);
}
