using System.Numerics;

namespace Cellbreak.Platform;

public sealed partial class Runtime
{
    // ---------------------------------------------------------------- registration

    internal void Register(GameObject go)
    {
        go.creationIndex = objectCounter++;
        objects.Add(go);
    }

    internal void OnComponentAdded(Behaviour c)
    {
        c.steps = Behaviour.StepsOf(c.GetType());
        behaviours.Add(c);
        c.order = componentCounter++;
        var type = c.GetType();
        if (!typeSlot.TryGetValue(type, out int slot))
        {
            slot = byType.Count;
            typeSlot.Add(type, slot);
            slotTypes.Add(type);
            byType.Add(new List<Behaviour>());
        }
        byType[slot].Add(c);
        if ((c.steps & StepMask.Update) != 0) updaters.Add(c);
        if ((c.steps & StepMask.LateUpdate) != 0) lateUpdaters.Add(c);
        if ((c.steps & StepMask.FixedUpdate) != 0) fixedUpdaters.Add(c);
        if ((c.steps & StepMask.OnGUI) != 0) guiSteppers.Add(c);
        if (buildDepth > 0) { pendingAwake.Add(c); return; }
        if (c.gameObject.ActiveInHierarchy) AwakeComponent(c);
    }

    private void AwakeComponent(Behaviour c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        c.gameObject.awakened = true;
        if ((c.steps & StepMask.Awake) != 0) { try { c.Awake(); } catch (Exception e) { Log.Exception(e); } }
        if (c.enabled && !c.destroyed && c.gameObject.ActiveInHierarchy) EnableComponent(c);
    }

    private void EnableComponent(Behaviour c)
    {
        c.enabledCalled = true;
        if (c is IPlatformComponent pc) pc.OnPlatformEnable();
        if ((c.steps & StepMask.OnEnable) != 0) { try { c.OnEnable(); } catch (Exception e) { Log.Exception(e); } }
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
    }

    private void DisableComponent(Behaviour c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        if ((c.steps & StepMask.OnDisable) != 0) { try { c.OnDisable(); } catch (Exception e) { Log.Exception(e); } }
        if (c is IPlatformComponent pc) pc.OnPlatformDisable();
    }

    internal void OnBehaviourEnabledChanged(Behaviour c)
    {
        if (!c.awoken || !c.gameObject.ActiveInHierarchy) return;
        if (c.enabled) EnableComponent(c); else DisableComponent(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        Propagate(go, active);
    }

    private void Propagate(GameObject go, bool active)
    {
        if (!go.activeSelf || go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (active)
            {
                if (!c.awoken)
                {
                    // Creation steps of objects under construction run when the builder is done.
                    if (buildDepth > 0) { if (!pendingAwake.Contains(c)) pendingAwake.Add(c); }
                    else AwakeComponent(c);
                }
                else if (c.enabled && !c.enabledCalled) EnableComponent(c);
            }
            else if (c.enabled) DisableComponent(c);
        }
        if (!active) Scheduler.StopRoutinesOf(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Propagate(children[i].GameObject, active);
    }

    internal void BeginBuild() => buildDepth++;

    internal void EndBuild()
    {
        if (--buildDepth > 0) return;
        // Creation steps in the order the builder created the objects (components of one object in
        // the order they were added), even when a builder wires an earlier object last. A creation
        // step may itself build objects (a level made when it is first shown), so work on a snapshot.
        var batch = pendingAwake.ToArray();
        pendingAwake.Clear();
        if (batch.Length > 1)
        {
            var order = new long[batch.Length];
            for (int i = 0; i < batch.Length; i++) order[i] = ((long)batch[i].gameObject.creationIndex << 32) | (uint)i;
            Array.Sort(order, batch);
        }
        for (int i = 0; i < batch.Length; i++)
        {
            var c = batch[i];
            if (!c.destroyed && !c.awoken && c.gameObject.ActiveInHierarchy) AwakeComponent(c);
        }
    }

    /// <summary>Runs a builder with creation steps deferred until it returns, as a scene load does.</summary>
    public T Build<T>(Func<T> builder)
    {
        BeginBuild();
        try { return builder(); }
        finally { EndBuild(); }
    }

    internal GameObject Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        BeginBuild();
        GameObject go;
        try
        {
            go = template.Build();
            go.Name = template.Name + "(Clone)";
            go.Transform.Position = position;
            go.Transform.Rotation = rotation;
        }
        finally { EndBuild(); }
        return go;
    }

    internal void KeepAcrossLoads(GameObject go)
    {
        go.Transform.Root.GameObject.keepAcrossLoads = true;
    }

    /// <summary>
    /// An object switched itself off: its own components get their disable step and its routines stop,
    /// then its active descendants follow. (Its own flag is already off, so the general walk would skip it.)
    /// </summary>
    internal void OnSwitchedOff(GameObject go)
    {
        if (go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.destroyed && c.enabled) DisableComponent(c);
        }
        Scheduler.StopRoutinesOf(go);
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Propagate(children[i].GameObject, false);
    }
}
