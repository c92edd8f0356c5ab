using Archery.Engine;
using Raylib_cs;

namespace Archery.Desktop;

/// <summary>The built-in meshes uploaded to the graphics card, one per kind, and the shapes they were made from.</summary>
internal sealed class GpuMeshes : IDisposable
{
    private readonly Mesh[] _meshes;
    private readonly MeshData[] _shapes;

    public GpuMeshes()
    {
        var kinds = Enum.GetValues<MeshKind>();
        _meshes = new Mesh[kinds.Length];
        _shapes = new MeshData[kinds.Length];
        foreach (var k in kinds) _meshes[(int)k] = Upload(_shapes[(int)k] = MeshBuilder.Build(k));
    }

    public Mesh this[MeshKind kind] => _meshes[(int)kind];

    /// <summary>The shape a kind's mesh was uploaded from (the scenery batch merges these).</summary>
    public MeshData Shape(MeshKind kind) => _shapes[(int)kind];

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<float>();
        var n = mesh.NormalsAs<float>();
        for (int i = 0; i < data.VertexCount; i++)
        {
            var p = data.Positions[i];
            var q = data.Normals[i];
            v[3 * i] = p.X; v[3 * i + 1] = p.Y; v[3 * i + 2] = p.Z;
            n[3 * i] = q.X; n[3 * i + 1] = q.Y; n[3 * i + 2] = q.Z;
        }
        mesh.TexCoordsAs<float>().Clear();
        data.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
    }
}
