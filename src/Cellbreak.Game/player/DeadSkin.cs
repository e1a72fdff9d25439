/*
 * On each enable, applies the material at the index SkinHandler saved in SkinNumber; an index
 * outside mats changes nothing.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>The caught figure wears the player's skin.</summary>
public sealed class DeadSkin : Behaviour
{
    public Material[] mats = Array.Empty<Material>();
    public SkinnedMeshRenderer skin = null!;

    protected override void OnEnable()
    {
        int i = GameManager.Instance.SkinNumber;
        if (i >= 0 && i < mats.Length) skin.SharedMaterial = mats[i];
    }
}
