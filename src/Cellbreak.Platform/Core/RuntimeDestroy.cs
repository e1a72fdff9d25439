namespace Cellbreak.Platform;

public sealed partial class Runtime
{
    // ---------------------------------------------------------------- destroy

    internal void Destroy(GameObject go, float delay)
    {
        if (go.destroyed) return;
        if (delay > 0f) { delayedDestroy.Add((go, Time.GameTime + delay)); return; }
        if (!pendingDestroy.Contains(go)) pendingDestroy.Add(go);
        MarkPending(go);
    }

    private static void MarkPending(GameObject go)
    {
        go.pendingDestroy = true;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkPending(t.GetChild(i).GameObject);
    }

    internal void DestroyComponent(Behaviour c)
    {
        if (c.destroyed || pendingComponentDestroy.Contains(c)) return;
        pendingComponentDestroy.Add(c);
    }

    /// <summary>Destroys at once; used by scene unloads and end-of-frame processing.</summary>
    private void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        bool wasActive = go.ActiveInHierarchy;
        var children = go.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyNow(children[i].GameObject);
        // By index: a destroy step may add components to its own object.
        for (int i = 0; i < go.components.Count; i++) DestroyComponentNow(go.components[i], wasActive);
        go.destroyed = true;
        go.Transform.DetachForDestroy();
        Tweens.KillAll(go.Transform);
        listsDirty = true;
    }

    private void DestroyComponentNow(Behaviour c, bool objectActive)
    {
        if (c.destroyed) return;
        if (objectActive && c.enabled) DisableComponent(c);
        if (c.awoken && (c.steps & StepMask.OnDestroy) != 0) { try { c.OnDestroy(); } catch (Exception e) { Log.Exception(e); } }
        c.destroyed = true;
        Scheduler.ForgetOwner(c);
        listsDirty = true;
    }

    private void ProcessDestroys()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (delayedDestroy[i].at <= Time.GameTime + 1e-9)
            {
                var go = delayedDestroy[i].obj;
                delayedDestroy.RemoveAt(i);
                Destroy(go, 0f);
            }
        }
        // Destroy steps may destroy more; by index and until nothing is left, all within this frame.
        while (pendingComponentDestroy.Count > 0 || pendingDestroy.Count > 0)
        {
            for (int i = 0; i < pendingComponentDestroy.Count; i++)
            {
                var c = pendingComponentDestroy[i];
                DestroyComponentNow(c, c.gameObject.ActiveInHierarchy);
            }
            pendingComponentDestroy.Clear();
            for (int i = 0; i < pendingDestroy.Count; i++) DestroyNow(pendingDestroy[i]);
            pendingDestroy.Clear();
        }
        if (listsDirty)
        {
            listsDirty = false;
            // By hand, not RemoveAll: each lambda's delegate would be made at the level's first destroy, in play.
            int kept = 0;
            for (int i = 0; i < objects.Count; i++)
                if (!objects[i].destroyed) objects[kept++] = objects[i];
            objects.RemoveRange(kept, objects.Count - kept);
            RemoveDestroyed(behaviours);
            RemoveDestroyed(updaters);
            RemoveDestroyed(lateUpdaters);
            RemoveDestroyed(fixedUpdaters);
            RemoveDestroyed(guiSteppers);
            for (int i = 0; i < byType.Count; i++) RemoveDestroyed(byType[i]);
            RemoveDestroyed(startQueue);
            for (int i = 0; i < objects.Count; i++) RemoveDestroyed(objects[i].components);
        }
    }

    private static void RemoveDestroyed(List<Behaviour> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].destroyed) list[kept++] = list[i];
        list.RemoveRange(kept, list.Count - kept);
    }

    internal void UnloadScene()
    {
        // Every object that is not kept across loads goes, roots first.
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.destroyed || go.Transform.Parent != null) continue;
            if (!go.keepAcrossLoads) DestroyNow(go);
        }
        // Destroys asked for kept objects (by a destroy step or with a delay) still happen.
        delayedDestroy.RemoveAll(static d => d.obj.destroyed);
        ProcessDestroys();
    }
}
