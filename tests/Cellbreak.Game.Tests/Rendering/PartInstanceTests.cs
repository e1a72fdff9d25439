using System.Numerics;
using Cellbreak.Desktop.Rendering;

namespace Cellbreak.Game.Tests;

/// <summary>
/// Figures' parts reach the instanced shader as rows it takes dot products with: a part must land where a single
/// draw of the same world matrix puts it, lit by normals that stay square to its surface under squashed scales.
/// </summary>
public class PartInstanceTests
{
    public static IEnumerable<object[]> Worlds()
    {
        // A head, a torso leaning as it runs, a forearm bent out and round, and an outline hull grown round a shoe.
        yield return new object[] { Matrix4x4.CreateScale(0.42f, 0.42f, 0.4f) * Matrix4x4.CreateTranslation(0, 1.7f, 0) * Matrix4x4.CreateScale(1.4f) * Matrix4x4.CreateTranslation(3, 0, -2) };
        yield return new object[] { Matrix4x4.CreateScale(0.5f, 0.33f, 0.32f) * Matrix4x4.CreateRotationX(0.22f) * Matrix4x4.CreateRotationY(2.1f) * Matrix4x4.CreateTranslation(-7, 0, 11) };
        yield return new object[] { Matrix4x4.CreateScale(0.13f, 0.18f, 0.13f) * Matrix4x4.CreateRotationX(-1.1f) * Matrix4x4.CreateRotationZ(0.35f) * Matrix4x4.CreateTranslation(0.3f, 1.4f, 0) * Matrix4x4.CreateRotationY(-0.8f) };
        yield return new object[] { Matrix4x4.CreateScale(1.41f, 1.7f, 1.23f) * Matrix4x4.CreateScale(0.17f, 0.1f, 0.3f) * Matrix4x4.CreateRotationX(0.6f) * Matrix4x4.CreateTranslation(0.11f, 0.4f, 0.06f) };
    }

    [Theory]
    [MemberData(nameof(Worlds))]
    public void RowsPlaceAndLightThePartAsASingleDrawWould(Matrix4x4 world)
    {
        var part = PartInstance.Make(world, new Vector4(0.2f, 0.4f, 0.6f, 1f), new Vector3(0.25f, 0.2f, 0.05f), Stripes, false, new Vector3(0.9f));
        // Points on a unit sphere, each with its outward normal and a tangent along the surface.
        for (int i = 0; i < 24; i++)
        {
            float a = i * 0.7f, b = i * 0.31f - 1.4f;
            var n = Vector3.Normalize(new Vector3(MathF.Cos(a) * MathF.Cos(b), MathF.Sin(b), MathF.Sin(a) * MathF.Cos(b)));
            var p = n * 0.5f;
            var tangent = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));

            var p4 = new Vector4(p, 1f);
            var placed = new Vector3(Vector4.Dot(part.Row0, p4), Vector4.Dot(part.Row1, p4), Vector4.Dot(part.Row2, p4));
            var expected = Vector3.Transform(p, world);
            Assert.True(Vector3.Distance(placed, expected) < 1e-4f, $"point {i}: {placed} against {expected}");

            var lit = Vector3.Normalize(new Vector3(Vector3.Dot(Xyz(part.Normal0), n), Vector3.Dot(Xyz(part.Normal1), n), Vector3.Dot(Xyz(part.Normal2), n)));
            var worldTangent = Vector3.TransformNormal(tangent, world);
            Assert.True(MathF.Abs(Vector3.Dot(lit, Vector3.Normalize(worldTangent))) < 1e-3f, $"point {i}: the normal leans along the surface");
            Assert.True(Vector3.Dot(lit, expected - world.Translation) > 0f, $"point {i}: the normal points inwards");
        }
        Assert.Equal(Stripes, (int)part.Normal0.W);
        Assert.Equal(0f, part.Normal1.W);
        Assert.Equal(new Vector4(0.25f, 0.2f, 0.05f, 0f), part.Emission);
    }

    [Fact]
    public void AnUnlitPartSaysSoAndAFlatOneStillGetsNormals()
    {
        var flat = Matrix4x4.CreateScale(1f, 0f, 1f);
        var part = PartInstance.Make(flat, Vector4.One, Vector3.Zero, 0, true, Vector3.Zero);
        Assert.Equal(1f, part.Normal1.W);
        foreach (var row in new[] { part.Normal0, part.Normal1, part.Normal2 })
            Assert.True(float.IsFinite(row.X) && float.IsFinite(row.Y) && float.IsFinite(row.Z));
    }

    private const int Stripes = 1;

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);
}
