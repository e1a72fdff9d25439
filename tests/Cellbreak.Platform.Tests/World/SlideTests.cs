using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.World;

/// <summary>A walking body against walls, wall ends, crates and corners: it slides and slips, never snags.</summary>
public class SlideTests
{
    private const float Speed = 6.5f;
    private const float Radius = 0.4f;
    private const float Slip = 0.5f;

    private static Vector3 Dir(float degrees) => new(MathF.Cos(degrees * MathF.PI / 180f), 0f, MathF.Sin(degrees * MathF.PI / 180f));

    /// <summary>Walks with a fixed stick; returns each physics step's horizontal travel.</summary>
    private static List<float> Walk(WorldFixture w, Rigidbody rb, Vector3 dir, float seconds)
    {
        var travel = new List<float>();
        int steps = (int)MathF.Round(seconds / TimeState.FixedStep);
        for (int i = 0; i < steps; i++)
        {
            var before = rb.Transform.Position;
            rb.Velocity = dir * Speed + new Vector3(0, 0.5f, 0);
            w.Step();
            var moved = rb.Transform.Position - before;
            travel.Add(new Vector2(moved.X, moved.Z).Length());
        }
        return travel;
    }

    private static Rigidbody Walker(WorldFixture w, Vector3 at)
    {
        var rb = w.Body("Player", at, radius: Radius);
        rb.SlipRoundEdges = Slip;
        w.Step();
        return rb;
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(20f)]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(60f)]
    [InlineData(70f)]
    [InlineData(80f)]
    public void Along_a_long_wall_the_part_of_the_speed_along_it_is_kept(float angle)
    {
        using var w = new WorldFixture();
        // Face at z = 1.5, far from either end; the stick at `angle` from the wall's line, into it.
        w.Box("Wall", new Vector3(0, 1, 2), new Vector3(80, 3, 1));
        var rb = Walker(w, new Vector3(0, 1, 1.5f - Radius - 0.05f));
        var travel = Walk(w, rb, Dir(angle), 1f);
        var p = rb.Transform.Position;
        Assert.InRange(p.Z, 1.5f - Radius - 0.01f, 1.5f - Radius + 1e-3f);
        float along = Speed * MathF.Cos(angle * MathF.PI / 180f) * TimeState.FixedStep;
        // Every step after the first touch moves on by the part of the stick along the wall.
        Assert.All(travel.Skip(2), t => Assert.InRange(t, along * 0.97f, along * 1.03f + 1e-4f));
        Assert.Equal(Speed * MathF.Cos(angle * MathF.PI / 180f), p.X, 1);
    }

    public static IEnumerable<object[]> WallEnds()
    {
        // angle of the stick from the wall's line (leaning towards the end), where the body meets the face (metres before the end)
        foreach (float angle in new[] { 10f, 30f, 45f, 60f, 80f, 90f })
            foreach (float before in new[] { 0.1f, 0.3f, 0.45f })
                yield return new object[] { angle, before };
    }

    [Theory]
    [MemberData(nameof(WallEnds))]
    public void Near_a_wall_end_the_body_slips_round_it_at_full_speed(float angle, float before)
    {
        using var w = new WorldFixture();
        // A wall along x ending at x = 0, its south face at z = 1.5.
        w.Box("Wall", new Vector3(-10, 1, 2), new Vector3(20, 3, 1));
        var dir = Dir(angle);
        var meet = new Vector3(-before, 1, 1.5f - Radius);
        var rb = Walker(w, meet - dir * 1f);
        var travel = Walk(w, rb, dir, 1.2f);
        // Round the end and on its way: beyond the face's line, clear of the wall's end.
        var p = rb.Transform.Position;
        Assert.True(p.Z > 1.5f - Radius + 0.05f && p.X > Radius, $"still at the wall: {p}");
        // Never slowed to a crawl along the face.
        Assert.All(travel, t => Assert.True(t > 0.7f * Speed * TimeState.FixedStep, $"a step of only {t:F3} m at {string.Join(", ", travel.Select(x => x.ToString("F3")))}"));
    }

    [Theory]
    [InlineData(10f, 0.3f)]
    [InlineData(30f, 0.2f)]
    [InlineData(45f, 0.4f)]
    [InlineData(60f, 0.1f)]
    [InlineData(80f, 0.45f)]
    [InlineData(80f, -0.3f)]
    [InlineData(45f, -0.2f)]
    public void A_crate_corner_walked_into_diagonally_is_slipped_round(float angle, float before)
    {
        using var w = new WorldFixture();
        // A crate 1.6 across at the origin; the body meets its south face `before` the east corner (negative: past it).
        w.Box("Crate", new Vector3(0, 0.7f, 0), new Vector3(1.6f, 1.4f, 1.6f));
        var dir = Dir(angle);
        var meet = new Vector3(0.8f - before, 1, -0.8f - Radius);
        var rb = Walker(w, meet - dir * 1f);
        var travel = Walk(w, rb, dir, 1.2f);
        var p = rb.Transform.Position;
        Assert.True(p.Z > -0.8f - Radius + 0.05f && p.X > 0.8f + Radius, $"held by the crate: {p}");
        Assert.All(travel, t => Assert.True(t > 0.7f * Speed * TimeState.FixedStep, $"a step of only {t:F3} m"));
    }

    [Theory]
    [InlineData(70f, 0.3f)]
    [InlineData(80f, 0.45f)]
    public void A_stick_leaning_a_little_away_still_takes_the_near_edge(float angle, float before)
    {
        using var w = new WorldFixture();
        w.Box("Wall", new Vector3(-10, 1, 2), new Vector3(20, 3, 1));
        // Mirrored: the stick leans west, away from the end, but points mostly into the wall.
        var dir = Dir(180f - angle);
        var meet = new Vector3(-before, 1, 1.5f - Radius);
        var rb = Walker(w, meet - dir * 1f);
        Walk(w, rb, dir, 1.2f);
        Assert.True(rb.Transform.Position.Z > 2.5f, $"did not go round the near end: {rb.Transform.Position}");
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(20f)]
    [InlineData(30f)]
    [InlineData(45f)]
    public void A_stick_leaning_clearly_away_from_a_near_end_slides_the_way_it_leans(float angle)
    {
        using var w = new WorldFixture();
        w.Box("Wall", new Vector3(-10, 1, 2), new Vector3(20, 3, 1));
        var dir = Dir(180f - angle);
        var rb = Walker(w, new Vector3(-0.3f, 1, 1.5f - Radius - 0.02f));
        var travel = Walk(w, rb, dir, 0.5f);
        var p = rb.Transform.Position;
        Assert.True(p.Z < 1.5f && p.X < -0.3f, $"went round the end against the stick: {p}");
        float along = Speed * MathF.Cos(angle * MathF.PI / 180f) * TimeState.FixedStep;
        Assert.All(travel.Skip(2), t => Assert.InRange(t, along * 0.97f, along * 1.03f + 1e-4f));
    }

    public static IEnumerable<object[]> ConcaveCorners()
    {
        foreach (float angle in new[] { 10f, 30f, 45f, 60f, 80f })
        {
            yield return new object[] { angle, "north" };
            yield return new object[] { angle, "east" };
        }
    }

    [Theory]
    [MemberData(nameof(ConcaveCorners))]
    public void In_a_concave_corner_the_body_slides_along_the_wall_that_lets_it(float angle, string into)
    {
        using var w = new WorldFixture();
        // North wall's face at z = 1.5, east wall's face at x = 1.5, meeting in a corner.
        w.Box("North", new Vector3(-8, 1, 2), new Vector3(20, 3, 1));
        w.Box("East", new Vector3(2, 1, -8), new Vector3(1, 3, 20));
        var rb = Walker(w, new Vector3(1.5f - Radius, 1, 1.5f - Radius));
        float a = angle * MathF.PI / 180f;
        // Into one wall at `angle` from its line, along it away from the other.
        var dir = into == "north" ? new Vector3(-MathF.Cos(a), 0, MathF.Sin(a)) : new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
        var travel = Walk(w, rb, dir, 0.5f);
        float along = Speed * MathF.Cos(a) * TimeState.FixedStep;
        Assert.All(travel, t => Assert.InRange(t, along * 0.97f, along * 1.03f + 1e-4f));
        var p = rb.Transform.Position;
        Assert.True(p.X <= 1.5f - Radius + 1e-3f && p.Z <= 1.5f - Radius + 1e-3f, $"pushed into a wall: {p}");
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(45f)]
    [InlineData(80f)]
    public void Pushed_into_a_concave_corner_the_body_rests_there_without_shaking(float angle)
    {
        using var w = new WorldFixture();
        w.Box("North", new Vector3(-8, 1, 2), new Vector3(20, 3, 1));
        w.Box("East", new Vector3(2, 1, -8), new Vector3(1, 3, 20));
        var rb = Walker(w, new Vector3(0, 1, 0));
        Walk(w, rb, Dir(angle), 1f);
        var rest = rb.Transform.Position;
        Assert.Equal(1.5f - Radius, rest.X, 2);
        Assert.Equal(1.5f - Radius, rest.Z, 2);
        var travel = Walk(w, rb, Dir(angle), 0.5f);
        Assert.All(travel, t => Assert.True(t < 1e-3f, $"shook by {t}"));
    }

    [Fact]
    public void Without_slipping_a_body_crawls_along_the_face_to_the_end()
    {
        float Rounding(float slip)
        {
            using var w = new WorldFixture();
            w.Box("Wall", new Vector3(-10, 1, 2), new Vector3(20, 3, 1));
            var dir = Dir(80f);
            var rb = w.Body("Player", new Vector3(-0.45f, 1, 1.5f - Radius) - dir, radius: Radius);
            rb.SlipRoundEdges = slip;
            w.Step();
            for (int i = 0; i < 200; i++)
            {
                if (rb.Transform.Position.Z > 1.5f) return i * TimeState.FixedStep;
                Walk(w, rb, dir, TimeState.FixedStep);
            }
            return float.PositiveInfinity;
        }
        float plain = Rounding(0f), slipping = Rounding(Slip);
        // Sliding keeps only cos 80 of the speed along the face; slipping goes round at full speed.
        Assert.True(slipping < 0.35f, $"slipping took {slipping} s");
        Assert.True(plain > 2f * slipping, $"plain sliding took {plain} s, slipping {slipping} s");
    }

    [Fact]
    public void Ignored_layers_walk_through_each_other_and_rays_still_see_both()
    {
        using var w = new WorldFixture();
        var rb = w.Body("Player", new Vector3(0, 1, 0), radius: Radius);
        rb.GameObject.Layer = 8;
        var other = w.Body("Follower", new Vector3(0, 1, 2), radius: 0.3f, kinematic: true);
        other.GameObject.Layer = 9;
        w.Step();
        Walk(w, rb, Vector3.UnitZ, 0.2f);
        Assert.Equal(2f - 0.7f, rb.Transform.Position.Z, 2);

        w.Rt.Physics.IgnoreLayerCollision(8, 9);
        Assert.True(w.Rt.Physics.GetIgnoreLayerCollision(9, 8));
        Walk(w, rb, Vector3.UnitZ, 0.5f);
        Assert.True(rb.Transform.Position.Z > 3f, $"held by the follower: {rb.Transform.Position}");
        Assert.True(w.Rt.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out var hit, 20f));
        Assert.Same(other.GameObject, hit.GameObject);

        w.Rt.Physics.IgnoreLayerCollision(8, 9, false);
        Assert.False(w.Rt.Physics.GetIgnoreLayerCollision(8, 9));
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.GameObject.Layer = 32);
    }
}
