using System.Numerics;
using Raylib_cs;

namespace Cellbreak.Desktop.Rendering;

/// <summary>
/// A mesh drawn many times in one call: a vertex array of its own over the mesh's buffers (the mesh's own array
/// stays as raylib made it) and a buffer of <see cref="Capacity"/> instances that each draw refills.
/// </summary>
public sealed unsafe class InstancedMesh : IDisposable
{
    public const int Capacity = 512;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    public Mesh Mesh { get; }
    public uint VertexArray { get; private set; }
    public uint InstanceBuffer { get; private set; }
    /// <summary>False when the mesh lacks a buffer the lit shader reads; nothing is drawn then.</summary>
    public bool Ready { get; }

    public InstancedMesh(Mesh mesh)
    {
        Mesh = mesh;
        uint pos = mesh.VboId[Mesh.VboIdIndexVertices], uv = mesh.VboId[Mesh.VboIdIndexTexCoords];
        uint nor = mesh.VboId[Mesh.VboIdIndexNormals], col = mesh.VboId[Mesh.VboIdIndexColors];
        if (pos == 0 || uv == 0 || nor == 0 || col == 0 || mesh.VertexCount == 0) return;
        VertexArray = Rlgl.LoadVertexArray();
        if (VertexArray == 0) return;
        Rlgl.EnableVertexArray(VertexArray);
        Attribute(pos, 0, 3, GlFloat, false);
        Attribute(uv, 1, 2, GlFloat, false);
        Attribute(nor, 2, 3, GlFloat, false);
        Attribute(col, 3, 4, GlUnsignedByte, true);
        InstanceBuffer = Rlgl.LoadVertexBuffer(null, Capacity * sizeof(PartInstance), true);
        for (int i = 0; i < PartInstance.Vec4Count; i++)
        {
            uint at = (uint)(LitShader.InstanceLocation + i);
            Rlgl.EnableVertexAttribute(at);
            Rlgl.SetVertexAttribute(at, 4, GlFloat, false, sizeof(PartInstance), i * 16);
            Rlgl.SetVertexAttributeDivisor(at, 1);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Ready = InstanceBuffer != 0;
    }

    private static void Attribute(uint buffer, uint location, int size, int type, bool normalized)
    {
        Rlgl.EnableVertexBuffer(buffer);
        Rlgl.SetVertexAttribute(location, size, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(location);
    }

    public void Dispose()
    {
        if (InstanceBuffer != 0) Rlgl.UnloadVertexBuffer(InstanceBuffer);
        if (VertexArray != 0) Rlgl.UnloadVertexArray(VertexArray);
        InstanceBuffer = VertexArray = 0;
    }
}
