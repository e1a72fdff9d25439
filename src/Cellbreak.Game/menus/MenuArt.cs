/*
 * Builds the menus' decoration and common controls in code, from UiKit pieces, GameObjects and
 * tweens. Backdrop, Title and Header lay out scenery and text, while the button methods restyle
 * what UiKit.MakeButton returns. Frame, FadeLayer and LoadingPanel hand back pieces that a screen
 * shows or hides later. Creation order matters throughout, since later pieces are drawn over
 * earlier ones. The class holds no state beyond its fixed colours, so each call builds a new set
 * of objects.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The menus' look: night-time prison backdrop, the title art and recurring pieces.</summary>
public static class MenuArt
{
    public static readonly Color SkyTop = Color.Hex(0x27406e);
    public static readonly Color SkyBottom = Color.Hex(0x0d1322);
    public static readonly Color Brick = Color.Hex(0x5a3f3a);
    public static readonly Color BrickDark = Color.Hex(0x3b2926);
    public static readonly Color Steel = Color.Hex(0x9aa6b8);
    public static readonly Color SteelDark = Color.Hex(0x56617a);
    public static readonly Color Outline = Color.Hex(0x11151f);
    public static readonly Color Gold = Color.Hex(0xffd54a);

    /// <summary>Sky gradient, moon, stars, searchlights and a scrolling prison wall along the bottom.</summary>
    public static void Backdrop(Transform canvas, bool wall = true)
    {
        var sky = UiKit.Overlay(canvas, "Sky", SkyBottom, raycast: false);
        sky.GetComponent<Image>()!.GradientTop = SkyTop;

        // The fixed seed gives the same sky each time a menu is built. The draws come in sequence,
        // so one more or one fewer NextDouble call per star moves the stars after it.
        var rng = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            // x spans the full 2400 units, from -1200 to 1200. y stops at 0.55, which maps to -540
            // up to 54; layout y grows downwards, so the stars keep to the upper part of the sky.
            float x = (float)rng.NextDouble(), y = (float)rng.NextDouble() * 0.55f;
            float s = 4f + (float)rng.NextDouble() * 6f;
            var star = UiKit.Panel(sky.Transform, "Star" + i, new Vector2(x * 2400f - 1200f, y * 1080f - 540f), new Vector2(s, s),
                Color.White.WithAlpha(0.35f + (float)rng.NextDouble() * 0.5f));
            star.Shape = ImageShape.Circle;
            // Decoration is taken out of raycasts so that it does not catch presses meant for the
            // controls.
            star.RaycastTarget = false;
        }
        var glow = UiKit.Panel(sky.Transform, "MoonGlow", new Vector2(-260, 200), new Vector2(300, 300), Color.Hex(0xfff3c4, 0.12f), UiKit.TopRight);
        glow.Shape = ImageShape.Circle;
        glow.RaycastTarget = false;
        // The moon is a child of its glow, so moving the glow moves both.
        var moon = UiKit.Panel(glow.Transform, "Moon", Vector2.Zero, new Vector2(170, 170), Color.Hex(0xfff1c1));
        moon.Shape = ImageShape.Circle;
        moon.RaycastTarget = false;

        Searchlight(sky.Transform, "SearchlightLeft", new Vector2(-560, 300), 18f);
        Searchlight(sky.Transform, "SearchlightRight", new Vector2(600, 300), -16f);

        // Without the wall the method ends here, so the scroller and the two particle objects are
        // not made either.
        if (!wall) return;
        // The wall: brick rows wider than any screen, scrolled sideways by one brick period.
        var wallGo = new GameObject("Wall", canvas);
        UiKit.Rect(wallGo, Vector2.Zero, new Vector2(3200, 300), UiKit.BottomCenter);
        var top = UiKit.Panel(wallGo.Transform, "WallTop", new Vector2(0, 0), new Vector2(3200, 34), SteelDark, UiKit.TopCenter, 6f);
        top.RaycastTarget = false;
        for (int row = 0; row < 4; row++)
        {
            float y = 40f + row * 66f;
            // Odd rows move by 60, half of the 120 column step, which gives the staggered joints
            // of a brick wall.
            float shift = row % 2 == 0 ? 0f : 60f;
            // 28 columns of 120 cover 3360 units, 160 more than the 3200 wide wall, so a shift of
            // one 120 period still leaves it covered. Bricks of 112 by 58 on a 120 by 66 grid
            // leave joints of 8 both ways.
            for (int col = 0; col < 28; col++)
            {
                var b = UiKit.Panel(wallGo.Transform, $"Brick{row}_{col}", new Vector2(col * 120f + shift - 1600f, y),
                    new Vector2(112, 58), row % 2 == 0 ? Brick : BrickDark, UiKit.TopCenter, 8f);
                b.RaycastTarget = false;
            }
        }
        var scroll = wallGo.AddComponent<bgScrollling>();
        scroll.speed = 0.25f;
        // Must equal the column step of 120. Each row has a single colour, so after one step the
        // bricks fall on the same picture and the jump back does not show; another value would
        // make the wall jerk.
        scroll.tileWidth = 120f;

        // The two particle objects the scroller switches on: dust over the wall and sparks at the searchlights.
        var dust = new GameObject("collision", canvas);
        dust.AddComponent<ParticleSystem>().Kind = "dust";
        dust.GetComponent<ParticleSystem>()!.PlayOnAwake = false;
        var sparks = new GameObject("partical1", canvas);
        sparks.AddComponent<ParticleSystem>().Kind = "sparkle";
        sparks.GetComponent<ParticleSystem>()!.PlayOnAwake = false;
    }

    /// <summary>
    /// One beam that swings between angle and -angle. Backdrop gives the two beams opposite signs,
    /// 18 and -16, so they start out leaning in opposite ways.
    /// </summary>
    private static void Searchlight(Transform parent, string name, Vector2 pos, float angle)
    {
        var go = new GameObject(name, parent);
        // The pivot is in the middle of one short end, so the beam swings from that end like a
        // lamp instead of turning about its centre.
        UiKit.Rect(go, pos, new Vector2(150, 1200), UiKit.BottomCenter, new Vector2(0.5f, 1f));
        var img = go.AddComponent<Image>();
        // The light is strongest at the gradient's top colour, alpha 0.2, and thins to 0.03 at the
        // other end.
        img.Color = Color.Hex(0xfff6c8, 0.03f);
        img.GradientTop = Color.Hex(0xfff6c8, 0.2f);
        img.Shape = ImageShape.Rect;
        img.RaycastTarget = false;
        go.Transform.LocalEulerAngles = new Vector3(0, 0, angle);
        // Sweeps slowly to and fro.
        Tweens.RotateEuler(go.Transform, new Vector3(0, 0, -angle), 7f, local: true)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>The game's name behind cell bars, with a pair of handcuffs under it.</summary>
    public static GameObject Title(Transform parent, Vector2 pos, float scale = 1f)
    {
        var holder = new GameObject("Title", parent);
        // scale multiplies positions, sizes and font sizes, but the outline widths are fixed, so a
        // small title has relatively heavier outlines.
        UiKit.Rect(holder, pos, new Vector2(1300, 360) * scale, UiKit.TopCenter);
        var plate = UiKit.Panel(holder.Transform, "TitlePlate", new Vector2(0, 0), new Vector2(1240, 250) * scale, Color.Hex(0x141b2b, 0.92f), UiKit.Center, 40f * scale);
        plate.GradientTop = Color.Hex(0x2a3656, 0.95f);
        plate.OutlineColor = Outline;
        plate.OutlineWidth = 8f;
        plate.RaycastTarget = false;
        // Rivets on the corners of the plate.
        foreach (var (x, y) in new[] { (-580f, -95f), (580f, -95f), (-580f, 95f), (580f, 95f) })
        {
            var rivet = UiKit.Panel(plate.Transform, "Rivet", new Vector2(x, y) * scale, new Vector2(22, 22) * scale, Steel);
            rivet.Shape = ImageShape.Circle;
            rivet.RaycastTarget = false;
        }
        // Both words are made before the bars, so the bars are drawn across the letters.
        UiKit.Label(plate.Transform, "TitleCell", "CELL", new Vector2(-300, 0) * scale, new Vector2(500, 220) * scale, 190f * scale, Color.White);
        UiKit.Label(plate.Transform, "TitleBreak", "BREAK", new Vector2(270, 0) * scale, new Vector2(620, 220) * scale, 190f * scale, UiKit.Orange);
        // Straight bars over "CELL", one bent bar where the break is.
        for (int i = 0; i < 5; i++)
        {
            // The bars stand at -540, -420, -300, -180 and -60, evenly about the centre of "CELL"
            // at -300 and inside its 500 wide box.
            var bar = UiKit.Panel(plate.Transform, "TitleBar" + i, new Vector2(-540 + i * 120, 0) * scale, new Vector2(20, 236) * scale, Steel.WithAlpha(0.9f), UiKit.Center, 10f * scale);
            bar.OutlineColor = Outline;
            bar.OutlineWidth = 3f;
            bar.RaycastTarget = false;
        }
        // Stands at 20, near where the two word boxes meet. Before the 28 degree tilt it runs from
        // -120 to 40, and the stub on the same x from 70 to 120, so the gap between them reads as
        // the break.
        var bent = UiKit.Panel(plate.Transform, "TitleBentBar", new Vector2(20, -40) * scale, new Vector2(20, 160) * scale, Steel.WithAlpha(0.9f), UiKit.Center, 10f * scale);
        bent.OutlineColor = Outline;
        bent.OutlineWidth = 3f;
        bent.RaycastTarget = false;
        bent.Transform.LocalEulerAngles = new Vector3(0, 0, 28f);
        var stub = UiKit.Panel(plate.Transform, "TitleBarStub", new Vector2(20, 95) * scale, new Vector2(20, 50) * scale, Steel.WithAlpha(0.9f), UiKit.Center, 10f * scale);
        stub.RaycastTarget = false;

        Handcuffs(holder.Transform, new Vector2(0, 175) * scale, scale);
        return holder;
    }

    public static void Handcuffs(Transform parent, Vector2 pos, float scale)
    {
        var cuffs = new GameObject("Handcuffs", parent);
        UiKit.Rect(cuffs, pos, new Vector2(360, 110) * scale);
        // side takes only -1 and 1, which mirrors each cuff about the middle. The three links at
        // -24, 0 and 24 are 28 wide, so neighbours overlap by 4 and look joined.
        for (int side = -1; side <= 1; side += 2)
        {
            var ring = UiKit.Panel(cuffs.Transform, side < 0 ? "CuffLeft" : "CuffRight", new Vector2(side * 120, 0) * scale, new Vector2(100, 100) * scale, Steel);
            ring.Shape = ImageShape.Circle;
            ring.OutlineColor = Outline;
            ring.OutlineWidth = 4f;
            ring.RaycastTarget = false;
            // The hole is a dark disc painted on the ring and not a real opening, so it keeps this
            // colour over any background. It leaves a rim of 17 at scale 1, half of 100 less 66.
            var hole = UiKit.Panel(ring.Transform, "CuffHole", Vector2.Zero, new Vector2(66, 66) * scale, Color.Hex(0x1a2642));
            hole.Shape = ImageShape.Circle;
            hole.RaycastTarget = false;
            var hinge = UiKit.Panel(cuffs.Transform, "CuffHinge", new Vector2(side * 66, 0) * scale, new Vector2(30, 44) * scale, SteelDark, UiKit.Center, 8f);
            hinge.RaycastTarget = false;
        }
        for (int i = -1; i <= 1; i++)
        {
            var link = UiKit.Panel(cuffs.Transform, "ChainLink", new Vector2(i * 24, 0) * scale, new Vector2(28, 20) * scale, Steel, UiKit.Center, 10f);
            link.RaycastTarget = false;
            var eye = UiKit.Panel(link.Transform, "ChainEye", Vector2.Zero, new Vector2(14, 7) * scale, Color.Hex(0x1a2642), UiKit.Center, 4f);
            eye.RaycastTarget = false;
        }
        // The effect turns the parent object, so cuffs and chain rock together as one piece.
        cuffs.AddComponent<ButtonEffect>();
    }

    /// <summary>A round button with only a drawn icon.</summary>
    public static Button RoundButton(Transform parent, string name, string icon, Vector2 pos, float diameter, Color color,
        Action onClick, Vector2? anchor = null)
    {
        // The label is empty and the size square, so the Circle shape set below gives a true
        // circle.
        var b = UiKit.MakeButton(parent, name, "", pos, new Vector2(diameter, diameter), color, onClick, anchor, icon);
        var img = b.GetComponent<Image>()!;
        img.Shape = ImageShape.Circle;
        img.OutlineWidth = 6f;
        img.GradientTop = Color.Lerp(color, Color.White, 0.25f);
        return b;
    }

    /// <summary>A big pill-shaped button with a lighter top.</summary>
    public static Button BigButton(Transform parent, string name, string label, Vector2 pos, Vector2 size, Color color,
        Action onClick, Vector2? anchor = null, string? icon = null, float fontSize = 64f)
    {
        var b = UiKit.MakeButton(parent, name, label, pos, size, color, onClick, anchor, icon, fontSize);
        var img = b.GetComponent<Image>()!;
        // Half the height as radius makes the ends full half circles: a button 120 high gets 60.
        // Size and radius have to change together.
        img.CornerRadius = size.Y / 2f;
        img.OutlineWidth = 7f;
        img.GradientTop = Color.Lerp(color, Color.White, 0.28f);
        return b;
    }

    /// <summary>A title plate at the top of a selection screen.</summary>
    public static void Header(Transform canvas, string text)
    {
        var plate = UiKit.Panel(canvas, "Header", new Vector2(0, 40), new Vector2(820, 140), UiKit.Orange, UiKit.TopCenter, 40f);
        // Clear of the back button in the top left corner, however narrow the window.
        var r = plate.GetComponent<UIRect>()!;
        r.FitParent = true;
        // The plate is 820 wide and keeps 200 free on both sides, so the fit matters once the
        // canvas is narrower than 1220. Equal margins keep it centred.
        r.FitMargin = new Vector4(200, 0, 200, 0);
        plate.GradientTop = Color.Hex(0xffb24d);
        plate.OutlineColor = Outline;
        plate.OutlineWidth = 7f;
        plate.RaycastTarget = false;
        UiKit.Label(plate.Transform, "HeaderText", text, Vector2.Zero, new Vector2(800, 130), 84f);
        for (int side = -1; side <= 1; side += 2)
        {
            var bolt = UiKit.Panel(plate.Transform, "HeaderBolt", new Vector2(side * 370, 0), new Vector2(26, 26), Color.Hex(0x7a3d00));
            bolt.Shape = ImageShape.Circle;
            bolt.RaycastTarget = false;
        }
    }

    /// <summary>A glowing plate behind a chosen item, a little larger than it so it shows as a frame; hidden until chosen.
    /// Create it before the item so the item is drawn over it.</summary>
    public static GameObject Frame(Transform parent, string name, Vector2 pos, Vector2 size, float radius, Color color)
    {
        var img = UiKit.Panel(parent, name, pos, size, color, UiKit.Center, radius);
        img.GradientTop = Color.Lerp(color, Color.White, 0.5f);
        img.OutlineColor = Outline;
        img.OutlineWidth = 5f;
        img.RaycastTarget = false;
        img.GameObject.SetActive(false);
        return img.GameObject;
    }

    /// <summary>A dark veil with a padlock, laid over a locked item.</summary>
    public static GameObject Padlock(Transform parent, string name, Vector2 size, float radius, float veilAlpha = 0.93f, Vector2? lockAt = null, float lockSize = 0.5f)
    {
        var veil = UiKit.Panel(parent, name, Vector2.Zero, size, Color.Hex(0x232a3b, veilAlpha), UiKit.Center, radius);
        veil.GradientTop = Color.Hex(0x343d52, veilAlpha);
        // The veil itself takes no presses, so it must not be counted on to block the item below;
        // the item's own handler has to check the lock, as LevelSelection.BtnStart does for
        // levels.
        veil.RaycastTarget = false;
        // The lock is sized from the shorter side so that it fits wide and tall items alike: 300
        // by 200 with lockSize 0.5 gives 100.
        float s = Math.Min(size.X, size.Y) * lockSize;
        var at = lockAt ?? Vector2.Zero;
        // Made before the gold lock so that it lies under it, 4 to the right and 6 down.
        var shadow = UiKit.IconImage(veil.Transform, name + "Shadow", "lock", at + new Vector2(4, 6), new Vector2(s, s), Color.Black.WithAlpha(0.5f));
        shadow.RaycastTarget = false;
        UiKit.IconImage(veil.Transform, name + "Icon", "lock", at, new Vector2(s, s), Gold);
        return veil.GameObject;
    }

    /// <summary>The fade overlay every menu opens with: starts black and is faded out by the screen.</summary>
    public static FadeScript FadeLayer()
    {
        var canvas = UiKit.MakeCanvas("FadeCanvas", 100);
        canvas.FullWindow = true;
        var overlay = UiKit.Overlay(canvas.Transform, "Fade", Color.Hex(0x05070c));
        var group = overlay.AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        // The black cover also takes the presses, so the menu below cannot be used before it is
        // revealed. The fade is not started here; a screen does that with FadeOut, for instance
        // through FadeOnStart or its SetFade.
        group.BlocksRaycasts = true;
        var fade = overlay.AddComponent<FadeScript>();
        fade.fadeImg = group;
        return fade;
    }

    /// <summary>A full-screen loading panel with a caption, an optional icon and a progress bar.</summary>
    public static GameObject LoadingPanel(Transform canvas, string name, string caption, string? icon, out Image fill, bool animateBar = true)
    {
        var root = UiKit.Overlay(canvas, name, Color.Hex(0x0b101c, 0.94f));
        if (icon != null)
        {
            var ic = UiKit.IconImage(root.Transform, name + "Icon", icon, new Vector2(0, -170), new Vector2(170, 170), UiKit.Yellow);
            ic.GameObject.AddComponent<ScaleBtnEffect>();
        }
        UiKit.Label(root.Transform, name + "Text", caption, new Vector2(0, 10), new Vector2(1200, 120), 80f);
        fill = UiKit.FillBar(root.Transform, name + "Bar", new Vector2(0, 140), new Vector2(760, 44), UiKit.Green);
        // LoadingBarFill moves the bar by time alone and stops at 0.95. Pass animateBar as false
        // when the caller sets the returned fill from real progress, or both would write
        // FillAmount.
        if (animateBar) fill.GameObject.AddComponent<LoadingBarFill>();
        // The panel starts hidden. Each later SetActive(true) enables the bar again, and
        // LoadingBarFill restarts it from 0.
        root.SetActive(false);
        return root;
    }
}
