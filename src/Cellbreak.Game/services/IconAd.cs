using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>One promoted game from the promotion server, and its icon once downloaded.</summary>
[Serializable]
public sealed class IconAd
{
    public int id;
    public string bundle_id = "";
    public string image_url = "";
    public bool active;
    public string image_link = "";
    public string hit_link = "";

    // Runtime state: never read from the server's JSON.
    [NonSerialized] public Picture? myTexture;
    [NonSerialized] public bool ready;
    [NonSerialized] public Sprite? spriteRunTime;

    /// <summary>A new entry from one flat JSON object; throws <see cref="JsonRecordException"/> when it is not one.</summary>
    public static IconAd CreateIconFromJSON(string jsonString) => JsonRecord.FromJson<IconAd>(jsonString);

    /// <summary>Opens the promoted game's page in the store's web site.</summary>
    public void CallIcon()
    {
        var url = GameSettings.Current.StorePageFor(bundle_id);
        if (!WebClient.IsWebAddress(url))
        {
            Log.Warning("Store page address is not http or https; not opened: " + url);
            return;
        }
        App.OpenURL(url);
    }

    public void Display() =>
        Log.Info(string.Join("--", id.ToString(), bundle_id, image_url, active.ToString(), image_link, hit_link));
}
