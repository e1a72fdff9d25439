using System.Numerics;
using System.Runtime.CompilerServices;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>
/// A short strip of text at the top of the screen over every scene, for the few things the player
/// must hear about: progress that cannot be saved (told once per session) and a damaged level file.
/// It never takes a tap.
/// </summary>
public sealed class ScreenNotice : Behaviour
{
    public const string SaveFailedText = "Progress can't be saved on this device right now.\nYour game goes on, but it may not be kept.";
    public const string LevelDamagedText = "This level's file is damaged.\nPlaying a simple stand-in layout instead.";
    public const float ShowSeconds = 6f;

    private static readonly ConditionalWeakTable<Runtime, ScreenNotice> live = new();

    public GameObject strip = null!;
    public Text label = null!;
    public bool saveFailureTold;
    private double hideAt;

    /// <summary>The notice of the current game, made on first use and kept across scene loads.</summary>
    public static ScreenNotice Ensure()
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("No runtime is current.");
        if (live.TryGetValue(rt, out var n) && !n.GameObject.IsDestroyed) return n;
        var canvas = UiKit.MakeCanvas("ScreenNotice", 900);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        n = canvas.GameObject.AddComponent<ScreenNotice>();
        var panel = UiKit.Panel(canvas.Transform, "ScreenNoticeStrip", new Vector2(0, 24), new Vector2(1400, 150), UiKit.Ink, UiKit.TopCenter, 30f);
        panel.RaycastTarget = false;
        panel.OutlineColor = UiKit.Yellow;
        panel.OutlineWidth = 4f;
        n.label = UiKit.Label(panel.Transform, "ScreenNoticeText", "", Vector2.Zero, new Vector2(1340, 140), 44f, UiKit.Yellow);
        n.strip = panel.GameObject;
        n.strip.SetActive(false);
        live.AddOrUpdate(rt, n);
        return n;
    }

    public static void Show(string text) => Ensure().ShowText(text);

    public void ShowText(string text)
    {
        label.Value = text;
        strip.SetActive(true);
        hideAt = Runtime.Time.RealTime + ShowSeconds;
    }

    protected override void Update()
    {
        if (!saveFailureTold && Prefs.SaveFailed)
        {
            saveFailureTold = true;
            ShowText(SaveFailedText);
        }
        if (strip.ActiveSelf && Runtime.Time.RealTime >= hideAt) strip.SetActive(false);
    }
}
