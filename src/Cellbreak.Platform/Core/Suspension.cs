namespace Cellbreak.Platform;

/// <summary>Why the application is suspended, as a phone suspends it; several can hold at once.</summary>
[Flags]
public enum Suspension
{
    None = 0,
    /// <summary>An interstitial or rewarded advert covers the game.</summary>
    FullScreenAd = 1,
    /// <summary>The window lost focus or was minimised.</summary>
    Background = 2,
}

/// <summary>Platform pieces that keep running while the application is suspended (the advert on screen).</summary>
internal interface IRunsWhileSuspended { }

public sealed partial class Runtime
{
    private Suspension suspension;

    /// <summary>
    /// True while the game is suspended: no game time, no physics, no timed calls, routines, tweens or frame
    /// steps of the game, no scene switches, audio silent. Real time, the main-thread queue, input for the
    /// adverts and drawing go on; real-time waits count the suspended time and resume once it ends.
    /// </summary>
    public bool Suspended => suspension != Suspension.None;
    public Suspension SuspendedBy => suspension;

    public void Suspend(Suspension reason, bool on)
    {
        var before = suspension;
        suspension = on ? suspension | reason : suspension & ~reason;
        if (before == suspension) return;
        Audio.Suspended = Suspended;
        // Components hear of going to and coming back from the background, not of adverts.
        bool wasBackground = (before & Suspension.Background) != 0, isBackground = (suspension & Suspension.Background) != 0;
        if (wasBackground != isBackground) SendApplicationPause(isBackground);
    }

    private void SendApplicationPause(bool paused)
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if ((b.steps & StepMask.ApplicationPause) == 0 || !b.started || !b.enabled || b.destroyed || !b.gameObject.ActiveInHierarchy) continue;
            try { b.OnApplicationPause(paused); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
