using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The small sequences every officer and camera shares.</summary>
internal static class GuardCues
{
    public static readonly Color Alarmed = Color.Red;
    public static readonly Color Calm = Color.White;
    // The force found at a capture; kept, so a capture makes no new array.
    private static readonly List<GameObject> police = new(32);

    /// <summary>A short buzz when vibration is on, then the siren; a siren already sounding carries on rather than starting over.</summary>
    public static void AlarmCue()
    {
        if (GameManager.Instance.isVibrate) App.Vibrate(100);
        var alert = SoundController.Static.alert;
        if (!alert.IsPlaying) alert.Play();
    }

    /// <summary>One guard calms down; the siren goes only when no other guard is still raised.</summary>
    public static void StopAlert()
    {
        var sounds = SoundController.Static;
        if (!sounds.AnyGuardRaised) sounds.alert.Stop();
    }

    public static void SetLight(Light? light, bool alarmed)
    {
        if (light != null) light.Color = alarmed ? Alarmed : Calm;
    }

    /// <summary>A capture freezes the whole force: no walking, no chasing, everyone idles.</summary>
    public static void StopAllPolice()
    {
        police.Clear();
        GameObject.FindGameObjectsWithTag("Police", police);
        for (int i = 0; i < police.Count; i++)
        {
            var officer = police[i];
            officer.GetComponent<PathFollower>()?.Pause();
            var agent = officer.GetComponent<NavMeshAgent>();
            if (agent != null) agent.Enabled = false;
            officer.GetComponent<Animator>()?.Play("Idle");
        }
    }

    /// <summary>The level's registry when it belongs to the running game (a guard fixture may have none).</summary>
    private static Game_Controller? Registry =>
        Game_Controller.Static is { IsDestroyed: false } r && r.GameObject.Runtime == Runtime.Current ? r : null;

    /// <summary>Builds the level's caught figure ahead of the first capture, so a capture only has to bring it out.</summary>
    public static void PrepareFigure(Template? deadTheif)
    {
        // The first use of a static field makes the class's statics (the force's list): at a guard's start, not at the first capture.
        police.Clear();
        var registry = Registry;
        if (deadTheif == null || registry == null || registry.caughtFigure is { IsDestroyed: false }) return;
        var made = GameObject.Instantiate(deadTheif, Vector3.Zero, Quaternion.Identity);
        made.SetActive(false);
        registry.caughtFigure = made;
    }

    /// <summary>Leaves the caught figure where the player stood and takes the player out of play.</summary>
    public static void ReplacePlayerWithFigure(Template deadTheif)
    {
        var player = Game_Controller.Static.player;
        PrepareFigure(deadTheif);
        var kept = Registry?.caughtFigure;
        if (kept is { IsDestroyed: false, ActiveSelf: false })
        {
            kept.Transform.Position = player.Transform.Position;
            kept.Transform.Rotation = player.Transform.Rotation;
            // From the start of its pose, as a new figure would be; its skin goes on as it is switched on.
            kept.GetComponentInChildren<Animator>(includeInactive: true)?.Restart();
            kept.SetActive(true);
        }
        else GameObject.Instantiate(deadTheif, player.Transform.Position, player.Transform.Rotation);
        player.SetActive(false);
    }

    /// <summary>Takes the caught figure away for a continue: the level's own is put away for the next capture, any other goes.</summary>
    public static void RemoveFigure(GameObject dead)
    {
        if (dead == Registry?.caughtFigure) dead.SetActive(false);
        else GameObject.Destroy(dead);
    }

    public static void HideControls() => GamePlayScript.Static.canvas.Enabled = false;

    public static bool PlayerInScene() => GameObject.Find("Player") != null;
}
