/*
 * Assembles the game's people from components: Player, Officer and Prisoner give a root object its
 * physics, a drawn body made by Body and a SkinHandler, while DeadFigure returns a Template
 * holding the function that builds the caught figure. Officers and prisoners leave here without
 * the behaviour that drives them, so the out parameters hand back the parts a caller has to wire
 * up. Their agents are made disabled and stay still until other code enables them.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Builds the characters: player, officers, prisoners and the caught figure.</summary>
public static class Characters
{
    /// <summary>
    /// Capsules are centred at half of this, 0.9, so they reach from the root's origin at the feet
    /// up to 1.8; a root placed at y 0 therefore stands on the floor.
    /// </summary>
    public const float Height = 1.8f;
    public const float EyeHeight = 1.2f;
    /// <summary>Collision layers: the player's body walks through freed prisoners, so a follower never boxes it in.</summary>
    public const int PlayerLayer = 8, PrisonerLayer = 9;
    /// <summary>How near a wall end or crate corner has to be for the player to slip round it: a quarter of a tile.</summary>
    public const float SlipRoundEdges = 0.5f;

    /// <summary>The drawn body as a child; the animator sits on the body (player) or on the root (others find it there).</summary>
    private static (GameObject body, Animator anim, SkinnedMeshRenderer skin) Body(GameObject root, CharacterKind kind, Material mat, string defaultState, bool animatorOnRoot = false)
    {
        var body = new GameObject("Body", root);
        // On the root, GetComponent finds the animator at once; on the body, a search through the
        // children is needed. Code that may meet either form, such as TriggerController.Board,
        // tries both in that order.
        var anim = (animatorOnRoot ? root : body).AddComponent<Animator>();
        anim.DefaultState = defaultState;
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.Kind = kind;
        skin.Animator = anim;
        skin.SharedMaterial = mat;
        return (body, anim, skin);
    }

    public static GameObject Player(Transform? parent)
    {
        var root = new GameObject("Player", parent) { Tag = "Player", Layer = PlayerLayer };
        // Set on the physics as a pair of layers, not per collider, so prisoners built later are
        // covered as long as they keep PrisonerLayer.
        root.Runtime.Physics.IgnoreLayerCollision(PlayerLayer, PrisonerLayer);
        var rb = root.AddComponent<Rigidbody>();
        rb.ConstrainToFloor = true;
        rb.SlipRoundEdges = SlipRoundEdges;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = Height;
        capsule.Center = new Vector3(0, Height / 2f, 0);
        // The sensing sphere reaches 0.85 against the solid capsule's 0.4, so trigger contacts
        // begin while the body is still 0.45 away.
        var sense = root.AddComponent<SphereCollider>();
        sense.IsTrigger = true;
        sense.Radius = 0.85f;
        sense.Center = new Vector3(0, 0.9f, 0);

        var mats = Palette.PlayerSkins();
        var (body, anim, skin) = Body(root, CharacterKind.Player, mats[0], "Idle");
        body.Name = "Theif";
        var pc = root.AddComponent<PlayerController>();
        pc.theif = body;
        pc.speed = 6.5f;

        // One glow per skin in the same order as mats, so a single index picks both the material
        // and its matching particles; the two arrays must stay the same length.
        var particles = new ParticleSystem[mats.Length];
        for (int i = 0; i < mats.Length; i++)
        {
            var p = new GameObject("SkinGlow" + i, root).AddComponent<ParticleSystem>();
            p.Kind = "sparkle";
            p.Color = mats[i].Color;
            p.PlayOnAwake = false;
            particles[i] = p;
        }
        var sh = root.AddComponent<SkinHandler>();
        sh.mats = mats;
        sh.skin = skin;
        sh.isPlayer = true;
        sh.particles = particles;
        root.AddComponent<TriggerController>();
        return root;
    }

    public static Template DeadFigure() => new("DeadPrisoner", () =>
    {
        var root = new GameObject("DeadPrisoner");
        var mats = Palette.PlayerSkins();
        var (_, _, skin) = Body(root, CharacterKind.Caught, mats[0], "HandsUp");
        var dead = root.AddComponent<DeadSkin>();
        dead.mats = mats;
        dead.skin = skin;
        return root;
    });

    /// <summary>An officer: trigger for the capture, agent, light, animator; the caller adds the behaviour and rays.</summary>
    public static GameObject Officer(Transform parent, string name, Vector3 position, float yaw, out Animator anim, out Light light, string? theme = null)
    {
        var root = new GameObject(name, parent) { Tag = "Police" };
        root.Transform.Position = position;
        root.Transform.EulerAngles = new Vector3(0, yaw, 0);
        // Kinematic, so collisions do not push the officer about; its movement is left to the
        // agent and scripts.
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var trigger = root.AddComponent<CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.55f;
        trigger.Height = Height;
        trigger.Center = new Vector3(0, Height / 2f, 0);
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = 5.2f;
        agent.Acceleration = 20f;
        agent.AngularSpeed = 540f;
        agent.StoppingDistance = 0f;
        agent.Enabled = false;

        var mats = Palette.PoliceSkins(theme);
        var (_, a, skin) = Body(root, CharacterKind.Police, mats[0], "Walk", animatorOnRoot: true);
        anim = a;
        var capObj = new GameObject("Cap", root);
        var cap = capObj.AddComponent<MeshRenderer>();
        cap.Enabled = false; // the body draws the cap in the skin's colour
        var sh = root.AddComponent<SkinHandler>();
        sh.mats = mats;
        sh.skin = skin;
        sh.isPolice = true;
        sh.cap = cap;

        var lamp = new GameObject("AlarmLight", root);
        lamp.Transform.LocalPosition = new Vector3(0, 2.3f, 0);
        light = lamp.AddComponent<Light>();
        light.Color = Color.White;
        light.Range = 3.5f;
        light.Intensity = 1.2f;
        return root;
    }

    public static GameObject Prisoner(Transform parent, string name, Vector3 position, float yaw, out Animator anim, out SkinnedMeshRenderer skin, out NavMeshAgent agent)
    {
        var root = new GameObject(name, parent) { Tag = "Prisoner", Layer = PrisonerLayer };
        root.Transform.Position = position;
        root.Transform.EulerAngles = new Vector3(0, yaw, 0);
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var solid = root.AddComponent<CapsuleCollider>();
        solid.Radius = 0.3f;
        solid.Height = Height;
        solid.Center = new Vector3(0, Height / 2f, 0);
        agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = 5f;
        agent.Acceleration = 24f;
        agent.AngularSpeed = 720f;
        // PrisonerAI reads this into its range. With CatchUpGap at 0.6, a follower keeps its own
        // speed up to 1.2 from the player and reaches full catch-up at 1.8 away: 6.5 x 1.4 = 9.1
        // with the speeds set here, against its own 5.
        agent.StoppingDistance = 1.2f;
        agent.Enabled = false;
        // The body starts in the caged grey, while the SkinHandler below holds the prisoner
        // colours, so a prisoner looks locked up until its material is changed.
        var (body, a, s) = Body(root, CharacterKind.Prisoner, Palette.CagedGrey(), "StartIdle", animatorOnRoot: true);
        body.AddComponent<Outline>().Enabled = false;
        anim = a;
        skin = s;
        var sh = root.AddComponent<SkinHandler>();
        sh.mats = Palette.PrisonerSkins();
        sh.skin = s;
        sh.isPrisoner = true;
        return root;
    }
}
