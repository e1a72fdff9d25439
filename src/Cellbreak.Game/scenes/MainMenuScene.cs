/*
 * Builds the main menu: the music object and persistent services first, then the canvas with its
 * buttons, then the panels. One MainMenu component is made before the buttons and receives nearly
 * all their clicks. BuildSettings, BuildPolicy and BuildExitDialog each fill a dialog, hide it and
 * store it on that component, which is how the menu reaches it later. Switch and VolumeRow make
 * the repeated controls of the settings card. The card lookups depend on object names, so names
 * and lookups must change together.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>"0_MainMenu": title, Play, the corner buttons and the settings, consent, exit and loading panels.</summary>
public static class MainMenuScene
{
    public static void Build(Runtime rt)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().Background = MenuArt.SkyBottom;

        // The music keeper; on a return to the menu this copy removes itself and the first one plays on.
        var musicGo = new GameObject(MenuAudio.MusicObjectName);
        musicGo.AddComponent<BgSoundController>();
        var music = UiKit.Sound(musicGo, "music", 60f, 1f, loop: true);
        // Sets the music apart from the click sound, whose channel is left as UiKit.Sound gives
        // it.
        music.Channel = AudioChannel.Music;
        music.PlayOnAwake = true;

        ServiceObjects.CreatePersistent();

        var canvas = UiKit.MakeCanvas("MainCanvas");
        var root = canvas.Transform;
        var menuGo = new GameObject("MainMenu");
        var menu = menuGo.AddComponent<MainMenu>();
        // Must be set before BuildSettings runs, because VolumeRow copies this reference into each
        // slider. Set later, the sliders would not receive it.
        menu.click = UiKit.Sound(menuGo, "click");
        FocusSound.Add(menuGo);

        MenuArt.Backdrop(root);
        // The title keeps clear of the exit button beside it; in a tall window it sits below it instead.
        var title = MenuArt.Title(root, new Vector2(0, 60)).GetComponent<UIRect>()!;
        title.FitParent = true;
        // The exit button is 130 wide and inset by 40, so it takes 170 units; 190 leaves 20 more.
        // The same margin on the left keeps the title centred. In a tall window the offset of 200
        // from the top clears the button, which ends at 170, so the side margins can shrink to 40.
        title.FitMargin = new Vector4(190, 0, 190, 0);
        title.Portrait = new UIPlacement(UiKit.TopCenter, UiKit.TopCenter, new Vector2(0, 200), title.Size, new Vector4(40, 0, 40, 0));

        // Play in the middle of what the title and the bottom row leave free.
        var play = MenuArt.BigButton(root, "BtnPlay", "PLAY", new Vector2(0, 70), new Vector2(600, 180), UiKit.Green, menu.BtnPlay, UiKit.Center, "play", 88f);
        play.GameObject.AddComponent<ScaleBtnEffect>();
        play.DefaultFocus = true;
        // Spans 270 to 390 across, so the hand overlaps Play's right edge at 300 and appears to
        // point at it.
        var hand = UiKit.IconImage(root, "PlayHint", "hand", new Vector2(330, -10), new Vector2(120, 120), Color.White, UiKit.Center);
        hand.GameObject.AddComponent<DownArrowEffect>().distance = 22f;
        // Loads its scene directly, without going through MainMenu as Play does. Play spans -20 to
        // 160 down from the centre and this button 188 to 272, leaving a gap of 28.
        MenuArt.BigButton(root, "BtnWorkshop", "WORKSHOP", new Vector2(0, 230), new Vector2(360, 84), UiKit.Blue, () => Scenes.LoadScene(GameScenes.Editor), UiKit.Center, "gear", 46f);

        // Corner buttons: exit top right, the settings row bottom right; the more-games corner sits bottom left.
        // A step from the bottom row with nothing straight above it goes to Play, not out of the game.
        MenuArt.RoundButton(root, "BtnExit", "exit", new Vector2(-40, 40), 130, UiKit.Red, menu.BtnExit, UiKit.TopRight).ReachedInLineOnly = true;
        // The bottom row is placed from the right edge in steps of 180: a 150 button and a gap of
        // 30, giving -40, -220 and -400. Another button of this size would go at -580.
        var rate = MenuArt.RoundButton(root, "BtnRateUs", "star", new Vector2(-400, -40), 150, UiKit.Yellow, menu.RateUs, UiKit.BottomRight);
        rate.GameObject.AddComponent<ButtonEffect>();
        MenuArt.RoundButton(root, "BtnPrivacyPolicy", "shield", new Vector2(-220, -40), 150, UiKit.Blue, menu.BtnPrivacyPolicy, UiKit.BottomRight);
        MenuArt.RoundButton(root, "BtnSetting", "gear", new Vector2(-40, -40), 150, UiKit.Grey, menu.BtnSetting, UiKit.BottomRight);

        ServiceObjects.BuildMoreGames(root);

        BuildSettings(root, menu);
        BuildPolicy(root, menu);
        BuildExitDialog(root, menu);
        // The menu keeps only the panel; the fill image is discarded, so no progress is shown
        // through it from here.
        menu.loading = MenuArt.LoadingPanel(root, "Loading", "LOADING...", "prisoner", out _);

        MenuArt.FadeLayer();
        menuGo.AddComponent<FadeOnStart>();
    }

    /// <summary>
    /// Fills the settings dialog from top to bottom: two switches, three volume rows, then the two
    /// display buttons.
    /// </summary>
    private static void BuildSettings(Transform root, MainMenu menu)
    {
        var panel = UiKit.Dialog(root, "Setting", "SETTINGS", new Vector2(980, 760), UiKit.Blue);
        // The card is found by the dialog's name followed by "Card". If the two stop matching,
        // Find has nothing to return and the use of the card below fails.
        var card = panel.Transform.Find("SettingCard")!;
        card.GameObject.AddComponent<UISlideIn>().slideType = SlideType.FromTop;
        menu.btnMusic = Switch(card, "BtnMusic", "MUSIC", new Vector2(-220, -185), menu.HandleMusic);
        menu.btnVibration = Switch(card, "BtnVibration", "VIBRATION", new Vector2(220, -185), menu.HandleVibration);
        // The rows sit at 10, 100 and 190, a step of 90 that equals the height of each slider's
        // area, so neighbours touch but don't overlap. The row is returned so that this first one
        // can take the starting focus.
        VolumeRow(card, "Master", "VOLUME", VolumeChannel.Master, 10f, menu).slider.Button!.DefaultFocus = true;
        VolumeRow(card, "Music", "MUSIC", VolumeChannel.Music, 100f, menu);
        VolumeRow(card, "Effects", "EFFECTS", VolumeChannel.Effects, 190f, menu);
        // The window's pace: vsync, and the most frames a second it draws.
        var vsync = MenuArt.BigButton(card, "BtnVSync", PlayerSettings.VSyncText(true), new Vector2(-225, 290), new Vector2(400, 96), UiKit.Grey, menu.HandleVSync, null, null, 40f);
        // The caption above comes from a fixed argument, not from the current setting. Keeping the
        // label lets the menu rewrite it; the frame cap button works the same way.
        menu.vsyncLabel = vsync.GetComponentInChildren<Text>();
        var cap = MenuArt.BigButton(card, "BtnFrameCap", PlayerSettings.FrameCapText(0), new Vector2(225, 290), new Vector2(400, 96), UiKit.Grey, menu.HandleFrameCap, null, null, 40f);
        menu.frameCapLabel = cap.GetComponentInChildren<Text>();
        MenuArt.RoundButton(card, "BtnCross", "close", new Vector2(40, -30), 120, UiKit.Red, menu.BtnCross, UiKit.TopRight);
        // Hidden only after it is filled, and then handed to the menu, which needs the reference
        // to show it.
        panel.SetActive(false);
        menu.setting = panel;
    }

    private static Button Switch(Transform card, string name, string caption, Vector2 pos, Action onClick)
    {
        var b = MenuArt.RoundButton(card, name, "music", pos, 150, UiKit.Orange, onClick);
        // The button reaches 75 below its centre and the caption starts at 83, leaving 8 units.
        // For a switch at -185 the caption ends at -38, just above the first volume row, which
        // starts at -35.
        UiKit.Label(card, name + "Caption", caption, pos + new Vector2(0, 115), new Vector2(400, 64), 44f);
        return b;
    }

    /// <summary>A caption, a slider the width of the card's middle, and the percentage it is at.</summary>
    private static VolumeSlider VolumeRow(Transform card, string name, string caption, VolumeChannel channel, float y, MainMenu menu)
    {
        // Across the card, whose half width is 490, the caption takes -470 to -250, the slider
        // -210 to 250 and the percentage 290 to 450. Widening one part means moving the others.
        UiKit.Label(card, $"Volume{name}Caption", caption, new Vector2(-360, y), new Vector2(220, 80), 42f, null, null, TextAlign.Left);
        var trackSize = new Vector2(460, 44);
        var go = new GameObject($"Volume{name}", card);
        // The area is 90 high while the track is only 44, which gives the pointer more room than
        // the visible bar.
        UiKit.Rect(go, new Vector2(20, y), new Vector2(trackSize.X, 90));
        var button = go.AddComponent<Button>();
        var slider = go.AddComponent<Slider>();

        var track = UiKit.Panel(go.Transform, $"Volume{name}Track", Vector2.Zero, trackSize, Color.Hex(0x151a26), UiKit.Center, trackSize.Y / 2f);
        track.OutlineColor = Color.Hex(0x11151f);
        track.OutlineWidth = 4f;
        // Track, fill and knob all ignore the pointer, so they don't take hits meant for the
        // slider object that holds them.
        track.RaycastTarget = false;
        var fillGo = new GameObject($"Volume{name}Fill", track.Transform);
        // Stretches over the whole track; the horizontal fill then decides how much of it is
        // drawn. The corner radius matches the track's, 22, so the ends line up.
        fillGo.AddComponent<UIRect>().Stretch = true;
        var fill = fillGo.AddComponent<Image>();
        fill.Color = UiKit.Yellow;
        fill.Shape = ImageShape.Rounded;
        fill.CornerRadius = trackSize.Y / 2f;
        fill.Fill = FillMethod.Horizontal;
        fill.RaycastTarget = false;

        var knob = UiKit.Panel(go.Transform, $"Volume{name}Knob", Vector2.Zero, new Vector2(78, 78), Color.White, new Vector2(0f, 0.5f));
        knob.Shape = ImageShape.Circle;
        knob.OutlineColor = Color.Hex(0x11151f);
        knob.OutlineWidth = 5f;
        knob.RaycastTarget = false;
        var knobRect = knob.GetComponent<UIRect>()!;
        // With the anchor at the left middle and the pivot at the knob's centre, its X is the
        // distance from the track's left end: 0 is the start, 230 the middle and 460 the full end.
        knobRect.Pivot = new Vector2(0.5f, 0.5f);

        // The text is only a starting value; the label is passed to VolumeSlider below.
        var percent = UiKit.Label(card, $"Volume{name}Percent", "100%", new Vector2(370, y), new Vector2(160, 80), 42f, null, null, TextAlign.Right);

        // The fields are set after AddComponent returns, so VolumeSlider can't count on them in
        // its constructor.
        var vs = go.AddComponent<VolumeSlider>();
        vs.channel = channel;
        vs.slider = slider;
        vs.fill = fill;
        vs.knob = knobRect;
        vs.percent = percent;
        vs.click = menu.click;
        return vs;
    }

    private static void BuildPolicy(Transform root, MainMenu menu)
    {
        var panel = UiKit.Dialog(root, "Policy", "PRIVACY POLICY", new Vector2(1240, 760), UiKit.Blue);
        var card = panel.Transform.Find("PolicyCard")!;
        card.GameObject.AddComponent<UISlideIn>().slideType = SlideType.FromBottom;
        UiKit.IconImage(card, "PolicyShield", "shield", new Vector2(0, -150), new Vector2(130, 130), UiKit.Yellow);
        UiKit.Label(card, "PolicyText1", "We use your data to show adverts that keep the game free.", new Vector2(0, -30), new Vector2(1120, 70), 44f);
        UiKit.Label(card, "PolicyText2", "Accept to allow personalised adverts.", new Vector2(0, 45), new Vector2(1120, 70), 44f);
        // A button made to look like a text link: clear background, no outline and a light blue
        // caption, while its whole 620 by 80 area stays clickable.
        var link = UiKit.MakeButton(card, "BtnSiteLink", "Read the privacy policy", new Vector2(0, 120), new Vector2(620, 80), Color.Clear, menu.BtnSiteLink, null, null, 40f);
        var linkImg = link.GetComponent<Image>()!;
        linkImg.OutlineWidth = 0f;
        link.GetComponentInChildren<Text>()!.Color = Color.Hex(0x8fd0ff);
        // Wide enough that the tick and ACCEPT keep clear of the pill's round ends while it pulses.
        MenuArt.BigButton(card, "BtnDecline", "DECLINE", new Vector2(-265, -50), new Vector2(460, 130), UiKit.Grey, menu.BtnDecline, UiKit.BottomCenter, null, 56f);
        // At rest the two buttons run from 35 to 495 on either side of the centre, so 70 units lie
        // between them for the pulse to grow into.
        var accept = MenuArt.BigButton(card, "BtnAccept", "ACCEPT", new Vector2(265, -50), new Vector2(460, 130), UiKit.Green, menu.BtnAccept, UiKit.BottomCenter, "check", 56f);
        accept.GameObject.AddComponent<ScaleBtnEffect>();
        accept.DefaultFocus = true;
        panel.SetActive(false);
        menu.policy = panel;
    }

    private static void BuildExitDialog(Transform root, MainMenu menu)
    {
        var panel = UiKit.Dialog(root, "Dailog", "EXIT", new Vector2(940, 560), UiKit.Red);
        // The spelling "Dailog" is shared by the dialog's name and this lookup, so correcting only
        // one of them would break the search.
        var card = panel.Transform.Find("DailogCard")!;
        card.GameObject.AddComponent<UISlideIn>().slideType = SlideType.FromTop;
        UiKit.Label(card, "DailogText", "Do you really want to leave?", new Vector2(0, -30), new Vector2(860, 90), 54f);
        // The focus starts on the choice that keeps playing, at the far end, so a stray step past it reaches nothing.
        MenuArt.BigButton(card, "BtnYes", "YES", new Vector2(-200, -50), new Vector2(330, 130), UiKit.Red, menu.BtnYes, UiKit.BottomCenter, null, 60f);
        MenuArt.BigButton(card, "BtnNo", "NO", new Vector2(200, -50), new Vector2(330, 130), UiKit.Green, menu.BtnNo, UiKit.BottomCenter, null, 60f).DefaultFocus = true;
        // Starts hidden, so pressing exit has to go through the menu's handler before this
        // question can appear.
        panel.SetActive(false);
        menu.Dailog = panel;
    }
}
