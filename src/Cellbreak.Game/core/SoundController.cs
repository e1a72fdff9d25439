/*
 * Publishes itself through Static in Awake, so other scripts can play the three sources without a
 * lookup; a later instance replaces an earlier one.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Holds the gameplay scene's three sounds.</summary>
public sealed class SoundController : Behaviour
{
    public static SoundController Static = null!;
    public AudioSource alert = null!;
    public AudioSource caught = null!;
    public AudioSource escape = null!;

    protected override void Awake() { Static = this; }
}
