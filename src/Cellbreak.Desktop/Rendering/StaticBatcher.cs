using System.Numerics;
using System.Runtime.CompilerServices;
using Cellbreak.Platform;
using Raylib_cs;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// Merges static, opaque, non-glowing renderers into a few meshes (one per surface pattern),
/// rebuilt only when the set of them or their look changes.
/// </summary>
public sealed class StaticBatcher : IDisposable
{
    private const int MaxVerticesPerMesh = 240_000;
    private readonly Shapes shapes;
    private readonly List<(Mesh mesh, int pattern)> batches = new();
    private readonly List<MeshRenderer> members = new();
    private readonly MeshBuilder[] builders = { new(), new(), new(), new() };
    private ulong signature;
    private bool built;
    public int Rebuilds { get; private set; }
    public int MemberCount => members.Count;
    public int MeshCount => batches.Count;

    public StaticBatcher(Shapes shapes) { this.shapes = shapes; }

    public static bool Batchable(MeshRenderer r)
    {
        if (!r.Static || r is SkinnedMeshRenderer) return false;
        var m = r.SharedMaterial;
        return !m.Transparent && !m.EmissionOn && m.Pattern != "glass" && m.Pattern != "stripes";
    }

    /// <summary>Picks the batchable renderers out of <paramref name="all"/> and rebuilds the meshes if anything about them changed.</summary>
    public void Update(List<MeshRenderer> all)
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
            sig = Mix(sig, (ulong)m.Pattern.GetHashCode());
            sig = Mix(sig, (ulong)HashCode.Combine(w.M11, w.M12, w.M13, w.M22, w.M31, w.M33));
            sig = Mix(sig, (ulong)HashCode.Combine(w.M41, w.M42, w.M43, w.M21, w.M23, w.M32));
        }
        sig = Mix(sig, (ulong)members.Count);
        if (built && sig == signature) return;
        signature = sig;
        built = true;
        Rebuild();
    }

    private static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;

    private void Rebuild()
    {
        Rebuilds++;
        foreach (var (mesh, _) in batches) Raylib.UnloadMesh(mesh);
        batches.Clear();
        foreach (var b in builders) b.Clear();
        foreach (var r in members)
        {
            var mat = r.SharedMaterial;
            int pattern = mat.Pattern == "checker" ? LitShader.PatternChecker : LitShader.PatternNone;
            var b = builders[pattern];
            var w = r.Transform.LocalToWorld;
            var tint = CharacterPainter.Col(mat.Color);
            if (r.Shape == MeshShape.Box && mat.Pattern == "bars")
                b.AppendTransformed(shapes.BarsCpu(r.Transform.LossyScale), w, tint);
            else
                b.AppendTransformed(shapes.GetCpu(r.Shape), w, tint);
            if (b.VertexCount > MaxVerticesPerMesh)
            {
                batches.Add((b.Upload(), pattern));
                b.Clear();
            }
        }
        for (int p = 0; p < builders.Length; p++)
        {
            if (builders[p].VertexCount > 0) batches.Add((builders[p].Upload(), p));
            builders[p].Clear();
        }
    }

    public void Draw(LitShader lit)
    {
        foreach (var (mesh, pattern) in batches)
        {
            lit.SetSurface(Raylib_cs.Color.White, Vector3.Zero, pattern);
            lit.Draw(mesh, Matrix4x4.Identity);
        }
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in batches) Raylib.UnloadMesh(mesh);
        batches.Clear();
    }
}
