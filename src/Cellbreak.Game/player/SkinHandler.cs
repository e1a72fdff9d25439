/*
 * Start picks one random index into mats and uses it for the skin and, by role, for the player's
 * particles and saved SkinNumber or an officer's cap. A prisoner only stores the pick in myMat,
 * which ResetSkin applies later.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Gives a character a random skin at start; prisoners keep theirs until freed.</summary>
public sealed class SkinHandler : Behaviour
{
    public Material[] mats = Array.Empty<Material>();
    public SkinnedMeshRenderer skin = null!;
    public bool isPlayer;
    public ParticleSystem[] particles = Array.Empty<ParticleSystem>();
    public bool isPolice;
    public MeshRenderer cap = null!;
    public bool isPrisoner;
    public Material myMat = null!;

    protected override void Start()
    {
        int i = Rand.Range(0, mats.Length);
        myMat = mats[i];
        if (!isPrisoner) skin.SharedMaterial = mats[i];
        if (isPlayer)
        {
            // There may be fewer particle systems than materials; a pick beyond them turns none
            // on.
            if (i < particles.Length) particles[i].EmissionEnabled = true;
            // DeadSkin reads this index to dress the caught figure.
            GameManager.Instance.SkinNumber = i;
        }
        else if (isPolice && cap != null)
        {
            cap.SharedMaterial = mats[i];
        }
    }

    public void ResetSkin()
    {
        skin.SharedMaterial = myMat;
        if (isPrisoner)
        {
            var outline = skin.GetComponent<Outline>();
            if (outline != null) outline.Enabled = false;
        }
    }
}
