using System.Numerics;
using Archery.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Archery.Desktop;

/// <summary>
/// The scene's still meshes (<see cref="MeshRenderer.isStatic"/>) merged into a few large meshes in
/// world space, each vertex carrying its mesh's colour, so the whole scenery takes a draw call or two
/// instead of one per mesh. Made again only when the set of still meshes, a pose or a colour changes;
/// a still mesh seen moving loses its promise and is drawn on its own from the next frame.
/// </summary>
internal sealed class StaticBatch : IDisposable
{
    /// <summary>Vertices a chunk may hold: its indices are 16-bit.</summary>
    public const int ChunkVertices = ushort.MaxValue;

    private readonly List<MeshRenderer> _members = new();
    private readonly List<Matrix4x4> _poses = new();
    private readonly List<RColor> _colours = new();
    private readonly List<Mesh> _chunks = new();
    private readonly Func<MeshKind, MeshData> _shapes;

    public StaticBatch(Func<MeshKind, MeshData> shapes) => _shapes = shapes;

    public IReadOnlyList<Mesh> Chunks => _chunks;
    /// <summary>How many times the batch has been made (for tests and benchmarks).</summary>
    public int Builds { get; private set; }

    /// <summary>Brings the batch in line with this frame's still meshes; makes it again only on a change.</summary>
    public void Sync(ReadOnlySpan<DrawList.StaticItem> items)
    {
        if (Same(items)) return;
        _members.Clear(); _poses.Clear(); _colours.Clear();
        foreach (var it in items) { _members.Add(it.Renderer); _poses.Add(it.World); _colours.Add(it.Color); }
        Unload();
        foreach (var chunk in Merge(items, _shapes)) _chunks.Add(Upload(chunk));
        Builds++;
    }

    private bool Same(ReadOnlySpan<DrawList.StaticItem> items)
    {
        if (items.Length != _members.Count) return false;
        bool same = true;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (!ReferenceEquals(it.Renderer, _members[i])) return false;
            if (it.World != _poses[i] || !it.Color.Equals(_colours[i]))
            {
                // It moved or changed colour after all: from now on it is drawn on its own, so a
                // mesh that keeps changing never makes the batch again every frame.
                it.Renderer.isStatic = false;
                same = false;
            }
        }
        return same;
    }

    /// <summary>One merged piece: world positions and normals, a colour per vertex, 16-bit indices.</summary>
    internal sealed record Chunk(List<Vector3> Positions, List<Vector3> Normals, List<RColor> Colours, List<ushort> Indices);

    /// <summary>Merges the meshes in order into chunks of at most <see cref="ChunkVertices"/> vertices.</summary>
    internal static List<Chunk> Merge(ReadOnlySpan<DrawList.StaticItem> items, Func<MeshKind, MeshData> shapes)
    {
        var chunks = new List<Chunk>();
        Chunk? current = null;
        foreach (var it in items)
        {
            var data = shapes(it.Mesh);
            if (current == null || current.Positions.Count + data.VertexCount > ChunkVertices)
                chunks.Add(current = new Chunk(new(), new(), new(), new()));
            int first = current.Positions.Count;
            var m = it.World;
            // Normals go through the inverse transpose, so stretched meshes stay lit right.
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            for (int v = 0; v < data.VertexCount; v++)
            {
                current.Positions.Add(Vector3.Transform(data.Positions[v], m));
                var n = Vector3.TransformNormal(data.Normals[v], normalMatrix);
                current.Normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : n);
                current.Colours.Add(it.Color);
            }
            // A mirroring pose turns the triangles inside out: wind them the other way.
            bool mirrored = m.GetDeterminant() < 0;
            var idx = data.Indices;
            for (int t = 0; t < idx.Length; t += 3)
            {
                current.Indices.Add((ushort)(first + idx[t]));
                current.Indices.Add((ushort)(first + (mirrored ? idx[t + 2] : idx[t + 1])));
                current.Indices.Add((ushort)(first + (mirrored ? idx[t + 1] : idx[t + 2])));
            }
        }
        return chunks;
    }

    private static Mesh Upload(Chunk c)
    {
        var mesh = new Mesh(c.Positions.Count, c.Indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<float>();
        var n = mesh.NormalsAs<float>();
        var col = mesh.ColorsAs<byte>();
        for (int i = 0; i < c.Positions.Count; i++)
        {
            var p = c.Positions[i]; var q = c.Normals[i]; var k = c.Colours[i];
            v[3 * i] = p.X; v[3 * i + 1] = p.Y; v[3 * i + 2] = p.Z;
            n[3 * i] = q.X; n[3 * i + 1] = q.Y; n[3 * i + 2] = q.Z;
            col[4 * i] = k.R; col[4 * i + 1] = k.G; col[4 * i + 2] = k.B; col[4 * i + 3] = k.A;
        }
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < c.Indices.Count; i++) ix[i] = c.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private void Unload()
    {
        foreach (var m in _chunks) Raylib.UnloadMesh(m);
        _chunks.Clear();
    }

    public void Dispose() => Unload();
}
