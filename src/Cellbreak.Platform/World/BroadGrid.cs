using System.Numerics;

namespace Cellbreak.Platform;

/// <summary>
/// Uniform grid over the floor plane. The cell table covers the bounds of what has been filed, wrapping round
/// past them (so a cell outside still has a place, shared with one inside), and grows with the content as
/// colliders are added: a query walks only the cells it covers whatever the world's size. Each cell is a chain
/// of entries in shared arrays, so moving colliders around never allocates once the arrays have grown.
/// </summary>
internal sealed class BroadGrid
{
    /// <summary>Colliders spanning more cells than this (a huge volume) sit in one list every query checks.</summary>
    private const int MaxCells = 1 << 14;
    /// <summary>The table stops growing here (4 MB of heads, 2 km square in 2 m cells); past it, far cells share.</summary>
    private const int MaxTable = 1 << 20;

    public readonly float Cell;
    private int[] head = new int[64 * 64];
    // The same cells' triggers alone, in the same order: a solid body's contact query looks only for triggers.
    private int[] trigHead = new int[64 * 64];
    private int originX, originZ, tableW = 64, tableH = 64;
    private bool capped;
    // An entry's collider and the next entry of its chain side by side: a chain walk reads one line an entry.
    private struct Entry { public Collider? C; public int Next; }
    private Entry[] ents = new Entry[1024];
    private int freeHead = -1;
    private int used;
    public readonly List<Collider> Oversized = new();
    private readonly List<Collider> refile = new();
    private int stamp;
    private Vector3 contentMin = new(float.PositiveInfinity), contentMax = new(float.NegativeInfinity);

    public BroadGrid(float cell)
    {
        Cell = cell;
        Array.Fill(head, -1);
        Array.Fill(trigHead, -1);
    }

    public int NextStamp() => ++stamp;

    /// <summary>Number of cells in the table (it grows with the content).</summary>
    public int TableCells => head.Length;

    private int Slot(int ix, int iz)
    {
        int x = ix - originX, z = iz - originZ;
        if ((uint)x >= (uint)tableW) x = (x % tableW + tableW) % tableW;
        if ((uint)z >= (uint)tableH) z = (z % tableH + tableH) % tableH;
        return x + z * tableW;
    }

    /// <summary>First entry of the chain holding a cell; walk on with <see cref="Next"/>, -1 ends.</summary>
    public int First(int ix, int iz) => head[Slot(ix, iz)];
    public int Next(int e) => ents[e].Next;
    public Collider At(int e) => ents[e].C!;

    private int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v, -1e7f, 1e7f) / Cell);

    private void Link(int[] heads, int bucket, Collider c)
    {
        int e;
        if (freeHead >= 0) { e = freeHead; freeHead = ents[e].Next; }
        else
        {
            if (used == ents.Length) Array.Resize(ref ents, used * 2);
            e = used++;
        }
        ents[e].C = c;
        ents[e].Next = heads[bucket];
        heads[bucket] = e;
    }

    private void Unlink(int[] heads, int bucket, Collider c)
    {
        int prev = -1;
        for (int e = heads[bucket]; e >= 0; prev = e, e = ents[e].Next)
        {
            if (ents[e].C != c) continue;
            if (prev < 0) heads[bucket] = ents[e].Next; else ents[prev].Next = ents[e].Next;
            ents[e].C = null;
            ents[e].Next = freeHead;
            freeHead = e;
            return;
        }
    }

    /// <summary>Files a collider that joins the world; the table grows first when it lands past the content.</summary>
    public void Insert(Collider c)
    {
        if (float.IsFinite(c.bmin.X + c.bmax.X + c.bmin.Z + c.bmax.Z)) Fit(c.bmin, c.bmax);
        File(c);
    }

    /// <summary>Grows the table over everything filed, where moves have carried colliders past it.</summary>
    public void FitContent()
    {
        if (contentMin.X <= contentMax.X) Fit(contentMin, contentMax);
    }

    private void File(Collider c)
    {
        contentMin = Vector3.Min(contentMin, c.bmin);
        contentMax = Vector3.Max(contentMax, c.bmax);
        c.gx0 = CellOf(c.bmin.X); c.gz0 = CellOf(c.bmin.Z);
        c.gx1 = CellOf(c.bmax.X); c.gz1 = CellOf(c.bmax.Z);
        c.inGrid = true;
        long cells = (long)(c.gx1 - c.gx0 + 1) * (c.gz1 - c.gz0 + 1);
        if (cells > MaxCells || !float.IsFinite(c.bmin.X + c.bmax.X + c.bmin.Z + c.bmax.Z))
        {
            c.oversized = true;
            Oversized.Add(c);
            return;
        }
        c.oversized = false;
        c.filedTrigger = c.IsTrigger;
        for (int x = c.gx0; x <= c.gx1; x++)
            for (int z = c.gz0; z <= c.gz1; z++)
            {
                int slot = Slot(x, z);
                Link(head, slot, c);
                if (c.filedTrigger) Link(trigHead, slot, c);
            }
    }

    /// <summary>A filed collider became a trigger or stopped being one: it joins or leaves the trigger chains.</summary>
    public void TriggerChanged(Collider c)
    {
        if (!c.inGrid || c.oversized || c.filedTrigger == c.IsTrigger) return;
        c.filedTrigger = c.IsTrigger;
        for (int x = c.gx0; x <= c.gx1; x++)
            for (int z = c.gz0; z <= c.gz1; z++)
            {
                if (c.filedTrigger) Link(trigHead, Slot(x, z), c);
                else Unlink(trigHead, Slot(x, z), c);
            }
    }

    /// <summary>
    /// Grows the table, half as much again as needed, when new bounds reach past the cells it covers, and files
    /// everything again. Only colliders joining the world grow it (a level's load); moving ones wrap round.
    /// </summary>
    private void Fit(Vector3 min, Vector3 max)
    {
        int x0 = CellOf(MathF.Min(min.X, contentMin.X)), x1 = CellOf(MathF.Max(max.X, contentMax.X));
        int z0 = CellOf(MathF.Min(min.Z, contentMin.Z)), z1 = CellOf(MathF.Max(max.Z, contentMax.Z));
        if (x0 >= originX && z0 >= originZ && x1 < originX + tableW && z1 < originZ + tableH) return;
        if (capped) return;
        long needW = (long)x1 - x0 + 1, needH = (long)z1 - z0 + 1;
        long w = Math.Max(64, needW + needW / 2), h = Math.Max(64, needH + needH / 2);
        if (w * h > MaxTable)
        {
            double f = Math.Sqrt((double)MaxTable / (w * h));
            w = Math.Max(1, (long)(w * f));
            h = Math.Max(1, MaxTable / w);
        }
        // Centre the room to grow on the content, so growing either way lands inside.
        originX = (int)Math.Clamp(x0 - (w - needW) / 2, int.MinValue / 2, int.MaxValue / 2);
        originZ = (int)Math.Clamp(z0 - (h - needH) / 2, int.MinValue / 2, int.MaxValue / 2);
        tableW = (int)w;
        tableH = (int)h;
        capped = w * h * 2 > MaxTable;

        refile.Clear();
        int s = NextStamp();
        for (int b = 0; b < head.Length; b++)
            for (int e = head[b]; e >= 0; e = ents[e].Next)
            {
                var c = ents[e].C!;
                if (c.queryStamp == s) continue;
                c.queryStamp = s;
                refile.Add(c);
            }
        if (head.Length != tableW * tableH)
        {
            head = new int[tableW * tableH];
            trigHead = new int[tableW * tableH];
        }
        Array.Fill(head, -1);
        Array.Fill(trigHead, -1);
        Array.Clear(ents, 0, used);
        used = 0;
        freeHead = -1;
        // Filed again oldest first, so each cell's chain keeps the newest in front as it had.
        refile.Sort(static (a, b) => a.id.CompareTo(b.id));
        for (int i = 0; i < refile.Count; i++)
        {
            var c = refile[i];
            for (int x = c.gx0; x <= c.gx1; x++)
                for (int z = c.gz0; z <= c.gz1; z++)
                {
                    int slot = Slot(x, z);
                    Link(head, slot, c);
                    if (c.filedTrigger) Link(trigHead, slot, c);
                }
        }
        refile.Clear();
    }

    public void Remove(Collider c)
    {
        if (!c.inGrid) return;
        c.inGrid = false;
        if (c.oversized) { Oversized.Remove(c); return; }
        for (int x = c.gx0; x <= c.gx1; x++)
            for (int z = c.gz0; z <= c.gz1; z++)
            {
                int slot = Slot(x, z);
                Unlink(head, slot, c);
                if (c.filedTrigger) Unlink(trigHead, slot, c);
            }
    }

    /// <summary>Re-files a collider whose bounds changed cells.</summary>
    public void Update(Collider c)
    {
        if (!c.inGrid) { Insert(c); return; }
        contentMin = Vector3.Min(contentMin, c.bmin);
        contentMax = Vector3.Max(contentMax, c.bmax);
        if (CellOf(c.bmin.X) == c.gx0 && CellOf(c.bmin.Z) == c.gz0 &&
            CellOf(c.bmax.X) == c.gx1 && CellOf(c.bmax.Z) == c.gz1) return;
        Remove(c);
        File(c);
    }

    /// <summary>Candidates whose bounds overlap the box, each once.</summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> results)
    {
        int s = NextStamp();
        for (int i = 0; i < Oversized.Count; i++) Consider(Oversized[i], min, max, s, results);
        int x0 = CellOf(min.X), x1 = CellOf(max.X), z0 = CellOf(min.Z), z1 = CellOf(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > head.Length)
        {
            for (int b = 0; b < head.Length; b++)
                for (int e = head[b]; e >= 0; e = ents[e].Next) Consider(ents[e].C!, min, max, s, results);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                for (int e = head[Slot(x, z)]; e >= 0; e = ents[e].Next) Consider(ents[e].C!, min, max, s, results);
    }

    /// <summary>Triggers whose bounds overlap the box, each once, in the order <see cref="Query"/> would give them.</summary>
    public void QueryTriggers(Vector3 min, Vector3 max, List<Collider> results)
    {
        int s = NextStamp();
        for (int i = 0; i < Oversized.Count; i++)
            if (Oversized[i].IsTrigger) Consider(Oversized[i], min, max, s, results);
        int x0 = CellOf(min.X), x1 = CellOf(max.X), z0 = CellOf(min.Z), z1 = CellOf(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > trigHead.Length)
        {
            for (int b = 0; b < head.Length; b++)
                for (int e = head[b]; e >= 0; e = ents[e].Next)
                    if (ents[e].C!.IsTrigger) Consider(ents[e].C!, min, max, s, results);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                for (int e = trigHead[Slot(x, z)]; e >= 0; e = ents[e].Next) Consider(ents[e].C!, min, max, s, results);
    }

    private static void Consider(Collider c, Vector3 min, Vector3 max, int s, List<Collider> results)
    {
        if (c.queryStamp == s) return;
        c.queryStamp = s;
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
            float a = (lo - ok) / dk, b = (hi - ok) / dk;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }
}
