using System.Numerics;
using System.Runtime.CompilerServices;
using Cellbreak.Platform;
using Raylib_cs;
using PColor = Cellbreak.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// Characters built from simple shapes (feet at the origin, 1.8 tall at scale 1, facing +Z),
/// posed every frame from their animator's state and parameters.
/// </summary>
public sealed class CharacterPainter
{
    /// <summary>Smoothed pose of one character, kept between frames.</summary>
    private sealed class PoseState
    {
        public float Phase;
        public float Amp;
        public float Freq;
        public float Lean;
        public float HandsUp;
        public float Bob;
    }

    public enum Pass { Normal, Outline }

    private readonly LitShader lit;
    private readonly Shapes shapes;
    private readonly ConditionalWeakTable<SkinnedMeshRenderer, PoseState> poses = new();

    private static readonly RColor[] SkinTones =
    {
        new(241, 194, 150, 255), new(224, 172, 125, 255), new(198, 134, 90, 255), new(141, 85, 54, 255), new(255, 214, 180, 255),
    };
    private static readonly RColor Dark = new(30, 32, 38, 255);
    private static readonly RColor Gold = new(255, 200, 60, 255);
    private static readonly RColor Hair = new(52, 38, 30, 255);

    // Per-draw state.
    private Matrix4x4 root;
    private Pass pass;
    private RColor outlineColor;
    private float outlineWidth;
    private Vector3 emission;

    public CharacterPainter(LitShader lit, Shapes shapes)
    {
        this.lit = lit;
        this.shapes = shapes;
    }

    /// <summary>Advances the character's pose by the frame's game time; call once per frame before drawing.</summary>
    public void Animate(SkinnedMeshRenderer r, float dt)
    {
        var s = poses.GetValue(r, static _ => new PoseState());
        var anim = r.Animator;
        string state = anim != null && anim.IsActiveAndEnabled ? anim.CurrentState : "Idle";
        float speed = anim?.Speed ?? 1f;
        float amp, freq, lean = 0f, hands = 0f;
        if (r.Kind == CharacterKind.Player && anim != null && state != "HandsUp")
        {
            float x = anim.GetFloat("InputX"), y = anim.GetFloat("InputY");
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
                case "StartIdle": amp = 0.02f; freq = 0.35f; break;
                default: amp = 0.05f; freq = 0.45f; break;
            }
        }
        if (r.Kind == CharacterKind.Caught) { amp = 0.03f; freq = 0.5f; hands = 1f; }
        float k = dt <= 0 ? 0f : Math.Clamp(dt * 10f, 0f, 1f);
        s.Amp += (amp - s.Amp) * k;
        s.Freq += (freq - s.Freq) * k;
        s.Lean += (lean - s.Lean) * k;
        s.HandsUp += (hands - s.HandsUp) * k;
        s.Phase += s.Freq * speed * dt * MathF.PI * 2f;
        if (s.Phase > 1000f) s.Phase -= MathF.PI * 200f;
        s.Bob = MathF.Abs(MathF.Sin(s.Phase)) * s.Amp * 0.07f;
    }

    public void Draw(SkinnedMeshRenderer r, Matrix4x4 world, Pass drawPass, PColor outline = default, float outlineThickness = 0.05f)
    {
        var s = poses.GetValue(r, static _ => new PoseState());
        root = world;
        pass = drawPass;
        outlineColor = Col(outline);
        outlineWidth = outlineThickness;
        var mat = r.SharedMaterial;
        emission = mat.EmissionOn ? new Vector3(mat.EmissionColor.R, mat.EmissionColor.G, mat.EmissionColor.B) * 0.8f : Vector3.Zero;
        var clothes = Col(mat.Color);
        var skin = SkinTones[(RuntimeHelpers.GetHashCode(r.GameObject) & 0x7fffffff) % SkinTones.Length];
        bool police = r.Kind == CharacterKind.Police;
        int clothPattern = police ? LitShader.PatternNone : LitShader.PatternStripes;
        var pants = police ? Shade(clothes, 0.55f) : clothes;

        if (r.Kind == CharacterKind.Caught) { DrawKneeling(s, clothes, skin); return; }

        float swing = MathF.Sin(s.Phase) * s.Amp;
        float bob = s.Bob;
        float hipY = 0.86f + bob;
        // Legs and shoes.
        Limb(new Vector3(0.12f, hipY, 0), swing, 0.86f, 0.2f, pants, clothPattern);
        Limb(new Vector3(-0.12f, hipY, 0), -swing, 0.86f, 0.2f, pants, clothPattern);
        Shoe(new Vector3(0.12f, hipY, 0), swing, 0.86f);
        Shoe(new Vector3(-0.12f, hipY, 0), -swing, 0.86f);

        // Body leans forward about the hips when running.
        var body = Matrix4x4.CreateTranslation(0, -hipY, 0) * Matrix4x4.CreateRotationX(s.Lean) * Matrix4x4.CreateTranslation(0, hipY, 0);
        var saveRoot = root;
        root = body * root;
        Part(shapes.UnitCube, Matrix4x4.CreateScale(0.46f, 0.14f, 0.28f) * Matrix4x4.CreateTranslation(0, hipY + 0.04f, 0), police ? Dark : pants, clothPattern);
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.5f, 0.34f, 0.32f) * Matrix4x4.CreateTranslation(0, hipY + 0.34f, 0), clothes, clothPattern);
        if (police)
        {
            Part(shapes.UnitCube, Matrix4x4.CreateScale(0.08f, 0.09f, 0.03f) * Matrix4x4.CreateTranslation(-0.12f, hipY + 0.5f, 0.16f), Gold, LitShader.PatternNone, true);
            Part(shapes.UnitCube, Matrix4x4.CreateScale(0.5f, 0.06f, 0.33f) * Matrix4x4.CreateTranslation(0, hipY + 0.12f, 0), Dark, LitShader.PatternNone);
        }
        // Head.
        float headY = hipY + 0.82f;
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.34f, 0.36f, 0.34f) * Matrix4x4.CreateTranslation(0, headY, 0), skin, LitShader.PatternNone);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.05f) * Matrix4x4.CreateTranslation(0.065f, headY + 0.03f, 0.155f), Dark, LitShader.PatternNone);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.05f) * Matrix4x4.CreateTranslation(-0.065f, headY + 0.03f, 0.155f), Dark, LitShader.PatternNone);
        if (police)
        {
            var cap = r.Accessory != null ? Col(r.Accessory.Color) : new RColor(25, 40, 80, 255);
            Part(shapes.UnitCylinder, Matrix4x4.CreateScale(0.37f, 0.06f, 0.37f) * Matrix4x4.CreateTranslation(0, headY + 0.13f, 0), cap, LitShader.PatternNone);
            Part(shapes.UnitCube, Matrix4x4.CreateScale(0.3f, 0.025f, 0.14f) * Matrix4x4.CreateTranslation(0, headY + 0.08f, 0.19f), Shade(cap, 0.6f), LitShader.PatternNone);
            Part(shapes.UnitCube, Matrix4x4.CreateScale(0.07f, 0.06f, 0.02f) * Matrix4x4.CreateTranslation(0, headY + 0.15f, 0.185f), Gold, LitShader.PatternNone, true);
        }
        else
        {
            var hair = r.Accessory != null ? Col(r.Accessory.Color) : Hair;
            Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.35f, 0.2f, 0.35f) * Matrix4x4.CreateTranslation(0, headY + 0.1f, -0.02f), hair, LitShader.PatternNone);
        }
        // Arms swing against the legs; raised when the hands go up.
        float shoulderY = hipY + 0.56f;
        float up = s.HandsUp;
        float armSwing = -swing * 0.8f * (1f - up) + up * (2.75f + 0.08f * MathF.Sin(s.Phase * 2f));
        float armSwing2 = swing * 0.8f * (1f - up) + up * (2.75f - 0.08f * MathF.Sin(s.Phase * 2f));
        float spread = 0.12f + 0.1f * up;
        Arm(new Vector3(0.31f, shoulderY, 0), armSwing, spread, clothes, skin, clothPattern);
        Arm(new Vector3(-0.31f, shoulderY, 0), armSwing2, -spread, clothes, skin, clothPattern);
        root = saveRoot;
    }

    private void DrawKneeling(PoseState s, RColor clothes, RColor skin)
    {
        int pat = LitShader.PatternStripes;
        float sway = MathF.Sin(s.Phase) * 0.04f;
        // Shins flat on the floor behind, thighs up to the hips.
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.19f, 0.22f, 0.19f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.13f, 0.1f, -0.25f), clothes, pat);
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.19f, 0.22f, 0.19f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(-0.13f, 0.1f, -0.25f), clothes, pat);
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.2f, 0.24f, 0.2f) * Matrix4x4.CreateTranslation(0.13f, 0.3f, -0.05f), clothes, pat);
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.2f, 0.24f, 0.2f) * Matrix4x4.CreateTranslation(-0.13f, 0.3f, -0.05f), clothes, pat);
        float hipY = 0.5f;
        var saveRoot = root;
        root = Matrix4x4.CreateRotationZ(sway) * Matrix4x4.CreateTranslation(0, 0, -0.05f) * root;
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.5f, 0.34f, 0.32f) * Matrix4x4.CreateTranslation(0, hipY + 0.32f, 0), clothes, pat);
        float headY = hipY + 0.8f;
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.34f, 0.36f, 0.34f) * Matrix4x4.CreateTranslation(0, headY, 0), skin, LitShader.PatternNone);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.35f, 0.2f, 0.35f) * Matrix4x4.CreateTranslation(0, headY + 0.1f, -0.02f), Hair, LitShader.PatternNone);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.05f) * Matrix4x4.CreateTranslation(0.065f, headY + 0.03f, 0.155f), Dark, LitShader.PatternNone);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.05f) * Matrix4x4.CreateTranslation(-0.065f, headY + 0.03f, 0.155f), Dark, LitShader.PatternNone);
        float shoulderY = hipY + 0.54f;
        Arm(new Vector3(0.31f, shoulderY, 0), 2.85f, 0.3f, clothes, skin, pat);
        Arm(new Vector3(-0.31f, shoulderY, 0), 2.85f, -0.3f, clothes, skin, pat);
        root = saveRoot;
    }

    /// <summary>A limb hanging from a joint, swung forward by the angle.</summary>
    private void Limb(Vector3 joint, float forward, float length, float thick, RColor color, int pattern)
    {
        var m = Matrix4x4.CreateScale(thick, length * 0.5f, thick * 1.05f) * Matrix4x4.CreateTranslation(0, -length * 0.5f, 0) *
                Matrix4x4.CreateRotationX(-forward) * Matrix4x4.CreateTranslation(joint);
        Part(shapes.UnitCapsule, m, color, pattern);
    }

    private void Shoe(Vector3 hip, float forward, float length)
    {
        var m = Matrix4x4.CreateScale(0.17f, 0.1f, 0.28f) * Matrix4x4.CreateTranslation(0, -length + 0.05f, 0.05f) *
                Matrix4x4.CreateRotationX(-forward) * Matrix4x4.CreateTranslation(hip);
        Part(shapes.UnitCube, m, Dark, LitShader.PatternNone);
    }

    private void Arm(Vector3 shoulder, float forward, float outward, RColor sleeve, RColor skin, int pattern)
    {
        const float length = 0.6f;
        var rot = Matrix4x4.CreateRotationZ(outward) * Matrix4x4.CreateRotationX(-forward) * Matrix4x4.CreateTranslation(shoulder);
        Part(shapes.UnitCapsule, Matrix4x4.CreateScale(0.15f, length * 0.5f, 0.15f) * Matrix4x4.CreateTranslation(0, -length * 0.5f, 0) * rot, sleeve, pattern);
        Part(shapes.UnitSphere, Matrix4x4.CreateScale(0.14f) * Matrix4x4.CreateTranslation(0, -length - 0.02f, 0) * rot, skin, LitShader.PatternNone);
    }

    private void Part(Mesh mesh, Matrix4x4 local, RColor color, int pattern, bool shiny = false)
    {
        var m = local * root;
        if (pass == Pass.Outline)
        {
            lit.SetSurface(outlineColor, Vector3.Zero, LitShader.PatternNone, unlit: true);
            lit.Draw(mesh, Inflate(m, outlineWidth));
            return;
        }
        var e = shiny ? emission + new Vector3(0.25f, 0.2f, 0.05f) : emission;
        lit.SetSurface(color, e, pattern);
        lit.Draw(mesh, m);
    }

    /// <summary>Grows a unit shape's world matrix by a fixed world thickness on every side.</summary>
    public static Matrix4x4 Inflate(Matrix4x4 m, float t)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return Matrix4x4.CreateScale(1f + 2f * t / MathF.Max(sx, 1e-3f), 1f + 2f * t / MathF.Max(sy, 1e-3f), 1f + 2f * t / MathF.Max(sz, 1e-3f)) * m;
    }

    public static RColor Col(PColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    private static RColor Shade(RColor c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
}
