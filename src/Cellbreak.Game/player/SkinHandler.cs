using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Gives a character a random skin at start.</summary>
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

    public void ResetSkin() { }
}
