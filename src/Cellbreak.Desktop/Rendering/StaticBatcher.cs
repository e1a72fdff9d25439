using System.Numerics;
using System.Runtime.CompilerServices;
using Cellbreak.Platform;
using Raylib_cs;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// Merges static, opaque, non-glowing renderers and the level's drawn-only dressing into a few meshes,
/// one per detail surface, split into shadow casters and flat ground that casts nothing.
/// Rebuilt only when the set of renderers, their look, the theme or the dressing changes.
/// </summary>
public sealed class StaticBatcher : IDisposable
{
    private const int MaxVerticesPerMesh = 240_000;
    private readonly Shapes shapes;
    private readonly List<Batch> batches = new();
    private readonly List<MeshRenderer> members = new();
    private readonly MeshBuilder[] casters = new MeshBuilder[WorldLook.SurfaceCount];
    private readonly MeshBuilder[] ground = new MeshBuilder[WorldLook.SurfaceCount];
    private ulong signature;
    private bool built;
    private WorldLook.Theme theme = WorldLook.Block;
    public int Rebuilds { get; private set; }
    public int MemberCount => members.Count;
    public int MeshCount => batches.Count;
    /// <summary>Time the last rebuild took, in milliseconds.</summary>
    public double LastRebuildMs { get; private set; }

    private readonly record struct Batch(Mesh Mesh, int Surface, bool Casts);

    public StaticBatcher(Shapes shapes)
    {
        this.shapes = shapes;
        for (int i = 0; i < casters.Length; i++) { casters[i] = new MeshBuilder(); ground[i] = new MeshBuilder(); }
    }

    public static bool Batchable(MeshRenderer r)
    {
        if (!r.Static || r is SkinnedMeshRenderer) return false;
        var m = r.SharedMaterial;
        return !m.Transparent && !m.EmissionOn && m.Pattern != "glass" && m.Pattern != "stripes";
    }

    /// <summary>Thin slabs lying on the ground (floors, roads, paint) receive shadows but cast none.</summary>
    public static bool IsGround(Matrix4x4 w, Vector3 scale) => scale.Y <= 0.12f && w.M42 + scale.Y * 0.5f <= 0.06f;

    /// <summary>
    /// Picks the batchable renderers out of <paramref name="all"/> and rebuilds the meshes if anything about them,
    /// the theme or the dressing changed.
    /// </summary>
    public void Update(List<MeshRenderer> all, in WorldLook.Theme look, Dressing? dressing)
    {
        members.Clear();
        ulong sig = 1469598103934665603UL;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!r.IsActiveAndEnabled || !Batchable(r)) continue;
            members.Add(r);
            var m = r.SharedMaterial;
            var w = r.Transform.LocalToWorld;
            sig = Mix(sig, (ulong)RuntimeHelpers.GetHashCode(r));
            sig = Mix(sig, (ulong)r.Shape);
            sig = Mix(sig, (ulong)m.Color.GetHashCode());
            sig = Mix(sig, (ulong)RuntimeHelpers.GetHashCode(m.Name));
            sig = Mix(sig, (ulong)HashCode.Combine(w.M11, w.M12, w.M13, w.M22, w.M31, w.M33));
            sig = Mix(sig, (ulong)HashCode.Combine(w.M41, w.M42, w.M43, w.M21, w.M23, w.M32));
        }
        sig = Mix(sig, (ulong)members.Count);
        sig = Mix(sig, (ulong)RuntimeHelpers.GetHashCode(look.Name));
        sig = Mix(sig, dressing == null ? 0UL : (ulong)RuntimeHelpers.GetHashCode(dressing));
        if (built && sig == signature) return;
        signature = sig;
        built = true;
        theme = look;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Rebuild(dressing);
        LastRebuildMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;

    /// <summary>The builder dressing of one surface goes into; its colour is the final colour (batches draw untinted).</summary>
    public MeshBuilder Builder(int surface, bool casts)
    {
        var b = (casts ? casters : ground)[Math.Clamp(surface, 0, WorldLook.SurfaceCount - 1)];
        Flush(b, surface, casts);
        return b;
    }

    private void Flush(MeshBuilder b, int surface, bool casts)
    {
        if (b.VertexCount <= MaxVerticesPerMesh) return;
        batches.Add(new Batch(b.Upload(), surface, casts));
        b.Clear();
    }

    private void Rebuild(Dressing? dressing)
    {
        Rebuilds++;
        foreach (var b in batches) Raylib.UnloadMesh(b.Mesh);
        batches.Clear();
        for (int i = 0; i < casters.Length; i++) { casters[i].Clear(); ground[i].Clear(); }
        foreach (var r in members)
        {
            var mat = r.SharedMaterial;
            var (tint, surface) = WorldLook.Look(mat, theme);
            var w = r.Transform.LocalToWorld;
            var scale = r.Transform.LossyScale;
            bool casts = !IsGround(w, scale);
            var b = (casts ? casters : ground)[surface];
            if (r.Shape == MeshShape.Box && mat.Pattern == "bars")
                b.AppendTransformed(shapes.BarsCpu(scale), w, tint);
            else
                b.AppendTransformed(shapes.GetCpu(r.Shape), w, tint);
            Flush(b, surface, casts);
        }
        dressing?.Emit(this);
        for (int p = 0; p < casters.Length; p++)
        {
            if (casters[p].VertexCount > 0) batches.Add(new Batch(casters[p].Upload(), p, true));
            if (ground[p].VertexCount > 0) batches.Add(new Batch(ground[p].Upload(), p, false));
            casters[p].Clear();
            ground[p].Clear();
        }
    }

    public void Draw(LitShader lit)
    {
        foreach (var b in batches)
        {
            // Only what stands up can hide the player and be cut down; the ground never is.
            lit.SetFade(b.Casts);
            lit.SetSurface(Raylib_cs.Color.White, Vector3.Zero, LitShader.PatternNone, false, b.Surface);
            lit.Draw(b.Mesh, Matrix4x4.Identity);
        }
        lit.SetFade(false);
        if (!lit.Cutting) return;
        lit.FillPass = true;
        foreach (var b in batches)
            if (b.Casts) lit.Draw(b.Mesh, Matrix4x4.Identity);
        lit.FillPass = false;
    }

    /// <summary>The casters into the sun's depth map.</summary>
    public void DrawShadowCasters(LitShader lit)
    {
        foreach (var b in batches)
            if (b.Casts) lit.Draw(b.Mesh, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        foreach (var b in batches) Raylib.UnloadMesh(b.Mesh);
        batches.Clear();
        for (int i = 0; i < casters.Length; i++) { casters[i].Dispose(); ground[i].Dispose(); }
    }
}
