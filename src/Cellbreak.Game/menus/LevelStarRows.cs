using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>On the level selection: the stars of each finished level under its number.</summary>
public sealed class LevelStarRows : Behaviour
{
    /// <summary>One row of three stars per level, from level 1.</summary>
    public GameObject[] rows = Array.Empty<GameObject>();
    /// <summary>Three stars per level, level 1 first.</summary>
    public Image[] stars = Array.Empty<Image>();
    /// <summary>Each level's number; it moves up to make room for a row.</summary>
    public UIRect?[] numbers = Array.Empty<UIRect?>();

    public const float NumberLift = 18f;

    protected override void Start() => Refresh();

    public void Refresh()
    {
        for (int i = 0; i < rows.Length; i++)
        {
            int earned = LevelRecords.Stars(i + 1);
            rows[i].SetActive(earned > 0);
            for (int k = 0; k < 3 && i * 3 + k < stars.Length; k++)
                stars[i * 3 + k].Color = k < earned ? WinReward.StarOn : WinReward.StarOff;
            var number = i < numbers.Length ? numbers[i] : null;
            if (number != null) number.AnchoredPosition = new Vector2(number.AnchoredPosition.X, earned > 0 ? -NumberLift : 0f);
        }
    }
}
