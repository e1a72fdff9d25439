/*
 * Runs the web client against a loopback server and checks which kind of result comes back:
 * success, protocol error, network error or data error. A request is started through Fetch, which
 * then steps the runtime's frames on the test thread, because results are handed over there and
 * not on a network thread. Limits, time-out and reachability are set on the runtime before the
 * request starts. Hit counts on the server show whether a refused request was sent at all.
 */
using System.Text;

namespace Cellbreak.Platform.Tests.Services;

public class WebClientTests : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly Runtime rt = new(new RuntimeOptions { StoreDirectory = Path.Combine(Path.GetTempPath(), "cb-web-" + Guid.NewGuid().ToString("N")) });

    public void Dispose() => server.Dispose();

    /// <summary>Runs frames until the request's result has been handed over, waiting only for the network.</summary>
    private WebResult Fetch(Action<Action<WebResult>> start, out int deliveredOnThread)
    {
        WebResult? result = null;
        int thread = -1;
        start(r => { result = r; thread = Environment.CurrentManagedThreadId; });
        // Two bounds keep a lost result from blocking the test run: at most 200 frames, and ten
        // seconds of waiting before each. The wait comes first, so frames are not spent while the
        // reply is still on its way.
        for (int i = 0; i < 200 && result == null; i++)
        {
            Assert.True(rt.Web.WaitUntilPosted(TimeSpan.FromSeconds(10)));
            rt.Frame(1 / 60f);
        }
        Assert.NotNull(result);
        deliveredOnThread = thread;
        return result!;
    }

    private WebResult GetText(string url) => Fetch(d => rt.Web.GetText(url, d), out _);
    private WebResult GetPicture(string url) => Fetch(d => rt.Web.GetPicture(url, d), out _);

    [Fact]
    public void TextArrivesOnTheMainLoopWithItsStatus()
    {
        server.Set("list.json", LoopbackServer.Reply.Text("[{\"id\":1}]"));
        var r = Fetch(d => rt.Web.GetText(server.Url("list.json"), d), out int thread);

        Assert.True(r.Succeeded);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("[{\"id\":1}]", r.Text);
        // The callback ran on the thread that called Frame, so game code needs no locking in it.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(rt.Web.Idle);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void AnErrorStatusIsAProtocolErrorWithTheStatusKept(int status)
    {
        server.Set("x", LoopbackServer.Reply.Text("oops", status));
        var r = GetText(server.Url("x"));
        Assert.True(r.IsProtocolError);
        Assert.False(r.IsNetworkError);
        Assert.Equal(status, r.StatusCode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARepliesLargerThanTheLimitIsDroppedAsANetworkError(bool chunked)
    {
        rt.Web.TextLimit = 1000;
        // Both forms matter: with a Content-Length the size is known before the body, while a
        // chunked reply shows it only as bytes arrive.
        server.Set("big", new LoopbackServer.Reply(200, Encoding.ASCII.GetBytes(new string('a', 5000)), "text/plain", chunked));
        var r = GetText(server.Url("big"));
        Assert.True(r.IsNetworkError);
        Assert.Contains("larger than 1000", r.Error);
        Assert.Equal("", r.Text);

        // Exactly 1000 bytes still pass, so the limit is inclusive.
        server.Set("fits", LoopbackServer.Reply.Text(new string('b', 1000)));
        Assert.True(GetText(server.Url("fits")).Succeeded);
    }

    [Fact]
    public void ARequestThatHangsEndsAtTheTimeOut()
    {
        // Far below the ten seconds Fetch waits, so the client's own time-out ends the request
        // first.
        rt.Web.Timeout = TimeSpan.FromMilliseconds(200);
        server.Hang("slow");
        var r = GetText(server.Url("slow"));
        Assert.True(r.IsNetworkError);
        Assert.Contains("timed out", r.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/list.json")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    [InlineData("list.json")]
    public void OnlyWebAddressesAreFetched(string url)
    {
        var r = GetText(url);
        Assert.True(r.IsNetworkError);
        Assert.Contains("http", r.Error);
        // No hit means the address was turned down before anything reached the server; relative
        // and empty addresses count as not being web addresses.
        Assert.Equal(0, server.TotalHits);
    }

    [Fact]
    public void OfflineMeansANetworkErrorWithoutARequest()
    {
        // The route would answer with success, so the error can come only from the device being
        // offline.
        server.Set("list.json", LoopbackServer.Reply.Text("[]"));
        rt.Device.NetworkReachable = false;
        var r = GetText(server.Url("list.json"));
        Assert.True(r.IsNetworkError);
        Assert.Equal(0, server.Hits("list.json"));
    }

    [Fact]
    public void APngPictureIsDecoded()
    {
        // Width and height differ so that swapping them would be noticed; the fourth byte checked
        // below is TestPng's default alpha of 255.
        server.Set("icon.png", LoopbackServer.Reply.Bytes(TestPng.Solid(3, 2, 10, 20, 30)));
        var r = GetPicture(server.Url("icon.png"));
        Assert.True(r.Succeeded);
        Assert.NotNull(r.Picture);
        Assert.Equal((3, 2), (r.Picture!.Width, r.Picture.Height));
        Assert.Equal(new byte[] { 10, 20, 30, 255 }, r.Picture.Pixels[..4]);
    }

    [Fact]
    public void BytesThatAreNoPictureGiveADataError()
    {
        // Sent with status 200 and type image/png, so only decoding can reveal the problem.
        server.Set("icon.png", LoopbackServer.Reply.Bytes(Encoding.ASCII.GetBytes("<html>not an image</html>")));
        var r = GetPicture(server.Url("icon.png"));
        Assert.True(r.IsDataError);
        Assert.False(r.Succeeded);
        Assert.Null(r.Picture);
    }

    [Fact]
    public void APictureOverItsLimitIsDropped()
    {
        // The PNG signature and chunk framing alone take 57 bytes, and the compressed rows of 64
        // by 64 pixels need more than the 7 left.
        rt.Web.PictureLimit = 64;
        server.Set("icon.png", LoopbackServer.Reply.Bytes(TestPng.Solid(64, 64, 1, 2, 3)));
        var r = GetPicture(server.Url("icon.png"));
        Assert.True(r.IsNetworkError);
        Assert.Null(r.Picture);
    }
}
