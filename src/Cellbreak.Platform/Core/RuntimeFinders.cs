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
    public void FindObjectsOfType<T>(List<T> results) where T : class
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is T t && !b.destroyed && !b.gameObject.pendingDestroy && b.gameObject.ActiveInHierarchy) results.Add(t);
        }
    }

    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list.ToArray();
    }

    public T? FindObjectOfType<T>() where T : class
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is T t && !b.destroyed && !b.gameObject.pendingDestroy && b.gameObject.ActiveInHierarchy) return t;
        }
        return null;
    }

    /// <summary>Changes whenever objects are made or components come and go: lets a cached search know it is stale.</summary>
    internal long ComponentsVersion => ((long)objectCounter << 32) ^ (uint)behaviours.Count;

    /// <summary>Every live component of a type, active or not (for renderers and tools).</summary>
    public void CollectAll<T>(List<T> results) where T : class
    {
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is T t && !behaviours[i].destroyed) results.Add(t);
    }
}
