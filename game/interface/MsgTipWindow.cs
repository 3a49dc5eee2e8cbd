using System.Collections;
using Engine;

namespace FactoryFloor;

/// <summary>Stand-in for the toast until the window work lands: the localised text, shown for 2 s.</summary>
public sealed class MsgTipWindow : Singleton<MsgTipWindow>
{
    public bool hasOpen;
    public string Title = "";
    private RoutineHandle? closing;

    public static void ShowTip(string format, params object[]? args)
    {
        var tip = Instance;
        tip.Title = RefLanguage.GetValueParam(format, args);
        tip.hasOpen = true;
        CoDelegator.StopCoroutineEx(tip.closing);
        tip.closing = CoDelegator.Coroutine(tip.CoClose());
    }

    private IEnumerator CoClose()
    {
        yield return Wait.Seconds(2f);
        hasOpen = false;
        closing = null;
    }
}
