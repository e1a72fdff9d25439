namespace Cellbreak.Platform;

public sealed partial class Runtime
{
    // ---------------------------------------------------------------- pointer on scene objects

    private GameObject? pointerTarget;

    /// <summary>
    /// A press that is not on the interface and whose ray from the main camera meets a collider goes
    /// to that object's pointer steps; the drag steps follow it while held and the release ends it.
    /// </summary>
    private void DeliverPointer()
    {
        var input = Input;
        if (input.PointerDown)
        {
            pointerTarget = null;
            if (input.PointerOverUI) return;
            var cam = Camera.Main;
            if (cam == null) return;
            var ray = cam.ScreenPointToRay(input.PointerPosition);
            if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, cam.Far, hitTriggers: true)) return;
            pointerTarget = hit.GameObject;
            SendPointer(pointerTarget, 0);
            return;
        }
        if (pointerTarget == null) return;
        if (pointerTarget.IsDestroyed) { pointerTarget = null; return; }
        if (input.PointerHeld) SendPointer(pointerTarget, 1);
        else if (input.PointerUp || !input.PointerHeld)
        {
            var t = pointerTarget;
            pointerTarget = null;
            SendPointer(t, 2);
        }
    }

    private void SendPointer(GameObject go, int phase)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            if ((b.steps & StepMask.Pointer) == 0 || b.destroyed || !b.enabled || !b.started || !go.ActiveInHierarchy) continue;
            try
            {
                switch (phase)
                {
                    case 0: b.OnPointerDown(); break;
                    case 1: b.OnPointerDrag(); break;
                    default: b.OnPointerUp(); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
