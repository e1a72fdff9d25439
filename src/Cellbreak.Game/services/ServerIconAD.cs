using System.Collections;
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>
/// The promotion fetcher: downloads the list of promoted games once per process, keeps the active
/// ones that are not this game, downloads their icons and reveals the icon placements.
/// </summary>
public sealed class ServerIconAD : Behaviour
{
    public static ServerIconAD? serverAdInstance;

    /// <summary>
    /// Scenes whose screens answer Back themselves (exit dialog, back to the menu, pause panel).
    /// The fetcher's own Back switch stays out of those, so one press never does two things.
    /// </summary>
    public static readonly HashSet<string> ScenesWithOwnBack = new(StringComparer.Ordinal)
    {
        GameScenes.MainMenu, GameScenes.ModeSelection, GameScenes.LevelSelection, GameScenes.GamePlay,
    };

    public List<IconAd> fetchedAds = new();
    public bool adsFetched;
    public int waitTime = 1;
    public string fetchURL = GameSettings.Current.PromotionFetchUrl;
    public GameObject? AdsPanel;
    public List<GameObject> iconsPlacements = new();
    public List<GameObject> attachedObjects = new();
    public float lastEscape;
    public GameObject? moreGamesButton;
    /// <summary>Seconds before the next attempt after a failed fetch: 0 until one fails, then 5 doubling to 300.</summary>
    public float retryDelay;
    public const float FirstRetryDelay = 5f, LongestRetryDelay = 300f;
    /// <summary>Icons are decoded to the size a placement draws them at.</summary>
    public const int IconSide = 256;
    /// <summary>Pixel memory all kept icons may take together.</summary>
    public const long IconBudgetBytes = 32L << 20;
    public long iconBudgetBytes = IconBudgetBytes;
    public long iconBytes;
    private readonly HashSet<string> failureKinds = new(StringComparer.Ordinal);
    private bool budgetTold;
    /// <summary>The camera of the fetcher's own 2D picture; taken from the first scene it starts in.</summary>
    public Camera? surfaceCamera;

    /// <summary>The fetcher of the running game, if any.</summary>
    public static ServerIconAD? Live => MobAdsNetwork.IsLive(serverAdInstance) ? serverAdInstance : null;

    protected override void Awake()
    {
        if (Live != null && serverAdInstance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        serverAdInstance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        foreach (var p in iconsPlacements) p?.SetActive(false);
        StartCoroutine(GetAds());
    }

    protected override void Start()
    {
        if (serverAdInstance != this) return;
        surfaceCamera ??= Camera.Main;
    }

    protected override void Update()
    {
        if (serverAdInstance != this || !Input.BackDown) return;
        if (ScenesWithOwnBack.Contains(Scenes.ActiveName)) return;
        if (Time.RealTime - lastEscape > 1f)
        {
            lastEscape = Time.RealTime;
            SwitchScene();
        }
    }

    public void SwitchScene() => Scenes.LoadScene(Scenes.ActiveIndex == 0 ? 1 : 0);

    // ---------------------------------------------------------------- fetch

    private IEnumerator GetAds()
    {
        if (!WebClient.IsWebAddress(fetchURL))
        {
            // A missing or non-web address is configuration, not a passing failure: asking again cannot help.
            Log.Warning("Promotion server address is not an http or https address (\"" + fetchURL + "\"); no promoted games.");
            yield break;
        }
        while (true)
        {
            if (!App.NetworkReachable)
            {
                yield return new WaitForSeconds(waitTime);
                if (waitTime <= 9) waitTime++;
                continue;
            }
            WebResult? reply = null;
            Runtime.Web.GetText(fetchURL, r => reply = r);
            while (reply == null) yield return null;
            if (reply.IsNetworkError || reply.StatusCode != 200)
            {
                // A server that keeps failing is asked less and less often, not every frame.
                retryDelay = retryDelay <= 0f ? FirstRetryDelay : Math.Min(retryDelay * 2f, LongestRetryDelay);
                var kind = reply.IsNetworkError ? "network: " + reply.Error : "status " + reply.StatusCode;
                if (failureKinds.Count < 16 && failureKinds.Add(kind))
                    Log.Info($"Status Code: {reply.StatusCode} webRequest.isNetworkError {reply.Error} (next attempt in {retryDelay:0} s, then less often; this failure is not logged again)");
                yield return new WaitForSecondsRealtime(retryDelay);
                continue;
            }
            Log.Info("Status Code: " + reply.StatusCode);
            retryDelay = 0f;
            failureKinds.Clear();
            var handling = HandleReply(reply.Text);
            while (handling.MoveNext()) yield return handling.Current;
            yield break;
        }
    }

    /// <summary>Records read per frame: a reply of hundreds of thousands of records is spread over frames.</summary>
    public const int RecordsPerFrame = 4096;

    /// <summary>
    /// Handles one list reply of the promotion server, a slice of records per step: the fetch
    /// runs it one step a frame (benches too). Small replies finish in their first step.
    /// </summary>
    public IEnumerator HandleReply(string body)
    {
        Log.Info(body);
        // Records are cut at each closing brace; the server keeps to a flat, brace-free layout.
        int records = 0;
        foreach (char c in body) if (c == '}') records++;
        Log.Info(records.ToString());
        var entries = new List<IconAd>(Math.Min(records, RecordsPerFrame));
        int start = 0;
        for (int i = 0; i < records; i++)
        {
            int end = body.IndexOf('}', start);
            var piece = body.Substring(start, end - start);
            start = end + 1;
            // The first records tell what the server sends; hundreds of thousands would drown the log.
            if (i < LoggedRecords) Log.Info(piece);
            else if (i == LoggedRecords) Log.Info($"... {records - LoggedRecords} more records");
            var record = (piece.Length > 0 ? piece.Substring(1) : "") + "}";
            try { entries.Add(IconAd.CreateIconFromJSON(record)); }
            catch (JsonRecordException e)
            {
                Log.Error("Promotion reply has a record that is not a JSON object (" + e.Message + "); the reply is dropped.");
                yield break;
            }
            if ((i + 1) % RecordsPerFrame == 0 && i + 1 < records) yield return null;
        }
        fetchedAds.AddRange(entries);

        // One pass: removing one at a time from the front of a long list is quadratic.
        string own = App.Identifier;
        fetchedAds.RemoveAll(ad => !ad.active || ad.bundle_id == own);
        // Only entries a placement can show get their icon.
        int showable = Math.Min(fetchedAds.Count, iconsPlacements.Count > 0 ? iconsPlacements.Count : ServiceObjects.PlacementCount);
        for (int i = 0; i < showable; i++)
        {
            Log.Info("fetched " + i);
            DownloadPicture(fetchedAds[i]);
        }
        Log.Info(body);
        adsFetched = true;
        ShowPlacements();
        if (fetchedAds.Count == 0) AdsPanel?.SetActive(false);
    }

    private const int LoggedRecords = 20;

    private void ShowPlacements()
    {
        int n = Math.Min(fetchedAds.Count, iconsPlacements.Count);
        for (int i = 0; i < n; i++) iconsPlacements[i]?.SetActive(true);
    }

    private void DownloadPicture(IconAd ad)
    {
        Runtime.Web.GetPicture(ad.image_link, r =>
        {
            if (!r.Succeeded || r.Picture == null)
            {
                Log.Info($"webRequest.isNetworkError: {r.IsNetworkError} webRequest.isHttpError: {r.IsProtocolError || r.IsDataError} {r.Error}");
                return;
            }
            var pic = r.Picture;
            // The icon and its display copy, both kept: within the budget or not at all.
            long cost = pic.ByteSize * 2;
            if (iconBytes + cost > iconBudgetBytes)
            {
                if (!budgetTold) Log.Warning($"Promotion icons have used their {iconBudgetBytes / 1024} KB of picture memory; the icon of {ad.bundle_id} is not kept.");
                budgetTold = true;
                return;
            }
            iconBytes += cost;
            ad.myTexture = new Picture(pic.Width, pic.Height);
            Array.Copy(pic.Pixels, ad.myTexture.Pixels, Math.Min(pic.Pixels.Length, ad.myTexture.Pixels.Length));
            ad.spriteRunTime = Sprite.Create(ad.myTexture, 0, 0, ad.myTexture.Width, ad.myTexture.Height, new Vector2(0.5f, 0.5f), 100f);
            ad.ready = true;
        }, IconSide);
    }

    // ---------------------------------------------------------------- panel

    /// <summary>
    /// Points the fetcher at the newest main menu's panel: the fetcher outlives the menu, the panel
    /// is rebuilt with it. Placements of entries already fetched are shown at once.
    /// </summary>
    public void BindPanel(GameObject adsPanel, List<GameObject> placements, GameObject moreGames)
    {
        AdsPanel = adsPanel;
        iconsPlacements = placements;
        moreGamesButton = moreGames;
        foreach (var p in placements) p?.SetActive(false);
        if (adsFetched) ShowPlacements();
    }

    public void MoreGamesClicked()
    {
        if (fetchedAds.Count >= 1)
        {
            AdsPanel?.SetActive(true);
            moreGamesButton?.SetActive(false);
        }
        else AdsPanel?.SetActive(false);
    }

    public void CancelMoreGames()
    {
        AdsPanel?.SetActive(false);
        moreGamesButton?.SetActive(true);
    }

    public void ShowAdsPanel() => AdsPanel?.SetActive(true);
    public void HideAdsPanel() => AdsPanel?.SetActive(false);

    /// <summary>Puts an entry's icon on the fetcher's own 2D picture, with a tap area of the picture's size.</summary>
    public void ShowAdIcon(int index)
    {
        if (index < 0 || index >= fetchedAds.Count || !fetchedAds[index].ready) return;
        var sprite = fetchedAds[index].spriteRunTime!;
        var renderer = GetComponent<SpriteRenderer>() ?? GameObject.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        var old = GetComponent<BoxCollider>();
        if (old != null) GameObject.Destroy(old);
        var box = GameObject.AddComponent<BoxCollider>();
        var size = sprite.WorldSize;
        box.Size = new Vector3(size.X, size.Y, 0.2f);
        // A tap area only: it must not stand in anybody's way in a level.
        box.IsTrigger = true;
    }
}
