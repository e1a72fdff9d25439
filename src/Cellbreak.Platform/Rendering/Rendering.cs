using System.Numerics;

namespace Cellbreak.Platform;

/// <summary>Look of a surface: colour, glow and an optional pattern.</summary>
public sealed class Material
{
    public string Name { get; set; }
    public Color Color { get; set; }
    public Color EmissionColor { get; set; } = Color.Black;
    /// <summary>Simple patterns the renderer knows: "", "stripes", "bars", "checker", "glass".</summary>
    public string Pattern { get; set; } = "";
    private readonly HashSet<string> keywords = new();

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public void EnableKeyword(string k) => keywords.Add(k);
    public void DisableKeyword(string k) => keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => keywords.Contains(k);
    /// <summary>The glow switch ("_EMISSION").</summary>
    public bool EmissionOn => keywords.Contains("_EMISSION");
    public bool Transparent => Color.A < 0.999f;

    public Material Clone()
    {
        var m = new Material(Name, Color) { EmissionColor = EmissionColor, Pattern = Pattern };
        foreach (var k in keywords) m.keywords.Add(k);
        return m;
    }
}

public enum MeshShape { Box, Sphere, Cylinder, Capsule, Cone, Plane, Character, Van, Camera }

/// <summary>Draws a primitive shape scaled by the object's transform.</summary>
public class MeshRenderer : Behaviour
{
    public MeshShape Shape = MeshShape.Box;
    /// <summary>The shared material; <see cref="Material"/> makes a private copy on first write, as per-renderer materials do.</summary>
    public Material SharedMaterial = new("default", Color.White);
    private bool ownsMaterial;
    /// <summary>Static geometry that the renderer may batch.</summary>
    public bool Static;
    public bool CastShadow = true;

    /// <summary>This renderer's own copy of its material.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial) { SharedMaterial = SharedMaterial.Clone(); ownsMaterial = true; }
            return SharedMaterial;
        }
        set { SharedMaterial = value; ownsMaterial = false; }
    }
}

public enum CharacterKind { Player, Prisoner, Police, Caught }

/// <summary>A character body built from simple shapes and posed from its animator.</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    public CharacterKind Kind = CharacterKind.Player;
    public Animator? Animator;
    /// <summary>Colour of the cap (officers) or hair.</summary>
    public Material? Accessory;
    public SkinnedMeshRenderer() { Shape = MeshShape.Character; }
}

public enum LightKind { Point, Spot }

public sealed class Light : Behaviour
{
    public LightKind Kind = LightKind.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 4f;
}

public sealed class Camera : Behaviour
{
    public float FieldOfView = 50f;
    public float Near = 0.3f;
    public float Far = 500f;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public Color Background = Color.Hex(0x1b2230);
    /// <summary>
    /// Where the view's axis meets the window, as fractions of its width and height from the top left: the
    /// point looked at is drawn there. Off the middle, the lens is shifted, so nothing turns or tilts.
    /// </summary>
    public Vector2 ViewCenter = new(0.5f, 0.5f);

    /// <summary>The first enabled camera on an active object tagged "MainCamera".</summary>
    public static Camera? Main
    {
        get
        {
            var rt = Runtime.Current;
            if (rt == null) return null;
            // By index: asked several times a frame, and a foreach over the read-only list would box its enumerator.
            var objects = rt.Objects;
            for (int i = 0; i < objects.Count; i++)
            {
                var go = objects[i];
                if (go.Tag != "MainCamera" || go.IsDestroyed || !go.ActiveInHierarchy) continue;
                var c = go.GetComponent<Camera>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    private Runtime Rt => GameObject.Runtime;
    private float Aspect => Rt.Screen.Width / (float)Math.Max(1, Rt.Screen.Height);

    public Matrix4x4 View
    {
        get
        {
            var pos = Transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 Projection => (Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2f * Aspect, OrthographicSize * 2f, Near, Far)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, Aspect, Near, Far)) * LensShift;

    /// <summary>The view's axis moved in clip space to <see cref="ViewCenter"/> (the x of the picture is mirrored).</summary>
    public Vector2 ClipShift => new(1f - 2f * ViewCenter.X, 1f - 2f * ViewCenter.Y);

    /// <summary>Applied after a projection: moves the picture by <see cref="ClipShift"/> without changing the view.</summary>
    public Matrix4x4 LensShift
    {
        get
        {
            var s = ClipShift;
            var m = Matrix4x4.Identity;
            m.M41 = s.X;
            m.M42 = s.Y;
            return m;
        }
    }

    /// <summary>Screen pixels (x right, y down from the top) and the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), View * Projection);
        float w = clip.W == 0 ? 1e-6f : clip.W;
        var ndc = new Vector3(clip.X / w, clip.Y / w, clip.Z / w);
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        // A right-handed view mirrors x; flip so +X appears to the right when looking down +Z.
        return new Vector3((1f - (ndc.X + 1f) * 0.5f) * Rt.Screen.Width, (1f - (ndc.Y + 1f) * 0.5f) * Rt.Screen.Height, depth);
    }

    /// <summary>World point at the given depth in front of the camera under a screen point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float cos = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * (screen.Z / Math.Max(1e-4f, cos));
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = 1f - 2f * screen.X / Rt.Screen.Width; // mirrored, see WorldToScreenPoint
        float ny = 1f - 2f * screen.Y / Rt.Screen.Height;
        if (!Matrix4x4.Invert(View * Projection, out var inv)) return new Ray(Transform.Position, Transform.Forward);
        var near = Vector4.Transform(new Vector4(nx, ny, 0f, 1f), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inv);
        var n3 = new Vector3(near.X, near.Y, near.Z) / near.W;
        var f3 = new Vector3(far.X, far.Y, far.Z) / far.W;
        if (Orthographic) return new Ray(n3, Vector3.Normalize(f3 - n3));
        return new Ray(Transform.Position, Vector3.Normalize(f3 - n3));
    }
}

public readonly struct Ray
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = direction; }
    public Vector3 GetPoint(float d) => Origin + Direction * d;
}

public readonly struct Plane3
{
    public readonly Vector3 Normal;
    public readonly float Distance;
    public Plane3(Vector3 normal, Vector3 point)
    {
        Normal = Vector3.Normalize(normal);
        Distance = -Vector3.Dot(Normal, point);
    }
    public bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.Direction, Normal);
        float ndot = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(vdot) < 1e-6f) { enter = 0; return false; }
        enter = ndot / vdot;
        return enter > 0f;
    }
}

/// <summary>A particle effect; the renderer draws it from its kind while it emits.</summary>
public sealed class ParticleSystem : Behaviour
{
    public string Kind = "sparkle";
    public Color Color = Color.White;
    public bool Emitting;
    public bool PlayOnAwake = true;
    public int SortingOrder;
    public double StartedAt { get; private set; }
    protected internal override void Awake() { if (PlayOnAwake) Play(); }
    public void Play() { Emitting = true; StartedAt = GameObject.Runtime.Time.GameTime; }
    public void Stop() => Emitting = false;
    /// <summary>The emission switch of the effect.</summary>
    public bool EmissionEnabled { get => Emitting; set { if (value && !Emitting) Play(); else Emitting = value; } }
}

/// <summary>Marks an object for the camera's outline effect.</summary>
public sealed class Outline : Behaviour
{
    public Color Color = Color.Hex(0x58e0ff);
}

/// <summary>Outline rendering effect on a camera: draws the outlines of enabled markers.</summary>
public sealed class OutlineEffect : Behaviour { }

/// <summary>A world-space label drawn by immediate-mode steps.</summary>
public readonly record struct GuiLabel(float X, float Y, float W, float H, string Text, Color Color, float FontSize);

public sealed class ImmediateGui
{
    public readonly List<GuiLabel> Labels = new();
    public Color DrawColor = Color.White;
    public void Label(float x, float y, float w, float h, string text, float fontSize = 40f)
    {
        if (Labels.Count < 512) Labels.Add(new GuiLabel(x, y, w, h, text, DrawColor, fontSize));
    }
}

/// <summary>A translucent fan on the floor (a guard's sight): one edge per ray, each as long as that ray reaches.</summary>
public sealed class SightFan : Behaviour
{
    /// <summary>Yaw of each ray relative to the object's forward, in degrees, left to right.</summary>
    public float[] Angles = Array.Empty<float>();
    /// <summary>How far each ray reaches this frame (its range, or the distance to what it hit).</summary>
    public float[] Lengths = Array.Empty<float>();
    public Color Color = new(1f, 0.95f, 0.6f, 0.28f);
    public float Height = 0.05f;
}
