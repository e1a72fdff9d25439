using System.Numerics;
using Cellbreak.Game;
using Cellbreak.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// Power-ups drawn as big glowing tokens with their own icon (a lightning bolt for speed, a ghost for
/// invisibility), in place of the game's plain spinning shape; they follow its spin and bob.
/// </summary>
public sealed class Pickups : IDisposable
{
    public enum Kind { None, Speed, Ghost }

    private static readonly string SpeedGlow = PowerUpTemplates.SpeedName + "Glow";
    private static readonly string GhostGlow = PowerUpTemplates.InvisibleName + "Glow";

    private readonly Mesh bolt, ghost, eyes, coin;
    private readonly List<(Vector3 pos, Kind kind)> glows = new(16);

    /// <summary>Drawn size of the token, in metres across.</summary>
    public const float Size = 1.4f;

    private static readonly RColor SpeedRim = new(255, 196, 30, 255);
    private static readonly RColor SpeedFace = new(255, 244, 170, 255);
    private static readonly RColor SpeedIcon = new(255, 120, 20, 255);
    private static readonly RColor GhostRim = new(40, 200, 255, 255);
    private static readonly RColor GhostFace = new(205, 245, 255, 255);
    private static readonly RColor GhostIcon = new(255, 255, 255, 255);
    private static readonly RColor Eye = new(30, 40, 70, 255);

    public Pickups()
    {
        var b = new MeshBuilder();
        // The token: a thick coin standing up, its faces towards ±Z.
        b.SetTransform(Matrix4x4.CreateRotationX(MathF.PI / 2));
        b.Cylinder(new Vector3(0, -0.5f, 0), 1f, 1f, 1f, 32);
        coin = b.Upload();
        bolt = Prism(BoltOutline(), 0.3f);
        ghost = Prism(GhostOutline(), 0.3f);
        var e = new MeshBuilder();
        e.Box(new Vector3(-0.1f, 0.08f, 0), new Vector3(0.08f, 0.14f, 0.4f));
        e.Box(new Vector3(0.1f, 0.08f, 0), new Vector3(0.08f, 0.14f, 0.4f));
        eyes = e.Upload();
    }

    public static Kind KindOf(MeshRenderer r)
    {
        var name = r.SharedMaterial.Name;
        if (name == SpeedGlow) return Kind.Speed;
        if (name == GhostGlow) return Kind.Ghost;
        return Kind.None;
    }

    /// <summary>Draws the renderer as a power-up token when it is one; false leaves it to the caller.</summary>
    public bool TryDraw(MeshRenderer r, LitShader lit, Cellbreak.Platform.Transform cam)
    {
        var kind = KindOf(r);
        if (kind == Kind.None) return false;
        var pos = r.Transform.Position;
        float time = (float)Raylib.GetTime();
        float pulse = 0.5f + 0.5f * MathF.Sin(time * 5f);
        // The token turns its face to the camera and rocks from side to side, so its icon always reads;
        // it rides the game's bob.
        var face = cam.Position - pos;
        if (face.LengthSquared() < 1e-6f) face = Vector3.UnitZ;
        face = Vector3.Normalize(face);
        var side = Vector3.Cross(Vector3.UnitY, face);
        side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : Vector3.UnitX;
        var up = Vector3.Cross(face, side);
        var facing = new Matrix4x4(side.X, side.Y, side.Z, 0, up.X, up.Y, up.Z, 0, face.X, face.Y, face.Z, 0, 0, 0, 0, 1);
        var at = Matrix4x4.CreateScale(Size) * Matrix4x4.CreateRotationY(0.45f * MathF.Sin(time * 2.6f)) * facing * Matrix4x4.CreateTranslation(pos);
        bool speed = kind == Kind.Speed;
        var rim = speed ? SpeedRim : GhostRim;
        var glow = speed ? new Vector3(0.45f, 0.3f, 0.02f) : new Vector3(0.05f, 0.3f, 0.45f);
        lit.SetSurface(rim, glow * (0.8f + 0.4f * pulse), LitShader.PatternNone);
        lit.Draw(coin, Matrix4x4.CreateScale(1.15f, 1.15f, 0.2f) * at);
        lit.SetSurface(speed ? SpeedFace : GhostFace, glow * 0.6f, LitShader.PatternNone);
        lit.Draw(coin, Matrix4x4.CreateScale(0.95f, 0.95f, 0.24f) * at);
        // The icon with a dark outline round it, so it stands off the bright face.
        lit.SetSurface(Eye, Vector3.Zero, LitShader.PatternNone, unlit: true);
        lit.Draw(speed ? bolt : ghost, Matrix4x4.CreateScale(1.18f, 1.18f, 0.9f) * at);
        lit.SetSurface(speed ? SpeedIcon : GhostIcon, speed ? new Vector3(0.35f, 0.12f, 0f) : new Vector3(0.3f, 0.3f, 0.3f), LitShader.PatternNone);
        lit.Draw(speed ? bolt : ghost, Matrix4x4.CreateScale(1f, 1f, 1.05f) * at);
        if (!speed)
        {
            lit.SetSurface(Eye, Vector3.Zero, LitShader.PatternNone, unlit: true);
            lit.Draw(eyes, Matrix4x4.CreateScale(1f, 1f, 1.1f) * at);
        }
        glows.Add((pos, kind));
        return true;
    }

    /// <summary>Soft halos and a light pool on the floor; call in the additive pass, once per frame.</summary>
    public void DrawGlows(Effects fx)
    {
        float pulse = 0.5f + 0.5f * MathF.Sin((float)Raylib.GetTime() * 5f);
        for (int i = 0; i < glows.Count; i++)
        {
            var (pos, kind) = glows[i];
            var c = kind == Kind.Speed ? new RColor((byte)255, (byte)190, (byte)40, (byte)(150 + 70 * pulse)) : new RColor((byte)60, (byte)200, (byte)255, (byte)(150 + 70 * pulse));
            fx.Halo(pos, 1.6f + 0.2f * pulse, c);
            fx.FloorGlow(new Vector3(pos.X, 0.03f, pos.Z), 1.7f, new RColor(c.R, c.G, c.B, (byte)140));
            // Glints circling the token.
            float t = (float)Raylib.GetTime();
            for (int k = 0; k < 3; k++)
            {
                float a = t * 1.8f + k * MathF.PI * 2f / 3f;
                var p = pos + new Vector3(MathF.Cos(a) * 1.05f, 0.35f * MathF.Sin(a * 1.3f + k), MathF.Sin(a) * 1.05f);
                fx.Glint(p, 0.28f + 0.08f * MathF.Sin(t * 7f + k), new RColor((byte)255, (byte)255, (byte)230, (byte)230));
            }
        }
        glows.Clear();
    }

    private static Vector2[] BoltOutline() => new Vector2[]
    {
        new(0.12f, 0.42f), new(-0.2f, -0.02f), new(-0.01f, -0.02f), new(-0.12f, -0.42f), new(0.22f, 0.06f), new(0.03f, 0.06f),
    };

    private static Vector2[] GhostOutline()
    {
        var pts = new List<Vector2>();
        // Round head, straight sides, wavy hem.
        for (int i = 0; i <= 12; i++)
        {
            float a = MathF.PI * i / 12f;
            pts.Add(new Vector2(MathF.Cos(a) * 0.26f, 0.08f + MathF.Sin(a) * 0.26f));
        }
        pts.Add(new Vector2(-0.26f, -0.3f));
        for (int i = 1; i <= 6; i++)
        {
            float x = -0.26f + 0.52f * i / 6f;
            pts.Add(new Vector2(x, i % 2 == 1 ? -0.2f : -0.3f));
        }
        return pts.ToArray();
    }

    /// <summary>A flat outline (counter-clockwise, star-shaped about its centroid) extruded along Z.</summary>
    private static Mesh Prism(Vector2[] outline, float depth)
    {
        var b = new MeshBuilder();
        var c = Vector2.Zero;
        foreach (var p in outline) c += p;
        c /= outline.Length;
        float hz = depth * 0.5f;
        for (int i = 0; i < outline.Length; i++)
        {
            var p0 = outline[i];
            var p1 = outline[(i + 1) % outline.Length];
            // Both faces, both windings, so the icon shows whichever way the token has turned.
            var f0 = new Vector3(p0, hz); var f1 = new Vector3(p1, hz); var fc = new Vector3(c, hz);
            var k0 = new Vector3(p0, -hz); var k1 = new Vector3(p1, -hz); var kc = new Vector3(c, -hz);
            b.Tri(fc, f0, f1, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ);
            b.Tri(fc, f1, f0, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ);
            b.Tri(kc, k1, k0, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ);
            b.Tri(kc, k0, k1, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ);
            var edge = p1 - p0;
            var n = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0));
            b.Tri(f0, k0, k1, n, n, n); b.Tri(f0, k1, f1, n, n, n);
            b.Tri(f0, k1, k0, n, n, n); b.Tri(f0, f1, k1, n, n, n);
        }
        return b.Upload();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(coin);
        Raylib.UnloadMesh(bolt);
        Raylib.UnloadMesh(ghost);
        Raylib.UnloadMesh(eyes);
    }
}
