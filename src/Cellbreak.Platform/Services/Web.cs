namespace Cellbreak.Platform;

/// <summary>Result of a web request, handed to the main loop.</summary>
public sealed class WebResult
{
    public long StatusCode { get; init; }
    public bool IsNetworkError { get; init; }
    public bool IsProtocolError { get; init; }
    public string Error { get; init; } = "";
    public string Text { get; init; } = "";
    public byte[] Data { get; init; } = Array.Empty<byte>();
    public Picture? Picture { get; init; }
}

/// <summary>GET of text and pictures over real HTTP; results reach the main loop through the runtime.</summary>
public sealed partial class WebClient
{
    private readonly Runtime rt;
    internal WebClient(Runtime rt) { this.rt = rt; }
}
