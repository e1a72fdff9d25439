/*
 * Draws two overlays on top of the finished canvases: a pulsing ring around the focused button,
 * and a notice box near the bottom edge that fades out. Draw reads the focus and notice state from
 * the runtime's UI and returns early when neither is showing. Otherwise it calls Ring and Notice
 * with backface culling off and restores culling afterwards. Nothing is kept between frames: the
 * pulse and the fade both come from the real-time clock.
 */
using System.Numerics;
using Cellbreak.Platform;
using Raylib_cs;
using PImage = Cellbreak.Platform.Image;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Ui;

/// <summary>The keyboard and gamepad focus ring, and the short notice line, drawn over the canvases.</summary>
public static class FocusPainter
{
    // White, so it never reads as the gold frame that marks a chosen mode or level.
    private static readonly RColor Glow = new(255, 255, 255, 255);
    private static readonly RColor Rim = new(16, 20, 32, 200);

    public static void Draw(Runtime rt, UiRenderer ui)
    {
        var focused = rt.UI.Focus.Shown;
        bool notice = rt.UI.NoticeShown;
        if (focused == null && !notice) return;
        // Queued shapes are drawn with whatever culling state holds at the flush, so the batch is
        // flushed before each change of state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (focused != null) Ring(rt, focused);
        if (notice) Notice(rt, ui);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Ring(Runtime rt, Button b)
    {
        var rect = b.GetComponent<UIRect>();
        if (rect == null) return;
        float scale = rt.UI.Scale;
        var r = rect.ComputeRect(out float fit) * scale;
        // Ring sizes follow both the window scale and the shrink factor ComputeRect reports for
        // this button.
        float k = scale * fit;
        // Round the button as drawn: a pulsing or pressed button is scaled about its centre.
        var s = b.Transform.LocalScale;
        float sx = MathF.Abs(s.X), sy = MathF.Abs(s.Y);
        if (b.Pressed && b.Interactable) { sx *= 0.95f; sy *= 0.95f; }
        // Half of the lost size goes to each side: at x 100, width 200 and scale 0.95, the result
        // is x 105, width 190.
        r = new Vector4(r.X + r.Z * (1 - sx) / 2f, r.Y + r.W * (1 - sy) / 2f, r.Z * sx, r.W * sy);
        // A slow pulse, so the eye finds the ring without it flickering.
        float pulse = 0.5f + 0.5f * MathF.Sin((float)rt.Time.RealTime * 5f);
        // The gap swings between 10 and 15 units, while the width keeps a 4 pixel floor for small
        // windows.
        float gap = (10f + 5f * pulse) * k, width = MathF.Max(4f, 11f * k);
        var img = b.GetComponent<PImage>();
        var glow = Draw2D.Fade(Glow, 0.8f + 0.2f * pulse);
        if (img != null && img.Shape == ImageShape.Circle)
        {
            float cx = r.X + r.Z / 2f, cy = r.Y + r.W / 2f, rx = r.Z / 2f + gap, ry = r.W / 2f + gap;
            Draw2D.EllipseBorder(cx, cy, rx + width, ry + width, MathF.Max(2f, 4f * k), Rim, 48);
            Draw2D.EllipseBorder(cx, cy, rx, ry, width, glow, 48);
        }
        else
        {
            // Adding the gap to the corner radius keeps the ring's corners concentric with the
            // button's.
            float radius = (img != null && img.Shape == ImageShape.Rounded ? img.CornerRadius * k : 6f) + gap;
            float x = r.X - gap, y = r.Y - gap, w = r.Z + 2 * gap, h = r.W + 2 * gap;
            Draw2D.RoundedBorder(x - width, y - width, w + 2 * width, h + 2 * width, radius + width, MathF.Max(2f, 4f * k), Rim);
            Draw2D.RoundedBorder(x, y, w, h, radius, width, glow);
        }
    }

    private static void Notice(Runtime rt, UiRenderer ui)
    {
        float scale = rt.UI.Scale;
        // Seconds left; the box stays opaque until the last 0.4, so 0.1 left gives alpha 0.25.
        float left = (float)(rt.UI.NoticeUntil - rt.Time.RealTime);
        float alpha = Math.Clamp(left / 0.4f, 0f, 1f);
        float size = 40f * scale;
        // Relies on Draw having checked NoticeShown. Text wraps at 80% of the screen width.
        var layout = ui.Fonts.LayoutFor(rt.UI.Notice!, size, rt.Screen.Width * 0.8f);
        float textW = layout.Widest;
        float padX = 36f * scale, padY = 20f * scale;
        float w = textW + 2 * padX, h = layout.LineCount * layout.LineHeight + 2 * padY;
        // Along the bottom edge, clear of the buttons of a centred panel.
        float x = (rt.Screen.Width - w) / 2f, y = rt.Screen.Height - h - 20f * scale;
        Draw2D.RoundedRect(x, y, w, h, h / 2f, Draw2D.Fade(new RColor(52, 60, 86, 240), alpha), Draw2D.Fade(new RColor(30, 36, 54, 240), alpha));
        Draw2D.RoundedBorder(x, y, w, h, h / 2f, MathF.Max(2f, 4f * scale), Draw2D.Fade(Glow, alpha));
        float ty = y + padY;
        for (int i = 0; i < layout.LineCount; i++)
        {
            float lx = x + (w - layout.Width(i)) / 2f;
            ui.Fonts.DrawLine(layout.Line(i), new Vector2(lx, ty), layout.PixelSize, Draw2D.Fade(new RColor(255, 255, 255, 255), alpha));
            ty += layout.LineHeight;
        }
    }
}
