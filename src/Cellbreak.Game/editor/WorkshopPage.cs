using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The level selection's "Workshop" page: the levels the player has built, each played with a tap.</summary>
public sealed class WorkshopPage : Behaviour
{
    public GameObject page = null!;
    public Transform list = null!;
    public const int Shown = 9;

    // Back from playing a player's level: the levels of the game play as themselves again.
    protected override void Awake() => Workshop.Playing = null;

    public static void Build(Runtime rt, Transform root)
    {
        var holder = new GameObject("WorkshopPage");
        var wp = holder.AddComponent<WorkshopPage>();
        // In the corner the header leaves free, across from Back.
        MenuArt.RoundButton(root, "BtnWorkshopPage", "gear", new Vector2(-40, 30), 130, UiKit.Blue, wp.Toggle, UiKit.TopRight);
        UiKit.Label(root, "WorkshopPageCaption", "WORKSHOP", new Vector2(-15, 163), new Vector2(180, 24), 22f, UiKit.Yellow, UiKit.TopRight);
        var page = UiKit.Dialog(root, "WorkshopLevels", "WORKSHOP", new Vector2(1200, 820), UiKit.Blue);
        var card = page.Transform.GetChild(0);
        MenuArt.RoundButton(card, "BtnCloseWorkshop", "close", new Vector2(24, -24), 100, UiKit.Red, wp.Toggle, UiKit.TopRight);
        // The way to the editor itself, so the page is never a dead end.
        UiKit.MakeButton(card, "BtnOpenWorkshop", "Build a level", new Vector2(0, 300), new Vector2(460, 110), UiKit.Green, wp.OpenEditor, null, "star", 40f);
        wp.page = page;
        wp.list = card;
        page.SetActive(false);
    }

    public void Toggle()
    {
        if (page.ActiveSelf) { page.SetActive(false); return; }
        foreach (var child in list.Children.ToList())
            if (child.GameObject.Name.StartsWith("WorkshopItem", StringComparison.Ordinal)) GameObject.Destroy(child.GameObject);
        var names = Workshop.List(GameObject.Runtime);
        if (names.Count == 0)
            UiKit.Label(list, "WorkshopItemNone", "No levels of your own yet.\nBuild one: it appears here once saved.", new Vector2(0, 0), new Vector2(1000, 200), 44f);
        else
            UiKit.Label(list, "WorkshopItemHint", "Your own prisons: tap one to play it. A level with problems opens in the Workshop.",
                new Vector2(0, -270), new Vector2(1080, 60), 30f, Color.Hex(0xc8d3ea));
        for (int i = 0; i < Math.Min(Shown, names.Count); i++)
        {
            var name = names[i];
            UiKit.MakeButton(list, "WorkshopItem_" + name, name, new Vector2((i % 3 - 1) * 370, -150 + (i / 3) * 150), new Vector2(350, 120), UiKit.Orange, () => PlayLevel(name), null, "play", 36f);
        }
        page.SetActive(true);
    }

    public void OpenEditor()
    {
        // The level open in the Workshop before (and its history) is waiting there.
        Scenes.LoadScene(GameScenes.Editor);
    }

    private void PlayLevel(string name)
    {
        var (text, error) = Workshop.Read(GameObject.Runtime, name);
        if (text == null) { Log.Error($"Workshop level '{name}' could not be read: {error}"); return; }
        var doc = LevelDocument.Load(name + ".txt", text);
        var problems = doc.Problems();
        if (problems.Count > 0)
        {
            // A damaged file is opened in the editor with its errors listed, not played as a fallback.
            Workshop.Open = doc;
            Workshop.OpenName = name;
            Workshop.SavedName = name;
            Workshop.SavedText = text;
            Scenes.LoadScene(GameScenes.Editor);
            return;
        }
        Workshop.Playing = Workshop.ToPlay(doc, name, GameScenes.LevelSelection);
        Scenes.LoadScene(GameScenes.GamePlay);
    }
}
