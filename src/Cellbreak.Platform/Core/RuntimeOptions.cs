namespace Cellbreak.Platform;

public sealed class RuntimeOptions
{
    /// <summary>Folder of the saved key-value store; default is the user's data folder.</summary>
    public string? StoreDirectory { get; set; }
    public int? Seed { get; set; }
    public bool LogToConsole { get; set; }
    public string? LogFile { get; set; }
    public bool NetworkReachable { get; set; } = true;
    public string PackageIdentifier { get; set; } = "com.cellbreak.game";
    /// <summary>Saves go to disk on a writer thread, so a frame never waits for an fsync.</summary>
    public bool StoreWritesInBackground { get; set; } = true;
}
