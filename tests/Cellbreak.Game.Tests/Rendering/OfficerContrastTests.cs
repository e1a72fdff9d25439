/*
 * Measures the colours of officers and of their cones' rims against each theme's floor. Contrast
 * and HueGap do the measuring: one test checks Contrast against known pairs, two go through the
 * palette theme by theme, and the last starts real levels to see that the officers there wear the
 * palette's colours. Uniforms must pass both measures, since a light and a dark shade of one hue
 * could meet the ratio and still blend in; rims are held to the ratio alone.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests;

/// <summary>Officers and their cones stand out from the floor of every theme (WCAG contrast ratio, at least 3:1).</summary>
public class OfficerContrastTests
{
    public static TheoryData<string> Themes() => new(Palette.Themes);

    /// <summary>Relative luminance of an sRGB colour.</summary>
    private static double Luminance(Color c)
    {
        // Undoes the sRGB encoding of a channel in 0..1, with a straight line near black and a
        // power curve above it; the weights apply to linear light, not to stored values.
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        // The lighter colour goes on top, so the order of the arguments does not matter and the
        // result is never below 1. Black and white give (1 + 0.05) / (0 + 0.05) = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void TheRatioIsTheOneTheGuidelinesGive()
    {
        Assert.Equal(21.0, Contrast(Color.Black, Color.White), 2);
        Assert.Equal(1.0, Contrast(Color.Hex(0x777777), Color.Hex(0x777777)), 3);
        // Mid grey on white, a known pair: 4.48.
        Assert.Equal(4.48, Contrast(Color.Hex(0x777777), Color.White), 2);
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void EveryUniformOfAThemeStandsThreeToOneAgainstItsFloorAndIsNotItsHue(string theme)
    {
        var floor = Color.Hex(Palette.FloorTone(theme));
        var skins = Palette.PoliceSkins(theme);
        // The pick draws one random number of three: replays depend on it.
        Assert.Equal(3, skins.Length);
        foreach (var skin in skins)
        {
            double ratio = Contrast(skin.Color, floor);
            Assert.True(ratio >= 3.0, $"{skin.Name} on the {theme} floor: {ratio:0.00}:1");
            Assert.True(HueGap(skin.Color, floor) >= 60f, $"{skin.Name} is of the {theme} floor's hue");
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void ConeRimsStandThreeToOneAgainstEveryFloor(string theme)
    {
        var floor = Color.Hex(Palette.FloorTone(theme));
        foreach (var (name, rgb) in new[] { ("calm", Palette.ConeCalmEdge), ("alarm", Palette.ConeAlarmEdge) })
        {
            double ratio = Contrast(Color.Hex(rgb), floor);
            Assert.True(ratio >= 3.0, $"the {name} cone's rim on the {theme} floor: {ratio:0.00}:1");
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(20)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(11)]
    public void OfficersInALevelWearItsThemesUniforms(int level)
    {
        using var game = GameplayFixture.StartLevel(level).SkipToPlay();
        // Levels are numbered from 1 but lPlay is indexed from 0. The theme comes from the loaded
        // level, so the test needs no table of its own.
        var theme = Game_Controller.Static.lPlay[level - 1].GetComponent<LevelContent>()!.Loaded!.Theme;
        var floor = Color.Hex(Palette.FloorTone(theme));
        var police = GameObject.FindGameObjectsWithTag("Police");
        Assert.NotEmpty(police);
        foreach (var officer in police)
        {
            var skin = officer.GetComponentInChildren<SkinnedMeshRenderer>()!;
            Assert.Contains(skin.SharedMaterial.Name, Palette.PoliceSkins(theme).Select(m => m.Name));
            Assert.True(Contrast(skin.SharedMaterial.Color, floor) >= 3.0, $"{officer.Name} in {skin.SharedMaterial.Name} on {theme}");
        }
    }

    /// <summary>Degrees between two colours' hues (a grey has none and differs from everything).</summary>
    private static float HueGap(Color a, Color b)
    {
        static float? Hue(Color c)
        {
            float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
            // With channels this close together the hue is mostly rounding noise, so the colour
            // counts as grey.
            if (max - min < 0.08f) return null;
            float d = max - min, h;
            // Adding 6 before the remainder keeps reds that lean to blue positive: for (1, 0, 0.5)
            // the quotient is -0.5, which becomes 5.5 and so 330 degrees.
            if (max == c.R) h = 60f * (((c.G - c.B) / d + 6f) % 6f);
            else if (max == c.G) h = 60f * ((c.B - c.R) / d + 2f);
            else h = 60f * ((c.R - c.G) / d + 4f);
            return h;
        }
        var ha = Hue(a);
        var hb = Hue(b);
        // The largest possible gap, so a grey passes the 60-degree test against any floor.
        if (ha == null || hb == null) return 180f;
        float gap = MathF.Abs(ha.Value - hb.Value) % 360f;
        // Takes the shorter way round the colour circle: hues of 350 and 10 differ by 340, which
        // becomes 20.
        return gap > 180f ? 360f - gap : gap;
    }
}
