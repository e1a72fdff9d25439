using System.Numerics;
using Cellbreak.Platform;
using Raylib_cs;
using Transform = Cellbreak.Platform.Transform;
using PCamera = Cellbreak.Platform.Camera;
using PColor = Cellbreak.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// Draws the 3D world the runtime holds through the main camera. The projection is mirrored in x
/// so that the picture matches <see cref="PCamera.WorldToScreenPoint"/>: looking down +Z, +X is on the right.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly Runtime rt;
    public LitShader Lit { get; }
    public Shapes Shapes { get; }
    private readonly CharacterPainter characters;
    private readonly StaticBatcher batcher;
    private readonly Effects effects = new();
    public WayMarkers Way { get; }

    private readonly List<MeshRenderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<SightFan> fans = new();
    private readonly List<ParticleSystem> particles = new();
    private readonly List<Outline> outlines = new();
    private readonly List<MeshRenderer> outlineScratch = new();
    private readonly List<(float dist, MeshRenderer r)> translucent = new();
    private readonly List<(float score, Light l)> lightPick = new();
    private readonly Vector4[] lightPos = new Vector4[LitShader.MaxLights];
    private readonly Vector4[] lightCol = new Vector4[LitShader.MaxLights];
    private static readonly Comparison<(float dist, MeshRenderer r)> FarFirst = static (a, b) => b.dist.CompareTo(a.dist);
    private static readonly Comparison<(float score, Light l)> NearFirst = static (a, b) => a.score.CompareTo(b.score);

    public int DrawnObjects { get; private set; }
    public StaticBatcher Batcher => batcher;
    public Effects Effects => effects;

    // The look: warm sun from above right, cool sky, dark ground bounce.
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
    public Vector3 SunColor = new(0.6f, 0.56f, 0.5f);
    public Vector3 SkyColor = new(0.4f, 0.44f, 0.54f);
    public Vector3 GroundColor = new(0.2f, 0.19f, 0.2f);

    public SceneRenderer(Runtime rt)
    {
        this.rt = rt;
        Lit = new LitShader();
        Shapes = new Shapes();
        characters = new CharacterPainter(Lit, Shapes, effects);
        batcher = new StaticBatcher(Shapes);
        Way = new WayMarkers(Lit);
    }

    public static Matrix4x4 GlProjection(PCamera cam, float aspect)
    {
        float n = MathF.Max(0.01f, cam.Near), f = MathF.Max(n + 0.01f, cam.Far);
        Matrix4x4 p;
        if (cam.Orthographic)
        {
            float h = cam.OrthographicSize * 2f, w = h * aspect;
            p = new Matrix4x4(
                2f / w, 0, 0, 0,
                0, 2f / h, 0, 0,
                0, 0, -2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        else
        {
            float t = 1f / MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
            p = new Matrix4x4(
                t / aspect, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2f * f * n / (n - f), 0);
        }
        // Mirror x: the view is right-handed, the game's screen is not.
        return p * Matrix4x4.CreateScale(-1f, 1f, 1f);
    }

    public void Draw(PCamera cam, int width, int height)
    {
        float dt = rt.Time.FrameDeltaTime;
        double time = rt.Time.GameTime;
        var camT = cam.Transform;
        var view = effects.Cues.ShakeView(cam.View);
        var proj = GlProjection(cam, width / (float)Math.Max(1, height));

        renderers.Clear(); rt.CollectAll(renderers);
        lights.Clear(); rt.CollectAll(lights);
        fans.Clear(); rt.CollectAll(fans);
        particles.Clear(); rt.CollectAll(particles);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Mirrored projection turns the winding round, so the faces to drop are the front ones.
        Rlgl.SetCullFace(0);

        SetupLights(camT);
        effects.SetCamera(camT);

        // Solid world: batched statics, then everything else.
        batcher.Update(renderers);
        batcher.Draw(Lit);
        int drawn = batcher.MemberCount;
        translucent.Clear();
        var camPos = camT.Position;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            if (r is SkinnedMeshRenderer sk)
            {
                characters.Animate(sk, dt);
                if (r.SharedMaterial.Transparent) { translucent.Add((Vector3.DistanceSquared(camPos, r.Transform.Position), r)); continue; }
                characters.Draw(sk, r.Transform.LocalToWorld, CharacterPainter.Pass.Normal);
                drawn++;
                continue;
            }
            if (StaticBatcher.Batchable(r)) continue;
            if (effects.Pickups.TryDraw(r, Lit, camT)) { drawn++; continue; }
            var m = r.SharedMaterial;
            if (m.Transparent || m.Pattern == "glass") { translucent.Add((Vector3.DistanceSquared(camPos, r.Transform.Position), r)); continue; }
            DrawShape(r, r.Transform.LocalToWorld);
            drawn++;
        }

        DrawOutlines(cam);
        Way.DrawMarkers(time);

        // Translucent layer: no depth writes, back to front.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        DrawShadows();
        Rlgl.DisableBackfaceCulling();
        effects.DrawFans(fans, dt);
        Way.DrawFloor(time);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        translucent.Sort(FarFirst);
        foreach (var (_, r) in translucent)
        {
            if (r is SkinnedMeshRenderer sk) characters.Draw(sk, r.Transform.LocalToWorld, CharacterPainter.Pass.Normal);
            else DrawShape(r, r.Transform.LocalToWorld);
            drawn++;
        }
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (int i = 0; i < particles.Count; i++)
        {
            var ps = particles[i];
            effects.Simulate(ps, dt);
            if (ps.IsActiveAndEnabled && Glows(ps)) effects.DrawParticles(ps, time);
        }
        Raylib.EndBlendMode();
        for (int i = 0; i < particles.Count; i++)
        {
            var ps = particles[i];
            if (ps.IsActiveAndEnabled && !Glows(ps)) effects.DrawParticles(ps, time);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        if (rt.Debug.Enabled)
        {
            Rlgl.DisableDepthTest();
            effects.DrawDebugLines(rt.Debug.Lines);
            Rlgl.DrawRenderBatchActive();
        }
        rt.Debug.Lines.Clear();

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        effects.DrawScreen(rt, cam, width, height);
        DrawnObjects = drawn;
    }

    private static bool Glows(ParticleSystem ps) => ps.Kind == "trail" || ps.Kind == "sparkle";

    private void SetupLights(Transform camT)
    {
        // Light what the camera looks at: score lights by distance to the point on the floor ahead.
        var focus = camT.Position;
        var fwd = camT.Forward;
        if (fwd.Y < -0.05f) focus += fwd * MathF.Min(60f, -camT.Position.Y / fwd.Y);
        else focus += fwd * 10f;
        lightPick.Clear();
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f || l.Range <= 0f) continue;
            float d = Vector3.Distance(l.Transform.Position, focus) - l.Range;
            lightPick.Add((d, l));
        }
        lightPick.Sort(NearFirst);
        int count = Math.Min(lightPick.Count, LitShader.MaxLights);
        for (int i = 0; i < count; i++)
        {
            var l = lightPick[i].l;
            var p = l.Transform.Position;
            lightPos[i] = new Vector4(p, l.Range);
            float k = l.Intensity * 1.1f;
            lightCol[i] = new Vector4(l.Color.R * k, l.Color.G * k, l.Color.B * k, 1f);
        }
        Lit.SetFrame(camT.Position, SunDirection, SunColor, SkyColor, GroundColor, count, lightPos, lightCol);
    }

    private void DrawShape(MeshRenderer r, Matrix4x4 world)
    {
        var m = r.SharedMaterial;
        var color = CharacterPainter.Col(m.Color);
        var emission = m.EmissionOn ? new Vector3(m.EmissionColor.R, m.EmissionColor.G, m.EmissionColor.B) : Vector3.Zero;
        if (m.EmissionOn && emission == Vector3.Zero) emission = new Vector3(m.Color.R, m.Color.G, m.Color.B) * 0.6f;
        int pattern = m.Pattern switch
        {
            "stripes" => LitShader.PatternStripes,
            "checker" => LitShader.PatternChecker,
            "glass" => LitShader.PatternGlass,
            _ => LitShader.PatternNone,
        };
        Lit.SetSurface(color, emission, pattern);
        if (r.Shape == MeshShape.Box && m.Pattern == "bars") Lit.Draw(Shapes.BarsMesh(r.Transform.LossyScale), world);
        else Lit.Draw(Shapes.Get(r.Shape), world);
    }

    private void DrawOutlines(PCamera cam)
    {
        var effect = cam.GameObject.GetComponent<OutlineEffect>();
        if (effect == null || !effect.Enabled) return;
        outlines.Clear();
        rt.CollectAll(outlines);
        if (outlines.Count == 0) return;
        // Inverted hulls: grown copies with their near faces dropped leave a rim round the silhouette.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        foreach (var o in outlines)
        {
            if (!o.IsActiveAndEnabled) continue;
            outlineScratch.Clear();
            o.GameObject.GetComponentsInChildren(outlineScratch);
            foreach (var r in outlineScratch)
            {
                if (!r.IsActiveAndEnabled) continue;
                var w = r.Transform.LocalToWorld;
                if (r is SkinnedMeshRenderer sk) characters.Draw(sk, w, CharacterPainter.Pass.Outline, o.Color, 0.035f);
                else
                {
                    Lit.SetSurface(CharacterPainter.Col(o.Color), Vector3.Zero, LitShader.PatternNone, unlit: true);
                    var mesh = r.Shape == MeshShape.Box && r.SharedMaterial.Pattern == "bars" ? Shapes.BarsMesh(r.Transform.LossyScale) : Shapes.Get(r.Shape);
                    Lit.Draw(mesh, CharacterPainter.Inflate(w, 0.04f));
                }
            }
        }
        Rlgl.SetCullFace(0);
    }

    private void DrawShadows()
    {
        // Soft round shadows under characters keep them on the ground without a shadow map.
        Lit.SetSurface(new RColor(0, 0, 0, 90), Vector3.Zero, LitShader.PatternNone, unlit: true);
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not SkinnedMeshRenderer sk || !sk.IsActiveAndEnabled || !sk.CastShadow) continue;
            var t = sk.Transform;
            var p = t.Position;
            float s = MathF.Max(t.LossyScale.X, t.LossyScale.Z) * (sk.Kind == CharacterKind.Caught ? 1.0f : 0.85f);
            Lit.Draw(Shapes.Disc, Matrix4x4.CreateScale(s, 1f, s) * Matrix4x4.CreateTranslation(p.X, p.Y + 0.02f, p.Z));
        }
    }

    public void Dispose()
    {
        Way.Dispose();
        effects.Dispose();
        batcher.Dispose();
        Shapes.Dispose();
        Lit.Dispose();
    }
}
