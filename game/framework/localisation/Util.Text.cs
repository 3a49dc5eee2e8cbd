using Engine;

namespace FactoryFloor;

public static partial class Util
{
    /// <summary>Shows the localised text of a key and binds the key to the label so that it follows language changes.</summary>
    public static void SetText(Text? text, string str)
    {
        if (text == null || !text.IsAlive()) return;
        Bind(text, str);
        text.Value = RefLanguage.GetValue(str);
    }

    /// <summary>As SetText, with format arguments that the label keeps for later redraws.</summary>
    public static void SetTextFormat(Text? text, string str, object[]? objs)
    {
        if (text == null || !text.IsAlive()) return;
        var proxy = Bind(text, str);
        proxy.langValue = objs;
        text.Value = RefLanguage.FormatOrShow(str, RefLanguage.GetValue(str), objs);
    }

    /// <summary>
    /// The label's proxy, added when missing (a shown label's new proxy wakes at once and localises the current
    /// text, which the caller then overwrites). The format arguments are left as they were.
    /// </summary>
    private static LangProxy Bind(Text text, string str)
    {
        var proxy = text.GetComponent<LangProxy>() ?? text.SceneObject.AddComponent<LangProxy>();
        proxy.langKey = str;
        proxy.isDynamic = true;
        return proxy;
    }
}
