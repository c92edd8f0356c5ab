/*
 * Checks the geometry that MeshBuilder makes for the mesh kinds: winding against normals, bounds,
 * enclosed volume and the side on which flat shapes are seen. The tests only read the built
 * vertices, normals and indices, so they need no engine or scene. Winding is checked twice, once
 * per triangle against its normals and once through the sign of the volume.
 */
using System.Numerics;
using Archery.Engine;

namespace Archery.Engine.Tests;

public class MeshBuilderTests
{
    /// <summary>
    /// Taken from the enum itself, so a newly added kind is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> Kinds => Enum.GetValues<MeshKind>().Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_triangle_faces_the_way_its_normals_point(MeshKind kind)
    {
        var m = MeshBuilder.Build(kind);
        Assert.True(m.TriangleCount > 0);
        foreach (var n in m.Normals) Assert.Equal(1f, n.Length(), 3);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            int a = m.Indices[3 * t], b = m.Indices[3 * t + 1], c = m.Indices[3 * t + 2];
            Assert.True(a < m.VertexCount && b < m.VertexCount && c < m.VertexCount);
            // The cross product follows the winding order, and its length is twice the triangle's
            // area. A length near zero means that corners coincide or lie on one line.
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            Assert.True(face.LengthSquared() > 1e-14f, $"{kind}: triangle {t} has no area");
            // Corner normals of a curved surface differ from the flat face, so their sum is used
            // and only its general direction has to agree.
            var avg = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, avg) > 0, $"{kind}: triangle {t} is wound against its normals");
        }
    }

    [Theory]
    // kind, min, max of the documented unit sizes
    [InlineData(MeshKind.Box, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(MeshKind.Sphere, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(MeshKind.Cylinder, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(MeshKind.Cone, -0.5f, -0.5f, -0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(MeshKind.Plane, -0.5f, 0f, -0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(MeshKind.Disc, -0.5f, 0f, -0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(MeshKind.Capsule, -0.5f, -1f, -0.5f, 0.5f, 1f, 0.5f)]
    [InlineData(MeshKind.Quad, -0.5f, -0.5f, 0f, 0.5f, 0.5f, 0f)]
    public void Unit_meshes_are_centred_with_the_documented_size(MeshKind kind, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        var (min, max) = MeshBuilder.Build(kind).Bounds;
        Assert.True(Vector3.Distance(new Vector3(x0, y0, z0), min) < 1e-3f, $"{kind} min {min}");
        Assert.True(Vector3.Distance(new Vector3(x1, y1, z1), max) < 1e-3f, $"{kind} max {max}");
    }

    [Theory]
    // closed meshes: the enclosed volume (positive only when every face points outwards)
    [InlineData(MeshKind.Box, 1.0)]
    [InlineData(MeshKind.Sphere, Math.PI / 6)]
    [InlineData(MeshKind.Cylinder, Math.PI / 4)]
    [InlineData(MeshKind.Cone, Math.PI / 12)]
    [InlineData(MeshKind.Capsule, Math.PI / 4 + Math.PI / 6)]
    public void Closed_meshes_enclose_their_volume(MeshKind kind, double expected)
    {
        var m = MeshBuilder.Build(kind);
        double v = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Positions[m.Indices[3 * t]]; var b = m.Positions[m.Indices[3 * t + 1]]; var c = m.Positions[m.Indices[3 * t + 2]];
            // Adds the signed volume of the tetrahedron between the origin and the triangle. A
            // triangle that faces inwards subtracts, so flipped faces pull the sum down.
            v += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        // Flat facets with corners on a curved surface enclose a little less than the true shape,
        // hence 2 percent of room below and almost none above.
        Assert.InRange(v, expected * 0.98, expected * 1.001);
    }

    [Theory]
    // one-sided flat meshes face where a player sees them from
    [InlineData(MeshKind.Plane, 0f, 1f, 0f)]
    [InlineData(MeshKind.Quad, 0f, 0f, -1f)]
    public void Flat_meshes_face_their_viewer(MeshKind kind, float nx, float ny, float nz)
    {
        foreach (var n in MeshBuilder.Build(kind).Normals) Assert.Equal(new Vector3(nx, ny, nz), n);
    }

    [Fact]
    public void Disc_is_seen_from_both_sides()
    {
        // Both directions must be present among the normals, so the disc needs separate vertices
        // for its two faces.
        var normals = MeshBuilder.Build(MeshKind.Disc).Normals;
        Assert.Contains(Vector3.UnitY, normals);
        Assert.Contains(-Vector3.UnitY, normals);
    }
}
