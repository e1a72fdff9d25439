using System.Numerics;
using Cellbreak.Platform;
using Raylib_cs;
using Transform = Cellbreak.Platform.Transform;
using PColor = Cellbreak.Platform.Color;
using RColor = Raylib_cs.Color;
using PImage = Cellbreak.Platform.Image;

namespace Cellbreak.Desktop.Ui;

/// <summary>
/// Draws the screen-space canvases over the world: sorted by sort order then creation, children in
/// hierarchy order, each element scaled and turned about its centre by its transform.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    private readonly Runtime rt;
    public FontSet Fonts { get; }
    /// <summary>
    /// This list and the sorted one are refilled on each Draw and kept as fields so that their
    /// storage is reused.
    /// </summary>
    private readonly List<Canvas> canvases = new();
    private readonly List<(int order, int index, Canvas canvas)> sorted = new();
    /// <summary>
    /// Textures uploaded by TextureOf, keyed by picture id. This class owns them and must unload
    /// them.
    /// </summary>
    private readonly Dictionary<int, Texture2D> textures = new();
    /// <summary>
    /// The index breaks ties because List.Sort is not stable; without it, canvases of equal order
    /// could swap places.
    /// </summary>
    private static readonly Comparison<(int order, int index, Canvas canvas)> ByOrder =
        static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.index.CompareTo(b.index);
    private float scale;
    // Screen pixels per canvas pixel of the element being drawn: the window's, times any shrink-to-fit above it.
    private float elementScale;

    /// <summary>
    /// Building the fonts loads textures, so the raylib window must already be open.
    /// </summary>
    public UiRenderer(Runtime rt, string fontPath)
    {
        this.rt = rt;
        Fonts = new FontSet(fontPath, rt.Log.Warning);
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest byte, so 0.5 becomes 128, and the clamp stops out-of-range
    /// channels from wrapping in the cast.
    /// </summary>
    public static RColor Col(PColor c, float alpha = 1f) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * alpha * 255f + 0.5f), 0, 255));

    public void Draw()
    {
        scale = rt.UI.Scale;
        if (rt.Scenes.LoadCount != preparedLoad) Prepare();
        canvases.Clear();
        rt.CollectAll(canvases);
        sorted.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.Enabled || c.WorldSpace || !c.GameObject.ActiveInHierarchy) continue;
            sorted.Add((c.SortOrder, i, c));
        }
        sorted.Sort(ByOrder);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var (_, _, canvas) in sorted) DrawNode(canvas.Transform, 1f, true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private int preparedLoad = -1;
    private readonly List<Text> prepareTexts = new();
    private readonly List<PImage> prepareImages = new();

    /// <summary>
    /// With a scene's load (its first frame), every text of the scene is laid out and every picture uploaded as they will
    /// be drawn, shown or not yet: the panels that open in play (the HUD after the intro, the win panel) then find
    /// their layouts made and only refill them.
    /// </summary>
    private void Prepare()
    {
        preparedLoad = rt.Scenes.LoadCount;
        var objects = rt.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed) continue;
            var rect = go.GetComponent<UIRect>();
            if (rect == null) continue;
            prepareTexts.Clear();
            go.GetComponents(prepareTexts);
            if (prepareTexts.Count > 0)
            {
                var r = rect.ComputeRect(out float fit) * scale;
                elementScale = scale * fit;
                // A text still empty (the win panel's times) gets its layouts too, to fill when it is set.
                for (int k = 0; k < prepareTexts.Count; k++)
                    if (!string.IsNullOrEmpty(prepareTexts[k].Value)) LayoutText(prepareTexts[k], r);
                    else Fonts.Reserve(prepareTexts[k]);
            }
            prepareImages.Clear();
            go.GetComponents(prepareImages);
            for (int k = 0; k < prepareImages.Count; k++)
                if (prepareImages[k].Sprite is { } pic) TextureOf(pic);
        }
    }

    /// <summary>
    /// Draws one element and then its subtree. Alpha is the product of the groups above: 0.5 inside
    /// 0.5 gives 0.25.
    /// </summary>
    private void DrawNode(Transform t, float alpha, bool isRoot)
    {
        var go = t.GameObject;
        // Checking only the element's own flag is enough, because an inactive parent returns
        // before reaching its children and Draw has checked the root's ancestors.
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled) alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        // Below about half of 1/255 nothing would show, so the whole subtree is skipped.
        if (alpha <= 0.002f) return;
        var rect = go.GetComponent<UIRect>();
        bool pushed = false;
        Vector4 r = default;
        // Without an enabled rectangle the element draws nothing itself, but its children are
        // still visited.
        if (rect != null && rect.Enabled)
        {
            r = rect.ComputeRect(out float fit) * scale;
            // Children overwrite this field, so the element's own image and text have to be drawn
            // before the recursion below.
            elementScale = scale * fit;
            var button = go.GetComponent<Button>();
            var s = t.LocalScale;
            float sx = s.X, sy = s.Y;
            if (button != null && button.Pressed && button.Interactable) { sx *= 0.95f; sy *= 0.95f; }
            float rot = t.LocalEulerAngles.Z;
            // Maps the angle to -180..180, so 350 becomes -10 and a tiny negative turn stored as
            // nearly 360 still counts as none in the next test.
            if (rot > 180f) rot -= 360f;
            if (MathF.Abs(sx - 1f) > 1e-4f || MathF.Abs(sy - 1f) > 1e-4f || MathF.Abs(rot) > 1e-3f)
            {
                float cx = r.X + r.Z * 0.5f, cy = r.Y + r.W * 0.5f;
                Rlgl.PushMatrix();
                // The calls apply to points in reverse: move the centre to the origin, scale,
                // turn, move back.
                Rlgl.Translatef(cx, cy, 0);
                // Positive z turns counter-clockwise on screen, as interface rotations do.
                Rlgl.Rotatef(-rot, 0, 0, 1);
                Rlgl.Scalef(sx, sy, 1);
                Rlgl.Translatef(-cx, -cy, 0);
                pushed = true;
            }
            var img = go.GetComponent<PImage>();
            if (img != null && img.Enabled) DrawImage(img, r, alpha, button);
            var text = go.GetComponent<Text>();
            if (text != null && text.Enabled) DrawText(text, r, alpha);
        }
        // Children are drawn while the matrix is still pushed, so they inherit this element's
        // scale and turn; later siblings cover earlier ones.
        for (int i = 0; i < t.ChildCount; i++) DrawNode(t.GetChild(i), alpha, false);
        if (pushed)
        {
            Rlgl.PopMatrix();
        }
    }

    private void DrawImage(PImage img, Vector4 r, float alpha, Button? button)
    {
        var c = Col(img.Color, alpha);
        if (button != null)
        {
            if (!button.Interactable) c = Draw2D.Shade(Draw2D.Lerp(c, new RColor((byte)128, (byte)134, (byte)148, c.A), 0.45f), 0.85f);
            else if (button.Pressed) c = Draw2D.Shade(c, 0.78f);
        }
        if (c.A == 0 && (img.OutlineColor.A <= 0 || img.OutlineWidth <= 0)) return;
        float x = r.X, y = r.Y, w = r.Z, h = r.W;
        float radius = img.CornerRadius * elementScale;
        // A gradient top with zero alpha means no gradient: both ends use the same colour.
        var top = img.GradientTop.A > 0 ? Col(img.GradientTop, alpha) : c;
        if (button != null && !button.Interactable && img.GradientTop.A > 0) top = Draw2D.Shade(Draw2D.Lerp(top, c, 0.6f), 1f);

        if (img.Shape == ImageShape.Icon)
        {
            if (img.OutlineColor.A > 0 && img.OutlineWidth > 0)
            {
                float o = img.OutlineWidth * elementScale;
                // The outline is a larger copy behind the icon, centred across but lower. With o =
                // 10 its box is 5 pixels wider on each side and its centre is 12 pixels down.
                Icons.Draw(img.Icon, x - o * 0.5f, y + o * 0.7f, w + o, h + o, Col(img.OutlineColor, alpha));
            }
            Icons.Draw(img.Icon, x, y, w, h, c);
            return;
        }

        // Fill: shrink the drawn area (or cut a pie) to the fill amount.
        float fx = x, fy = y, fw = w, fh = h;
        float amount = Math.Clamp(img.FillAmount, 0f, 1f);
        switch (img.Fill)
        {
            case FillMethod.Horizontal: fw = w * amount; break;
            // Fills from the bottom up: h = 200 at 0.25 gives a height of 50 starting at y + 150.
            case FillMethod.Vertical: fh = h * amount; fy = y + h - fh; break;
        }

        if (img.OutlineColor.A > 0 && img.OutlineWidth > 0)
        {
            // Uses the full rectangle, not the filled part, so a bar's frame stays put as its fill
            // changes.
            float o = img.OutlineWidth * elementScale;
            var oc = Col(img.OutlineColor, alpha);
            if (img.Shape == ImageShape.Circle) Draw2D.EllipseBorder(x + w / 2, y + h / 2, w / 2, h / 2, o, oc);
            else Draw2D.RoundedBorder(x, y, w, h, img.Shape == ImageShape.Rect ? 0f : radius, o, oc);
        }
        // Buttons stand on a darker lip, which makes them read as pressable.
        if (button != null && !button.Pressed && img.Shape != ImageShape.Circle && img.Sprite == null && c.A > 0)
        {
            // At h = 100 and scale 1 the lip is 8 pixels. It is drawn 8 lower and the face loses 4
            // in height, so 12 pixels show below the face. A vertical fill keeps the height worked
            // out earlier.
            float lip = MathF.Min(h * 0.08f, 10f * elementScale);
            var lc = Draw2D.Shade(c, 0.62f);
            Shape(img.Shape, x, y + lip, w, h, radius, lc, lc);
            h -= lip * 0.5f;
            fh = img.Fill == FillMethod.Vertical ? fh : h;
        }

        if (img.Sprite != null)
        {
            var tex = TextureOf(img.Sprite);
            // The picture is stretched over the filled area and tinted; shape and gradient play no
            // part.
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(fx, fy, fw, fh), Vector2.Zero, 0f, c);
            return;
        }
        if (img.Fill == FillMethod.Radial)
        {
            Draw2D.RadialFill(x, y, w, h, amount, img.Shape == ImageShape.Circle, c);
            return;
        }
        if (fw <= 0.5f || fh <= 0.5f) return;
        Shape(img.Shape, fx, fy, fw, fh, radius, top, c);
        // A soft highlight along the top of rounded panels and buttons.
        if (img.Shape == ImageShape.Rounded && button != null && fh > 20)
        {
            var hl = new RColor((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.16f));
            Draw2D.RoundedRect(fx + radius * 0.4f, fy + fh * 0.08f, fw - radius * 0.8f, fh * 0.34f, MathF.Min(radius, fh * 0.17f), hl, Draw2D.Fade(hl, 0.2f));
        }
    }

    /// <summary>
    /// Turns a box into the call each shape needs; an ellipse takes a centre and half sizes. Icons
    /// never get here, as DrawImage returns before.
    /// </summary>
    private static void Shape(ImageShape shape, float x, float y, float w, float h, float radius, RColor top, RColor bottom)
    {
        switch (shape)
        {
            case ImageShape.Rect: Draw2D.Rect(x, y, w, h, top, bottom); break;
            case ImageShape.Circle: Draw2D.Ellipse(x + w / 2, y + h / 2, w / 2, h / 2, top, bottom); break;
            default: Draw2D.RoundedRect(x, y, w, h, radius, top, bottom); break;
        }
    }

    /// <summary>The text's layout in its box: wrapped to the box's width, shrunk when taller than the box or a word is wider.</summary>
    private FontSet.Layout LayoutText(Text text, Vector4 r)
    {
        float px = MathF.Max(4f, text.FontSize * elementScale);
        var layout = Fonts.LayoutFor(text, text.Value, px, r.Z);
        // Shrink to fit when the wrapped text is taller than its box.
        float total = layout.LineCount * layout.LineHeight;
        if (r.W > 0 && total > r.W * 1.15f && px > 8f)
        {
            float k = MathF.Max(0.4f, r.W * 1.1f / total);
            layout = Fonts.LayoutFor(text, text.Value, MathF.Floor(px * k), r.Z, FontSet.Slot.Fit);
        }
        // A word wider than its box (another font than the one the layout was made for) shrinks until it fits.
        float widest = layout.Widest;
        if (r.Z > 0 && widest > r.Z * 1.02f && layout.PixelSize > 8f)
            layout = Fonts.LayoutFor(text, text.Value, MathF.Floor(layout.PixelSize * r.Z / widest), r.Z, FontSet.Slot.FitWidth);
        return layout;
    }

    private void DrawText(Text text, Vector4 r, float alpha)
    {
        if (string.IsNullOrEmpty(text.Value)) return;
        var layout = LayoutText(text, r);
        float total = layout.LineCount * layout.LineHeight;
        var color = Col(text.Color, alpha);
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f));
        float size = layout.PixelSize;
        float y = r.Y + (r.W - total) * 0.5f + (layout.LineHeight - size) * 0.5f;
        for (int i = 0; i < layout.LineCount; i++)
        {
            float lw = layout.Width(i);
            float x = text.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Z - lw,
                _ => r.X + (r.Z - lw) * 0.5f,
            };
            if (text.Shadow) Fonts.DrawLine(layout.Line(i), new Vector2(x + size * 0.04f, y + size * 0.07f), size, shadow);
            Fonts.DrawLine(layout.Line(i), new Vector2(x, y), size, color);
            y += layout.LineHeight;
        }
    }

    /// <summary>Immediate-mode labels in screen pixels, top-left aligned, with a shadow.</summary>
    public void DrawGuiLabels(List<GuiLabel> labels)
    {
        foreach (var l in labels)
        {
            if (string.IsNullOrEmpty(l.Text)) continue;
            var layout = Fonts.LayoutFor(l.Text, MathF.Max(6f, l.FontSize), l.W > 0 ? l.W : 0);
            var color = Col(l.Color);
            var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.5f));
            float y = l.Y;
            for (int i = 0; i < layout.LineCount; i++)
            {
                Fonts.DrawLine(layout.Line(i), new Vector2(l.X + 2, y + 2), layout.PixelSize, shadow);
                Fonts.DrawLine(layout.Line(i), new Vector2(l.X, y), layout.PixelSize, color);
                y += layout.LineHeight;
            }
        }
    }

    /// <summary>The on-screen stick: a translucent base where the press landed and the knob under the finger.</summary>
    public void DrawStick(InputState input)
    {
        if (!input.StickActive) return;
        // Drawn after the canvases, which leave culling on; the fan winding would be culled away.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        float radius = input.StickRadius;
        var c = input.StickCenter;
        // A dark base with a white rim reads on the pale floors as well as on the dark ones.
        Draw2D.Ellipse(c.X, c.Y, radius * 1.12f, radius * 1.12f, new RColor(20, 26, 40, 90), new RColor(20, 26, 40, 60), 48);
        Draw2D.Arc(c, radius * 1.05f, radius * 1.15f, 0, MathF.PI * 2, new RColor(255, 255, 255, 170), 48);
        var k = input.StickKnob;
        // The knob's shadow is slightly larger and 4 pixels lower, and goes first so that the knob
        // covers it.
        Draw2D.Ellipse(k.X, k.Y + 4, radius * 0.46f, radius * 0.46f, new RColor(0, 0, 0, 60), new RColor(0, 0, 0, 60), 32);
        Draw2D.Ellipse(k.X, k.Y, radius * 0.44f, radius * 0.44f, new RColor(255, 255, 255, 220), new RColor(205, 212, 228, 220), 32);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private Texture2D TextureOf(Picture pic)
    {
        // Pixels are uploaded once per id; later changes to a picture under the same id are not
        // picked up.
        if (textures.TryGetValue(pic.Id, out var tex)) return tex;
        // Past 256 entries the whole table is emptied, and pictures still in use are uploaded
        // again when next drawn.
        if (textures.Count > 256)
        {
            foreach (var t in textures.Values) Raylib.UnloadTexture(t);
            textures.Clear();
        }
        fixed (byte* p = pic.Pixels)
        {
            // The image only borrows the pinned pixels, so it must not be unloaded or used after
            // this block. The format needs four bytes per pixel.
            var image = new Raylib_cs.Image { Data = p, Width = pic.Width, Height = pic.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        textures[pic.Id] = tex;
        return tex;
    }

    /// <summary>
    /// Call this while the raylib window is still open, since unloading textures needs its graphics
    /// context.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        Fonts.Dispose();
    }
}
