using System.Numerics;
using Cellbreak.Platform;

namespace Cellbreak.Game;

/// <summary>Keeps an object upright, leaving only its turn about the vertical axis; checked every fifth physics step.</summary>
public sealed class UpdateAngle : Behaviour
{
    public int count;

    protected override void Start() => count = 0;

    protected override void FixedUpdate()
    {
        count++;
        if (count % 5 != 0) return;
        float yaw = Transform.LocalEulerAngles.Y;
        Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
    }
}
