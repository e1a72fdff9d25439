/*
 * Each update copies the orientation of a cached camera, and a camera that is missing, destroyed
 * or inactive is looked up again.
 */
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Keeps a world-space bar facing the same way as the camera.</summary>
public sealed class BillboardBar : Behaviour
{
    public Camera? m_Camera;

    protected override void Update()
    {
        if (m_Camera != null && !m_Camera.IsDestroyed && m_Camera.GameObject.ActiveInHierarchy)
        {
            var cam = m_Camera.Transform;
            Transform.LookAt(Transform.Position + cam.Forward, cam.Up);
            return;
        }
        // This update only finds the camera; turning resumes on the next one.
        m_Camera = Camera.Main;
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.WorldCamera = m_Camera;
    }
}
