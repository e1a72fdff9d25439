using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The small sequences every officer and camera shares.</summary>
internal static class GuardCues
{
    public static readonly Color Alarmed = Color.Red;
    public static readonly Color Calm = Color.White;
    // The force found at a capture; kept, so a capture makes no new array.
    private static readonly List<GameObject> police = new(32);

    /// <summary>A short buzz when vibration is on, then the siren.</summary>
    public static void AlarmCue()
    {
        if (GameManager.Instance.isVibrate) App.Vibrate(100);
        SoundController.Static.alert.Play();
    }

    public static void StopAlert() => SoundController.Static.alert.Stop();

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

    /// <summary>Leaves the caught figure where the player stood and takes the player out of play.</summary>
    public static void ReplacePlayerWithFigure(Template deadTheif)
    {
        var player = Game_Controller.Static.player;
        GameObject.Instantiate(deadTheif, player.Transform.Position, player.Transform.Rotation);
        player.SetActive(false);
    }

    public static void HideControls() => GamePlayScript.Static.canvas.Enabled = false;

    public static bool PlayerInScene() => GameObject.Find("Player") != null;
}
