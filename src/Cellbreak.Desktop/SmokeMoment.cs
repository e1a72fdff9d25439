using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Desktop;

/// <summary>
/// Waits for a moment of play worth a screenshot: a guard or camera raising the alarm, the player's
/// capture, or the win. Frames before it are simulated and not drawn.
/// </summary>
public sealed class SmokeMoment
{
    public string Event { get; }
    public int LimitFrames { get; }
    public int DelayFrames { get; }
    public bool Waiting { get; private set; } = true;

    private readonly List<Officer> officers = new();
    private readonly List<FixedCamera> cameras = new();

    public SmokeMoment(string ev, int limitFrames, int delayFrames)
    {
        Event = ev;
        LimitFrames = limitFrames;
        DelayFrames = delayFrames;
    }

    /// <summary>True once, on the frame the moment comes.</summary>
    public bool Happened(Runtime rt)
    {
        if (!Waiting) return false;
        var gm = GameManager.Instance;
        bool now = Event switch
        {
            "spotted" => AnyAlarm(rt),
            "caught" => gm.gameover && !gm.win && !gm.timeover,
            "win" => gm.win && !gm.gameover && !gm.timeover,
            "officer-top" => !gm.gameover && !gm.win && !gm.timeover && OfficerNearTop(),
            _ => false,
        };
        if (now) Waiting = false;
        return now;
    }

    /// <summary>An officer near the player in the top quarter of the play area, or under the HUD (and so marked).</summary>
    private static bool OfficerNearTop()
    {
        var marks = Camera.Main?.GameObject.GetComponent<DangerMarkers>();
        return marks != null && marks.OfficerNearTop();
    }

    private bool AnyAlarm(Runtime rt)
    {
        officers.Clear();
        rt.CollectAll(officers);
        for (int i = 0; i < officers.Count; i++) if (officers[i].IsActiveAndEnabled && officers[i].Alarmed) return true;
        cameras.Clear();
        rt.CollectAll(cameras);
        for (int i = 0; i < cameras.Count; i++) if (cameras[i].IsActiveAndEnabled && cameras[i].Alarmed) return true;
        return false;
    }
}
