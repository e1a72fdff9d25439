namespace Cellbreak.Platform;

public sealed partial class NavigationWorld
{
    // Freed prisoners bunch up behind the player: two of them often stand in one cell and plan for the same goal
    // cell in the same frame or the next. The grid search between two cells depends on nothing but those cells
    // and the bake, so its cells are kept for the next asker; the corners are still pulled from each one's own
    // start and end.
    private const int MemoSize = 8;
    private readonly MemoEntry[] memo = NewMemo();
    private int memoNext;

    private sealed class MemoEntry
    {
        public int Start = -1, Goal = -1, Version = -1;
        public readonly List<int> Cells = new(256);
    }

    private static MemoEntry[] NewMemo()
    {
        var m = new MemoEntry[MemoSize];
        for (int i = 0; i < m.Length; i++) m[i] = new MemoEntry();
        return m;
    }

    /// <summary>Full searches answered by the grid search of an earlier one between the same two cells.</summary>
    public int SharedSearchCount { get; private set; }

    /// <summary>The cells of the grid search from one cell to another into <see cref="cellPath"/>, from the memo when it has them.</summary>
    private bool CellPathBetween(int s, int g)
    {
        if (Remembered(s, g, cellPath)) return true;
        if (!AStar(s, g)) return false;
        Remember(s, g, cellPath);
        return true;
    }

    /// <summary>The cells an earlier search found between two cells on this grid, if the memo still has them.</summary>
    private bool Remembered(int s, int g, List<int> cells)
    {
        for (int i = 0; i < memo.Length; i++)
        {
            var e = memo[i];
            if (e.Start != s || e.Goal != g || e.Version != version) continue;
            cells.Clear();
            cells.AddRange(e.Cells);
            SharedSearchCount++;
            return true;
        }
        return false;
    }

    private void Remember(int s, int g, List<int> cells)
    {
        var slot = memo[memoNext];
        memoNext = (memoNext + 1) % memo.Length;
        slot.Start = s;
        slot.Goal = g;
        slot.Version = version;
        slot.Cells.Clear();
        slot.Cells.AddRange(cells);
    }
}
