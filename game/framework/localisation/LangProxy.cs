using Engine;

namespace FactoryFloor;

/// <summary>
/// Keeps a UI label localised: remembers the key (and the format arguments) the label shows and redraws it
/// on every language change.
/// </summary>
public sealed class LangProxy : Component
{
    /// <summary>The key set in the template; empty means the label's own text is the key.</summary>
    public string key = "";
    public string langKey = "";
    public object[]? langValue;
    /// <summary>The label's text is set by code; the template text is then not a key.</summary>
    public bool isDynamic;
    public Text? txt;

    protected override void Awake()
    {
        txt = GetComponent<Text>();
        if (txt == null) return;
        if (!isDynamic)
        {
            langKey = !string.IsNullOrEmpty(key) ? key : txt.Value;
            Redraw();
        }
        // Stays registered for the whole run; a destroyed label turns the redraw into nothing.
        Send.RegisterMsg(SendType.LangChange, OnLangChange);
    }

    public void OnLangChange(object[] objs) => Redraw();

    private void Redraw()
    {
        if (langValue != null) Util.SetTextFormat(txt, langKey, langValue);
        else Util.SetText(txt, langKey);
    }
}
