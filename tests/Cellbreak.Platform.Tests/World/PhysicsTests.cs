/*
 * Checks the engine's rays, trigger contacts and body motion against distances worked out by hand
 * from each shape's geometry, and in very wide worlds against a plain loop over all spheres. Each
 * test builds its own WorldFixture, places objects, and calls Step so the world takes them in
 * before it is asked anything. Ray tests then read the hit, contact tests read the text a
 * TriggerProbe has gathered, and motion tests read the body's position. A moved or resized
 * collider needs another Step, or SyncTransforms, before the next query, while switching one off
 * counts at once. The tests share no state, and a change to the default frame time or default
 * shape sizes would shift many expected numbers.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.World;

/// <summary>
/// Rays run mostly along +Z at height 1, so an expected distance is the centre's z minus the
/// shape's half depth or radius.
/// </summary>
public class RaycastTests
{
    /// <summary>
    /// With the centre at z = 6, the unit box and the sphere of radius 0.5 both start at 5.5, and
    /// the capsule of radius 0.3 starts at 5.7. The ray passes through each centre, so the normal
    /// must point straight back along -Z.
    /// </summary>
    [Theory]
    // shape kind, centre z, expected distance from the origin at z = 0 along +Z (ray at y = 1)
    [InlineData("box", 6f, 5.5f)]
    [InlineData("sphere", 6f, 5.5f)]
    [InlineData("capsule", 6f, 5.7f)]
    public void Ray_hits_each_shape_at_its_surface(string kind, float z, float expected)
    {
        using var w = new WorldFixture();
        var target = kind switch
        {
            "box" => w.Box("T", new Vector3(0, 1, z), Vector3.One),
            "sphere" => w.Sphere("T", new Vector3(0, 1, z), 0.5f),
            _ => w.Capsule("T", new Vector3(0, 1, z), 0.3f, 2f),
        };
        w.Step();

        Assert.True(w.Rt.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out var hit, 20f));
        Assert.Same(target, hit.GameObject);
        Assert.Equal(expected, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 1, expected), hit.Point);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f);
    }

    [Fact]
    public void Nearest_hit_wins_and_a_wall_hides_what_stands_behind_it()
    {
        using var w = new WorldFixture();
        var player = w.Capsule("Player", new Vector3(0, 1, 8));
        var far = w.Box("FarWall", new Vector3(0, 1, 12), new Vector3(4, 3, 0.5f));
        w.Step();
        // The first cast proves that the player can be hit, so the later change of target can come
        // from nothing but the wall put in between.
        Assert.True(w.Rt.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out var hit, 20f));
        Assert.Same(player, hit.GameObject);

        var wall = w.Box("Wall", new Vector3(0, 1, 5), new Vector3(4, 3, 0.5f));
        w.Step();
        Assert.True(w.Rt.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out hit, 20f));
        Assert.Same(wall, hit.GameObject);
        // The wall is 0.5 thick around z = 5, so its near face is at 4.75. The reach of 4.7 used
        // next ends just 0.05 short of it.
        Assert.Equal(4.75f, hit.Distance, 3);

        // Out of reach: nothing, whatever stands farther on.
        Assert.False(w.Rt.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out _, 4.7f));
        Assert.NotNull(far);
    }

    [Fact]
    public void Rays_pass_through_triggers_and_ignore_the_collider_they_start_in()
    {
        using var w = new WorldFixture();
        var own = w.Capsule("Guard", new Vector3(0, 1, 0), 0.4f, 2f);
        var area = w.Box("Area", new Vector3(0, 1, 3), new Vector3(10, 3, 2), trigger: true);
        var wall = w.Box("Wall", new Vector3(0, 1, 6), new Vector3(4, 3, 0.5f));
        w.Step();

        // The ray starts inside the guard's own capsule (radius 0.4), which must not be reported.
        // The area covers z from 2 to 4, in front of the wall, so getting the wall shows that the
        // trigger was passed through.
        Assert.True(w.Rt.Physics.Raycast(new Vector3(0, 1.2f, 0), Vector3.UnitZ, out var hit, 20f));
        Assert.Same(wall, hit.GameObject);
        Assert.True(w.Rt.Physics.Raycast(new Vector3(0, 1.2f, 0), Vector3.UnitZ, out hit, 20f, hitTriggers: true));
        Assert.Same(area, hit.GameObject);
        // Starting inside the wall itself: the wall does not count, nothing lies beyond.
        Assert.False(w.Rt.Physics.Raycast(new Vector3(0, 1, 6), Vector3.UnitZ, out _, 20f));
        Assert.NotNull(own);
    }

    [Fact]
    public void Boxes_follow_their_rotation_and_moved_or_disabled_colliders_are_seen_as_they_are()
    {
        using var w = new WorldFixture();
        // A unit box turned 45 degrees shows its corner: the surface is sqrt(0.5) before its centre.
        var box = w.Box("Diamond", new Vector3(0, 1, 5), Vector3.One, yaw: 45f);
        w.Step();
        Assert.True(w.Rt.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(5f - MathF.Sqrt(0.5f), hit.Distance, 3);

        // The box moves after it has been filed, so both halves matter: the old place must be
        // empty and the new one must answer. An entry left behind would fail the first cast, a
        // missing new one the second.
        box.Transform.Position = new Vector3(30, 1, 40);
        w.Step();
        Assert.False(w.Rt.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out _, 20f));
        Assert.True(w.Rt.Physics.Raycast(new Vector3(30, 1, 0), Vector3.UnitZ, out hit, 100f));
        Assert.Equal(40f - MathF.Sqrt(0.5f), hit.Distance, 3);

        // There is no Step between switching the collider off and the cast, so a disabled collider
        // has to vanish from queries immediately.
        box.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(w.Rt.Physics.Raycast(new Vector3(30, 1, 0), Vector3.UnitZ, out _, 100f));
    }

    /// <summary>
    /// The changes add up, each tested on top of the last: the near face goes from 5 - 0.5 = 4.5 to
    /// 8 - 0.5 = 7.5, then 8 - 1.5 = 6.5 with the parent stretched by 3, then 8 - 3 = 5 with a size
    /// of 2 under that scale.
    /// </summary>
    [Fact]
    public void A_collider_follows_its_parent_and_its_own_size_changes()
    {
        using var w = new WorldFixture();
        var door = new GameObject("DoorFrame");
        door.Transform.Position = new Vector3(0, 0, 5);
        var leaf = new GameObject("Leaf", door);
        // The leaf sits straight above its parent, with no local z, so stretching the parent along
        // z later makes the box deeper without moving its centre. The local height of 1 puts it on
        // the ray.
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        var box = leaf.AddComponent<BoxCollider>();
        w.Step();
        Assert.True(w.Rt.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(4.5f, hit.Distance, 3);

        door.Transform.Position = new Vector3(0, 0, 8);   // only the parent moves
        w.Step();
        Assert.True(w.Rt.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(7.5f, hit.Distance, 3);

        door.Transform.LocalScale = new Vector3(1, 1, 3); // scaled from above
        w.Step();
        Assert.True(w.Rt.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(6.5f, hit.Distance, 3);

        box.Size = new Vector3(1, 1, 2);                  // and its own size
        w.Step();
        Assert.True(w.Rt.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(5f, hit.Distance, 3);

        // Moved by code and asked in the same frame: a sync reads it at once.
        door.Transform.Position = new Vector3(0, 0, 12);
        // The parent's move is read here without a Step. The half depth is still 3, so the face
        // lies at 12 - 3 = 9; without the sync, the last stepped pose would give 5.
        w.Rt.Physics.SyncTransforms();
        Assert.True(w.Rt.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(9f, hit.Distance, 3);
    }

    // Each change leaves the shape's near face at the given distance along +Z from (0, 1, 0).
    [Theory]
    [InlineData("grandparent moved", 7.5f)]
    [InlineData("grandparent turned", 4.2929f)]
    [InlineData("moved to another parent", 9.5f)]
    [InlineData("other parent moved after the move", 12.5f)]
    [InlineData("centre", 3.5f)]
    [InlineData("sphere radius", 4f)]
    [InlineData("capsule radius and height", 4.2f)]
    [InlineData("switched off, moved, switched on", 7.5f)]
    public void A_change_up_the_chain_or_in_the_shape_is_seen_by_the_next_sync(string change, float expected)
    {
        using var w = new WorldFixture();
        var root = new GameObject("Root");
        root.Transform.Position = new Vector3(0, 0, 5);
        var mid = new GameObject("Mid", root);
        var leaf = new GameObject("Leaf", mid);
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        var other = new GameObject("Other");
        other.Transform.Position = new Vector3(0, 0, 10);
        Collider shape = change switch
        {
            "sphere radius" => leaf.AddComponent<SphereCollider>(),
            "capsule radius and height" => leaf.AddComponent<CapsuleCollider>(),
            _ => leaf.AddComponent<BoxCollider>(),
        };
        // Many still walls elsewhere, which a sync no longer looks at one by one.
        for (int i = 0; i < 50; i++) w.Box("Still" + i, new Vector3(40 + i * 2, 1, 0), Vector3.One);
        // The shape is filed in its first pose before anything changes, so the case below tests
        // how a change is noticed and not how a new collider is added.
        w.Step();

        // The box cases start from a near face at 4.5, so a missed change shows up as a wrong
        // distance. Turning the root gives 5 - 0.7071 = 4.2929, and shifting the centre by -1
        // gives 4 - 0.5 = 3.5.
        switch (change)
        {
            case "grandparent moved": root.Transform.Position = new Vector3(0, 0, 8); break;
            // A unit box turned 45 degrees shows its corner.
            case "grandparent turned": root.Transform.Rotation = MathUtil.Euler(0, 45f, 0); break;
            // With keepWorld false the leaf keeps its local offset (0, 1, 0) under the new parent,
            // so its centre lands at z = 10 and its face at 9.5.
            case "moved to another parent": leaf.Transform.SetParent(other.Transform, keepWorld: false); break;
            // The Step in the middle lets the world take in the new parent first. The later move
            // of that parent must then reach the leaf too: 13 - 0.5 = 12.5, where following the
            // old chain would leave it behind.
            case "other parent moved after the move":
                leaf.Transform.SetParent(other.Transform, keepWorld: false);
                w.Step();
                other.Transform.Position = new Vector3(0, 0, 13);
                break;
            case "centre": ((BoxCollider)shape).Center = new Vector3(0, 0, -1); break;
            case "sphere radius": ((SphereCollider)shape).Radius = 1f; break;
            case "capsule radius and height":
                var capsule = (CapsuleCollider)shape;
                // The ray meets the capsule at mid height, so the expected 4.2 is 5 - 0.8 and
                // comes from the radius; the height does not alter it.
                capsule.Radius = 0.8f;
                capsule.Height = 3f;
                break;
            // The root moves and a Step passes while the shape is off. Switching it on again must
            // therefore read the present pose, giving 7.5, and not bring back the 4.5 from before.
            case "switched off, moved, switched on":
                shape.Enabled = false;
                w.Step();
                root.Transform.Position = new Vector3(0, 0, 8);
                w.Step();
                shape.Enabled = true;
                break;
        }
        w.Step();
        Assert.True(w.Rt.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out var hit, 40f), change);
        Assert.Same(shape, hit.Collider);
        Assert.Equal(expected, hit.Distance, 3);
    }

    // Orders in which five coincident boxes are moved within one frame.
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3, 4 })]
    [InlineData(new[] { 4, 3, 2, 1, 0 })]
    [InlineData(new[] { 2, 4, 0, 3, 1 })]
    [InlineData(new[] { 3, 4, 0, 1, 2 })]
    public void Moved_colliders_are_refreshed_in_the_worlds_order_whatever_order_they_moved_in(int[] moveOrder)
    {
        // A tie between coincident shapes goes to the one the world holds first; the grid keeps that order only if
        // a sync refreshes moved colliders in the world's order, not in the order they happened to move.
        using var w = new WorldFixture();
        // The boxes start apart, at z = 5 to 9, and become coincident only through the moves
        // below, so the tie between them arises from refreshed entries.
        var boxes = Enumerable.Range(0, 5).Select(i => w.Box("B" + i, new Vector3(0, 1, 5 + i), Vector3.One)).ToArray();
        w.Step();
        foreach (int i in moveOrder) boxes[i].Transform.Position = new Vector3(0, 1, 20);
        w.Step();
        Assert.True(w.Rt.Physics.Raycast(Vector3.UnitY, Vector3.UnitZ, out var hit, 40f));
        Assert.Equal(19.5f, hit.Distance, 3);
        // B0 was added first and must win the tie at 19.5 even in the runs where it is moved last
        // or in the middle.
        Assert.Same(boxes[0], hit.GameObject);
    }

    /// <summary>
    /// The directions cover a walk along one axis, forwards and backwards, and slanted walks with
    /// mixed signs, one of them also climbing.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0.6f, 0f, 0.8f)]
    [InlineData(-0.6f, 0.1f, -0.8f)]
    public void Grid_walk_finds_walls_in_every_direction(float dx, float dy, float dz)
    {
        using var w = new WorldFixture();
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        // A ring of pillars far apart in the grid; the ray must find the one on its line, not the others.
        for (int i = 0; i < 36; i++)
        {
            // The pillars stand at 5, 15, 25 degrees and so on, 25 units out. The target is 17
            // units out on the ray's own line, so its surface at 17 - 0.5 = 16.5 comes before any
            // pillar.
            var d = MathUtil.YawDirection(i * 10f + 5f);
            w.Sphere("P" + i, new Vector3(0, 1, 0) + d * 25f, 0.5f);
        }
        var target = w.Sphere("Target", new Vector3(0, 1, 0) + dir * 17f, 0.5f);
        w.Step();
        // With an infinite reach there is no end distance to stop the search, so the walk must
        // cope with that value and still give the nearest hit.
        Assert.True(w.Rt.Physics.Raycast(Vector3.UnitY, dir, out var hit, float.PositiveInfinity));
        Assert.Same(target, hit.GameObject);
        Assert.Equal(16.5f, hit.Distance, 3);
    }
}

/// <summary>
/// Take returns the events gathered since the last Take, with a run of stays for one object
/// shortened to "Stay*", while Events holds them singly. Each expected string therefore covers just
/// the stretch since the previous call, and forgetting a Take makes the next string longer.
/// </summary>
public class TriggerContactTests
{
    [Fact]
    public void A_body_walking_through_a_trigger_gets_enter_then_stays_then_exit_on_both_sides()
    {
        using var w = new WorldFixture();
        var rb = w.Body("Player", new Vector3(-3, 1, 0), kinematic: true);
        var playerProbe = rb.GameObject.AddComponent<TriggerProbe>();
        var gate = w.Box("Gate", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var gateProbe = gate.AddComponent<TriggerProbe>();

        // The gate spans x from -1 to 1 and the player waits at -3, so two steps must bring no
        // events.
        w.Step(2);
        Assert.Equal("", playerProbe.Take());
        rb.MovePosition(new Vector3(0, 1, 0));
        w.Step();
        // The first step of an overlap brings the entry and a stay.
        Assert.Equal("Enter:Gate Stay*Gate", playerProbe.Take());
        w.Step(5);
        // Five steps give exactly five stays, so an overlap reports once per step and does not
        // repeat its entry.
        Assert.Equal(5, playerProbe.Events.Count(e => e == "Stay:Gate"));
        playerProbe.Take();
        rb.MovePosition(new Vector3(5, 1, 0));
        w.Step(3);
        Assert.Equal("Exit:Gate", playerProbe.Take());
        // The gate's probe is read here for the first time, so this one string holds its whole
        // history: a single entry, the stays and a single exit, even though three steps followed
        // the player's leaving.
        Assert.Equal("Enter:Player Stay*Player Exit:Player", gateProbe.Take());
    }

    [Fact]
    public void Deactivating_or_destroying_one_side_ends_the_contact_for_the_other()
    {
        using var w = new WorldFixture();
        var rb = w.Body("Player", new Vector3(0, 1, 0), kinematic: true);
        var probe = rb.GameObject.AddComponent<TriggerProbe>();
        var door = w.Box("Door", new Vector3(0.5f, 1, 0), Vector3.One, trigger: true);
        var doorProbe = door.AddComponent<TriggerProbe>();
        w.Step();
        Assert.Equal("Enter:Door Stay*Door", probe.Take());

        // No Step follows, so the exit must be sent from within the deactivation itself. The two
        // steps afterwards check that it is not sent a second time.
        door.SetActive(false);
        Assert.Equal("Exit:Door", probe.Take());
        Assert.Equal("Enter:Player Stay*Player", doorProbe.Take()); // the deactivated side hears nothing more
        w.Step(2);
        Assert.Equal("", probe.Take());

        door.SetActive(true);
        w.Step();
        Assert.Equal("Enter:Door Stay*Door", probe.Take());

        // Here the collider goes but its object stays active, so unlike the deactivated door this
        // one also hears the exit.
        door.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal("Exit:Door", probe.Take());
        Assert.Equal("Enter:Player Stay*Player Exit:Player", doorProbe.Take());
        door.GetComponent<BoxCollider>()!.Enabled = true;
        w.Step();
        probe.Take();

        // Destroying takes effect at the end of the frame: that frame's step still overlaps.
        GameObject.Destroy(door);
        // The first of these steps still finds the overlap and gives a stay; the door goes at the
        // end of that frame and the exit follows once.
        w.Step(3);
        Assert.Equal("Stay*Door Exit:Door", probe.Take());

        // The body itself going away: the area hears the exit.
        var area = w.Box("Area", new Vector3(0, 1, 0), new Vector3(5, 2, 5), trigger: true);
        var areaProbe = area.AddComponent<TriggerProbe>();
        w.Step();
        Assert.Equal("Enter:Player Stay*Player", areaProbe.Take());
        rb.GameObject.SetActive(false);
        Assert.Equal("Exit:Player", areaProbe.Take());
    }

    /// <summary>
    /// Three separate groups stand 10 units apart, at x = 0, 10 and 20, so that none can touch
    /// another. In each, the shapes really overlap, so silence in the first two comes from the
    /// contact rules and not from distance.
    /// </summary>
    [Fact]
    public void Contacts_need_a_trigger_and_a_body_and_reach_the_body_of_a_child_collider()
    {
        using var w = new WorldFixture();
        // Two static shapes, one a trigger: no body, no contact.
        var a = w.Box("A", Vector3.Zero, Vector3.One, trigger: true);
        var aProbe = a.AddComponent<TriggerProbe>();
        w.Sphere("Rock", new Vector3(0.5f, 0, 0), 0.5f);
        // Two solids with a body: no trigger, no contact.
        var b = w.Body("B", new Vector3(10, 0, 0), kinematic: true);
        var bProbe = b.GameObject.AddComponent<TriggerProbe>();
        w.Box("Wall", new Vector3(10.5f, 0, 0), Vector3.One);
        // A trigger on a child of a body: both the child and the body's object hear it.
        var officer = new GameObject("Officer");
        officer.Transform.Position = new Vector3(20, 0, 0);
        officer.AddComponent<Rigidbody>().IsKinematic = true;
        var officerProbe = officer.AddComponent<TriggerProbe>();
        var reach = new GameObject("Reach", officer);
        reach.AddComponent<SphereCollider>().IsTrigger = true;
        var reachProbe = reach.AddComponent<TriggerProbe>();
        // The player has no body of its own; the officer's body is what allows this contact. The
        // player hears the name of the child holding the collider, "Reach", not that of the body's
        // object.
        var player = w.Capsule("Player", new Vector3(20.6f, 0, 0));
        var playerProbe = player.AddComponent<TriggerProbe>();
        w.Step();

        Assert.Equal("", aProbe.Take());
        Assert.Equal("", bProbe.Take());
        Assert.Equal("Enter:Player Stay*Player", officerProbe.Take());
        Assert.Equal("Enter:Player Stay*Player", reachProbe.Take());
        Assert.Equal("Enter:Reach Stay*Reach", playerProbe.Take());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_collider_made_a_trigger_or_solid_in_play_is_met_as_it_is_now(bool becomesTrigger)
    {
        // A solid body looks for its contacts among triggers only: one that turns into a trigger after it was filed
        // must be found, and one that stops being a trigger must not.
        using var w = new WorldFixture();
        var rb = w.Body("Player", new Vector3(0, 1, 0), kinematic: true);
        var probe = rb.GameObject.AddComponent<TriggerProbe>();
        var gate = w.Box("Gate", new Vector3(0.5f, 1, 0), new Vector3(6, 2, 6), trigger: !becomesTrigger);
        w.Step(2);
        Assert.Equal(becomesTrigger ? "" : "Enter:Gate Stay*Gate", probe.Take());

        // The kind changes in place, with no move to cause a refresh. The overlap itself stays the
        // same, so the entry or the exit must come from the new setting alone.
        gate.GetComponent<BoxCollider>()!.IsTrigger = becomesTrigger;
        w.Step(2);
        Assert.Equal(becomesTrigger ? "Enter:Gate Stay*Gate" : "Exit:Gate", probe.Take());
        // It keeps being met, or not, after it moves to other cells.
        gate.Transform.Position = new Vector3(3f, 1, 0);
        // The gate is 6 wide, so at x = 3 it spans 0 to 6 and still covers the player at 0. The
        // contact must go on as plain stays, with no exit and new entry caused by the move.
        w.Step(2);
        Assert.Equal(becomesTrigger ? "Stay*Gate" : "", probe.Take());
    }

    [Theory]
    // moving shape against a trigger of each kind; start x, end x
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void Overlap_tests_agree_with_the_shapes(string kind)
    {
        using var w = new WorldFixture();
        var rb = w.Body("Mover", new Vector3(-5, 1, 0), radius: 0.5f, kinematic: true);
        var probe = rb.GameObject.AddComponent<TriggerProbe>();
        GameObject t = kind switch
        {
            "box" => w.Box("T", new Vector3(0, 1, 0), new Vector3(2, 2, 2), yaw: 45f, trigger: true),
            "sphere" => w.Sphere("T", new Vector3(0, 1, 0), 1f, trigger: true),
            _ => w.Capsule("T", new Vector3(0, 1, 0), 1f, 2f, trigger: true),
        };
        // Surface along -X: the turned box's corner is sqrt(2) out, the round ones 1.
        float surface = kind == "box" ? MathF.Sqrt(2f) : 1f;
        // The mover's radius of 0.5 is added to the surface, and the two positions lie 0.05 either
        // side of touching. For the turned box that is 1.4142 + 0.5 = 1.9142: at -1.9642 there
        // must be no contact, at -1.8642 there must be one.
        rb.MovePosition(new Vector3(-(surface + 0.5f) - 0.05f, 1, 0));
        w.Step();
        Assert.Equal("", probe.Take());
        rb.MovePosition(new Vector3(-(surface + 0.5f) + 0.05f, 1, 0));
        w.Step();
        Assert.Equal("Enter:T Stay*T", probe.Take());
        Assert.NotNull(t);
    }
}

public class BodyMotionTests
{
    /// <summary>
    /// One frame's travel far exceeds the wall's thickness: 15 units a second over 0.1 s is 1.5
    /// units against 0.05. A body that was only tested at the end of its move could land on the far
    /// side without touching.
    /// </summary>
    [Theory]
    [InlineData(15f, 0.02f, 0.1f)]
    [InlineData(15f, 1f / 30f, 0.1f)]
    [InlineData(15f, 0.1f, 0.05f)]
    [InlineData(40f, 1f / 60f, 0.05f)]
    public void A_fast_body_never_passes_a_thin_wall(float speed, float frameTime, float thickness)
    {
        using var w = new WorldFixture(frameTime);
        var rb = w.Body("Player", new Vector3(0, 1, 0), radius: 0.3f);
        w.Box("Wall", new Vector3(0, 1, 3), new Vector3(6, 3, thickness));
        w.Step();
        for (int i = 0; i < 120; i++)
        {
            // The velocity is set again each frame, so the body keeps pressing on the wall after
            // it arrives. This also catches a slow creep through it, not just a jump across.
            rb.Velocity = new Vector3(0, 0.5f, speed);
            w.Step();
            Assert.True(rb.Transform.Position.Z <= 3f - thickness / 2f - 0.3f + 1e-3f, $"through the wall at frame {i}: {rb.Transform.Position}");
        }
        Assert.Equal(3f - thickness / 2f - 0.3f, rb.Transform.Position.Z, 2);
        Assert.Equal(1f, rb.Transform.Position.Y, 4); // the floor constraint drops the 0.5 upwards
    }

    /// <summary>
    /// The wall's face is at z = 1.5, so the radius of 0.5 holds the body at z = 1. Along x nothing
    /// blocks it, and 50 steps of 0.02 s at speed 6 carry it 6 units.
    /// </summary>
    [Fact]
    public void A_body_slides_along_a_wall_it_runs_into_at_an_angle()
    {
        using var w = new WorldFixture();
        var rb = w.Body("Player", new Vector3(0, 1, 0), radius: 0.5f);
        w.Box("Wall", new Vector3(0, 1, 2), new Vector3(40, 3, 1));
        w.Step();
        for (int i = 0; i < 50; i++) // one second
        {
            rb.Velocity = new Vector3(6, 0.5f, 6);
            w.Step();
        }
        var p = rb.Transform.Position;
        Assert.Equal(1f, p.Z, 2);           // held off by its radius
        Assert.InRange(p.X, 5.9f, 6.01f);   // the part along the wall is kept
    }

    /// <summary>
    /// Both faces are 2.5 from the origin, so the body must end at 2.5 - 0.5 = 2 on each axis. It
    /// is pushed 0.3 per step on both axes, so sliding off one wall must not drive it into the
    /// other.
    /// </summary>
    [Fact]
    public void A_body_slides_into_a_corner_and_stays_there()
    {
        using var w = new WorldFixture();
        var rb = w.Body("Player", new Vector3(0, 1, 0), radius: 0.5f);
        w.Box("North", new Vector3(0, 1, 3), new Vector3(20, 3, 1));
        w.Box("East", new Vector3(3, 1, 0), new Vector3(1, 3, 20), yaw: 0f);
        w.Step();
        for (int i = 0; i < 100; i++) { rb.Velocity = new Vector3(15, 0, 15); w.Step(); }
        Assert.Equal(2f, rb.Transform.Position.X, 2);
        Assert.Equal(2f, rb.Transform.Position.Z, 2);
    }

    [Fact]
    public void Kinematic_bodies_ignore_velocity_and_time_scale_zero_holds_dynamic_ones()
    {
        using var w = new WorldFixture();
        var k = w.Body("K", new Vector3(0, 1, 0), kinematic: true);
        var d = w.Body("D", new Vector3(5, 1, 0));
        // The velocity is set just once: 50 steps of 0.02 s take D from 5 to 6. It is not cleared
        // before the time scale drops to zero, so D standing still afterwards is the work of the
        // time scale.
        k.Velocity = d.Velocity = new Vector3(1, 0, 0);
        w.Step(50);
        Assert.Equal(new Vector3(0, 1, 0), k.Transform.Position);
        Assert.Equal(6f, d.Transform.Position.X, 3);
        w.Rt.Time.TimeScale = 0f;
        w.Step(50);
        Assert.Equal(6f, d.Transform.Position.X, 3);
    }

    [Fact]
    public void A_free_body_follows_its_full_velocity_and_is_stopped_by_a_floor()
    {
        using var w = new WorldFixture();
        var rb = w.Body("Ball", new Vector3(0, 3, 0), radius: 0.5f);
        // Without this the vertical part of the velocity is dropped, as the fast-body test shows,
        // and the ball would hang at y = 3.
        rb.ConstrainToFloor = false;
        w.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        w.Step();
        for (int i = 0; i < 100; i++) { rb.Velocity = new Vector3(0, -10, 0); w.Step(); }
        Assert.Equal(0.9f + 0f, rb.Transform.Position.Y, 2); // capsule half height 0.9 rests on y = 0
    }
}

/// <summary>
/// The broad phase over worlds far wider than a level: every ray and overlap must find what a plain check of
/// every collider finds, whether colliders stand far apart, far outside the rest, join later or move out of it.
/// </summary>
public class WideWorldTests
{
    /// <summary>
    /// Solves t² + 2bt + q = 0 for a ray with a unit direction and takes the smaller root, where
    /// the ray enters. For a sphere of radius 0.5 six units ahead, b = -6 and q = 35.75, so disc =
    /// 0.25 and t = 6 - 0.5 = 5.5. A negative t means the sphere lies behind the start and gives
    /// null.
    /// </summary>
    private static float? RayVsSphere(Vector3 o, Vector3 d, Vector3 c, float r)
    {
        var m = o - c;
        float b = Vector3.Dot(m, d), q = m.LengthSquared() - r * r;
        if (q <= 0f) return null; // starts inside: skipped, as the world does
        float disc = b * b - q;
        if (disc < 0f) return null;
        float t = -b - MathF.Sqrt(disc);
        return t >= 0f ? t : null;
    }

    [Theory]
    // layout, colliders: spread over a wide square / a cluster and one far out / added after the first frames / moved out
    [InlineData("wide", 3000f)]
    [InlineData("outlier", 40f)]
    [InlineData("late", 3000f)]
    [InlineData("moved", 400f)]
    public void Rays_and_overlaps_find_what_a_check_of_every_collider_finds(string layout, float span)
    {
        using var w = new WorldFixture();
        // The fixed seed makes each run build the same world and ask the same questions, so a
        // failure can be repeated.
        var rnd = new Random(5);
        var spheres = new List<(GameObject go, float r)>();
        Vector3 Anywhere() => new(rnd.NextSingle() * span - span / 2, 1f, rnd.NextSingle() * span - span / 2);
        for (int i = 0; i < 600; i++)
        {
            float r = 0.3f + rnd.NextSingle() * 2f;
            spheres.Add((w.Sphere("S" + i, Anywhere(), r), r));
        }
        if (layout == "outlier")
            for (int i = 0; i < 20; i++) spheres.Add((w.Sphere("Far" + i, new Vector3(90000f + i * 7f, 1f, -60000f), 1f), 1f));
        // The world is built from the first spheres here. Late ones join and moved ones leave only
        // afterwards, so an index sized for the first layout has to take in places far outside it.
        w.Step();
        if (layout == "late")
            for (int i = 0; i < 200; i++)
            {
                var p = Anywhere() * 4f;
                spheres.Add((w.Sphere("Late" + i, p with { Y = 1f }, 1.5f), 1.5f));
            }
        if (layout == "moved")
            for (int i = 0; i < 100; i++)
                spheres[i].go.Transform.Position = new Vector3(5000f + i * 3f, 1f, 20000f - i * 11f);
        w.Step();

        // The distant group is 90000 units out, where queries around the origin would not reach
        // it. The even-numbered queries start near it instead, and most of the others beside a
        // randomly chosen sphere.
        var focus = layout == "outlier" ? new Vector3(90060f, 1f, -60000f) : Vector3.Zero;
        for (int q = 0; q < 300; q++)
        {
            // For the moved layout, every third ray starts 30 units before a moved sphere and
            // points straight at it, since random directions would seldom hit that far group. The
            // offset (4, 0, 3) starts a ray 5 units from a centre, outside that sphere's largest
            // radius of 2.3.
            var o = q % 3 == 0 && layout == "moved" ? spheres[rnd.Next(100)].go.Transform.Position + new Vector3(0, 0, -30f)
                : q % 2 == 0 ? focus + Anywhere() : spheres[rnd.Next(spheres.Count)].go.Transform.Position + new Vector3(4f, 0, 3f);
            // The outlier's focus and Anywhere both carry y = 1, so their sum would be 2. Putting
            // the start back to 1 keeps the level rays in the plane of the centres.
            o.Y = 1f;
            float yaw = rnd.NextSingle() * 360f;
            var d = q % 3 == 0 && layout == "moved" ? Vector3.UnitZ : MathUtil.YawDirection(yaw);
            float reach = 20f + rnd.NextSingle() * 300f;

            float best = float.PositiveInfinity;
            GameObject? expected = null;
            foreach (var (go, r) in spheres)
                if (RayVsSphere(o, d, go.Transform.Position, r) is float t && t <= reach && t < best) { best = t; expected = go; }
            bool hit = w.Rt.Physics.Raycast(o, d, out var h, reach);
            Assert.Equal(expected != null, hit);
            if (hit)
            {
                // The tolerance is wide because the distant spheres have coordinates around 90000,
                // where neighbouring float values are already about 0.008 apart.
                Assert.InRange(h.Distance, best - 0.01f, best + 0.01f);
                Assert.Same(expected, h.GameObject);
            }

            float radius = 0.5f + rnd.NextSingle() * 20f;
            var found = new List<Collider>();
            w.Rt.Physics.OverlapSphere(o, radius, found);
            // Touching cases could fall either way through rounding. So the spheres that must be
            // found overlap by more than 0.001, while the last check lets a found one be up to
            // 0.001 too far.
            var want = spheres.Where(s => Vector3.Distance(s.go.Transform.Position, o) < s.r + radius - 1e-3f).Select(s => s.go).ToHashSet();
            var got = found.Select(c => c.GameObject).ToHashSet();
            Assert.Equal(found.Count, got.Count); // each collider once
            // The first argument is the superset: each wanted object must be among those found.
            // Extra finds are judged by the next check.
            Assert.Subset(got, want);
            Assert.All(got, g => Assert.True(Vector3.Distance(g.Transform.Position, o) < spheres.First(s => s.go == g).r + radius + 1e-3f));
        }
    }

    [Fact]
    public void A_body_that_walks_out_past_everything_still_meets_triggers_there()
    {
        using var w = new WorldFixture();
        // The walls lie along x from 0 to 147 at z = 0, so the area at z = 2000 and the walker's
        // last stop at 5000 are both far away from the bulk of the world.
        for (int i = 0; i < 50; i++) w.Box("Wall" + i, new Vector3(i * 3f, 1f, 0f), new Vector3(0.5f, 2f, 0.5f));
        var area = w.Box("Area", new Vector3(0f, 1f, 2000f), new Vector3(4f, 2f, 4f), trigger: true);
        var rb = w.Body("Walker", new Vector3(0f, 1f, 10f), kinematic: true);
        var probe = rb.GameObject.AddComponent<TriggerProbe>();
        w.Step();
        // Far outside the walls' cells; the area joined with them, the walker moves there.
        rb.MovePosition(new Vector3(0f, 1f, 1999f));
        w.Step();
        Assert.Equal("Enter:Area Stay*Area", probe.Take());
        rb.MovePosition(new Vector3(0f, 1f, 5000f));
        w.Step();
        Assert.Equal("Exit:Area", probe.Take());
        Assert.NotNull(area);
    }
}
