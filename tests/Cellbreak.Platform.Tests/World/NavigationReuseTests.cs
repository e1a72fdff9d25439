using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.World;

/// <summary>
/// Each scene load bakes its grid into the buffers of the one before, and hands out the walk fields of an earlier
/// scene again: what a bake or a field gives must not depend on what the buffers held before.
/// </summary>
public class NavigationReuseTests
{
    private static readonly Vector3 Min = new(-10, 0, -10), Max = new(10, 2, 10);

    /// <summary>Teeth from both sides so the way winds, and a solid pen nothing reaches.</summary>
    private static void Comb(WorldFixture w)
    {
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        for (int i = 0; i < 4; i++)
            w.Box("Tooth" + i, new Vector3(-6 + i * 4, 1, i % 2 == 0 ? -2.5f : 2.5f), new Vector3(0.5f, 2, 15));
        w.Box("Pen", new Vector3(8, 1, -8), new Vector3(3, 2, 3));
    }

    private static readonly Vector3[] Starts = { new(-9, 1, 0), new(-4, 1, 8), new(0, 1, -8), new(8.5f, 1, 8.5f), new(8, 1, -8) };
    private static readonly Vector3 Goal = new(9, 1, 0);

    /// <summary>Walkable cells over the area, and the searched way from each start to the goal.</summary>
    private static string Picture(NavigationWorld nav)
    {
        var sb = new System.Text.StringBuilder();
        for (float z = -9.9f; z < 10f; z += 0.3f)
            for (float x = -9.9f; x < 10f; x += 0.3f)
                sb.Append(nav.IsWalkable(new Vector3(x, 0, z)) ? '.' : '#');
        var path = new List<Vector3>();
        foreach (var s in Starts)
        {
            sb.Append('|').Append(nav.FindPath(s, Goal, path));
            foreach (var p in path) sb.Append(' ').Append(p.X.ToString("0.00")).Append(',').Append(p.Z.ToString("0.00"));
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData(0.2f, 0.25f)]   // a bigger grid before: the buffers have room to spare
    [InlineData(0.25f, 0.2f)]   // a smaller grid before: they grow
    [InlineData(0.25f, 0.25f)]  // the same grid again
    public void A_bake_over_the_buffers_of_another_grid_gives_what_a_first_bake_gives(float firstCell, float cell)
    {
        using var fresh = new WorldFixture();
        Comb(fresh);
        fresh.Step();
        fresh.Rt.Navigation.Bake(Min, Max, cell, 0.4f);
        string expected = Picture(fresh.Rt.Navigation);
        // Open floor and teeth, ways from the open starts and none out of the pen.
        Assert.Contains(".", expected);
        Assert.Contains("#", expected);
        Assert.Contains("|True", expected);
        Assert.EndsWith("|False", expected);

        using var reused = new WorldFixture();
        Comb(reused);
        // Something in the way only during the first bake, and searches that leave their marks in the buffers.
        var block = reused.Box("Block", new Vector3(-2, 1, 6), new Vector3(3, 2, 3));
        reused.Step();
        reused.Rt.Navigation.Bake(new Vector3(-12, 0, -11), new Vector3(11, 2, 12), firstCell, 0.3f);
        Picture(reused.Rt.Navigation);
        block.SetActive(false);
        reused.Step();
        reused.Rt.Navigation.Bake(Min, Max, cell, 0.4f);

        Assert.Equal(expected, Picture(reused.Rt.Navigation));
    }

    [Fact]
    public void A_field_of_an_earlier_scene_is_handed_out_again_and_reads_as_a_new_one_while_one_scene_never_shares()
    {
        using var w = new WorldFixture(1f / 60f);
        w.Host.Runtime.Scenes.SetBuildList(new[] { new SceneDefinition("Comb", _ => Comb(w)) });
        w.Host.Load("Comb");
        w.Step();
        var nav = w.Rt.Navigation;
        nav.Bake(new Vector3(-12, 0, -12), new Vector3(12, 2, 12), 0.2f, 0.4f);
        var first = nav.CreateField();
        var second = nav.CreateField();
        Assert.NotSame(first, second);
        first.Aim(new Vector3(-9, 1, -9));
        while (!first.Fill(5000)) { }
        second.Aim(Goal);
        second.Fill(300);

        w.Host.Load("Comb");
        w.Step();
        nav.Bake(Min, Max, 0.25f, 0.4f);
        var again = nav.CreateField();
        var other = nav.CreateField();
        var third = nav.CreateField();
        Assert.Same(first, again);
        Assert.Same(second, other);
        Assert.NotSame(again, third);
        Assert.False(again.Ready);
        Assert.False(again.Route(Starts[0], new List<Vector3>()));

        // The same ways as a field in a world that never had another.
        using var fresh = new WorldFixture(1f / 60f);
        Comb(fresh);
        fresh.Step();
        fresh.Rt.Navigation.Bake(Min, Max, 0.25f, 0.4f);
        var control = fresh.Rt.Navigation.CreateField();
        foreach (var field in new[] { again, control })
        {
            field.Aim(Goal);
            while (!field.Fill(5000)) { }
        }
        var way = new List<Vector3>();
        var expected = new List<Vector3>();
        foreach (var s in Starts)
        {
            Assert.Equal(control.Route(s, expected), again.Route(s, way));
            Assert.Equal(expected, way);
        }
    }
}
