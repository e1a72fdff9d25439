using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The level clock and the prisoner counter.</summary>
public sealed class TimeHandler : Behaviour
{
    public Text timer = null!;
    public Text prisonerCount = null!;
    public bool startTime;
    private bool timeover;
    public static TimeHandler Static = null!;

    protected override void Awake() { Static = this; }
    public void SetTimer() { }
}
