using System.Numerics;
using System.Runtime.InteropServices;

namespace Cellbreak.Desktop.Rendering;

/// <summary>One part of a figure as the instanced lit shader reads it.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct PartInstance
{
    /// <summary>The world matrix's first three rows as the shader multiplies by them (the last is 0, 0, 0, 1).</summary>
    public Vector4 Row0, Row1, Row2;
    /// <summary>The normals' matrix by rows in xyz; the pattern number in the first w, 1 for unlit in the second.</summary>
    public Vector4 Normal0, Normal1, Normal2;
    /// <summary>Surface colour, 0 to 1 with alpha.</summary>
    public Vector4 Color;
    /// <summary>Emission in xyz.</summary>
    public Vector4 Emission;
    /// <summary>Rim light in xyz.</summary>
    public Vector4 Rim;

    public const int Vec4Count = 9;

    /// <summary>A part with this world matrix (System.Numerics, row vectors) and surface.</summary>
    public static PartInstance Make(in Matrix4x4 world, Vector4 color, Vector3 emission, int pattern, bool unlit, Vector3 rim)
    {
        // Normals go through the inverse transpose of the matrix's 3 x 3; with row vectors that is the inverse's rows.
        if (!Matrix4x4.Invert(world, out var inv)) inv = Matrix4x4.Transpose(world);
        return new PartInstance
        {
            Row0 = new Vector4(world.M11, world.M21, world.M31, world.M41),
            Row1 = new Vector4(world.M12, world.M22, world.M32, world.M42),
            Row2 = new Vector4(world.M13, world.M23, world.M33, world.M43),
            Normal0 = new Vector4(inv.M11, inv.M12, inv.M13, pattern),
            Normal1 = new Vector4(inv.M21, inv.M22, inv.M23, unlit ? 1f : 0f),
            Normal2 = new Vector4(inv.M31, inv.M32, inv.M33, 0f),
            Color = color,
            Emission = new Vector4(emission, 0f),
            Rim = new Vector4(rim, 0f),
        };
    }
}
