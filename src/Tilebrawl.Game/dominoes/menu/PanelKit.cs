using System.Numerics;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Menu;

/// <summary>What the buttons of a design panel call in their scene.</summary>
public sealed record DesignHandlers(Action HideDesign, Action<int> ChangeBackground, Action<int> ChangeDominoes, Action HideUnlockContainer, Action UnlockItem, Action Showrewarded);

/// <summary>
/// Builders for the panels the menu and the table share: panel bodies, round icon buttons, the settings switches,
/// the design shop and its unlock dialog. Every button's object is named after its handler (with the item number
/// for the shop's item buttons, e.g. "ChangeBackground2").
/// </summary>
public static class PanelKit
{
    public static readonly Color Soft = new(1, 1, 1, 0.1f);
    public static readonly Color Faint = new(1, 1, 1, 0.78f);
    public static readonly Color Gold = new(1f, 0.8f, 0.22f);

    /// <summary>The body of a slide-in panel: a rounded card (tinted with the theme) with a light rim.</summary>
    public static RectTransform Body(GameObject container, Vector2 size)
    {
        var body = UiKit.Card(container.transform, "Body", Vector2.Zero, size, MenuArt.bgColors[0]);
        // Rim and gloss follow the body's size, so a body may change height between openings.
        var rim = UiKit.Fill(body.transform, "Rim").AddComponent<Image>();
        rim.sprite = Resources.LoadSprite("Menu/Frame");
        rim.type = ImageType.Sliced;
        rim.color = new Color(1, 1, 1, 0.16f);
        rim.raycastTarget = false;
        var gloss = UiKit.Image(body.transform, "Gloss", Vector2.Zero, new Vector2(size.X - 24, 100), new Color(1, 1, 1, 0.06f), "Art/RoundRect", sliced: true);
        FromTop(gloss.gameObject, 62);
        gloss.raycastTarget = false;
        return body.rectTransform;
    }

    /// <summary>An inner box of a panel, a little lighter than the body.</summary>
    public static Image Box(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var box = UiKit.Card(parent, name, pos, size, Soft);
        box.raycastTarget = false;
        return box;
    }

    public static Text Title(Transform parent, string name, Vector2 pos, float width, int size = 36)
    {
        var t = UiKit.Label(parent, name, "", size, Color.white, pos, new Vector2(width, size * 1.6f), style: FontStyle.Bold);
        t.outline = new Color(0, 0, 0, 0.3f);
        t.minFontSize = size / 2;
        return t;
    }

    /// <summary>A round coloured button with a white icon.</summary>
    public static Button RoundButton(Transform parent, string handler, string icon, Vector2 pos, float size, Color color, Action onClick)
    {
        var shadow = UiKit.Image(parent, handler + "Shadow", pos + new Vector2(0, -5), new Vector2(size, size), new Color(0, 0, 0, 0.25f), "Art/Circle");
        shadow.raycastTarget = false;
        var img = UiKit.Image(parent, handler, pos, new Vector2(size, size), color, "Art/Circle");
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        var ic = UiKit.Image(img.transform, "Icon", Vector2.Zero, new Vector2(size * 0.6f, size * 0.6f), Color.white, icon);
        ic.raycastTarget = false;
        return b;
    }

    /// <summary>The close button in a panel's top-right corner.</summary>
    public static Button Close(Transform body, string handler, Action onClick)
    {
        var b = UiKit.IconButton(body, handler, "Art/Close", Vector2.Zero, 60, onClick);
        UiKit.Anchor(b.gameObject, new Vector2(1, 1), new Vector2(-30, -30));
        return b;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Text, object> BaseSizes = new();

    /// <summary>Average glyph advance of the UI font in units of the font size (bold, measured on the menu's labels).</summary>
    private const float GlyphWidth = 0.58f;

    /// <summary>
    /// Shrinks a label's font, from the size it was built with, until its longest word fits the label's width (the
    /// whole text when <paramref name="oneLine"/>), so translated button labels never spill over their icons.
    /// </summary>
    public static void Fit(Text label, bool oneLine = false, int smallest = 14)
    {
        var baseSize = (int)BaseSizes.GetValue(label, l => l.fontSize);
        var longest = 0;
        foreach (var part in oneLine ? label.text.Split('\n') : label.text.Split(' ', '\n'))
        {
            longest = Math.Max(longest, part.Length);
        }
        var width = label.rectTransform.rectSize.X;
        var fits = longest == 0 ? baseSize : (int)MathF.Floor(width / (GlyphWidth * longest));
        label.fontSize = Math.Clamp(fits, smallest, baseSize);
    }

    /// <summary>Places an object by its centre's distance below its parent's top edge.</summary>
    public static void FromTop(GameObject go, float y, float x = 0) => UiKit.Anchor(go, new Vector2(0.5f, 1), new Vector2(x, -y));

    /// <summary>Places an object by its centre's height above its parent's bottom edge.</summary>
    public static void FromBottom(GameObject go, float y, float x = 0) => UiKit.Anchor(go, new Vector2(0.5f, 0), new Vector2(x, y));

    /// <summary>
    /// The sound and music switches side by side: a round knob each (green on, grey off) showing its icon, with its
    /// label below. Returns the two icons and the two labels.
    /// </summary>
    public static (Image sound, Image music, Text soundText, Text musicText) Switches(Transform parent, Vector2 centre, Action toggleSound, Action toggleMusic)
    {
        var sound = RoundButton(parent, "ToggleSound", "Menu/SoundOn", centre + new Vector2(-95, 0), 116, UiKit.Positive, toggleSound);
        var music = RoundButton(parent, "ToggleMusic", "Menu/MusicOn", centre + new Vector2(95, 0), 116, UiKit.Positive, toggleMusic);
        var soundText = UiKit.Label(parent, "SoundText", "", 26, Color.white, centre + new Vector2(-95, -88), new Vector2(180, 40), style: FontStyle.Bold);
        var musicText = UiKit.Label(parent, "MusicText", "", 26, Color.white, centre + new Vector2(95, -88), new Vector2(180, 40), style: FontStyle.Bold);
        return (sound.transform.Find("Icon")!.GetComponent<Image>()!, music.transform.Find("Icon")!.GetComponent<Image>()!, soundText, musicText);
    }

    /// <summary>A wide button with an icon and a label (the label's text is set by the scene).</summary>
    public static (Button button, Text label) WideButton(Transform parent, string handler, string icon, Vector2 pos, Vector2 size, Color color, Action onClick, int fontSize = 28)
    {
        var b = UiKit.Button(parent, handler, " ", pos, size, color, onClick, fontSize: fontSize, icon: icon);
        var label = b.transform.Find("Text")!.GetComponent<Text>()!;
        label.text = "";
        label.outline = new Color(0, 0, 0, 0.2f);
        return (b, label);
    }

    /// <summary>
    /// The design shop inside <paramref name="container"/>: the star count, the tip, six background thumbnails and six
    /// skins with their borders and price tags, and a button for a rewarded ad. Fills the shop's scene data.
    /// </summary>
    public static void BuildDesign(GameObject container, DesignShop shop, DesignHandlers on, float screenHeightUI)
    {
        // Always laid out at full height; a short screen scales the whole card down, so that the rewarded-ad button
        // never comes to lie over the skins.
        const float height = 940f;
        var body = Body(container, new Vector2(560, height));
        var fit = MathF.Min(1f, (screenHeightUI - 40f) / height);
        body.localScale = new Vector3(fit, fit, 1);
        var top = height / 2;
        shop.designContainer = container;
        shop.designBody = body;
        Transform t = body;
        shop.designYouCollectedTxt = UiKit.Label(t, "designYouCollectedTxt", "", 24, Faint, new Vector2(0, top - 48), new Vector2(420, 36), style: FontStyle.Bold);
        var pill = UiKit.Image(t, "StarPill", new Vector2(0, top - 100), new Vector2(200, 64), new Color(0, 0, 0, 0.28f), "Art/Pill", sliced: true);
        pill.raycastTarget = false;
        UiKit.Image(pill.transform, "Star", new Vector2(-58, 2), new Vector2(54, 54), Color.white, "Menu/Star").raycastTarget = false;
        shop.designStarCountTxt = UiKit.Label(pill.transform, "designStarCountTxt", "0", 40, Gold, new Vector2(26, 0), new Vector2(120, 56), style: FontStyle.Bold);
        shop.designStarCountTxt.outline = new Color(0, 0, 0, 0.35f);
        shop.designTipTxt = UiKit.Label(t, "designTipTxt", "", 20, Faint, new Vector2(0, top - 158), new Vector2(500, 50));
        shop.designTipTxt.gameObject.AddComponent<TextAnimation>();
        Close(t, "HideDesign", on.HideDesign);

        // Backgrounds: a 3 × 2 grid of thumbnails.
        var bgTop = top - 215;
        shop.designBgTxt = Header(t, "designBgTxt", bgTop);
        var bgGrid = UiKit.Node(t, "Backgrounds", new Vector2(0, bgTop - 150), new Vector2(540, 260));
        var bgTags = UiKit.Node(t, "bgPricesContainer", new Vector2(0, bgTop - 150), new Vector2(540, 260));
        shop.bgBtns = new Button[DesignShop.ItemCount];
        shop.bgBorderImgs = new Image[DesignShop.ItemCount];
        for (var i = 0; i < DesignShop.ItemCount; i++)
        {
            var idx = i;
            var pos = GridCell(i, 130);
            var img = UiKit.Image(bgGrid.transform, "ChangeBackground" + i, pos, new Vector2(156, 108), Color.white, MenuArt.ThumbnailPath(i));
            var b = img.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            b.onClick.AddListener(() => on.ChangeBackground(idx));
            shop.bgBtns[i] = b;
            shop.bgBorderImgs[i] = Border(img.transform, new Vector2(174, 126));
            if (i > 0)
            {
                PriceTag(bgTags.transform, "bgPrice" + i, pos, new Vector2(156, 108));
            }
        }
        shop.bgPricesContainer = bgTags.rectTransform;

        // Domino skins: a 3 × 2 grid of tiles.
        var skinTop = bgTop - 310;
        shop.designDominoesTxt = Header(t, "designDominoesTxt", skinTop);
        var skinGrid = UiKit.Node(t, "Skins", new Vector2(0, skinTop - 140), new Vector2(540, 240));
        var skinTags = UiKit.Node(t, "dominoesPricesContainer", new Vector2(0, skinTop - 140), new Vector2(540, 240));
        shop.dominoesBtns = new Button[DesignShop.ItemCount];
        shop.dominoBorderImgs = new Image[DesignShop.ItemCount];
        for (var i = 0; i < DesignShop.ItemCount; i++)
        {
            var idx = i;
            var pos = GridCell(i, 118);
            var img = UiKit.Image(skinGrid.transform, "ChangeDominoes" + i, pos, new Vector2(156, 98), new Color(0, 0, 0, 0.22f), "Art/RoundRect", sliced: true);
            var b = img.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            b.onClick.AddListener(() => on.ChangeDominoes(idx));
            shop.dominoesBtns[i] = b;
            var tile = UiKit.Image(img.transform, "Tile", new Vector2(0, 2), new Vector2(120, 60), Color.white, MenuArt.SkinThumbnailPath(i));
            tile.raycastTarget = false;
            shop.dominoBorderImgs[i] = Border(img.transform, new Vector2(174, 116));
            if (i > 0)
            {
                PriceTag(skinTags.transform, "dominoPrice" + i, pos, new Vector2(156, 98));
            }
        }
        shop.dominoesPricesContainer = skinTags.rectTransform;

        // More stars from a rewarded ad.
        var reward = UiKit.Button(t, "Showrewarded", "+10", new Vector2(0, -top + 62), new Vector2(260, 72), UiKit.Accent, on.Showrewarded, fontSize: 30, icon: "Menu/Video");
        var star = UiKit.Image(reward.transform, "Star", new Vector2(82, 2), new Vector2(46, 46), Color.white, "Menu/Star");
        star.raycastTarget = false;
        reward.transform.Find("Text")!.GetComponent<Text>()!.outline = new Color(0, 0, 0, 0.25f);
    }

    private static Text Header(Transform parent, string name, float y)
    {
        var line = UiKit.Image(parent, name + "Line", new Vector2(0, y), new Vector2(500, 2), new Color(1, 1, 1, 0.15f));
        line.raycastTarget = false;
        var back = UiKit.Image(parent, name + "Back", new Vector2(0, y), new Vector2(230, 40), new Color(0, 0, 0, 0.3f), "Art/Pill", sliced: true);
        back.raycastTarget = false;
        return UiKit.Label(parent, name, "", 24, Color.white, new Vector2(0, y), new Vector2(220, 40), style: FontStyle.Bold);
    }

    private static Vector2 GridCell(int i, float rowStep) => new((i % 3 - 1) * 176f, i < 3 ? rowStep / 2 : -rowStep / 2);

    private static Image Border(Transform button, Vector2 size)
    {
        var border = UiKit.Image(button, "Border", Vector2.Zero, size, Color.white, "Menu/Frame", sliced: true);
        border.raycastTarget = false;
        return border;
    }

    /// <summary>The tag over a locked item: a darker veil, a lock badge and the price with a star.</summary>
    private static void PriceTag(Transform container, string name, Vector2 pos, Vector2 size)
    {
        var tag = UiKit.Node(container, name, pos, size);
        var veil = UiKit.Image(tag.transform, "Veil", Vector2.Zero, size, new Color(0, 0, 0, 0.38f), "Art/RoundRect", sliced: true);
        veil.raycastTarget = false;
        var badge = UiKit.Image(tag.transform, "Lock", new Vector2(size.X / 2 - 16, size.Y / 2 - 14), new Vector2(40, 40), new Color(0.95f, 0.35f, 0.35f), "Art/Circle");
        badge.raycastTarget = false;
        UiKit.Image(badge.transform, "Icon", Vector2.Zero, new Vector2(26, 26), Color.white, "Menu/Lock").raycastTarget = false;
        var pill = UiKit.Image(tag.transform, "Pill", new Vector2(0, -size.Y / 2 + 18), new Vector2(112, 38), new Color(0.1f, 0.1f, 0.14f, 0.85f), "Art/Pill", sliced: true);
        pill.raycastTarget = false;
        UiKit.Image(pill.transform, "Star", new Vector2(-34, 1), new Vector2(28, 28), Color.white, "Menu/Star").raycastTarget = false;
        UiKit.Label(pill.transform, "Price", "", 22, Gold, new Vector2(12, 0), new Vector2(70, 34), style: FontStyle.Bold);
    }

    /// <summary>
    /// The unlock dialog inside <paramref name="container"/>. Its texts come in the order the shop expects: the title,
    /// the not-enough message (inside its element) and the price (inside the unlock button).
    /// </summary>
    public static void BuildUnlock(GameObject container, DesignShop shop, DesignHandlers on)
    {
        var card = UiKit.Card(container.transform, "Body", Vector2.Zero, new Vector2(440, 470), MenuArt.bgColors[0]);
        var rim = UiKit.Image(card.transform, "Rim", Vector2.Zero, new Vector2(440, 470), new Color(1, 1, 1, 0.16f), "Menu/Frame", sliced: true);
        rim.raycastTarget = false;
        var t = card.transform;
        Title(t, "Title", new Vector2(0, 180), 360);
        var glow = UiKit.Image(t, "Glow", new Vector2(0, 60), new Vector2(300, 220), new Color(1f, 0.85f, 0.4f, 0.35f), "Art/Glow");
        glow.raycastTarget = false;
        var preview = UiKit.Image(t, "Preview", new Vector2(0, 60), new Vector2(220, 150), Color.white);
        preview.raycastTarget = false;
        shop.unlockPreview = preview;
        var notEnough = UiKit.Node(t, "NotEnough", new Vector2(0, -100), new Vector2(380, 60));
        var warn = UiKit.Image(notEnough.transform, "Back", Vector2.Zero, new Vector2(380, 60), new Color(0.9f, 0.3f, 0.3f, 0.9f), "Art/Pill", sliced: true);
        warn.raycastTarget = false;
        UiKit.Label(notEnough.transform, "Text", "", 26, Color.white, Vector2.Zero, new Vector2(360, 56), style: FontStyle.Bold);
        var unlock = UiKit.Button(t, "UnlockItem", "0", new Vector2(0, -160), new Vector2(260, 80), UiKit.Positive, on.UnlockItem, fontSize: 34, icon: "Menu/Star");
        unlock.transform.Find("Text")!.GetComponent<Text>()!.outline = new Color(0, 0, 0, 0.25f);
        UiKit.IconButton(t, "HideUnlockContainer", "Art/Close", new Vector2(190, 205), 60, on.HideUnlockContainer);
        shop.unlockContainer = container;
        shop.BindUnlockDialog();
    }
}
