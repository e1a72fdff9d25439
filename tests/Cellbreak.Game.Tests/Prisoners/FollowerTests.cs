using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;

namespace Cellbreak.Game.Tests.Prisoners;

/// <summary>Freed prisoners in a real level: they never box the player in, and they keep up.</summary>
public sealed class FollowerTests
{
    // Level 1: prisoner a in the one-tile cell at the east end of the cell row, its door south of it,
    // the corridor two tiles deep below the door.
    private static readonly Vector3 CellSpot = new(15f, 0f, 47f);
    private static readonly Vector3 DoorTile = new(15f, 0f, 45f);
    private const float CorridorNorthFace = 44f;

    private static GameHost LevelOneWithoutGuards()
    {
        var g = GameplayFixture.StartLevel(1).SkipToPlay();
        foreach (var officer in g.Host.FindComponents<Officer>()) officer.GameObject.SetActive(false);
        return g;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Fact]
    public void A_player_who_walked_into_the_cell_gets_out_past_a_prisoner_in_the_doorway()
    {
        using var g = LevelOneWithoutGuards();
        var player = Game_Controller.Static.player.Transform;
        var prisoner = g.Get("Prisoner_a");
        player.Position = new Vector3(15f, 0f, 41f);
        g.Host.SetAxes(0f, 1f);
        // Through the opening door and on into the cell, past where the prisoner stands.
        Assert.True(g.Host.RunUntil(() => player.Position.Z > CellSpot.Z, 3f), $"could not walk into the cell: {player.Position}");
        g.Host.SetAxes(0f, 0f);
        g.Run(0.5f);
        Assert.Contains(prisoner, Game_Controller.Static.Prisoners);

        // The prisoner standing in the middle of the one-tile doorway, the player in the middle of the cell
        // behind it: the way the trap happened.
        prisoner.GetComponent<NavMeshAgent>()!.Warp(DoorTile);
        prisoner.GetComponent<PrisonerAI>()!.Enabled = false;
        prisoner.GetComponent<NavMeshAgent>()!.IsStopped = true;
        player.Position = CellSpot;
        g.Host.SetAxes(0f, -1f);
        // Straight through the prisoner, not round it: the two never push each other.
        float widest = 0f;
        Assert.True(g.Host.RunUntil(() =>
        {
            widest = MathF.Max(widest, MathF.Abs(player.Position.X - CellSpot.X));
            return player.Position.Z < CorridorNorthFace - 1f;
        }, 1.2f), $"held in the cell at {player.Position}");
        Assert.True(widest < 0.05f, $"pushed {widest:F2} m aside on the way out");
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(1f)]
    public void A_freed_prisoner_steps_out_of_its_doorway_to_the_players_side(float side)
    {
        using var g = LevelOneWithoutGuards();
        var player = Game_Controller.Static.player.Transform;
        var prisoner = g.Get("Prisoner_a").Transform;
        // In front of the door, a little to one side of it (the corridor's east end is a wall).
        player.Position = new Vector3(15f + side * 0.5f, 0f, 42.9f);
        g.Run(1.2f);
        Assert.Contains(prisoner.GameObject, Game_Controller.Static.Prisoners);
        Assert.True(g.Host.RunUntil(() => prisoner.Position.Z < CorridorNorthFace - 0.4f, 1.5f), $"stands in the doorway at {prisoner.Position}");
        g.Run(0.6f);
        var at = prisoner.Position;
        Assert.True(at.Z < CorridorNorthFace - 0.3f, $"went back into the doorway: {at}");
        if (side < 0f) Assert.True(at.X < DoorTile.X - 0.2f, $"did not step to the player's side: {at}");
        else Assert.True(at.X >= DoorTile.X - 0.05f, $"stepped away from the player's side: {at}");
    }

    [Fact]
    public void A_follower_keeps_close_behind_a_running_player_on_open_floor()
    {
        using var g = LevelOneWithoutGuards();
        var player = Game_Controller.Static.player.Transform;
        var prisoner = g.Get("Prisoner_a").Transform;
        player.Position = new Vector3(14.5f, 0f, 42.9f);
        g.Run(3f);
        Assert.Contains(prisoner.GameObject, Game_Controller.Static.Prisoners);

        // Thirty metres west along the corridor at full speed.
        g.Host.SetAxes(-1f, 0f);
        g.Run(1f);
        var gaps = new List<float>();
        for (int i = 0; i < 180 && player.Position.X > -12f; i++)
        {
            g.Step();
            gaps.Add(Vector3.Distance(Flat(player.Position), Flat(prisoner.Position)));
        }
        Assert.True(gaps.Count > 120);
        Assert.True(gaps.Average() <= 2.1f, $"on average {gaps.Average():F2} m behind");
        Assert.True(gaps.Max() <= 2.7f, $"fell {gaps.Max():F2} m behind");
    }

    [Fact]
    public void A_follower_left_behind_catches_up_faster_than_the_player_runs()
    {
        using var g = LevelOneWithoutGuards();
        var player = Game_Controller.Static.player.Transform;
        var prisoner = g.Get("Prisoner_a").Transform;
        player.Position = new Vector3(14.5f, 0f, 42.9f);
        g.Run(3f);
        // The player is suddenly ten metres on and keeps running.
        player.Position = new Vector3(4f, 0f, 42.9f);
        g.Host.SetAxes(-1f, 0f);
        g.Step(5);
        float gap0 = Vector3.Distance(Flat(player.Position), Flat(prisoner.Position));
        g.Run(1.5f);
        float gap1 = Vector3.Distance(Flat(player.Position), Flat(prisoner.Position));
        // Running at the player's 6.5 m/s would keep the gap; the follower takes back at least 2.5 m of it.
        Assert.True(gap1 < gap0 - 2.5f, $"gap {gap0:F2} m became {gap1:F2} m");
        Assert.True(prisoner.GameObject.GetComponent<NavMeshAgent>()!.Speed > Game_Controller.Static.player.GetComponent<PlayerController>()!.speed);
    }

    [Fact]
    public void A_follower_walks_back_to_its_cell_at_its_own_speed()
    {
        using var g = LevelOneWithoutGuards();
        var player = Game_Controller.Static.player.Transform;
        var prisoner = g.Get("Prisoner_a");
        player.Position = new Vector3(14.5f, 0f, 42.9f);
        g.Run(3f);
        player.Position = new Vector3(-4f, 0f, 42.9f);
        g.Run(0.2f);
        var agent = prisoner.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.Speed > 5f);
        prisoner.GetComponent<PrisonerAI>()!.isCaught = true;
        Game_Controller.Static.Prisoners.Remove(prisoner);
        g.Run(0.2f);
        Assert.Equal(5f, agent.Speed);
        Assert.True(agent.AutoBraking);
    }

    [Fact]
    public void An_open_cell_door_stands_in_nobodys_way()
    {
        using var g = LevelOneWithoutGuards();
        var player = Game_Controller.Static.player.Transform;
        player.Position = new Vector3(15f, 0f, 42.9f);
        g.Run(1.2f);
        var leaf = g.Get("GateLeaf").GetComponent<BoxCollider>()!;
        Assert.False(leaf.Enabled);
        // Along the cell row's wall, where the door used to stand out into the corridor.
        player.Position = new Vector3(15.5f, 0f, CorridorNorthFace - 0.45f);
        g.Host.SetAxes(-1f, 0f);
        g.Run(1f);
        Assert.True(player.Position.X < 15.5f - 5.5f, $"held at {player.Position}");

        // Put back in its cell, the door closes and is solid again.
        g.Host.SetAxes(0f, 0f);
        g.Get("Prisoner_a").GetComponent<PrisonerAI>()!.ResetP();
        Assert.True(leaf.Enabled);
    }

    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, 27).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_open_cell_door_folds_into_the_wall_beside_it_or_swings_clear_of_its_doorway(int level)
    {
        var lf = LevelFile.Parse($"level{level:00}.txt", File.ReadAllText(Path.Combine(LevelContent.LevelsDirectory, $"level{level:00}.txt")));
        using var host = new HeadlessHost(new[] { new SceneDefinition("t", _ => { }) });
        host.Load("t");
        var root = new GameObject("Level");
        LevelBuilder.Build(lf, root, new LevelContext { DeadFigure = Characters.DeadFigure(), InvisibleMat = Palette.Invisible() });
        char TileAt(Vector3 p)
        {
            int col = (int)MathF.Round(p.X / LevelBuilder.Tile + (lf.Width - 1) / 2f);
            int row = (int)MathF.Round(lf.Height - 1 - (p.Z - LevelBuilder.Tile / 2f) / LevelBuilder.Tile);
            return row < 0 || row >= lf.Height || col < 0 || col >= lf.Width ? '#' : lf.Map[row][col];
        }
        foreach (var door in host.FindComponents<EscapeCollider>())
        {
            var hinge = door.gate!.Transform;
            Vector3 LeafMiddle(float yaw) => hinge.Position + Vector3.Transform(new Vector3(LevelBuilder.Tile / 2f, 0, 0), MathUtil.Euler(0, yaw, 0));
            // Closed, it stands across its own doorway.
            Assert.Equal(LevelFile.Door, TileAt(LeafMiddle(door.gateCloseRot)));
            char open = TileAt(LeafMiddle(door.gateOpenRot));
            float turn = MathF.Abs(MathUtil.DeltaAngle(door.gateCloseRot, door.gateOpenRot));
            if (turn > 170f) Assert.True(LevelFile.IsSolid(open), $"level {level}, {hinge.GameObject.Name}: folds over '{open}'");
            else Assert.Equal(90f, turn, 1);
            // It swings out of the cell, never through the prisoner's spot.
            var prisoner = door.GetComponentInParent<PrisonerAI>()!;
            var halfway = LeafMiddle(door.gateCloseRot + MathUtil.DeltaAngle(door.gateCloseRot, door.gateOpenRot) / 2f);
            Assert.True(Vector3.Distance(halfway, prisoner.startTarget.Transform.Position) > Vector3.Distance(hinge.Position, prisoner.startTarget.Transform.Position),
                $"level {level}, {hinge.GameObject.Name} swings into its cell");
        }
    }
}
