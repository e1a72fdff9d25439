/*
 * Files colliders by the floor cells their bounds cover, so box queries and rays look at nearby
 * candidates instead of the whole world. Insert stores the cell range on the collider and links
 * one entry per cell into hashed chains, or puts a very large collider in Oversized; Update files
 * it again when that range changes. Both read bmin and bmax, so the collider must be refreshed
 * first. Callers walking chains themselves must also go through Oversized.
 */
using System.Numerics;

namespace Cellbreak.Platform;

/// <summary>
/// Uniform grid over the floor plane, hashed into a fixed set of buckets. Each bucket is a chain of
/// entries in shared arrays, so moving colliders around never allocates once the arrays have grown.
/// </summary>
internal sealed class BroadGrid
{
    private const int BucketBits = 12;
    private const int Mask = (1 << BucketBits) - 1;
    /// <summary>Colliders spanning more cells than this (floors, huge volumes) sit in one list every query checks.</summary>
    private const int MaxCells = 256;

    public readonly float Cell;
    private readonly int[] head = new int[1 << BucketBits];
    private Collider?[] entCollider = new Collider?[1024];
    /// <summary>
    /// Links the next entry of a bucket chain while an entry is in use, and the next free entry
    /// after Unlink.
    /// </summary>
    private int[] entNext = new int[1024];
    private int freeHead = -1;
    private int used;
    public readonly List<Collider> Oversized = new();
    private int stamp;
    /// <summary>
    /// Starts inside out, so the first collider sets both corners and min above max means nothing
    /// was filed.
    /// </summary>
    private Vector3 contentMin = new(float.PositiveInfinity), contentMax = new(float.NegativeInfinity);

    public BroadGrid(float cell)
    {
        Cell = cell;
        Array.Fill(head, -1);
    }

    public int NextStamp() => ++stamp;

    /// <summary>
    /// Different cells can share a bucket, so a chain may hold colliders from far away and its
    /// reader must still test bounds or shape. The mask keeps negative and wrapped products within
    /// 0 to 4095.
    /// </summary>
    private static int Hash(int ix, int iz) => unchecked((ix * 73856093) ^ (iz * 19349663)) & Mask;

    /// <summary>First entry of the bucket holding a cell; walk on with <see cref="Next"/>, -1 ends.</summary>
    public int First(int ix, int iz) => head[Hash(ix, iz)];
    public int Next(int e) => entNext[e];
    public Collider At(int e) => entCollider[e]!;

    /// <summary>
    /// Floor, not a plain cast, sends -0.5 to cell -1 instead of 0; the clamp keeps huge values
    /// within int.
    /// </summary>
    private int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v, -1e7f, 1e7f) / Cell);

    private void Link(int bucket, Collider c)
    {
        int e;
        if (freeHead >= 0) { e = freeHead; freeHead = entNext[e]; }
        else
        {
            if (used == entCollider.Length)
            {
                Array.Resize(ref entCollider, used * 2);
                Array.Resize(ref entNext, used * 2);
            }
            e = used++;
        }
        entCollider[e] = c;
        entNext[e] = head[bucket];
        head[bucket] = e;
    }

    /// <summary>
    /// Takes out one entry only. A collider with two cells in one bucket has two entries there, and
    /// Remove calls this once per cell.
    /// </summary>
    private void Unlink(int bucket, Collider c)
    {
        int prev = -1;
        for (int e = head[bucket]; e >= 0; prev = e, e = entNext[e])
        {
            if (entCollider[e] != c) continue;
            if (prev < 0) head[bucket] = entNext[e]; else entNext[prev] = entNext[e];
            entCollider[e] = null;
            entNext[e] = freeHead;
            freeHead = e;
            return;
        }
    }

    public void Insert(Collider c)
    {
        contentMin = Vector3.Min(contentMin, c.bmin);
        contentMax = Vector3.Max(contentMax, c.bmax);
        c.gx0 = CellOf(c.bmin.X); c.gz0 = CellOf(c.bmin.Z);
        c.gx1 = CellOf(c.bmax.X); c.gz1 = CellOf(c.bmax.Z);
        c.inGrid = true;
        // With cell 2, bounds from 0 to 30 both ways cover 16 x 16 = 256 cells and are still
        // linked; 0 to 40 gives 21 x 21 = 441 and goes to Oversized. The count is long because
        // clamped ranges can overflow int.
        long cells = (long)(c.gx1 - c.gx0 + 1) * (c.gz1 - c.gz0 + 1);
        if (cells > MaxCells || !float.IsFinite(c.bmin.X + c.bmax.X + c.bmin.Z + c.bmax.Z))
        {
            c.oversized = true;
            Oversized.Add(c);
            return;
        }
        c.oversized = false;
        for (int x = c.gx0; x <= c.gx1; x++)
            for (int z = c.gz0; z <= c.gz1; z++)
                Link(Hash(x, z), c);
    }

    /// <summary>
    /// Walks the stored range, not the current bounds, which have already moved on when Update
    /// calls this.
    /// </summary>
    public void Remove(Collider c)
    {
        if (!c.inGrid) return;
        c.inGrid = false;
        if (c.oversized) { Oversized.Remove(c); return; }
        for (int x = c.gx0; x <= c.gx1; x++)
            for (int z = c.gz0; z <= c.gz1; z++)
                Unlink(Hash(x, z), c);
    }

    /// <summary>Re-files a collider whose bounds changed cells.</summary>
    public void Update(Collider c)
    {
        if (!c.inGrid) { Insert(c); return; }
        // Grown before the early return, since a collider can pass the old content bounds without
        // changing cells.
        contentMin = Vector3.Min(contentMin, c.bmin);
        contentMax = Vector3.Max(contentMax, c.bmax);
        if (CellOf(c.bmin.X) == c.gx0 && CellOf(c.bmin.Z) == c.gz0 &&
            CellOf(c.bmax.X) == c.gx1 && CellOf(c.bmax.Z) == c.gz1) return;
        Remove(c);
        Insert(c);
    }

    /// <summary>Candidates whose bounds overlap the box, each once.</summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> results)
    {
        int s = NextStamp();
        for (int i = 0; i < Oversized.Count; i++) Consider(Oversized[i], min, max, s, results);
        int x0 = CellOf(min.X), x1 = CellOf(max.X), z0 = CellOf(min.Z), z1 = CellOf(max.Z);
        // A box over more cells than buckets would walk chains repeatedly, so each bucket is read
        // once instead.
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > head.Length)
        {
            for (int b = 0; b < head.Length; b++)
                for (int e = head[b]; e >= 0; e = entNext[e]) Consider(entCollider[e]!, min, max, s, results);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                for (int e = head[Hash(x, z)]; e >= 0; e = entNext[e]) Consider(entCollider[e]!, min, max, s, results);
    }

    private static void Consider(Collider c, Vector3 min, Vector3 max, int s, List<Collider> results)
    {
        if (c.queryStamp == s) return;
        c.queryStamp = s;
        // Cells know nothing of height, so Y is checked here; bounds that just touch count as
        // overlapping.
        if (c.bmax.X < min.X || c.bmin.X > max.X || c.bmax.Y < min.Y || c.bmin.Y > max.Y ||
            c.bmax.Z < min.Z || c.bmin.Z > max.Z) return;
        results.Add(c);
    }

    /// <summary>Clips a ray to the bounds of everything ever filed; false when it misses them.</summary>
    public bool ClipToContent(Vector3 o, Vector3 d, float maxDistance, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = maxDistance;
        if (contentMin.X > contentMax.X) return false;
        var min = contentMin - new Vector3(0.01f);
        var max = contentMax + new Vector3(0.01f);
        for (int k = 0; k < 3; k++)
        {
            float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z;
            float dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float lo = k == 0 ? min.X : k == 1 ? min.Y : min.Z;
            float hi = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
            if (MathF.Abs(dk) < 1e-12f)
            {
                if (ok < lo || ok > hi) return false;
                continue;
            }
            // Entry and exit distances for this axis: from -5 along +1, a span of 0 to 10 gives 5
            // and 15. A ray running the other way gets them reversed, hence the swap. Content
            // behind the origin ends below t0 and misses.
            float a = (lo - ok) / dk, b = (hi - ok) / dk;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }
}
