namespace Cellbreak.Platform;

public sealed partial class Runtime
{
    // ---------------------------------------------------------------- finders

    public GameObject? FindActive(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.destroyed && !go.pendingDestroy && go.Name == name && go.ActiveInHierarchy) return go;
        }
        return null;
    }

    /// <summary>Finds an object by name whether or not it is active (for tests and tools).</summary>
    public GameObject? FindAny(string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.destroyed && !go.pendingDestroy && go.Name == name) return go;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.destroyed && !go.pendingDestroy && go.Tag == tag && go.ActiveInHierarchy) return go;
        }
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        FindAllWithTag(tag, list);
        return list.ToArray();
    }

    /// <summary>Adds the live, active objects with the tag to a list the caller keeps.</summary>
    public void FindAllWithTag(string tag, List<GameObject> results)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.destroyed && !go.pendingDestroy && go.Tag == tag && go.ActiveInHierarchy) results.Add(go);
        }
    }

    /// <summary>Components of type T on active objects (enabled or not), in creation order.</summary>
    public void FindObjectsOfType<T>(List<T> results) where T : class => Collect(results, activeOnly: true);

    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>() where T : class => Collect<T>(null, activeOnly: true);

    /// <summary>
    /// Adds the components that are a T to the list in creation order, or with no list returns the first. Walks only
    /// the lists of component types that are a T, merging them by creation order when there are several.
    /// </summary>
    private T? Collect<T>(List<T>? results, bool activeOnly) where T : class
    {
        Span<int> slots = stackalloc int[MergeWays];
        int k = MatchingSlots(typeof(T), slots);
        if (k == 0) return null;
        if (k > MergeWays)
        {
            // More kinds than the merge takes: every component, in order.
            for (int i = 0; i < behaviours.Count; i++)
            {
                if (behaviours[i] is not T t || !Counts(behaviours[i], activeOnly)) continue;
                if (results == null) return t;
                results.Add(t);
            }
            return null;
        }
        Span<int> at = stackalloc int[k];
        at.Clear();
        while (true)
        {
            int best = 0;
            if (k > 1)
            {
                best = -1;
                long bestOrder = long.MaxValue;
                for (int j = 0; j < k; j++)
                {
                    var l = byType[slots[j]];
                    if (at[j] < l.Count && l[at[j]].order < bestOrder) { best = j; bestOrder = l[at[j]].order; }
                }
                if (best < 0) return null;
            }
            var list = byType[slots[best]];
            if (at[best] >= list.Count) return null;
            var b = list[at[best]++];
            if (!Counts(b, activeOnly)) continue;
            var found = (T)(object)b;
            if (results == null) return found;
            results.Add(found);
        }
    }

    private const int MergeWays = 16;

    /// <summary>The slots of the component types that are a <paramref name="type"/>; past the span's room only counted.</summary>
    private int MatchingSlots(Type type, Span<int> slots)
    {
        if (type.IsSealed)
        {
            if (!typeSlot.TryGetValue(type, out int only)) return 0;
            slots[0] = only;
            return 1;
        }
        int k = 0;
        for (int i = 0; i < slotTypes.Count; i++)
        {
            if (!type.IsAssignableFrom(slotTypes[i])) continue;
            if (k < slots.Length) slots[k] = i;
            k++;
        }
        return k;
    }

    private static bool Counts(Behaviour b, bool activeOnly) =>
        !b.destroyed && (!activeOnly || (!b.gameObject.pendingDestroy && b.gameObject.ActiveInHierarchy));

    /// <summary>Changes whenever objects are made or components come and go: lets a cached search know it is stale.</summary>
    internal long ComponentsVersion => ((long)objectCounter << 32) ^ (uint)behaviours.Count;

    /// <summary>Every live component of a type, active or not (for renderers and tools).</summary>
    public void CollectAll<T>(List<T> results) where T : class => Collect(results, activeOnly: false);
}
