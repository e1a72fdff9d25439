/*
 * Builds the game's UI objects in code, so menus share one palette and shape style. Every builder
 * creates a GameObject, adds its components and returns the part a caller is likely to adjust
 * next. Placed elements go through Rect, which sets anchor, pivot, offset and size, while
 * full-size ones stretch instead. Larger pieces are composed from smaller ones: Dialog from
 * Overlay, Panel and Label, MakeButton from IconImage and Label. Child names are derived from the
 * name passed in, and some code finds children by those names, so the suffixes must stay stable.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The game's look: colours and builders for canvases, panels, buttons and labels.</summary>
public static class UiKit
{
    public static readonly Color Ink = Color.Hex(0x1d2433);
    public static readonly Color PanelColor = Color.Hex(0x2b3550);
    public static readonly Color PanelTop = Color.Hex(0x3b4a70);
    public static readonly Color Orange = Color.Hex(0xff8a1f);
    public static readonly Color Green = Color.Hex(0x35c26b);
    public static readonly Color Blue = Color.Hex(0x3d8bff);
    public static readonly Color Red = Color.Hex(0xe8453c);
    public static readonly Color Yellow = Color.Hex(0xffc93c);
    public static readonly Color Grey = Color.Hex(0x7b8597);
    /// <summary>
    /// The fourth value is opacity: at 0.72 the screen behind a dialog stays faintly visible.
    /// </summary>
    public static readonly Color Dim = new(0.04f, 0.05f, 0.09f, 0.72f);

    /// <summary>
    /// Anchors are fractions of the parent, x from the left and y from the top, so a positive y
    /// offset moves an element down and a negative one moves it up.
    /// </summary>
    public static Vector2 Center => new(0.5f, 0.5f);
    public static Vector2 TopLeft => new(0f, 0f);
    public static Vector2 TopRight => new(1f, 0f);
    public static Vector2 TopCenter => new(0.5f, 0f);
    public static Vector2 BottomCenter => new(0.5f, 1f);
    public static Vector2 BottomLeft => new(0f, 1f);
    public static Vector2 BottomRight => new(1f, 1f);

    public static Canvas MakeCanvas(string name, int sortOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>
    /// With no pivot given, the anchor serves as pivot too, so an element hung on a corner is
    /// placed by its own matching corner. BottomLeft with offset (40, -40) therefore leaves 40
    /// units to both edges whatever the size.
    /// </summary>
    public static UIRect Rect(GameObject go, Vector2 pos, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var r = go.AddComponent<UIRect>();
        r.Anchor = anchor ?? Center;
        r.Pivot = pivot ?? anchor ?? Center;
        r.AnchoredPosition = pos;
        r.Size = size;
        return r;
    }

    /// <summary>A full-size layer (overlay or dimmer) over its parent.</summary>
    public static GameObject Overlay(Transform parent, string name, Color color, bool raycast = true)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<UIRect>();
        r.Stretch = true;
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Shape = ImageShape.Rect;
        // A raycast target takes the taps that land on it, which keeps them from controls behind
        // the layer; pass false for pure decoration.
        img.RaycastTarget = raycast;
        return go;
    }

    /// <summary>An empty full-size holder (no picture, lets clicks through).</summary>
    public static GameObject Layer(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIRect>().Stretch = true;
        return go;
    }

    public static Image Panel(Transform parent, string name, Vector2 pos, Vector2 size, Color color, Vector2? anchor = null, float radius = 36f)
    {
        var go = new GameObject(name, parent);
        Rect(go, pos, size, anchor);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Shape = ImageShape.Rounded;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>A dialog card: dimmed backdrop, rounded card and a title bar.</summary>
    public static GameObject Dialog(Transform parent, string name, string title, Vector2 size, Color titleColor)
    {
        // The backdrop is the root and the returned object, so switching it off hides the whole
        // dialog. Content belongs on the child named with the "Card" suffix, which callers look up
        // by that name.
        var root = Overlay(parent, name, Dim);
        var card = Panel(root.Transform, name + "Card", Vector2.Zero, size, PanelColor);
        var fit = card.GetComponent<UIRect>()!;
        fit.FitParent = true;
        fit.FitMargin = new Vector4(30, 30, 30, 30);
        card.GradientTop = PanelTop;
        card.OutlineColor = Color.Hex(0x11151f);
        card.OutlineWidth = 6f;
        // The bar's centre sits 10 units below the card's top edge. On a 760-high card that is y =
        // -370, so the 120-high bar spans -430 to -310 and sticks out 50 above the card.
        var bar = Panel(card.Transform, name + "Title", new Vector2(0, -size.Y / 2f + 10f), new Vector2(size.X * 0.82f, 120), titleColor, Center, 30f);
        bar.OutlineColor = Color.Hex(0x11151f);
        bar.OutlineWidth = 5f;
        Label(bar.Transform, name + "TitleText", title, Vector2.Zero, new Vector2(size.X * 0.8f, 110), 64f);
        return root;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 pos, Vector2 size, float fontSize,
        Color? color = null, Vector2? anchor = null, TextAlign align = TextAlign.Center)
    {
        var go = new GameObject(name, parent);
        Rect(go, pos, size, anchor);
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Align = align;
        return t;
    }

    /// <summary>A large rounded button with a label and an optional drawn icon.</summary>
    public static Button MakeButton(Transform parent, string name, string label, Vector2 pos, Vector2 size, Color color,
        Action? onClick, Vector2? anchor = null, string? icon = null, float fontSize = 52f)
    {
        var go = new GameObject(name, parent);
        Rect(go, pos, size, anchor);
        var img = go.AddComponent<Image>();
        img.Color = color;
        img.Shape = ImageShape.Rounded;
        img.CornerRadius = Math.Min(size.X, size.Y) * 0.3f;
        img.OutlineColor = Color.Hex(0x11151f);
        img.OutlineWidth = 5f;
        var b = go.AddComponent<Button>();
        if (onClick != null) b.AddListener(onClick);
        bool iconOnly = string.IsNullOrEmpty(label);
        // An icon standing alone gets 62% of the shorter side, one beside a label 44%: a 420 by
        // 150 button with both gives s = 66.
        float s = Math.Min(size.X, size.Y) * (iconOnly ? 0.62f : 0.44f);
        if (icon != null)
        {
            IconImage(go.Transform, name + "Icon", icon, Vector2.Zero, new Vector2(s, s), Color.White).RaycastTarget = false;
        }
        if (!iconOnly)
        {
            // With an icon the label takes the room to its right, a clear gap away, so the two never touch.
            const float gap = 28f;
            // For that 420-wide button, left is 22 + 66 + 28 = 116 and width is 420 - 116 - 16 =
            // 288. Without an icon both margins are 16, which leaves the text centred.
            float left = icon != null ? 22f + s + gap : 16f;
            float width = size.X - left - 16f;
            var text = Label(go.Transform, name + "Text", label!, Vector2.Zero, new Vector2(width, size.Y), fontSize);
            // Long labels shrink to fit the room they have, measured in the font they are drawn in.
            float natural = TextMetrics.Width(label!, fontSize);
            // Scales the font by the ratio of room to need: 44 with a natural width of 320 in 288
            // becomes 39.6. It stops at 24, so a very long label can still be wider than its room.
            if (natural > width) text.FontSize = Math.Max(24f, fontSize * width / natural);
            var textRect = text.GetComponent<UIRect>()!;
            textRect.AnchoredPosition = new Vector2(-size.X / 2f + left + width / 2f, 0);
            if (icon != null)
            {
                // Icon and label stand together in the middle of a wide button, not at its two ends.
                float textWidth = Math.Min(width, TextMetrics.Width(label, text.FontSize));
                // Measured again at the final font size. A 200-wide text gives group = 66 + 28 +
                // 200 = 294 and start = -147; the lower limit of -188 keeps a wide group 22 units
                // inside the left edge.
                float group = s + gap + textWidth;
                float start = Math.Max(-size.X / 2f + 22f, -group / 2f);
                go.Transform.Find(name + "Icon")!.GameObject.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(start + s / 2f, 0);
                float textLeft = start + s + gap;
                // The text box runs from the icon's gap to 16 units before the right edge, here
                // from -53 to 194. Left alignment is needed with it, since centred text would
                // drift away from the icon.
                float room = size.X / 2f - 16f - textLeft;
                textRect.Size = new Vector2(room, size.Y);
                textRect.AnchoredPosition = new Vector2(textLeft + room / 2f, 0);
                text.Align = TextAlign.Left;
            }
        }
        return b;
    }

    /// <summary>
    /// Icons ignore taps, so a press on one reaches the button underneath.
    /// </summary>
    public static Image IconImage(Transform parent, string name, string icon, Vector2 pos, Vector2 size, Color color, Vector2? anchor = null)
    {
        var go = new GameObject(name, parent);
        Rect(go, pos, size, anchor);
        var img = go.AddComponent<Image>();
        img.Shape = ImageShape.Icon;
        img.Icon = icon;
        img.Color = color;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A horizontal bar that fills from the left.</summary>
    public static Image FillBar(Transform parent, string name, Vector2 pos, Vector2 size, Color fill, Vector2? anchor = null)
    {
        // Position and size belong to this track, while the returned image is the stretched fill
        // inside it. Callers show progress through FillAmount, which starts at 0; to move or hide
        // the whole bar, use the fill's parent. A radius of half the height makes the ends round.
        var back = Panel(parent, name + "Back", pos, size, Color.Hex(0x151a26), anchor, size.Y / 2f);
        var go = new GameObject(name, back.Transform);
        go.AddComponent<UIRect>().Stretch = true;
        var img = go.AddComponent<Image>();
        img.Color = fill;
        img.Shape = ImageShape.Rounded;
        img.CornerRadius = size.Y / 2f;
        img.Fill = FillMethod.Horizontal;
        img.FillAmount = 0f;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>
    /// Only prepares the source; the caller plays it. Each call adds another AudioSource, so one
    /// host can hold several sounds.
    /// </summary>
    public static AudioSource Sound(GameObject host, string clip, float length = 0.25f, float volume = 1f, bool loop = false)
    {
        var s = host.AddComponent<AudioSource>();
        s.Clip = new AudioClip(clip, length);
        s.Volume = volume;
        s.Loop = loop;
        return s;
    }
}
