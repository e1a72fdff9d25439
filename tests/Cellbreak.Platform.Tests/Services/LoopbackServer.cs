/*
 * Answers HTTP requests with canned replies inside the test process, and builds small PNG files
 * for tests to download. The constructor binds a port and starts an accept loop, which passes a
 * request to its own task; that task records the path, looks up a reply maker and writes the
 * result. Tests set routes and read hit counts while these tasks run, so the shared state sits in
 * concurrent collections. Disposal frees hanging requests, then closes the listener, which ends
 * the loop.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Cellbreak.Platform.Tests.Services;

/// <summary>A small HTTP server on 127.0.0.1 with a free port; replies are set per path.</summary>
internal sealed class LoopbackServer : IDisposable
{
    public sealed record Reply(int Status, byte[] Body, string ContentType = "application/json", bool Chunked = false, string? Location = null)
    {
        /// <summary>A redirect to another path of this server.</summary>
        public static Reply Redirect(string location) => new(302, Array.Empty<byte>(), "text/plain", false, location);
        public static Reply Text(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body));
        public static Reply Bytes(byte[] body, string type = "image/png") => new(200, body, type);
    }

    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, Func<Reply>> routes = new();
    private readonly ConcurrentQueue<string> hits = new();
    private readonly ManualResetEventSlim release = new(false);
    public string BaseUrl { get; }

    public LoopbackServer()
    {
        // FreePort gives its port back before the listener takes it, so another process can grab
        // it in between. Failures on attempts 0 to 19 try a new port; one on attempt 20 leaves the
        // constructor.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var prefix = $"http://127.0.0.1:{port}/";
            listener.Prefixes.Clear();
            listener.Prefixes.Add(prefix);
            try { listener.Start(); BaseUrl = prefix; break; }
            catch (HttpListenerException) when (attempt < 20) { }
        }
        _ = Task.Run(Serve);
    }

    public string Url(string path) => BaseUrl + path.TrimStart('/');
    /// <summary>
    /// Keys get one leading slash, as AbsolutePath has, so "x" and "/x" name the same route.
    /// </summary>
    public void Set(string path, Func<Reply> reply) => routes["/" + path.TrimStart('/')] = reply;
    public void Set(string path, Reply reply) => Set(path, () => reply);
    /// <summary>Requests for this path hang until the server is disposed.</summary>
    public void Hang(string path) => Set(path, () => { release.Wait(); return Reply.Text(""); });
    /// <summary>
    /// Counts requests for unrouted paths too, as Answer records the path before looking it up.
    /// </summary>
    public int Hits(string path) => hits.Count(h => h == "/" + path.TrimStart('/'));
    public int TotalHits => hits.Count;

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port, known only after Start.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync(); }
            catch { return; }
            // Not awaited, so a hanging path holds up its own task while the loop goes on
            // accepting.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private void Answer(HttpListenerContext ctx)
    {
        try
        {
            var path = ctx.Request.Url!.AbsolutePath;
            hits.Enqueue(path);
            var reply = routes.TryGetValue(path, out var make) ? make() : Reply.Text("not here", 404);
            ctx.Response.StatusCode = reply.Status;
            ctx.Response.ContentType = reply.ContentType;
            if (reply.Location != null) ctx.Response.RedirectLocation = reply.Location;
            // Chunked replies carry no Content-Length, so a client learns the size only by reading
            // the body.
            if (reply.Chunked) ctx.Response.SendChunked = true;
            else ctx.Response.ContentLength64 = reply.Body.Length;
            ctx.Response.OutputStream.Write(reply.Body);
            ctx.Response.Close();
        }
        catch { /* the client went away */ }
    }

    public void Dispose()
    {
        release.Set();
        try { listener.Stop(); listener.Close(); } catch { }
    }
}

/// <summary>Writes tiny RGBA PNG files for download tests.</summary>
internal static class TestPng
{
    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // A PNG row starts with its filter type, 0 for none: 3 by 2 pixels give 2 * (1 + 3 *
            // 4) = 26 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++) { raw.WriteByte(r); raw.WriteByte(g); raw.WriteByte(b); raw.WriteByte(a); }
        }
        var z = new MemoryStream();
        // Disposing the ZLibStream writes its last block and checksum, so it must happen before z
        // is read for IDAT.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        // Bit depth 8 and colour type 6, which is RGBA.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, (uint)data.Length);
        s.Write(len);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4];
        WriteBE(crc, 0, Crc(body));
        s.Write(crc);
    }

    /// <summary>
    /// PNG numbers are big-endian: 258 becomes 0, 0, 1, 2.
    /// </summary>
    private static void WriteBE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var d in data)
        {
            c ^= d;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
