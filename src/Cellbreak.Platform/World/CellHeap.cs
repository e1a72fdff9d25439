namespace Cellbreak.Platform;

/// <summary>
/// The search's open list: a binary min-heap of cells by key. Which of two equal keys comes off first decides
/// between equally short paths, so the order is part of the result and must not change with the implementation.
/// Keys are kept as unsigned bits that sort like the floats (NaN is not a key), apart from the cells, in arrays
/// that never move, so a search can run the heap through pointers without pinning it at every step.
/// </summary>
public sealed unsafe class CellHeap
{
    private uint[] keyArray = Array.Empty<uint>();
    private int[] nodeArray = Array.Empty<int>();
    internal uint* keys;
    internal int* nodes;
    /// <summary>Entries the arrays hold.</summary>
    internal int capacity;
    public int Count { get; internal set; }

    public CellHeap() => Grow(256);

    public void Clear() => Count = 0;

    public void EnsureCapacity(int capacity)
    {
        if (this.capacity < capacity) Grow(capacity);
    }

    internal void Grow(int wanted)
    {
        int size = Math.Max(wanted, capacity * 2);
        var k = GC.AllocateUninitializedArray<uint>(size, pinned: true);
        var n = GC.AllocateUninitializedArray<int>(size, pinned: true);
        Array.Copy(keyArray, k, Count);
        Array.Copy(nodeArray, n, Count);
        keyArray = k;
        nodeArray = n;
        keys = (uint*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(k));
        nodes = (int*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(n));
        capacity = size;
    }

    /// <summary>A float key as unsigned bits in the same order; -0 and +0 stay equal.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static uint Order(float key)
    {
        int bits = BitConverter.SingleToInt32Bits(key);
        if (bits == int.MinValue) bits = 0;
        return (uint)(bits ^ ((bits >> 31) | int.MinValue));
    }

    public void Push(int node, float key)
    {
        if (Count == capacity) Grow(capacity * 2);
        Insert(keys, nodes, Count++, Order(key), node);
    }

    public int Pop()
    {
        if (Count == 0) throw new InvalidOperationException("Pop from an empty heap.");
        int last = --Count;
        return TakeTop(keys, nodes, last);
    }

    /// <summary>Adds an entry in slot <paramref name="i"/>, the first free one, and lets it climb.</summary>
    /// <remarks>Slots are native-sized integers here and below: no widening of an index before each load.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void Insert(uint* k, int* nd, nint i, uint key, int node)
    {
        while (i > 0)
        {
            nint p = (i - 1) >> 1;
            if (k[p] <= key) break;
            k[i] = k[p];
            nd[i] = nd[p];
            i = p;
        }
        k[i] = key;
        nd[i] = node;
    }

    /// <summary>
    /// Takes the smallest entry off a heap whose last entry is in slot <paramref name="last"/>. The hole at the top
    /// walks down the smaller-child path to a leaf and the last entry climbs back up from there: the same
    /// arrangement as sifting it down from the top, equal keys included (the left child wins a tie). The walk reads
    /// two levels at a time and picks with masks instead of branches, which the heap's random ups and downs defeat.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static int TakeTop(uint* k, int* nd, nint last)
    {
        int top = nd[0];
        if (last == 0) return top;
        uint key = k[last];
        int moved = nd[last];
        // The moved entry's old slot never wins a comparison, so a right child at the end needs no bounds test.
        k[last] = uint.MaxValue;
        nint i = 0, l = 1;
        while (2 * l + 3 < last)
        {
            uint k0 = k[l], k1 = k[l + 1];
            nint gl = 2 * l + 1;
            uint g0 = k[gl], g1 = k[gl + 1], g2 = k[gl + 2], g3 = k[gl + 3];
            // All ones when the right child is the smaller, else zero.
            long right = ((long)k1 - k0) >> 63;
            nint c = l - (nint)right;
            uint a = g0 ^ ((g0 ^ g2) & (uint)right), b = g1 ^ ((g1 ^ g3) & (uint)right);
            long right2 = ((long)b - a) >> 63;
            nint gc = 2 * c + 1 - (nint)right2;
            k[i] = k0 ^ ((k0 ^ k1) & (uint)right);
            nd[i] = nd[c];
            k[c] = a ^ ((a ^ b) & (uint)right2);
            nd[c] = nd[gc];
            i = gc;
            l = 2 * i + 1;
        }
        while (l < last)
        {
            nint c = l - (nint)(((long)k[l + 1] - k[l]) >> 63);
            k[i] = k[c];
            nd[i] = nd[c];
            i = c;
            l = 2 * i + 1;
        }
        while (i > 0)
        {
            nint p = (i - 1) >> 1;
            if (k[p] < key) break;
            k[i] = k[p];
            nd[i] = nd[p];
            i = p;
        }
        k[i] = key;
        nd[i] = moved;
        return top;
    }
}
