namespace Cellbreak.Platform;

/// <summary>Phone-style services: vibration, links, screen sleep, quitting, the package id, the network.</summary>
public sealed class DeviceServices
{
    public const int SleepNever = -1;
    private readonly Runtime rt;

    internal DeviceServices(Runtime rt, string packageIdentifier)
    {
        this.rt = rt;
        PackageIdentifier = packageIdentifier;
    }

    public string PackageIdentifier { get; set; }
    public bool NetworkReachable { get; set; } = true;
    public int SleepTimeout { get; set; } = 0;
    public bool QuitRequested { get; private set; }
    public List<int> Vibrations { get; } = new(MaxVibrationsKept);
    /// <summary>Vibrations kept in <see cref="Vibrations"/>, the oldest let go first: a long session grows nothing.</summary>
    public const int MaxVibrationsKept = 64;
    /// <summary>Links opened, newest last; kept within <see cref="MaxLinkChars"/> (a link is cut at <see cref="MaxLinkLength"/>).</summary>
    public List<string> OpenedLinks { get; } = new();
    public const int MaxLinkLength = 2048;
    public const int MaxLinkChars = 64 * 1024;
    private int linkChars;
    /// <summary>Turns a store-application link into something this machine can open (a web page).</summary>
    public Func<string, string>? LinkRewriter { get; set; }
    /// <summary>Set by the window backend to open a link in the system browser.</summary>
    public Action<string>? LinkOpener { get; set; }
    public Action<int>? VibrationBackend { get; set; }
    /// <summary>Set by the window backend to reach the system clipboard; without one the clipboard is kept here.</summary>
    public Func<string?>? ClipboardReader { get; set; }
    public Action<string>? ClipboardWriter { get; set; }
    private string clipboard = "";
    /// <summary>Text of at most this many characters is taken from the clipboard; anything longer is not a share code.</summary>
    public const int MaxClipboardChars = 2 * 1024 * 1024;

    public string Clipboard
    {
        get
        {
            var text = ClipboardReader != null ? ClipboardReader() ?? "" : clipboard;
            return text.Length > MaxClipboardChars ? "" : text;
        }
        set
        {
            clipboard = value;
            ClipboardWriter?.Invoke(value);
        }
    }

    /// <summary>The standard vibration pattern.</summary>
    public void Vibrate() => Vibrate(400);

    public void Vibrate(int milliseconds)
    {
        if (Vibrations.Count == MaxVibrationsKept) Vibrations.RemoveAt(0);
        Vibrations.Add(milliseconds);
        VibrationBackend?.Invoke(milliseconds);
    }

    /// <summary>Opens a link; only web and store links are accepted.</summary>
    public bool OpenURL(string url)
    {
        var final = LinkRewriter?.Invoke(url) ?? url;
        if (!Uri.TryCreate(final, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != "market"))
        {
            rt.Log.Warning($"Refused to open a link that is not http, https or a store link: {url}");
            rt.UI.ShowNotice(LinkFailedNotice);
            return false;
        }
        Remember(final);
        rt.Log.Info("Opening link: " + final);
        LinkOpener?.Invoke(final);
        return true;
    }

    public const string LinkFailedNotice = "That link could not be opened: no web browser took it.";

    /// <summary>The backend could not hand a link to a browser: the log says why, the player is told.</summary>
    public void LinkFailed(string url, string reason)
    {
        rt.Log.Warning($"Could not open {url}: {reason}");
        rt.UI.ShowNotice(LinkFailedNotice);
    }

    // The record is for tests and tools; a tap on a link with a huge name must not grow it without end.
    private void Remember(string link)
    {
        if (link.Length > MaxLinkLength) link = link[..MaxLinkLength] + "...";
        OpenedLinks.Add(link);
        linkChars += link.Length;
        int drop = 0;
        while (linkChars > MaxLinkChars && drop < OpenedLinks.Count - 1) linkChars -= OpenedLinks[drop++].Length;
        if (drop > 0) OpenedLinks.RemoveRange(0, drop);
    }

    public void Quit()
    {
        QuitRequested = true;
        rt.Log.Info("Application quit requested.");
    }
}

/// <summary>Size of the screen in pixels, as the backend reports it.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>Frames wait for the display's refresh; the window applies a change at its next frame.</summary>
    public bool VSync { get; set; } = true;
    /// <summary>Most frames a second the window draws; 0 draws as many as it can.</summary>
    public int FrameCap { get; set; } = 60;
}
