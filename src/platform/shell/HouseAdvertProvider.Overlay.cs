using System.Numerics;

namespace Darkroom.Platform;

// The house adverts on the screen: one canvas over the open scene, rebuilt whenever what is
// shown changes or another scene opens.
public sealed partial class HouseAdvertProvider
{
    /// <summary>Name of the overlay's root object in the open scene.</summary>
    public const string OverlayName = "Adverts";
    /// <summary>Above every canvas of the game's scenes.</summary>
    public const int OverlaySortingOrder = 10000;

    private SceneObject? _overlay;
    private bool _refreshPosted;

    private static readonly Color Ink = new(0.86f, 0.83f, 0.76f), Dim = new(0.62f, 0.6f, 0.56f), Gold = new(0.9f, 0.74f, 0.38f);

    private void OnSceneOpened(Scene scene)
    {
        _overlay = null;
        Refresh();
    }

    /// <summary>
    /// The overlay is brought up to date at the start of the next frame: an advert destroyed while
    /// its scene closes must not build anything in the scene that is going away.
    /// </summary>
    private void RefreshLater()
    {
        if (_refreshPosted) return;
        _refreshPosted = true;
        _mailbox.Post(() => { _refreshPosted = false; Refresh(); });
    }

    /// <summary>Lays the adverts that are on the screen now over the open scene (frame loop only).</summary>
    private void Refresh()
    {
        var scene = _scenes.Active;
        if (_overlay is { Destroyed: false } old && old.Scene != null) old.Scene.Destroy(old);
        _overlay = null;
        if (scene == null) return;
        var shown = _interstitials.Find(i => i.IsShowing);
        var banners = _banners.FindAll(b => b.IsOnScreen);
        if (shown == null && banners.Count == 0) return;

        var root = scene.CreateObject(OverlayName);
        Element(root, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        root.AddComponent<Canvas>().sortingOrder = OverlaySortingOrder;
        foreach (var b in banners) BuildBanner(scene, root, b);
        if (shown != null) BuildInterstitial(scene, root, shown);
        _overlay = root;
    }

    private static void BuildBanner(Scene scene, SceneObject root, HouseBanner b)
    {
        bool top = b.Position == AdPosition.Top;
        var anchor = new Vector2(0.5f, top ? 1f : 0f);
        var o = scene.CreateObject("Banner", root);
        Element(o, anchor, anchor, new Vector2(0.5f, top ? 1f : 0f), new Vector2(0, top ? -6 : 6), new Vector2(b.Size.Width, b.Size.Height));
        var art = o.AddComponent<Image>();
        art.picture = b.Picture;
        var card = b.Card ?? HouseAdvertCards.Fallback;
        Label(scene, o, "Title", new Vector2(-b.Size.Width * 0.5f + 14, 10), new Vector2(b.Size.Width * 0.6f, 26), card.Title, 20, Ink, TextAnchor.MiddleLeft, bold: true);
        Label(scene, o, "Line", new Vector2(-b.Size.Width * 0.5f + 14, -13), new Vector2(b.Size.Width * 0.62f, 20), card.Call.Length > 0 ? card.Call : card.Line, 13, Dim, TextAnchor.MiddleLeft);
        Tag(scene, o, new Vector2(b.Size.Width * 0.5f - 18, b.Size.Height * 0.5f - 9));
    }

    private void BuildInterstitial(Scene scene, SceneObject root, HouseInterstitial ad)
    {
        var o = scene.CreateObject("Interstitial", root);
        Element(o, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The shade takes every pointer: nothing under a shown advert can be pressed.
        o.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.9f);

        var card = ad.Card ?? HouseAdvertCards.Fallback;
        var panel = scene.CreateObject("Card", o);
        Element(panel, Half, Half, Half, new Vector2(0, 10), new Vector2(HouseInterstitial.PictureWidth + 24, 520));
        panel.AddComponent<Image>().color = new Color(0.06f, 0.055f, 0.065f, 1f);
        var art = scene.CreateObject("Picture", panel);
        Element(art, Half, Half, Half, new Vector2(0, 88), new Vector2(HouseInterstitial.PictureWidth, HouseInterstitial.PictureHeight));
        var image = art.AddComponent<Image>();
        image.picture = ad.Picture;
        image.raycastTarget = false;
        Label(scene, panel, "Title", new Vector2(0, -96), new Vector2(680, 56), card.Title, 44, Ink, TextAnchor.MiddleCenter, bold: true);
        Label(scene, panel, "Line", new Vector2(0, -146), new Vector2(680, 30), card.Line, 20, Dim, TextAnchor.MiddleCenter);
        Label(scene, panel, "Call", new Vector2(0, -186), new Vector2(680, 30), card.Call, 22, Gold, TextAnchor.MiddleCenter, bold: true);
        Tag(scene, panel, new Vector2(-HouseInterstitial.PictureWidth * 0.5f + 22, 250));

        var close = scene.CreateObject("Close", panel);
        Element(close, Half, Half, Half, new Vector2(HouseInterstitial.PictureWidth * 0.5f - 88, 234), new Vector2(180, 40));
        close.AddComponent<Image>().color = new Color(0.13f, 0.12f, 0.13f, 0.95f);
        var button = close.AddComponent<Button>();
        button.onClick.AddListener(ad.Close);
        // The close button takes the keyboard's and the pad's focus, so Enter or A closes the
        // advert and never presses a control hidden under it.
        if (_scenes.Engine.GetSystem<UiNavigator>() is { } navigator) navigator.Focus(button);
        var label = Label(scene, close, "Label", Vector2.Zero, new Vector2(180, 40), "CLOSE", 18, Ink, TextAnchor.MiddleCenter, bold: true);
        var key = close.AddComponent<ButtonKey>();
        key.button = CloseButton;
        key.label = label;
        key.caption = "CLOSE";
    }

    private static readonly Vector2 Half = new(0.5f, 0.5f);

    private static RectTransform Element(SceneObject o, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var r = o.AddComponent<RectTransform>();
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return r;
    }

    private static Text Label(Scene scene, SceneObject parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color, TextAnchor alignment, bool bold = false)
    {
        var o = scene.CreateObject(name, parent);
        Element(o, Half, Half, alignment == TextAnchor.MiddleLeft ? new Vector2(0f, 0.5f) : Half, position, size);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        t.bold = bold;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>The small mark that tells an advert from the game.</summary>
    private static void Tag(Scene scene, SceneObject parent, Vector2 position)
    {
        var o = scene.CreateObject("Tag", parent);
        Element(o, Half, Half, Half, position, new Vector2(30, 16));
        var back = o.AddComponent<Image>();
        back.color = Gold;
        back.raycastTarget = false;
        Label(scene, o, "Text", Vector2.Zero, new Vector2(30, 16), "AD", 11, Color.Black, TextAnchor.MiddleCenter, bold: true);
    }
}
