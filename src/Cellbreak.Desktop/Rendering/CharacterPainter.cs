/*
 * Turns each character's animator state into a smoothed pose and draws the figure from a few
 * shared unit meshes. Animate updates the pose record kept per renderer; Draw reads it, fills the
 * per-draw fields (root, pass, rim, emission, outline) and builds the body, with limbs going
 * through Leg and Arm. The pieces end in Part, which either draws at once or queues an instance in
 * its mesh's buffer. Queued parts appear when Flush runs or a buffer fills, so Flush must come
 * before the pass or camera changes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Cellbreak.Platform;
using Raylib_cs;
using PColor = Cellbreak.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// Characters built from simple shapes (feet at the origin, facing +Z), posed every frame from their
/// animator's state and parameters. Bodies are drawn larger than their colliders so that they read
/// at the follow camera's distance; chunky heads and hands carry the pose.
/// </summary>
public sealed class CharacterPainter
{
    /// <summary>Drawn size against the 1.8 m collider height.</summary>
    public const float VisualScale = 1.4f;

    /// <summary>Smoothed pose of one character, kept between frames.</summary>
    private sealed class PoseState
    {
        /// <summary>
        /// Angle of the walk cycle in radians; legs, arms, bob and kneeling sway all read it, which
        /// keeps them in step.
        /// </summary>
        public float Phase;
        /// <summary>
        /// Largest leg swing in radians; it also scales the knee bend, the bob and part of the
        /// elbow bend.
        /// </summary>
        public float Amp;
        /// <summary>
        /// Walk cycles per second, before the animator's speed is applied.
        /// </summary>
        public float Freq;
        public float Lean;
        /// <summary>
        /// Blend from 0 (arms swinging) to 1 (arms raised).
        /// </summary>
        public float HandsUp;
        public float Bob;
        /// <summary>
        /// Seconds of cheering left, counting down from 1.4 to 0.
        /// </summary>
        public float Cheer;
        public float Hop;
        /// <summary>
        /// How firmly a guard's torch arm points ahead: 1 holds it fixed, 0.5 mixes in half of the
        /// normal arm swing.
        /// </summary>
        public float Aim;
        public bool Caged = true;
        /// <summary>
        /// False until the first Animate, so a prisoner first met outside a cage does not cheer,
        /// although Caged starts out true.
        /// </summary>
        public bool Seen;
    }

    public enum Pass { Normal, Outline }

    private readonly LitShader lit;
    private readonly Shapes shapes;
    /// <summary>
    /// When null, figures still carry torches but no beam is registered for them.
    /// </summary>
    private readonly Effects? effects;
    /// <summary>
    /// Keyed weakly by the renderer object: a pose lasts as long as its renderer, and nothing has
    /// to remove it by hand.
    /// </summary>
    private readonly ConditionalWeakTable<SkinnedMeshRenderer, PoseState> poses = new();
    private readonly Mesh ring, rimRing;

    /// <summary>
    /// Draw picks by index modulo the length, so adding or removing a tone reassigns the tones of
    /// existing characters.
    /// </summary>
    private static readonly RColor[] SkinTones =
    {
        new(241, 194, 150, 255), new(224, 172, 125, 255), new(198, 134, 90, 255), new(141, 85, 54, 255), new(255, 214, 180, 255),
    };
    private static readonly RColor Dark = new(34, 36, 44, 255);
    private static readonly RColor Sole = new(22, 22, 26, 255);
    private static readonly RColor Gold = new(255, 204, 64, 255);
    private static readonly RColor Hair = new(52, 38, 30, 255);
    private static readonly RColor White = new(250, 250, 250, 255);
    private static readonly RColor TorchBody = new(48, 50, 58, 255);
    private static readonly RColor TorchLens = new(255, 246, 200, 255);

    // Parts are gathered by mesh and drawn many to a call (one per mesh and pass) unless drawn one by one.
    private readonly InstancedMesh[] partMeshes;
    /// <summary>
    /// One buffer per entry of partMeshes, at the same index; the first pendingCount[i] slots of
    /// buffer i are waiting to be drawn.
    /// </summary>
    private readonly PartInstance[][] pending;
    private readonly int[] pendingCount;

    /// <summary>
    /// While set, parts are drawn as they come, with the shader's uniforms: for see-through figures, whose parts
    /// blend over each other in the order they are drawn.
    /// </summary>
    public bool OneByOne { get; set; }

    // Per-draw state.
    private Matrix4x4 root;
    /// <summary>
    /// Like the other per-draw fields, this keeps its value from the last figure, so Draw has to
    /// set it on every path before parts are made.
    /// </summary>
    private Vector3 rim;
    private Pass pass;
    private RColor outlineColor;
    private float outlineWidth;
    private Vector3 emission;

    public CharacterPainter(LitShader lit, Shapes shapes, Effects? effects = null)
    {
        this.lit = lit;
        this.shapes = shapes;
        this.effects = effects;
        var b = new MeshBuilder();
        // The coloured band ends at radius 0.8, where the white rim begins, so the two meet
        // without overlapping.
        Ring(b, 0.6f, 0.8f, 40);
        ring = b.Upload();
        var w = new MeshBuilder();
        Ring(w, 0.8f, 0.9f, 40);
        rimRing = w.Upload();
        partMeshes = new[]
        {
            lit.InstancingOf(shapes.UnitCube), lit.InstancingOf(shapes.UnitSphere),
            lit.InstancingOf(shapes.UnitCapsule), lit.InstancingOf(shapes.UnitCylinder),
        };
        pending = new PartInstance[partMeshes.Length][];
        // Allocated once at full capacity and reused, so queueing parts allocates no arrays during
        // play.
        for (int i = 0; i < pending.Length; i++) pending[i] = new PartInstance[InstancedMesh.Capacity];
        pendingCount = new int[partMeshes.Length];
    }

    /// <summary>Draws the parts gathered since the last flush, one call per mesh, in the pass and camera now set.</summary>
    public void Flush()
    {
        for (int i = 0; i < partMeshes.Length; i++) FlushMesh(i);
    }

    private void FlushMesh(int i)
    {
        // A mesh with nothing queued costs no draw call.
        if (pendingCount[i] == 0) return;
        lit.DrawInstanced(partMeshes[i], pending[i].AsSpan(0, pendingCount[i]));
        // Resetting the count is enough to empty the buffer; old entries are overwritten by the
        // next parts.
        pendingCount[i] = 0;
    }

    /// <summary>One part of each mesh at the origin, drawn many-to-a-call in the pass now set (the drawing rehearsal).</summary>
    public void RehearseInstanced(RColor color)
    {
        // Part reads these fields, so they are given neutral values here in place of whatever the
        // last figure left.
        root = Matrix4x4.Identity;
        pass = Pass.Normal;
        emission = Vector3.Zero;
        rim = Vector3.Zero;
        bool was = OneByOne;
        // Queueing must be on, or Part would draw singly and the instanced path would go
        // unrehearsed. The caller's setting is put back after the flush.
        OneByOne = false;
        for (int i = 0; i < partMeshes.Length; i++) Part(partMeshes[i].Mesh, Matrix4x4.Identity, color, LitShader.PatternStripes);
        Flush();
        OneByOne = was;
    }

    private static void Ring(MeshBuilder b, float inner, float outer, int segments)
    {
        for (int i = 0; i < segments; i++)
        {
            // Each segment spans the angle from a0 to a1; the last one ends at a full turn and
            // closes the ring.
            float a0 = MathF.PI * 2 * i / segments, a1 = MathF.PI * 2 * (i + 1) / segments;
            var i0 = new Vector3(MathF.Cos(a0) * inner, 0, MathF.Sin(a0) * inner);
            var i1 = new Vector3(MathF.Cos(a1) * inner, 0, MathF.Sin(a1) * inner);
            var o0 = new Vector3(MathF.Cos(a0) * outer, 0, MathF.Sin(a0) * outer);
            var o1 = new Vector3(MathF.Cos(a1) * outer, 0, MathF.Sin(a1) * outer);
            b.Tri(i0, i1, o1, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
            b.Tri(i0, o1, o0, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
            // The same two triangles again with opposite winding, so the flat ring has a face on
            // both sides whichever way culling goes. The normals still point up.
            b.Tri(i0, o1, i1, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
            b.Tri(i0, o0, o1, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY);
        }
    }

    /// <summary>Advances the character's pose by the frame's game time; call once per frame before drawing.</summary>
    /// <summary>Makes a figure's pose record ahead of its first frame (one switched off until play begins, the player's).</summary>
    public void Prime(SkinnedMeshRenderer r) => poses.GetValue(r, static _ => new PoseState());

    /// <summary>
    /// Picks target values from the animator, moves the stored pose towards them, then derives bob
    /// and hop from the result. A second call in the same frame would advance the walk cycle and
    /// the cheer twice.
    /// </summary>
    public void Animate(SkinnedMeshRenderer r, float dt)
    {
        var s = poses.GetValue(r, static _ => new PoseState());
        var anim = r.Animator;
        // A missing or inactive animator counts as "Idle", which lands in the default case of the
        // switch below.
        string state = anim != null && anim.IsActiveAndEnabled ? anim.CurrentState : "Idle";
        float speed = anim?.Speed ?? 1f;
        float amp, freq, lean = 0f, hands = 0f;
        if (r.Kind == CharacterKind.Player && anim != null && state != "HandsUp")
        {
            float x = anim.GetFloat("InputX"), y = anim.GetFloat("InputY");
            // The length of the input decides the gait, so the player blends smoothly from
            // standing to running. At half input, m = 0.5 gives amp 0.48, freq 1.55 and lean 0.1.
            // The clamp keeps longer inputs at the full run.
            float m = Math.Clamp(MathF.Sqrt(x * x + y * y), 0f, 1f);
            amp = 0.06f + 0.84f * m;
            freq = 0.45f + 2.2f * m;
            lean = 0.2f * m;
        }
        else
        {
            switch (state)
            {
                case "Walk": amp = 0.5f; freq = 1.7f; lean = 0.05f; break;
                case "Run": amp = 0.9f; freq = 2.7f; lean = 0.22f; break;
                case "HandsUp": amp = 0.45f; freq = 1.6f; hands = 1f; break;
                case "StartIdle": amp = 0.03f; freq = 0.35f; break;
                // State names not listed here get the quiet idle pose.
                default: amp = 0.05f; freq = 0.45f; break;
            }
        }
        // Being caught overrides whatever state the animator is in.
        if (r.Kind == CharacterKind.Caught) { amp = 0.03f; freq = 0.5f; hands = 1f; }

        // A prisoner whose outfit comes back from the cage grey has just been freed: a short cheer.
        if (r.Kind == CharacterKind.Prisoner)
        {
            bool caged = IsCaged(r.SharedMaterial);
            // Fires on the one frame where the stored flag says caged and the material no longer
            // does; the next line then updates the flag, so the cheer is not restarted.
            if (s.Seen && s.Caged && !caged) s.Cheer = 1.4f;
            s.Caged = caged;
        }
        s.Seen = true;
        if (s.Cheer > 0f) s.Cheer = MathF.Max(0f, s.Cheer - dt);

        // Share of the remaining gap closed this frame. At 60 frames a second it is about 0.17; a
        // frame of 0.1 s or longer jumps straight to the target, and the clamp prevents overshoot.
        // With no time passing the pose holds still.
        float k = dt <= 0 ? 0f : Math.Clamp(dt * 10f, 0f, 1f);
        s.Amp += (amp - s.Amp) * k;
        s.Freq += (freq - s.Freq) * k;
        s.Lean += (lean - s.Lean) * k;
        s.HandsUp += (hands - s.HandsUp) * k;
        // A running guard's torch arm loosens to half aim; in every other case the target is full
        // aim.
        float aim = r.Kind == CharacterKind.Police && state == "Run" ? 0.5f : 1f;
        s.Aim += (aim - s.Aim) * k;
        s.Phase += s.Freq * speed * dt * MathF.PI * 2f;
        // Takes off 100 whole turns (200π, about 628), which leaves the sines unchanged and stops
        // the float from growing until small steps lose precision.
        if (s.Phase > 1000f) s.Phase -= MathF.PI * 200f;
        // The absolute value gives two rises per cycle, one for each step. At the run's amplitude
        // of 0.9 the peak is 0.063.
        s.Bob = MathF.Abs(MathF.Sin(s.Phase)) * s.Amp * 0.07f;
        // Hops reach at most 0.22, and the last factor shrinks them over the final half second, so
        // the figure settles on the floor instead of dropping.
        s.Hop = s.Cheer > 0f ? MathF.Abs(MathF.Sin(s.Cheer * MathF.PI * 2.2f)) * 0.22f * MathF.Min(1f, s.Cheer * 2f) : 0f;
    }

    /// <summary>
    /// The material's name carries the caged state. Renaming those materials would stop the cheer
    /// and put the prison cap on captives.
    /// </summary>
    private static bool IsCaged(Cellbreak.Platform.Material m) => m.Name.StartsWith("caged", StringComparison.Ordinal);

    /// <summary>
    /// Reads the pose without advancing it, so one figure can be drawn in several passes per frame
    /// with the same pose. A renderer not yet animated gets a fresh record and stands still.
    /// </summary>
    public void Draw(SkinnedMeshRenderer r, Matrix4x4 world, Pass drawPass, PColor outline = default, float outlineThickness = 0.05f)
    {
        var s = poses.GetValue(r, static _ => new PoseState());
        // The scale comes before the world matrix, so the figure grows from its own origin at the
        // feet and stays on the floor.
        root = Matrix4x4.CreateScale(VisualScale) * world;
        pass = drawPass;
        outlineColor = Col(outline);
        outlineWidth = outlineThickness;
        var mat = r.SharedMaterial;
        emission = mat.EmissionOn ? new Vector3(mat.EmissionColor.R, mat.EmissionColor.G, mat.EmissionColor.B) * 0.8f : Vector3.Zero;
        var clothes = Col(mat.Color);
        // The identity hash stays the same for an object's lifetime, so a character keeps its tone
        // from frame to frame. The mask clears the sign bit, since a negative hash would give a
        // negative index.
        var skin = SkinTones[(RuntimeHelpers.GetHashCode(r.GameObject) & 0x7fffffff) % SkinTones.Length];
        bool police = r.Kind == CharacterKind.Police;
        bool caged = r.Kind == CharacterKind.Prisoner && IsCaged(mat);
        int clothPattern = police ? LitShader.PatternNone : LitShader.PatternStripes;
        var pants = police ? Shade(clothes, 0.5f) : clothes;

        // Skipped in the outline pass, so the ring gets no outline of its own.
        if (r.Kind == CharacterKind.Player && pass == Pass.Normal) PlayerRing(world, clothes);
        // The rim is cleared first because the previous figure may have been a guard.
        if (r.Kind == CharacterKind.Caught) { rim = Vector3.Zero; DrawKneeling(s, clothes, skin); return; }
        // Dark uniforms with a pale rim stand out on light floors and dark ones alike.
        rim = police && pass == Pass.Normal ? PoliceRim : Vector3.Zero;
        // Single draws take the rim from a shader uniform, which must be set here and cleared even
        // after an exception, or the next figure would inherit it. Queued parts carry the rim in
        // their own instance data.
        if (OneByOne && rim != Vector3.Zero) lit.SetRim(rim);
        try { DrawStanding(s, r, clothes, skin, police, caged, clothPattern, pants); }
        finally { if (OneByOne && rim != Vector3.Zero) lit.SetRim(Vector3.Zero); }
    }

    private static readonly Vector3 PoliceRim = new(0.95f, 0.9f, 0.78f);

    private void DrawStanding(PoseState s, SkinnedMeshRenderer r, RColor clothes, RColor skin, bool police, bool caged, int clothPattern, RColor pants)
    {

        float swing = MathF.Sin(s.Phase) * s.Amp;
        // A knee bends while its leg is moving forward, which is when the cosine is positive, so
        // the foot lifts on the way through. The other leg uses the opposite half of the cycle.
        float kneeA = s.Amp * 1.1f * MathF.Max(0f, MathF.Cos(s.Phase));
        float kneeB = s.Amp * 1.1f * MathF.Max(0f, -MathF.Cos(s.Phase));
        // The other heights are measured from the hip, so bob and hop lift the whole figure
        // together.
        float hipY = 0.8f + s.Bob + s.Hop;
        Leg(new Vector3(0.11f, hipY, 0), swing, kneeA, pants, clothPattern);
        Leg(new Vector3(-0.11f, hipY, 0), -swing, kneeB, pants, clothPattern);

        // Body leans forward about the hips when running.
        var saveRoot = root;
        // Moves the hip to the origin, rotates, and moves it back, so the hip is the pivot. The
        // legs were made with the unleaned root and stay upright; everything after this line leans
        // until the root is restored.
        root = Matrix4x4.CreateTranslation(0, -hipY, 0) * Matrix4x4.CreateRotationX(s.Lean) * Matrix4x4.CreateTranslation(0, hipY, 0) * root;
        Part(shapes.UnitCube, Matrix4x4.CreateScale(0.4f, 0.16f, 0.26f) * Matrix4x4.CreateTranslation(0, hipY + 0.04f, 0), pants, clothPattern);
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.5f, 0.33f, 0.32f) * Matrix4x4.CreateTranslation(0, hipY + 0.33f, 0), clothes, clothPattern);
        if (police)
        {
            // Belt with buckle, badge, epaulettes.
            Part(shapes.UnitCube, Matrix4x4.CreateScale(0.5f, 0.07f, 0.34f) * Matrix4x4.CreateTranslation(0, hipY + 0.12f, 0), Dark, LitShader.PatternNone);
            // The final argument marks the part shiny, which adds a little glow of its own so the
            // metal shows in dim light.
            Part(shapes.UnitCube, Matrix4x4.CreateScale(0.09f, 0.06f, 0.03f) * Matrix4x4.CreateTranslation(0, hipY + 0.12f, 0.175f), Gold, LitShader.PatternNone, true);
            Part(shapes.UnitCube, Matrix4x4.CreateScale(0.09f, 0.1f, 0.03f) * Matrix4x4.CreateTranslation(-0.12f, hipY + 0.46f, 0.16f), Gold, LitShader.PatternNone, true);
            Part(shapes.UnitCube, Matrix4x4.CreateScale(0.14f, 0.04f, 0.2f) * Matrix4x4.CreateTranslation(0.22f, hipY + 0.64f, 0), Gold, LitShader.PatternNone);
            Part(shapes.UnitCube, Matrix4x4.CreateScale(0.14f, 0.04f, 0.2f) * Matrix4x4.CreateTranslation(-0.22f, hipY + 0.64f, 0), Gold, LitShader.PatternNone);
        }
        // Neck and head: big enough to read the facing from above.
        float headY = hipY + 0.9f;
        Part(shapes.UnitCylinder, Matrix4x4.CreateScale(0.14f, 0.06f, 0.14f) * Matrix4x4.CreateTranslation(0, hipY + 0.68f, 0), skin, LitShader.PatternNone);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.42f, 0.42f, 0.4f) * Matrix4x4.CreateTranslation(0, headY, 0), skin, LitShader.PatternNone);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.075f, 0.085f, 0.05f) * Matrix4x4.CreateTranslation(0.085f, headY + 0.03f, 0.185f), White, LitShader.PatternNone);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.075f, 0.085f, 0.05f) * Matrix4x4.CreateTranslation(-0.085f, headY + 0.03f, 0.185f), White, LitShader.PatternNone);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.045f) * Matrix4x4.CreateTranslation(0.085f, headY + 0.025f, 0.205f), Dark, LitShader.PatternNone);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.045f) * Matrix4x4.CreateTranslation(-0.085f, headY + 0.025f, 0.205f), Dark, LitShader.PatternNone);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.07f, 0.06f, 0.07f) * Matrix4x4.CreateTranslation(0, headY - 0.04f, 0.2f), Shade(skin, 0.9f), LitShader.PatternNone);
        if (police)
        {
            // The accessory's colour wins when there is one; otherwise the cap is a darker shade
            // of the uniform.
            var cap = r.Accessory != null ? Col(r.Accessory.Color) : Shade(clothes, 0.75f);
            Part(shapes.UnitCylinder, Matrix4x4.CreateScale(0.45f, 0.07f, 0.45f) * Matrix4x4.CreateTranslation(0, headY + 0.16f, 0), cap, LitShader.PatternNone);
            Part(shapes.UnitCylinder, Matrix4x4.CreateScale(0.5f, 0.04f, 0.5f) * Matrix4x4.CreateTranslation(0, headY + 0.24f, -0.01f), cap, LitShader.PatternNone);
            Part(shapes.UnitCube, Matrix4x4.CreateScale(0.34f, 0.03f, 0.17f) * Matrix4x4.CreateTranslation(0, headY + 0.1f, 0.23f), Dark, LitShader.PatternNone);
            Part(shapes.UnitCube, Matrix4x4.CreateScale(0.09f, 0.08f, 0.02f) * Matrix4x4.CreateTranslation(0, headY + 0.2f, 0.225f), Gold, LitShader.PatternNone, true);
        }
        else
        {
            var hair = r.Accessory != null ? Col(r.Accessory.Color) : Hair;
            Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.44f, 0.24f, 0.42f) * Matrix4x4.CreateTranslation(0, headY + 0.12f, -0.03f), hair, LitShader.PatternNone);
            if (!caged && r.Kind == CharacterKind.Prisoner)
            {
                // A prison cap in the outfit's colour marks who is on the run.
                Part(shapes.UnitCylinder, Matrix4x4.CreateScale(0.4f, 0.05f, 0.4f) * Matrix4x4.CreateTranslation(0, headY + 0.2f, -0.02f), clothes, LitShader.PatternNone);
            }
        }

        // Arms swing against the legs; raised when the hands go up or the prisoner cheers.
        float shoulderY = hipY + 0.58f;
        // A cheer raises the arms fully until its last third of a second, then lowers them; hands
        // already up stay up, since the larger value wins.
        float up = MathF.Max(s.HandsUp, s.Cheer > 0f ? MathF.Min(1f, s.Cheer * 3f) : 0f);
        float pump = s.Cheer > 0f ? 0.25f * MathF.Sin(s.Cheer * 14f) : 0.08f * MathF.Sin(s.Phase * 2f);
        // The swing fades out as the arms go up. At up = 1 just the raised angle is left, about
        // 2.8 radians or 160 degrees, and the pump is added to one arm and taken from the other so
        // they wave alternately.
        float armA = -swing * 0.8f * (1f - up) + up * (2.8f + pump);
        float armB = swing * 0.8f * (1f - up) + up * (2.8f - pump);
        float elbow = (0.25f + s.Amp * 0.7f) * (1f - up);
        float spread = 0.1f + 0.18f * up;
        if (police)
        {
            // The torch arm points ahead of the guard; the other swings.
            float torchArm = 1.25f * s.Aim + armA * (1f - s.Aim);
            // At full aim the arm holds 1.25 radians forward with a 0.35 elbow; at 0.5 both angles
            // lie halfway to those of the swinging arm.
            Arm(new Vector3(0.3f, shoulderY, 0), torchArm, 0.06f, 0.35f * s.Aim + elbow * (1f - s.Aim), clothes, skin, clothPattern, torch: true);
            Arm(new Vector3(-0.3f, shoulderY, 0), armB, -spread, elbow, clothes, skin, clothPattern);
        }
        else
        {
            Arm(new Vector3(0.3f, shoulderY, 0), armA, spread, elbow, clothes, skin, clothPattern);
            Arm(new Vector3(-0.3f, shoulderY, 0), armB, -spread, elbow, clothes, skin, clothPattern);
        }
        // Parts already made keep the leaning matrix, so restoring it affects what is made from
        // here on.
        root = saveRoot;
    }

    /// <summary>A bright ring round the player's feet in the outfit's colour, with a white rim, pulsing gently.</summary>
    private void PlayerRing(Matrix4x4 world, RColor clothes)
    {
        // Takes the position alone, so the ring ignores the figure's rotation and the visual
        // scale.
        var p = world.Translation;
        // Runs on the window's clock rather than game time, so it keeps pulsing while the pose is
        // held. The size varies between 0.94 and 1.06, about every 1.6 seconds.
        float pulse = 1f + 0.06f * MathF.Sin((float)Raylib.GetTime() * 4f);
        // The sum is capped before the cast, since a byte would wrap: 240 + 30 would come out as
        // 14.
        var bright = new RColor((byte)Math.Min(255, clothes.R + 30), (byte)Math.Min(255, clothes.G + 30), (byte)Math.Min(255, clothes.B + 30), (byte)255);
        // Raised by 0.04 so the flat ring does not flicker against a floor at the same height.
        var at = Matrix4x4.CreateScale(pulse) * Matrix4x4.CreateTranslation(p.X, p.Y + 0.04f, p.Z);
        lit.SetSurface(bright, Vector3.Zero, LitShader.PatternNone, unlit: true);
        lit.Draw(ring, at);
        lit.SetSurface(White, Vector3.Zero, LitShader.PatternNone, unlit: true);
        lit.Draw(rimRing, at);
    }

    /// <summary>
    /// Builds a fixed pose and takes just the phase from the record, so swing, lean and cheer have
    /// no effect here.
    /// </summary>
    private void DrawKneeling(PoseState s, RColor clothes, RColor skin)
    {
        int pat = LitShader.PatternStripes;
        float sway = MathF.Sin(s.Phase) * 0.04f;
        // Shins flat on the floor behind, thighs up to the hips.
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.18f, 0.22f, 0.18f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.12f, 0.1f, -0.25f), clothes, pat);
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.18f, 0.22f, 0.18f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(-0.12f, 0.1f, -0.25f), clothes, pat);
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.2f, 0.24f, 0.2f) * Matrix4x4.CreateTranslation(0.12f, 0.3f, -0.05f), clothes, pat);
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.2f, 0.24f, 0.2f) * Matrix4x4.CreateTranslation(-0.12f, 0.3f, -0.05f), clothes, pat);
        float hipY = 0.5f;
        var saveRoot = root;
        // The body sways about 2 degrees to each side, pivoting at floor level; the legs above
        // were made with the old root and stay planted.
        root = Matrix4x4.CreateRotationZ(sway) * Matrix4x4.CreateTranslation(0, 0, -0.05f) * root;
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.5f, 0.33f, 0.32f) * Matrix4x4.CreateTranslation(0, hipY + 0.32f, 0), clothes, pat);
        float headY = hipY + 0.86f;
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.42f, 0.42f, 0.4f) * Matrix4x4.CreateTranslation(0, headY, 0), skin, LitShader.PatternNone);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.44f, 0.24f, 0.42f) * Matrix4x4.CreateTranslation(0, headY + 0.12f, -0.03f), Hair, LitShader.PatternNone);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.075f, 0.085f, 0.05f) * Matrix4x4.CreateTranslation(0.085f, headY + 0.03f, 0.185f), White, LitShader.PatternNone);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.075f, 0.085f, 0.05f) * Matrix4x4.CreateTranslation(-0.085f, headY + 0.03f, 0.185f), White, LitShader.PatternNone);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.045f) * Matrix4x4.CreateTranslation(0.085f, headY + 0.025f, 0.205f), Dark, LitShader.PatternNone);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.045f) * Matrix4x4.CreateTranslation(-0.085f, headY + 0.025f, 0.205f), Dark, LitShader.PatternNone);
        float shoulderY = hipY + 0.56f;
        // Hands on the head.
        Arm(new Vector3(0.3f, shoulderY, 0), 2.5f, 0.55f, 1.6f, clothes, skin, pat);
        Arm(new Vector3(-0.3f, shoulderY, 0), 2.5f, -0.55f, 1.6f, clothes, skin, pat);
        root = saveRoot;
    }

    /// <summary>A leg from the hip: thigh swung forward, shin bent back at the knee, shoe at the end.</summary>
    private void Leg(Vector3 hip, float forward, float knee, RColor color, int pattern)
    {
        const float thigh = 0.42f, shin = 0.4f;
        // Limbs hang along negative Y, so a negative turn about X swings them towards +Z, the way
        // the figure faces. Rotation comes before translation, which makes the hip the pivot.
        var hipRot = Matrix4x4.CreateRotationX(-forward) * Matrix4x4.CreateTranslation(hip);
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.2f, thigh * 0.5f + 0.05f, 0.21f) * Matrix4x4.CreateTranslation(0, -thigh * 0.5f, 0) * hipRot, color, pattern);
        // Built on top of the hip's matrix, so the shin and shoe follow the thigh. The positive
        // angle folds the shin backwards.
        var kneeRot = Matrix4x4.CreateRotationX(knee) * Matrix4x4.CreateTranslation(0, -thigh, 0) * hipRot;
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.17f, shin * 0.5f + 0.04f, 0.18f) * Matrix4x4.CreateTranslation(0, -shin * 0.5f, 0) * kneeRot, color, pattern);
        Part(shapes.UnitCube, Matrix4x4.CreateScale(0.17f, 0.1f, 0.3f) * Matrix4x4.CreateTranslation(0, -shin + 0.02f, 0.06f) * kneeRot, Dark, LitShader.PatternNone);
        Part(shapes.UnitCube, Matrix4x4.CreateScale(0.18f, 0.03f, 0.31f) * Matrix4x4.CreateTranslation(0, -shin - 0.03f, 0.06f) * kneeRot, Sole, LitShader.PatternNone);
    }

    /// <summary>An arm from the shoulder: upper arm swung forward and out, forearm bent at the elbow, a round hand.</summary>
    private void Arm(Vector3 shoulder, float forward, float outward, float elbow, RColor sleeve, RColor skin, int pattern, bool torch = false)
    {
        const float upper = 0.3f, lower = 0.28f;
        // A positive outward angle moves the hand towards +X, so the arm on the negative side is
        // called with the sign flipped.
        var rot = Matrix4x4.CreateRotationZ(outward) * Matrix4x4.CreateRotationX(-forward) * Matrix4x4.CreateTranslation(shoulder);
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.15f, upper * 0.5f + 0.05f, 0.15f) * Matrix4x4.CreateTranslation(0, -upper * 0.5f, 0) * rot, sleeve, pattern);
        // The opposite sign to the knee: the forearm folds forwards.
        var elbowRot = Matrix4x4.CreateRotationX(-elbow) * Matrix4x4.CreateTranslation(0, -upper, 0) * rot;
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.13f, lower * 0.5f + 0.04f, 0.13f) * Matrix4x4.CreateTranslation(0, -lower * 0.5f, 0) * elbowRot, sleeve, pattern);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.15f) * Matrix4x4.CreateTranslation(0, -lower - 0.06f, 0) * elbowRot, skin, LitShader.PatternNone);
        if (!torch) return;
        // The torch lies along the forearm's direction, out of the fist.
        var grip = Matrix4x4.CreateTranslation(0, -lower - 0.08f, 0) * elbowRot;
        Part(shapes.UnitCylinder, Matrix4x4.CreateScale(0.07f, 0.12f, 0.07f) * Matrix4x4.CreateTranslation(0, -0.06f, 0) * grip, TorchBody, LitShader.PatternNone);
        Part(shapes.UnitCylinder, Matrix4x4.CreateScale(0.11f, 0.03f, 0.11f) * Matrix4x4.CreateTranslation(0, -0.2f, 0) * grip, TorchLens, LitShader.PatternNone, glow: true);
        // Beams are registered in the normal pass alone; otherwise a guard drawn with an outline
        // would add a second one.
        if (pass != Pass.Normal || effects == null) return;
        var m = grip * root;
        // Two points on the torch's axis are carried into world space, so the beam follows the
        // arm, the lean and the figure's facing. The distance between them does not matter,
        // because the direction is normalised.
        var lens = Vector3.Transform(new Vector3(0, -0.22f, 0), m);
        var tip = Vector3.Transform(new Vector3(0, -1.2f, 0), m);
        var dir = tip - lens;
        // A figure scaled to nearly nothing has no usable direction, and normalising a zero vector
        // would give NaN.
        if (dir.LengthSquared() > 1e-6f) effects.AddTorch(lens, Vector3.Normalize(dir));
    }

    /// <summary>
    /// Places a part given in figure space and settles its colour and glow for the pass, then draws
    /// or queues it. The root and the other per-draw fields are read now, so they must be set
    /// before the call.
    /// </summary>
    private void Part(Mesh mesh, Matrix4x4 local, RColor color, int pattern, bool shiny = false, bool glow = false)
    {
        var m = local * root;
        bool outline = pass == Pass.Outline;
        if (outline) m = Inflate(m, outlineWidth);
        // An outline has no glow, a glowing part replaces the figure's emission with a fixed one,
        // and a shiny part adds to it.
        var e = outline ? Vector3.Zero : glow ? new Vector3(0.9f, 0.85f, 0.6f) : shiny ? emission + new Vector3(0.25f, 0.2f, 0.05f) : emission;
        if (outline) { color = outlineColor; pattern = LitShader.PatternNone; }
        if (OneByOne)
        {
            lit.SetSurface(color, e, pattern, unlit: outline);
            lit.Draw(mesh, m);
            return;
        }
        int k = MeshIndex(mesh);
        // Meshes without a ready instanced version are drawn at once, so they still appear, though
        // ahead of the parts still queued.
        if (k < 0)
        {
            lit.SetSurface(color, e, pattern, unlit: outline);
            lit.Draw(mesh, m);
            return;
        }
        // A full buffer is drawn early to make room, so no part is dropped. Parts therefore come
        // out grouped by mesh and not in the order they were made.
        if (pendingCount[k] == InstancedMesh.Capacity) FlushMesh(k);
        // A silhouette is flat in its own colour, as a single draw would take it.
        var c = lit.Silhouette ?? color;
        // The instance holds its own matrix, colour, glow and rim, so the next figure can change
        // the shared fields while this one is still waiting.
        pending[k][pendingCount[k]++] = PartInstance.Make(m, new Vector4(c.R, c.G, c.B, c.A) / 255f, e, pattern, outline, outline ? Vector3.Zero : rim);
    }

    private int MeshIndex(Mesh mesh)
    {
        // Meshes are matched by their vertex array id. One that is found but not ready gives -1 as
        // well, which sends the part down the single-draw path.
        for (int i = 0; i < partMeshes.Length; i++)
            if (partMeshes[i].Mesh.VaoId == mesh.VaoId) return partMeshes[i].Ready ? i : -1;
        return -1;
    }

    /// <summary>Grows a unit shape's world matrix by a fixed world thickness on every side.</summary>
    public static Matrix4x4 Inflate(Matrix4x4 m, float t)
    {
        // The length of each matrix row is the world scale along that axis of the shape, whatever
        // its rotation.
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        // Scaling by 1 + 2t/s turns a width s into s + 2t. With s = 0.4 and t = 0.05 the factor is
        // 1.25 and the width becomes 0.5. The floor of 0.001 prevents a division by zero on a
        // flattened axis.
        return Matrix4x4.CreateScale(1f + 2f * t / MathF.Max(sx, 1e-3f), 1f + 2f * t / MathF.Max(sy, 1e-3f), 1f + 2f * t / MathF.Max(sz, 1e-3f)) * m;
    }

    /// <summary>
    /// Rounds to the nearest step, so 0.5 becomes 128, and clamps so that channels outside 0 to 1
    /// do not wrap in the byte cast.
    /// </summary>
    public static RColor Col(PColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    /// <summary>
    /// Meant for factors from 0 to 1, as a larger one could push a channel past 255. The fraction
    /// is cut off and alpha is kept.
    /// </summary>
    private static RColor Shade(RColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
}
