/*
 * Builds the mode-selection screen in code, in one pass through Build. The ModeSelection component
 * is created early because the buttons take its methods as their handlers. The widgets it works
 * with are assigned to its fields as they are made: lights, outlines, boss lock, Select image and
 * loading panel. The Modes table gives each card its look, and its order fixes the mode number a
 * tap passes to BtnMode.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>"1_LevelSelection": four mode cards (the boss mode locked), Select and Back.</summary>
public static class ModeSelectionScene
{
    /// <summary>
    /// Position carries meaning: entry i becomes mode i + 1, and index 3 is built as the locked
    /// boss card. The loop count, the light and outline arrays and the card positions are fixed for
    /// four entries, so a change in length must be made there too.
    /// </summary>
    private static readonly (string name, string caption, string icon, uint color)[] Modes =
    {
        // Every playable mode opens the same levels; the cards say so rather than promise rules of their own.
        ("MODE 1", "All 27 levels", "prisoner", 0x3d8bff),
        ("MODE 2", "All 27 levels", "hand", 0x35c26b),
        ("MODE 3", "All 27 levels", "clock", 0xff8a1f),
        ("BOSS", "Coming soon", "shield", 0x59627a),
    };

    public static void Build(Runtime rt)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Background = MenuArt.SkyBottom;

        var canvas = UiKit.MakeCanvas("ModeCanvas");
        var root = canvas.Transform;
        var go = new GameObject("ModeSelection");
        var screen = go.AddComponent<ModeSelection>();
        screen.click = UiKit.Sound(go, "click");
        FocusSound.Add(go);

        MenuArt.Backdrop(root);
        MenuArt.Header(root, "SELECT MODE");
        MenuArt.RoundButton(root, "BtnBack", "arrow-left", new Vector2(40, 40), 130, UiKit.Blue, screen.BtnBack, UiKit.TopLeft);

        // The cards share what the header and Select leave free: a row, or two rows of two in a tall window.
        var cards = new GameObject("ModeCards", root);
        // Sized to hold the outlines. In a row they reach 645 + 213 = 858 from the centre, within
        // half of 1760; in two rows they reach 215 + 213 = 428 and 290 + 288 = 578, within half of
        // 860 and 1160.
        var cardsRect = UiKit.Rect(cards, Vector2.Zero, new Vector2(1760, 600));
        cardsRect.FitParent = true;
        cardsRect.FitMargin = new Vector4(40, 200, 40, 270);
        cardsRect.Portrait = new UIPlacement(UiKit.Center, UiKit.Center, Vector2.Zero, new Vector2(860, 1160));
        var slide = cards.AddComponent<UISlideIn>();
        slide.slideType = SlideType.FromLeft;
        slide.smooth = 0.18f;

        var lights = new Image[3];
        var outlines = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            // A fresh variable in each pass, so each card's click handler keeps its own number;
            // capturing i instead would make every card send 4 once the loop had ended.
            int mode = i + 1;
            var (name, caption, icon, color) = Modes[i];
            var pos = new Vector2(-645 + i * 430, 0);
            // For i = 0 to 3 this gives (-215, -290), (215, -290), (-215, 290) and (215, 290): i %
            // 2 picks the column and i < 2 the row.
            var tall = new Vector2(i % 2 == 0 ? -215 : 215, i < 2 ? -290 : 290);
            // The frame is 36 larger than the card in both directions, so 18 shows on each side.
            // Frame and card must share the same position in both layouts.
            outlines[i] = MenuArt.Frame(cards.Transform, $"Outline{mode}", pos, new Vector2(426, 576), 60f, MenuArt.Gold);
            outlines[i].GetComponent<UIRect>()!.Portrait = new UIPlacement(UiKit.Center, UiKit.Center, tall, new Vector2(426, 576));
            var card = UiKit.MakeButton(cards.Transform, "BtnMode" + mode, "", pos, new Vector2(390, 540), Color.Hex(color), () => screen.BtnMode(mode));
            card.GetComponent<UIRect>()!.Portrait = new UIPlacement(UiKit.Center, UiKit.Center, tall, new Vector2(390, 540));
            var img = card.GetComponent<Image>()!;
            img.CornerRadius = 44f;
            img.OutlineWidth = 7f;
            img.GradientTop = Color.Lerp(Color.Hex(color), Color.White, 0.3f);
            var t = card.Transform;

            var disc = UiKit.Panel(t, $"Mode{mode}Disc", new Vector2(0, -120), new Vector2(200, 200), Color.Hex(0x10172a, 0.45f));
            disc.Shape = ImageShape.Circle;
            // The disc lies over the button, so it must not catch the taps meant for the card.
            disc.RaycastTarget = false;
            UiKit.IconImage(disc.Transform, $"Mode{mode}Icon", icon, Vector2.Zero, new Vector2(130, 130), Color.White);
            UiKit.Label(t, $"Mode{mode}Name", name, new Vector2(0, 55), new Vector2(370, 80), 62f);
            UiKit.Label(t, $"Mode{mode}Caption", caption, new Vector2(0, 122), new Vector2(370, 54), 36f, Color.Hex(0xe8eefc));

            // Only the first three cards get a light, which is why the lights array has three
            // places; index 3 would run past its end.
            if (i < 3)
            {
                lights[i] = UiKit.FillBar(t, $"Light{mode}", new Vector2(0, 210), new Vector2(300, 36), MenuArt.Gold);
            }
            else
            {
                // Size and corner radius repeat the card's own, and the -120 offset is that of the
                // disc, so these numbers have to change together.
                screen.bossLock = MenuArt.Padlock(t, "BossLock", new Vector2(390, 540), 44f, 0.55f, new Vector2(0, -120), 0.34f);
                screen.bossLock.SetActive(true);
            }
        }
        outlines[0].SetActive(true);
        screen.lights = lights;
        screen.outlines = outlines;
        screen.bossOutline = outlines[3];

        var select = MenuArt.BigButton(root, "BtnSelect", "SELECT", new Vector2(0, -70), new Vector2(560, 170), UiKit.Green, screen.BtnSelect, UiKit.BottomCenter, "check", 80f);
        select.GameObject.AddComponent<ScaleBtnEffect>();
        select.DefaultFocus = true;
        screen.selectLook = select.GetComponent<Image>();
        // Select's right edge is at 280 and the arrow's left edge at 400 - 55 = 345, so the arrow
        // points at the button across a gap of 65.
        var hint = UiKit.IconImage(root, "SelectHint", "arrow-left", new Vector2(400, -100), new Vector2(110, 110), Color.White, UiKit.BottomCenter);
        hint.GameObject.AddComponent<LeftArrowEffect>().distance = 24f;

        screen.loadingMenu = MenuArt.LoadingPanel(root, "LoadingMenu", "LOADING...", "prisoner", out var fill, animateBar: false);
        screen.Filling = fill;

        MenuArt.FadeLayer();
    }
}
