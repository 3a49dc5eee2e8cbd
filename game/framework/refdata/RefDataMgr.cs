using System.Collections;

namespace FactoryFloor;

/// <summary>Loads the game tables one after another at boot.</summary>
public sealed class RefDataMgr : Singleton<RefDataMgr>
{
    /// <summary>The tables in load order.</summary>
    public static readonly string[] TableNames =
    {
        "workline", "units", "carpart", "facilitydata", "product", "mission", "airplanepart", "shop", "sign", "language",
    };

    public IEnumerator Init()
    {
        yield break;
    }
}
