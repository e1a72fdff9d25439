using System.Numerics;
using Cellbreak.Game;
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
public sealed partial class SceneRenderer : IDisposable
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
    // Room from the start, so the first glass or see-through figure in play grows nothing.
    private readonly List<(float dist, MeshRenderer r)> translucent = new(64);
    private readonly List<(float score, Light l)> lightPick = new();
    private readonly Vector4[] lightPos = new Vector4[LitShader.MaxLights];
    private readonly Vector4[] lightCol = new Vector4[LitShader.MaxLights];
    private static readonly Comparison<(float dist, MeshRenderer r)> FarFirst = static (a, b) => b.dist.CompareTo(a.dist);
    private static readonly Comparison<(float score, Light l)> NearFirst = static (a, b) => a.score.CompareTo(b.score);

    private readonly SurfaceTextures textures;
    private readonly ShadowMap shadow;
    // The player and every prisoner a level may hold.
    private readonly List<MeshRenderer> seeThrough = new(16);
    private Dressing? levelDressing;
    private LevelFile? dressedLevel;
    private LevelFile? shadedLevel;
    private Texture2D contactMap;
    private Vector4 contactRect;
    private float vanDoors;

    public int DrawnObjects { get; private set; }
    public StaticBatcher Batcher => batcher;
    public Effects Effects => effects;
    /// <summary>The level whose look, dressing and contact shading are in use (null outside play).</summary>
    public LevelFile? Level { get; private set; }
    public WorldLook.Theme Theme { get; private set; } = WorldLook.Block;
    /// <summary>Whether the sun casts real shadows (the depth map could be made).</summary>
    public bool Shadows => shadow.Ready;
    public ShadowMap Sun => shadow;
    /// <summary>Draw the sun's depth pass (on unless a bench measures without it).</summary>
    public bool ShadowsEnabled { get; set; } = true;
    /// <summary>Bytes allocated inside <see cref="Draw"/> since start, and the frames drawn: the world should make no garbage.</summary>
    public long AllocatedBytes { get; private set; }
    public int Frames { get; private set; }

    // The look: a warm high sun from behind the camera's left, so the faces the camera sees are lit
    // and shadows fall to the right and away; a clear sky, a warm ground bounce.
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(0.5f, -1f, 0.45f));
    public Vector3 SunColor = new(0.7f, 0.65f, 0.56f);
    public Vector3 SkyColor = new(0.44f, 0.5f, 0.62f);
    public Vector3 GroundColor = new(0.3f, 0.27f, 0.25f);

    /// <summary>Side of the sun's depth map in texels: fitted to the view, about 3 cm a texel at the follow camera.</summary>
    public const int ShadowSize = 1536;

    public SceneRenderer(Runtime rt)
    {
        this.rt = rt;
        // While the menus are up, the code of a level's load and drawing is compiled off the game thread.
        CodeWarmup.Start(typeof(Runtime).Assembly, typeof(GameManager).Assembly, typeof(SceneRenderer).Assembly, typeof(Raylib).Assembly);
        Lit = new LitShader();
        Shapes = new Shapes();
        characters = new CharacterPainter(Lit, Shapes, effects);
        batcher = new StaticBatcher(Shapes);
        Way = new WayMarkers(Lit);
        textures = new SurfaceTextures();
        Lit.SetDetail(textures.A, textures.B);
        shadow = new ShadowMap(ShadowSize);
        if (!shadow.Ready) rt.Log.Warning("The sun's shadow map could not be made; drawing without shadows.");
    }

    /// <summary>The level being played, if any: the active level object's loaded file.</summary>
    private static LevelFile? ActiveLevel()
    {
        var gc = Game_Controller.Static;
        if (gc == null || gc.IsDestroyed) return null;
        var levels = gc.lPlay;
        for (int i = 0; i < levels.Length; i++)
        {
            var go = levels[i];
            if (go == null || !go.ActiveInHierarchy) continue;
            var content = go.GetComponent<LevelContent>();
            if (content?.Loaded != null) return content.Loaded;
        }
        return null;
    }

    /// <summary>Follows the level in play: its theme, its dressing (made with the level) and its contact-shading map.</summary>
    private Dressing? UpdateLevel()
    {
        var lf = ActiveLevel();
        Level = lf;
        Theme = WorldLook.ForTheme(lf?.Theme);
        if (lf == null) return null;
        UseLevel(lf);
        return levelDressing;
    }

    private readonly List<SkinnedMeshRenderer> primeFigures = new();
    private readonly List<ParticleSystem> primeParticles = new();

    /// <summary>
    /// The player is switched on only once the opening ends: its figure's and dust's records are made with the
    /// level instead, so the first frames of play make none.
    /// </summary>
    private void PrimePlayer()
    {
        var player = Game_Controller.Static?.player;
        if (player == null) return;
        primeFigures.Clear();
        primeParticles.Clear();
        player.GetComponentsInChildren(primeFigures, includeInactive: true);
        player.GetComponentsInChildren(primeParticles, includeInactive: true);
        for (int i = 0; i < primeFigures.Count; i++) characters.Prime(primeFigures[i]);
        for (int i = 0; i < primeParticles.Count; i++) effects.Prime(primeParticles[i]);
        // Every cell door the level holds, open yet or not: one that first shows later would make its record then.
        var objects = rt.Objects;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].GetComponent<EscapeCollider>() is { } door) effects.Cues.Prime(door);
    }

    /// <summary>Makes the dressing and the contact-shading map of a level unless they are those in use.</summary>
    private void UseLevel(LevelFile lf)
    {
        // Every load reads its level file anew: the dressing goes with the file in play, and the last one is let go.
        if (!ReferenceEquals(lf, dressedLevel) || levelDressing == null)
        {
            levelDressing = new Dressing(lf);
            dressedLevel = lf;
            PrimePlayer();
        }
        if (!ReferenceEquals(lf, shadedLevel))
        {
            shadedLevel = lf;
            if (contactMap.Id != 0) Raylib.UnloadTexture(contactMap);
            var shade = new ContactShade(lf);
            unsafe
            {
                fixed (byte* px = shade.Texels)
                {
                    var img = new Raylib_cs.Image { Data = px, Width = shade.Width, Height = shade.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
                    contactMap = Raylib.LoadTextureFromImage(img);
                }
            }
            Raylib.SetTextureFilter(contactMap, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(contactMap, TextureWrap.Clamp);
            contactRect = new Vector4(shade.Origin.X, shade.Origin.Y, 1f / shade.SizeWorld.X, 1f / shade.SizeWorld.Y);
        }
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
        // The lens shift of the game's camera, then mirror x: the view is right-handed, the game's screen is not.
        return p * cam.LensShift * Matrix4x4.CreateScale(-1f, 1f, 1f);
    }

    public void Draw(PCamera cam, int width, int height)
    {
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            RehearseBeforeWorld(cam, width, height);
            DrawWorld(cam, width, height);
            RehearseAfterWorld();
        }
        finally
        {
            AllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocStart;
            Frames++;
        }
    }

    private void DrawWorld(PCamera cam, int width, int height)
    {
        float dt = rt.Time.FrameDeltaTime;
        double time = rt.Time.GameTime;
        var camT = cam.Transform;
        var view = effects.Cues.ShakeView(cam.View);
        float aspect = width / (float)Math.Max(1, height);
        var proj = GlProjection(cam, aspect);

        renderers.Clear(); rt.CollectAll(renderers);
        lights.Clear(); rt.CollectAll(lights);
        fans.Clear(); rt.CollectAll(fans);
        particles.Clear(); rt.CollectAll(particles);

        var dressing = UpdateLevel();
        if (Level != null)
        {
            // In play the sky is the theme's, and far ground fades into it: no band of clear colour past the map.
            var sky = WorldLook.Rgb(Theme.Sky);
            Raylib.ClearBackground(sky);
            Lit.SetHaze(new Vector3(sky.R, sky.G, sky.B) / 255f, 1f);
        }
        else Lit.SetHaze(Vector3.Zero, 0f);
        batcher.Update(renderers, Theme, dressing);
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is SkinnedMeshRenderer sk && sk.IsActiveAndEnabled) characters.Animate(sk, dt);
        UpdateVan(dt);

        bool sun = shadow.Ready && ShadowsEnabled;
        if (sun) DrawSunDepth(cam, aspect, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Lit.SetShadow(sun ? shadow.Depth : default, shadow.WorldToSun, shadow.Size);
        Lit.SetContactShade(Level != null ? contactMap : default, contactRect);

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
        SetupFade(camT);
        effects.SetCamera(camT);

        // Solid world: batched statics, the player and followers seen through them, then everything else.
        batcher.Draw(Lit);
        int drawn = batcher.MemberCount;
        DrawSeeThrough();
        translucent.Clear();
        var camPos = camT.Position;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            if (r is SkinnedMeshRenderer sk)
            {
                if (r.SharedMaterial.Transparent) { translucent.Add((Vector3.DistanceSquared(camPos, r.Transform.Position), r)); continue; }
                characters.Draw(sk, r.Transform.LocalToWorld, CharacterPainter.Pass.Normal);
                drawn++;
                continue;
            }
            if (StaticBatcher.Batchable(r) || Hidden(r)) continue;
            if (effects.Pickups.TryDraw(r, Lit, camT)) { drawn++; continue; }
            var m = r.SharedMaterial;
            if (m.Transparent || m.Pattern == "glass") { translucent.Add((Vector3.DistanceSquared(camPos, r.Transform.Position), r)); continue; }
            DrawShape(r, r.Transform.LocalToWorld);
            drawn++;
        }
        Way.DrawThroughWalls(time);
        // The figures' parts, many to a call.
        characters.Flush();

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
        characters.OneByOne = true;
        foreach (var (_, r) in translucent)
        {
            if (r is SkinnedMeshRenderer sk) characters.Draw(sk, r.Transform.LocalToWorld, CharacterPainter.Pass.Normal);
            else DrawShape(r, r.Transform.LocalToWorld);
            drawn++;
        }
        characters.OneByOne = false;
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

    /// <summary>Materials the window draws another way (the van's bay is painted by the dressing).</summary>
    private static bool Hidden(MeshRenderer r) => r.SharedMaterial.Name == "van-bay";

    /// <summary>Depth of every opaque caster seen from the sun: statics, characters, doors, van and props.</summary>
    private void DrawSunDepth(PCamera cam, float aspect, int screenW, int screenH)
    {
        shadow.Fit(cam, aspect, SunDirection);
        shadow.Begin();
        Lit.ShadowPass = true;
        try
        {
            batcher.DrawShadowCasters(Lit);
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!r.IsActiveAndEnabled || !r.CastShadow) continue;
                if (r is SkinnedMeshRenderer sk)
                {
                    // The outline pass at no width is the bare shape, without the torch beams a normal pass queues.
                    if (!r.SharedMaterial.Transparent) characters.Draw(sk, r.Transform.LocalToWorld, CharacterPainter.Pass.Outline, default, 0f);
                    continue;
                }
                if (StaticBatcher.Batchable(r) || Hidden(r)) continue;
                var m = r.SharedMaterial;
                if (m.Transparent || m.EmissionOn || m.Pattern == "glass") continue;
                DrawShape(r, r.Transform.LocalToWorld);
            }
            characters.Flush();
        }
        finally
        {
            Lit.ShadowPass = false;
            shadow.End(screenW, screenH);
        }
    }

    /// <summary>Walls between the camera and the player are cut down round the line of sight to his middle.</summary>
    private void SetupFade(Transform camT)
    {
        var player = Game_Controller.Static?.player;
        var cap = WorldLook.Rgb(Theme.Cap);
        var fill = new Vector3(cap.R, cap.G, cap.B) / 255f * 0.82f;
        if (player == null || player.IsDestroyed || !player.ActiveInHierarchy)
        {
            Lit.SetFadeTarget(Vector3.Zero, camT.Position, 0f, fill);
            return;
        }
        Lit.SetFadeTarget(player.Transform.Position + new Vector3(0, 0.9f, 0), camT.Position, 1.25f, fill);
    }

    /// <summary>The player and freed prisoners as flat shapes in their colours wherever walls hide them.</summary>
    private void DrawSeeThrough()
    {
        seeThrough.Clear();
        var freed = Game_Controller.Static?.Prisoners;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not SkinnedMeshRenderer sk || !sk.IsActiveAndEnabled || sk.SharedMaterial.Transparent) continue;
            if (sk.Kind == CharacterKind.Player || (sk.Kind == CharacterKind.Prisoner && freed != null && IsFreed(sk, freed))) seeThrough.Add(sk);
        }
        if (seeThrough.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < seeThrough.Count; i++)
        {
            var sk = (SkinnedMeshRenderer)seeThrough[i];
            var c = CharacterPainter.Col(sk.SharedMaterial.Color);
            Lit.Silhouette = new RColor(c.R, c.G, c.B, (byte)170);
            characters.Draw(sk, sk.Transform.LocalToWorld, CharacterPainter.Pass.Outline, default, 0f);
            // Each figure on its own, so overlapping silhouettes stack in the same order as before.
            characters.Flush();
        }
        Lit.Silhouette = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private static bool IsFreed(SkinnedMeshRenderer sk, List<GameObject> freed)
    {
        var t = sk.Transform;
        // By reference, not List.Contains: that makes the runtime's default comparer for the type at its first
        // use in a process, garbage in the frame the first prisoner is freed.
        for (int up = 0; up < 3 && t != null; up++, t = t.Parent)
            for (int i = 0; i < freed.Count; i++)
                if (ReferenceEquals(freed[i], t.GameObject)) return true;
        return false;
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
        var (color, surface) = WorldLook.Look(m, Theme);
        color.A = CharacterPainter.Col(m.Color).A;
        var emission = m.EmissionOn ? new Vector3(m.EmissionColor.R, m.EmissionColor.G, m.EmissionColor.B) : Vector3.Zero;
        if (m.EmissionOn && emission == Vector3.Zero) emission = new Vector3(m.Color.R, m.Color.G, m.Color.B) * 0.6f;
        int pattern = m.Pattern switch
        {
            "stripes" => LitShader.PatternStripes,
            "checker" when surface == WorldLook.Plain => LitShader.PatternChecker,
            "glass" => LitShader.PatternGlass,
            _ => LitShader.PatternNone,
        };
        Lit.SetSurface(color, emission, pattern, false, surface);
        if (r.Shape == MeshShape.Box && m.Pattern == "bars") Lit.Draw(Shapes.BarsMesh(r.Transform.LossyScale), world);
        else if (r.Shape == MeshShape.Van) DrawVan(r, world);
        else Lit.Draw(Shapes.Get(r.Shape), world);
    }

    /// <summary>The van's body, and its rear doors swung open as far as <see cref="vanDoors"/> says.</summary>
    private void DrawVan(MeshRenderer r, Matrix4x4 world)
    {
        Lit.Draw(Shapes.Get(MeshShape.Van), world);
        var s = r.Transform.LossyScale;
        var toMetres = Matrix4x4.CreateScale(s);
        Matrix4x4.Invert(toMetres, out var toUnit);
        float open = vanDoors * 1.9f;
        // Each leaf turns about its hinge in metres, so the van's stretch does not skew it.
        var hr = Shapes.VanHingeRight * s;
        var hl = Shapes.VanHingeLeft * s;
        var right = toMetres * Matrix4x4.CreateRotationY(-open) * Matrix4x4.CreateTranslation(hr) * toUnit;
        var left = Matrix4x4.CreateScale(-1, 1, 1) * toMetres * Matrix4x4.CreateRotationY(open) * Matrix4x4.CreateTranslation(hl) * toUnit;
        Lit.Draw(Shapes.VanDoorMesh, right * world);
        Lit.Draw(Shapes.VanDoorMesh, left * world);
    }

    /// <summary>The rear doors open while the van waits and the way out is near, and shut once everyone is aboard.</summary>
    private void UpdateVan(float dt)
    {
        float target = 0f;
        var gc = Game_Controller.Static;
        var van = gc?.van;
        var player = gc?.player;
        // The van carries its mover from the start, switched off until boarding: waiting is the mover being off.
        if (van != null && !van.IsDestroyed && van.ActiveInHierarchy && van.GetComponent<VanMover>() is not { Enabled: true })
        {
            var vp = van.Transform.Position;
            bool parked = Vector3.DistanceSquared(vp, GamePlayScene.VanParking) < 0.25f;
            var g = GameManager.Instance;
            bool near = player != null && !player.IsDestroyed && player.ActiveInHierarchy && Vector3.DistanceSquared(player.Transform.Position, vp) < 81f;
            if (parked && (near || g.escapedPrisons > 0f)) target = 1f;
        }
        vanDoors += (target - vanDoors) * Math.Clamp(dt * 5f, 0f, 1f);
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
        characters.Flush();
        Rlgl.SetCullFace(0);
    }

    private void DrawShadows()
    {
        // Soft round shadows under characters keep them on the ground without a shadow map.
        // Soft dark discs ground the characters where the sun's shadow falls aside.
        Lit.SetSurface(new RColor((byte)0, (byte)0, (byte)0, (byte)(shadow.Ready ? 60 : 90)), Vector3.Zero, LitShader.PatternNone, unlit: true);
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
        if (contactMap.Id != 0) Raylib.UnloadTexture(contactMap);
        shadow.Dispose();
        textures.Dispose();
        batcher.Dispose();
        Shapes.Dispose();
        Lit.Dispose();
    }
}
