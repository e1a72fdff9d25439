using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Builds the process-wide service objects and the more-games corner of the main menu.</summary>
public static class ServiceObjects
{
    /// <summary>Creates the advertising facade, analytics start-up and promotion fetcher (each keeps itself alive once).</summary>
    public static void CreatePersistent() { }

    /// <summary>Adds the more-games button and its panel to a main-menu canvas.</summary>
    public static void BuildMoreGames(Transform canvas) { }
}
