using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>The parts the dialogs share: the white card with its header band, the round close button, the green button, icons and labels.</summary>
public static class DialogKit
{
    public static readonly Color Card = Color.FromRgb(0xFFFFFF);
    public static readonly Color Header = Color.FromRgb(0xFFBF4C);
    public static readonly Color Green = Color.FromRgb(0x43A047);
    public static readonly Color Blue = Color.FromRgb(0x457BFF);
    public static readonly Color Ink = Color.FromRgb(0x33404D);
    public static readonly Color Soft = Color.FromRgb(0x6B7A89);
    public static readonly Color Well = Color.FromRgb(0xEEF2F6);
    public static readonly Color CloseRed = Color.FromRgb(0xE5534B);

    /// <summary>A rounded white card with a soft shadow.</summary>
    public static SceneObject CardNode(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var card = UiBuild.Node(parent, name, position, size);
        UiBuild.Image(card, Card).Sprite = MaterialIcons.Rounded((int)size.X, (int)size.Y, 32);
        card.AddComponent<Shadow>().EffectDistance = new Vector2(0, -10);
        return card;
    }

    /// <summary>A light grey rounded well that groups a card's contents.</summary>
    public static SceneObject WellNode(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var well = UiBuild.Node(parent, name, position, size);
        UiBuild.Image(well, Well, false).Sprite = MaterialIcons.Rounded((int)size.X, (int)size.Y, 28);
        return well;
    }

    /// <summary>The orange band across the top of a card.</summary>
    public static SceneObject HeaderBand(SceneObject card, string name, float cardHeight, float width)
    {
        var band = UiBuild.Node(card, name, new Vector2(0, cardHeight / 2 - 62), new Vector2(width, 96));
        UiBuild.Image(band, Header, false).Sprite = MaterialIcons.Rounded((int)width, 96, 48);
        return band;
    }

    /// <summary>A band with its bold white title.</summary>
    public static Text TitledBand(SceneObject card, string name, string key, float cardHeight, float width)
    {
        var band = HeaderBand(card, name, cardHeight, width);
        var title = Localised(band, "txtTitle", key, 46, Color.FromRgb(0xFFFFFF), Vector2.Zero, new Vector2(width - 120, 90));
        title.Bold = true;
        title.SceneObject.AddComponent<Shadow>().EffectDistance = new Vector2(0, -3);
        return title;
    }

    /// <summary>A round red close button with a white X.</summary>
    public static SceneObject CloseButton(SceneObject parent, string name, Vector2 position)
    {
        var btn = UiBuild.Node(parent, name, position, new Vector2(76, 76));
        UiBuild.Image(btn, CloseRed).Sprite = MaterialIcons.Rounded(76, 76, 38);
        btn.AddComponent<Button>();
        btn.AddComponent<Shadow>().EffectDistance = new Vector2(0, -4);
        var x = UiBuild.Label(UiBuild.Node(btn, "X", new Vector2(0, 2), new Vector2(70, 70)), "X", 40, Color.FromRgb(0xFFFFFF));
        x.Bold = true;
        return btn;
    }

    /// <summary>A coloured rounded button with a bold white label "Text".</summary>
    public static SceneObject ButtonNode(SceneObject parent, string name, Vector2 position, Vector2 size, Color color, string key, int fontSize = 40,
        bool localised = true)
    {
        var btn = UiBuild.Node(parent, name, position, size);
        UiBuild.Image(btn, color).Sprite = MaterialIcons.Rounded((int)size.X, (int)size.Y, (int)(size.Y / 2));
        btn.AddComponent<Button>();
        btn.AddComponent<Shadow>().EffectDistance = new Vector2(0, -6);
        var label = localised
            ? Localised(btn, "Text", key, fontSize, Color.FromRgb(0xFFFFFF), Vector2.Zero, new Vector2(size.X - 20, size.Y - 10))
            : UiBuild.Label(UiBuild.Node(btn, "Text", Vector2.Zero, new Vector2(size.X - 20, size.Y - 10)), key, fontSize, Color.FromRgb(0xFFFFFF));
        label.Bold = true;
        return btn;
    }

    /// <summary>An offer button: the film icon "Image" at its left, the label after it.</summary>
    public static SceneObject OfferButton(SceneObject parent, string name, Vector2 position, Vector2 size, string key)
    {
        var btn = ButtonNode(parent, name, position, size, Green, key);
        var label = btn.Transform.Find("Text")!.SceneObject.GetComponent<RectTransform>()!;
        label.AnchoredPosition = new Vector2(30, 0);
        label.SizeDelta = new Vector2(size.X - 110, size.Y - 10);
        Icon(btn, "Image", MaterialIcons.Film, new Vector2(-size.X / 2 + 56, 0), 64);
        return btn;
    }

    public static Image Icon(SceneObject parent, string name, string sprite, Vector2 position, float size)
    {
        var image = UiBuild.Image(UiBuild.Node(parent, name, position, new Vector2(size, size)), Color.White, false);
        Util.SetSprite(image, sprite, ResItem.Atlas, false);
        return image;
    }

    /// <summary>A rounded image the node's size, passing taps through unless it is asked to catch them.</summary>
    public static Image Rounded(SceneObject node, Color color, int w, int h, int r, bool raycast = false)
    {
        var img = UiBuild.Image(node, color, raycast);
        img.Sprite = MaterialIcons.Rounded(w, h, r);
        return img;
    }

    /// <summary>A text that is not translated (numbers, counters) and lets taps through.</summary>
    public static Text Label(SceneObject parent, string name, Vector2 position, Vector2 size, string value, int fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = true)
    {
        var text = UiBuild.Label(UiBuild.Node(parent, name, position, size), value, fontSize, color, align);
        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A label whose template text is its language key.</summary>
    public static Text Localised(SceneObject parent, string name, string key, int size, Color color, Vector2 position, Vector2 box,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = UiBuild.Label(UiBuild.Node(parent, name, position, box), key, size, color, alignment);
        text.SceneObject.AddComponent<LangProxy>();
        return text;
    }
}
