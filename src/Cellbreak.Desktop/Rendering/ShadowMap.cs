using System.Numerics;
using Raylib_cs;
using PCamera = Cellbreak.Platform.Camera;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// The sun's depth map: an orthographic view along the sun fitted round the ground the camera sees,
/// snapped to whole texels so edges do not crawl as the camera follows the player.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    public int Size { get; }
    public uint Framebuffer { get; }
    public Texture2D Depth { get; }
    public bool Ready { get; }
    /// <summary>World to the sun's clip space (row vectors, as System.Numerics composes them).</summary>
    public Matrix4x4 WorldToSun { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;
    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    private readonly Vector3[] corners = new Vector3[8];

    public ShadowMap(int size)
    {
        Size = size;
        Framebuffer = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        Rlgl.EnableFramebuffer(Framebuffer);
        Rlgl.FramebufferAttach(Framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Ready = Framebuffer != 0 && depth != 0 && Rlgl.FramebufferComplete(Framebuffer);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>GL-style orthographic projection for row vectors: view-space z from -near to -far maps to -1..1.</summary>
    public static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new(
        2f / (r - l), 0, 0, 0,
        0, 2f / (t - b), 0, 0,
        0, 0, -2f / (f - n), 0,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1);

    /// <summary>Fits the map round what the camera sees of the ground (and things up to <paramref name="tall"/> above it).</summary>
    public void Fit(PCamera cam, float aspect, Vector3 sunDir, float tall = 3.5f, float maxReach = 70f)
    {
        var t = cam.Transform;
        var pos = t.Position;
        var fwd = t.Forward;
        var up = t.Up;
        var right = Vector3.Cross(fwd, up);
        float ty = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f), tx = ty * aspect;
        // A shifted lens moves the frustum's corners off the axis by the same amount on each side.
        var shift = cam.ClipShift;
        int k = 0;
        for (int sy = -1; sy <= 1; sy += 2)
            for (int sx = -1; sx <= 1; sx += 2)
            {
                var ray = Vector3.Normalize(fwd + right * ((sx - shift.X) * tx) + up * ((sy - shift.Y) * ty));
                // Where the corner ray meets the ground, or how far the map reaches if it never does.
                float d = ray.Y < -0.02f ? MathF.Min(maxReach, -pos.Y / ray.Y) : maxReach;
                var g = pos + ray * d;
                g.Y = 0;
                corners[k++] = g;
                corners[k++] = g + new Vector3(0, tall, 0);
            }
        var center = Vector3.Zero;
        foreach (var c in corners) center += c;
        center /= corners.Length;
        var dir = Vector3.Normalize(sunDir);
        var lightUp = MathF.Abs(dir.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var view = Matrix4x4.CreateLookAt(center - dir * 60f, center, lightUp);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var c in corners)
        {
            var v = Vector3.Transform(c, view);
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
            minZ = MathF.Min(minZ, v.Z); maxZ = MathF.Max(maxZ, v.Z);
        }
        // A square of whole metres, its corner on the texel grid: the map only moves in texel steps.
        float side = MathF.Ceiling(MathF.Max(maxX - minX, maxY - minY) + 2f);
        float texel = side / Size;
        float cx = MathF.Floor((minX + maxX) * 0.5f / texel) * texel, cy = MathF.Floor((minY + maxY) * 0.5f / texel) * texel;
        float near = MathF.Max(1f, -maxZ - 25f), far = -minZ + 10f;
        var proj = Ortho(cx - side / 2, cx + side / 2, cy - side / 2, cy + side / 2, near, far);
        View = view;
        Projection = proj;
        WorldToSun = view * proj;
    }

    /// <summary>Starts drawing depth from the sun; every draw until <see cref="End"/> goes into the map.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(Framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    public void End(int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(Framebuffer);
        Rlgl.UnloadTexture(Depth.Id);
    }
}
