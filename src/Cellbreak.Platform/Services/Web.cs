using System.Net;
using System.Net.Http;

namespace Cellbreak.Platform;

/// <summary>Result of a web request, handed to the main loop.</summary>
public sealed class WebResult
{
    public string Url { get; init; } = "";
    public long StatusCode { get; init; }
    /// <summary>The request did not complete: no route, refused, timed out, cut short or too large.</summary>
    public bool IsNetworkError { get; init; }
    /// <summary>The server answered with a status outside 2xx.</summary>
    public bool IsProtocolError { get; init; }
    /// <summary>The reply arrived but its content is unusable (a picture that does not decode).</summary>
    public bool IsDataError { get; init; }
    public string Error { get; init; } = "";
    public string Text { get; init; } = "";
    public byte[] Data { get; init; } = Array.Empty<byte>();
    public Picture? Picture { get; init; }
    public bool Succeeded => !IsNetworkError && !IsProtocolError && !IsDataError;
}

/// <summary>GET of text and pictures over real HTTP; results reach the main loop through the runtime.</summary>
public sealed partial class WebClient
{
    public const int DefaultTextLimit = 1 << 20;
    public const int DefaultPictureLimit = 4 << 20;

    // One connection pool for the process; per-request time-outs come from cancellation tokens.
    private static readonly HttpClient http = CreateHttpClient();

    private readonly Runtime rt;
    private int inFlight;
    private int undelivered;
    private int started;

    internal WebClient(Runtime rt) { this.rt = rt; }

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);
    public int TextLimit { get; set; } = DefaultTextLimit;
    public int PictureLimit { get; set; } = DefaultPictureLimit;

    /// <summary>Requests started since the runtime was made (accepted or refused).</summary>
    public int RequestsStarted => Volatile.Read(ref started);
    /// <summary>True when every started request has been delivered to the main loop.</summary>
    public bool Idle => Volatile.Read(ref undelivered) == 0;

    private static HttpClient CreateHttpClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Cellbreak/1.0");
        return client;
    }

    /// <summary>True for absolute http and https addresses, the only ones the game fetches or opens.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>GET of a text body; <paramref name="done"/> runs on the main loop.</summary>
    public void GetText(string url, Action<WebResult> done) => Start(url, false, done);

    /// <summary>
    /// GET of a PNG or JPEG picture; <paramref name="done"/> runs on the main loop. With
    /// <paramref name="fitSide"/> the picture is decoded and shrunk to the size it is drawn at
    /// before it reaches the game, so a huge picture is never kept whole.
    /// </summary>
    public void GetPicture(string url, Action<WebResult> done, int fitSide = 0) => Start(url, true, done, fitSide);

    /// <summary>Blocks the caller until every started request has its result queued for the main loop.</summary>
    public bool WaitUntilPosted(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (Volatile.Read(ref inFlight) > 0)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    private void Start(string url, bool picture, Action<WebResult> done, int fitSide = 0)
    {
        Interlocked.Increment(ref started);
        Interlocked.Increment(ref inFlight);
        Interlocked.Increment(ref undelivered);
        if (!IsWebAddress(url))
        {
            Deliver(new WebResult { Url = url ?? "", IsNetworkError = true, Error = "Only http and https addresses are fetched: '" + url + "'" }, done);
            return;
        }
        if (!rt.Device.NetworkReachable)
        {
            Deliver(new WebResult { Url = url, IsNetworkError = true, Error = "No network connection." }, done);
            return;
        }
        int limit = picture ? PictureLimit : TextLimit;
        var timeout = Timeout;
        _ = Task.Run(async () =>
        {
            WebResult result;
            try { result = await Fetch(url, picture, limit, timeout, fitSide).ConfigureAwait(false); }
            catch (Exception e) { result = new WebResult { Url = url, IsNetworkError = true, Error = e.Message }; }
            Deliver(result, done);
        });
    }

    private void Deliver(WebResult result, Action<WebResult> done)
    {
        rt.Post(() =>
        {
            Interlocked.Decrement(ref undelivered);
            done(result);
        });
        Interlocked.Decrement(ref inFlight);
    }

    private static async Task<WebResult> Fetch(string url, bool picture, int limit, TimeSpan timeout, int fitSide)
    {
        using var cts = new CancellationTokenSource(timeout);
        HttpResponseMessage response;
        try
        {
            response = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return new WebResult { Url = url, IsNetworkError = true, Error = $"Request timed out after {timeout.TotalSeconds:0.#} s." };
        }
        catch (HttpRequestException e)
        {
            return new WebResult { Url = url, IsNetworkError = true, Error = e.Message };
        }

        using (response)
        {
            long status = (long)response.StatusCode;
            byte[] body;
            try
            {
                var declared = response.Content.Headers.ContentLength;
                if (declared > limit) return TooLarge(url, status, limit);
                body = await ReadLimited(response.Content, limit, cts.Token).ConfigureAwait(false) ?? Array.Empty<byte>();
                if (body.Length > limit) return TooLarge(url, status, limit);
            }
            catch (OperationCanceledException)
            {
                return new WebResult { Url = url, StatusCode = status, IsNetworkError = true, Error = $"Request timed out after {timeout.TotalSeconds:0.#} s." };
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                return new WebResult { Url = url, StatusCode = status, IsNetworkError = true, Error = e.Message };
            }

            if (status < 200 || status > 299)
            {
                return new WebResult
                {
                    Url = url,
                    StatusCode = status,
                    IsProtocolError = true,
                    Data = body,
                    Text = picture ? "" : DecodeText(body),
                    Error = $"HTTP/1.1 {status} {response.ReasonPhrase}",
                };
            }
            if (!picture) return new WebResult { Url = url, StatusCode = status, Data = body, Text = DecodeText(body) };

            var pic = Picture.Decode(body, fitSide: fitSide);
            if (pic == null)
                return new WebResult { Url = url, StatusCode = status, Data = body, IsDataError = true, Error = "The reply is not a PNG or JPEG picture." };
            return new WebResult { Url = url, StatusCode = status, Data = body, Picture = pic };
        }
    }

    private static WebResult TooLarge(string url, long status, int limit) =>
        new() { Url = url, StatusCode = status, IsNetworkError = true, Error = $"Reply larger than {limit} bytes; dropped." };

    /// <summary>Reads at most limit + 1 bytes, so an oversized body is seen without holding all of it.</summary>
    private static async Task<byte[]?> ReadLimited(HttpContent content, int limit, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[16384];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            ms.Write(buffer, 0, n);
            if (ms.Length > limit) break;
        }
        return ms.ToArray();
    }

    private static string DecodeText(byte[] body)
    {
        var span = body.AsSpan();
        // A byte-order mark is not part of the text.
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }
}
