/*
 * Update runs one drag at a time: a press picks the object and fixes a plane, holding moves the
 * object over that plane, and release lets go. gObj, objPlane and m0 carry the drag from frame to
 * frame.
 */
using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Picks the object under the pointer and drags it on a plane facing the camera.</summary>
public sealed class Drag3D : Behaviour
{
    public GameObject? gObj;
    public Plane3 objPlane;
    public Vector3 m0;

    protected override void Update()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        var pointer = Input.PointerPosition;
        if (Input.PointerDown)
        {
            var ray = GenerateMouseRay();
            if (Physics.Raycast(ray, out var hit))
            {
                gObj = hit.GameObject;
                // The plane passes through the object's position at the press, so the drag keeps
                // the object's depth along the camera's forward axis.
                objPlane = new Plane3(-cam.Transform.Forward, gObj.Transform.Position);
                var mRay = cam.ScreenPointToRay(pointer);
                // m0 is the gap from the grabbed point to the object's position; adding it back
                // while dragging stops the object jumping to the pointer.
                if (objPlane.Raycast(mRay, out float enter))
                    m0 = gObj.Transform.Position - mRay.GetPoint(enter);
            }
        }
        else if (Input.PointerHeld && gObj != null)
        {
            var mRay = cam.ScreenPointToRay(pointer);
            if (objPlane.Raycast(mRay, out float enter))
                gObj.Transform.Position = mRay.GetPoint(enter) + m0;
        }
        else if (Input.PointerUp && gObj != null)
        {
            gObj = null;
        }
    }

    /// <summary>From the pointer's point on the near clipping plane towards its point on the far one.</summary>
    public Ray GenerateMouseRay()
    {
        var cam = Camera.Main;
        if (cam == null) return new Ray(Vector3.Zero, Vector3.UnitZ);
        var p = Input.PointerPosition;
        var near = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, cam.Near));
        var far = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, cam.Far));
        var dir = far - near;
        // Normalizing a zero vector would give NaN, so coinciding points fall back to the camera's
        // forward.
        return new Ray(near, dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : cam.Transform.Forward);
    }
}
