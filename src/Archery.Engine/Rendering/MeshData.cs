using System.Numerics;

namespace Archery.Engine;

/// <summary>
/// Triangles of a built-in mesh: positions, unit normals and indices. Each triangle (a, b, c) is
/// wound so that (b − a) × (c − a) points out of the surface, the way its normals point.
/// </summary>
public sealed class MeshData
{
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }

    public MeshData(Vector3[] positions, Vector3[] normals, ushort[] indices)
    {
        if (positions.Length != normals.Length) throw new ArgumentException("one normal per position is needed");
        if (positions.Length > ushort.MaxValue) throw new ArgumentException("too many vertices for 16-bit indices");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in threes");
        Positions = positions;
        Normals = normals;
        Indices = indices;
    }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            return (min, max);
        }
    }
}
