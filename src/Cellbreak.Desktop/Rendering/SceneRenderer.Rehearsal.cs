using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;
using Raylib_cs;
using PCamera = Cellbreak.Platform.Camera;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// While the menus are up, the first level's drawing work is done once ahead, a step a frame: the player's current
/// level is read, dressed, shaded, batched and drawn into the sun's map and, behind an empty scissor, into the
/// picture with every pass a level uses. The level that is then opened finds its code run, the batch builders grown
/// and the driver's shader variants made, instead of paying for them in its first frame.
/// </summary>
public sealed partial class SceneRenderer
{
    private enum Rehearsal { Read, Batch, Draw, Done }
    private Rehearsal rehearsal;
    private static readonly List<MeshRenderer> NoRenderers = new();

    /// <summary>Whether the drawing of a level has been rehearsed (or given up because a level came first).</summary>
    public bool Rehearsed => rehearsal == Rehearsal.Done;

    /// <summary>Before the frame's world: draws what the last frame batched, if anything.</summary>
    private void RehearseBeforeWorld(PCamera cam, int width, int height)
    {
        if (rehearsal != Rehearsal.Draw) return;
        rehearsal = Rehearsal.Done;
        if (ActiveLevel() != null || batcher.MeshCount == 0) return;
        RehearseDraw(cam, width, height);
    }

    /// <summary>After the frame's world: the next step, only while no level is in play and the scene has no statics.</summary>
    private void RehearseAfterWorld()
    {
        if (rehearsal >= Rehearsal.Draw) return;
        // Once the code is compiled, so that the rehearsal runs what a load will run and counts towards its optimising.
        if (!CodeWarmup.Done && Level == null) return;
        if (Level != null || batcher.MemberCount > 0)
        {
            if (Level != null) rehearsal = Rehearsal.Done;
            return;
        }
        switch (rehearsal)
        {
            case Rehearsal.Read:
                {
                    var lf = RehearsalLevel();
                    if (lf == null) { rehearsal = Rehearsal.Done; return; }
                    UseLevel(lf);
                    rehearsal = Rehearsal.Batch;
                    break;
                }
            case Rehearsal.Batch:
                // Built now, drawn at the start of the next frame, and dropped by that frame's own batching.
                batcher.Update(NoRenderers, WorldLook.ForTheme(dressedLevel?.Theme), levelDressing);
                rehearsal = Rehearsal.Draw;
                break;
        }
    }

    /// <summary>The level the player is on, read as a load reads it; null when it cannot be read (nothing is rehearsed).</summary>
    private LevelFile? RehearsalLevel()
    {
        int n = Math.Clamp(_GamePrefs.GetCurrentLevelNumber(), 1, TimeHandler.LevelTable.Length);
        var path = LevelContent.PathOf(n);
        try { return LevelFile.Parse(Path.GetFileName(path), File.ReadAllText(path)); }
        catch (Exception e) when (e is LevelFormatException or IOException or UnauthorizedAccessException)
        {
            rt.Log.Info($"No drawing rehearsal: level {n} could not be read ({e.Message}).");
            return null;
        }
    }

    private void RehearseDraw(PCamera cam, int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        if (shadow.Ready)
        {
            shadow.Fit(cam, aspect, SunDirection);
            shadow.Begin();
            Lit.ShadowPass = true;
            batcher.DrawShadowCasters(Lit);
            Lit.Draw(Shapes.UnitCube, Matrix4x4.Identity);
            characters.RehearseInstanced(RColor.White);
            Lit.ShadowPass = false;
            shadow.End(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        Lit.SetShadow(shadow.Ready ? shadow.Depth : default, shadow.WorldToSun, shadow.Size);
        Lit.SetContactShade(contactMap, contactRect);

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode(0, 0, 0, 0);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(GlProjection(cam, aspect)));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(cam.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        var camT = cam.Transform;
        Lit.SetFrame(camT.Position, SunDirection, SunColor, SkyColor, GroundColor, 0, lightPos, lightCol);
        // A cut round a point in front of the camera, so the wall-cut fill pass is drawn too.
        Lit.SetFadeTarget(camT.Position + camT.Forward * 5f, camT.Position, 1.25f, Vector3.One * 0.5f);
        batcher.Draw(Lit);
        Lit.SetFadeTarget(Vector3.Zero, camT.Position, 0f, Vector3.One);

        // The other surfaces a level draws one by one: patterns, glow, unlit marks and silhouettes, then the see-through layer.
        var white = new RColor((byte)255, (byte)255, (byte)255, (byte)255);
        foreach (int pattern in new[] { LitShader.PatternNone, LitShader.PatternStripes, LitShader.PatternChecker, LitShader.PatternGlass })
        {
            Lit.SetSurface(white, pattern == LitShader.PatternNone ? new Vector3(0.5f) : Vector3.Zero, pattern);
            Lit.Draw(Shapes.UnitCube, Matrix4x4.Identity);
        }
        Lit.SetSurface(white, Vector3.Zero, LitShader.PatternNone, unlit: true);
        Lit.Draw(Shapes.Disc, Matrix4x4.Identity);
        Lit.Silhouette = new RColor((byte)255, (byte)255, (byte)255, (byte)170);
        Lit.Draw(Shapes.UnitCapsule, Matrix4x4.Identity);
        characters.RehearseInstanced(RColor.White);
        Lit.Silhouette = null;
        characters.RehearseInstanced(RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Lit.SetSurface(new RColor((byte)255, (byte)255, (byte)255, (byte)120), Vector3.Zero, LitShader.PatternGlass);
        Lit.Draw(Shapes.UnitSphere, Matrix4x4.Identity);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Lit.Draw(Shapes.UnitSphere, Matrix4x4.Identity);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.EndScissorMode();
        Lit.SetContactShade(default, contactRect);
    }
}
