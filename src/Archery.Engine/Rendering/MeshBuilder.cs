/*
 * Generates vertex positions, outward normals and triangle indices for unit-sized primitives. The
 * mesh kind picks a shape method, which fills a fresh builder and hands its lists to MeshData as
 * arrays, so calls share no state and each returns a new mesh. Flat shapes are assembled from
 * square faces and disc caps, while the sphere and capsule share one ring-based routine. Vertices
 * are shared only where the normal is continuous: box edges and cap rims repeat positions so that
 * shading stays sharp there. Winding must agree with the normals, as MeshData expects.
 */
using System.Numerics;

namespace Archery.Engine;

/// <summary>Builds the unit meshes of <see cref="MeshKind"/> in code.</summary>
public static class MeshBuilder
{
    public const int RoundSegments = 48;
    public const int SphereStacks = 24;

    public static MeshData Build(MeshKind kind) => kind switch
    {
        MeshKind.Box => Box(),
        MeshKind.Sphere => Sphere(RoundSegments, SphereStacks),
        MeshKind.Cylinder => Cylinder(RoundSegments),
        MeshKind.Cone => Cone(RoundSegments),
        MeshKind.Plane => Plane(),
        MeshKind.Disc => Disc(RoundSegments),
        MeshKind.Capsule => Capsule(RoundSegments, SphereStacks),
        MeshKind.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "no such mesh"),
    };

    /// <summary>
    /// Collects one mesh; P and N grow in step, so one index addresses both a position and its
    /// normal.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<ushort> I = new();

        /// <summary>
        /// Callers may pass a normal of any non-zero length, since it is scaled to unit length
        /// here; the returned index is what Tri expects.
        /// </summary>
        public int Add(Vector3 p, Vector3 n) { P.Add(p); N.Add(Vector3.Normalize(n)); return P.Count - 1; }
        /// <summary>
        /// Narrowing to 16 bits holds because MeshData's constructor, reached through Done, throws
        /// for more than 65535 vertices.
        /// </summary>
        public void Tri(int a, int b, int c) { I.Add((ushort)a); I.Add((ushort)b); I.Add((ushort)c); }

        /// <summary>A flat square face of side 1 centred at c: corners c ± u/2 ± v/2, facing u × v.</summary>
        public void Face(Vector3 c, Vector3 u, Vector3 v)
        {
            var n = Vector3.Cross(u, v);
            int a = Add(c - u * 0.5f - v * 0.5f, n);
            int b = Add(c + u * 0.5f - v * 0.5f, n);
            int d = Add(c + u * 0.5f + v * 0.5f, n);
            int e = Add(c - u * 0.5f + v * 0.5f, n);
            Tri(a, b, d);
            Tri(a, d, e);
        }

        /// <summary>A flat disc of radius 0.5 at height y, facing +Y when up is true, else −Y.</summary>
        public void Cap(float y, bool up, int segments)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int centre = Add(new Vector3(0, y, 0), n);
            int first = P.Count;
            // Runs to segments inclusive, so the last rim vertex repeats the first position and
            // the triangle loop needs no wrap-around: 48 segments give 49 rim vertices plus the
            // centre.
            for (int j = 0; j <= segments; j++)
            {
                float a = j * MathF.Tau / segments;
                Add(new Vector3(0.5f * MathF.Cos(a), y, 0.5f * MathF.Sin(a)), n);
            }
            for (int j = 0; j < segments; j++)
            {
                // The ring runs from +X towards +Z, clockwise seen from +Y, so the top face takes it backwards.
                if (up) Tri(centre, first + j + 1, first + j);
                else Tri(centre, first + j, first + j + 1);
            }
        }

        public MeshData Done() => new(P.ToArray(), N.ToArray(), I.ToArray());
    }

    public static MeshData Box()
    {
        var b = new Builder();
        var x = Vector3.UnitX; var y = Vector3.UnitY; var z = Vector3.UnitZ;
        // The order of the two edge vectors sets the facing: y × z is +X here, and the opposite
        // face swaps them to get −X.
        b.Face(x * 0.5f, y, z);
        b.Face(-x * 0.5f, z, y);
        b.Face(y * 0.5f, z, x);
        b.Face(-y * 0.5f, x, z);
        b.Face(z * 0.5f, x, y);
        b.Face(-z * 0.5f, y, x);
        return b.Done();
    }

    public static MeshData Plane()
    {
        var b = new Builder();
        b.Face(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX);
        return b.Done();
    }

    public static MeshData Quad()
    {
        var b = new Builder();
        b.Face(Vector3.Zero, Vector3.UnitY, Vector3.UnitX);
        return b.Done();
    }

    public static MeshData Disc(int segments)
    {
        // Two caps with opposite normals and windings share the plane, so each side is lit and
        // faces correctly: 100 vertices for 48 segments.
        var b = new Builder();
        b.Cap(0, true, segments);
        b.Cap(0, false, segments);
        return b.Done();
    }

    public static MeshData Cylinder(int segments)
    {
        var b = new Builder();
        int first = b.P.Count;
        for (int j = 0; j <= segments; j++)
        {
            float a = j * MathF.Tau / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Add(n * 0.5f - Vector3.UnitY * 0.5f, n);
            b.Add(n * 0.5f + Vector3.UnitY * 0.5f, n);
        }
        for (int j = 0; j < segments; j++)
        {
            // Vertices alternate bottom, top around the side, so column j starts at 2j and the
            // next column is two further on.
            int lo = first + 2 * j, hi = lo + 1, lo2 = lo + 2, hi2 = lo + 3;
            b.Tri(lo, hi, lo2);
            b.Tri(hi, hi2, lo2);
        }
        // Caps add their own rim vertices because their normals point along Y, not outwards like
        // the side's.
        b.Cap(0.5f, true, segments);
        b.Cap(-0.5f, false, segments);
        return b.Done();
    }

    public static MeshData Cone(int segments)
    {
        var b = new Builder();
        int first = b.P.Count;
        for (int j = 0; j <= segments; j++)
        {
            float a = j * MathF.Tau / segments;
            float mid = (j + 0.5f) * MathF.Tau / segments;
            // Slope normal of a cone of radius 0.5 and height 1.
            var n = new Vector3(MathF.Cos(a), 0.5f, MathF.Sin(a));
            // The apex has no single normal, so each segment gets its own apex vertex, with the
            // normal halfway between its two base angles.
            var nApex = new Vector3(MathF.Cos(mid), 0.5f, MathF.Sin(mid));
            b.Add(new Vector3(0.5f * MathF.Cos(a), -0.5f, 0.5f * MathF.Sin(a)), n);
            b.Add(new Vector3(0, 0.5f, 0), nApex);
        }
        for (int j = 0; j < segments; j++)
        {
            int baseJ = first + 2 * j, apex = baseJ + 1, baseNext = baseJ + 2;
            b.Tri(baseJ, apex, baseNext);
        }
        b.Cap(-0.5f, false, segments);
        return b.Done();
    }

    public static MeshData Sphere(int segments, int stacks) => RoundBody(segments, stacks, 0f);

    /// <summary>
    /// An odd stack count is raised by one (25 becomes 26) so that a ring falls exactly on the
    /// equator, where the halves split.
    /// </summary>
    public static MeshData Capsule(int segments, int stacks) => RoundBody(segments, stacks % 2 == 0 ? stacks : stacks + 1, 0.5f);

    /// <summary>
    /// A sphere of radius 0.5, split at its equator with the halves moved ±<paramref name="halfStraight"/>
    /// apart (a capsule); the band between the two equator rings is the straight part.
    /// </summary>
    private static MeshData RoundBody(int segments, int stacks, float halfStraight)
    {
        var b = new Builder();
        var rings = new List<(float Theta, float Shift)>();
        if (halfStraight <= 0)
            for (int i = 0; i <= stacks; i++) rings.Add((i * MathF.PI / stacks, 0f));
        else
        {
            int half = stacks / 2;
            for (int i = 0; i <= half; i++) rings.Add((i * MathF.PI / stacks, halfStraight));
            // The equator angle is added a second time with the opposite shift; with 24 stacks
            // that makes 26 rings, and the band between rings 12 and 13 is the straight wall.
            for (int i = half; i <= stacks; i++) rings.Add((i * MathF.PI / stacks, -halfStraight));
        }
        int cols = segments + 1;
        foreach (var (theta, shift) in rings)
        {
            for (int j = 0; j <= segments; j++)
            {
                float phi = j * MathF.Tau / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Add(n * 0.5f + new Vector3(0, shift, 0), n);
            }
        }
        int last = rings.Count - 1;
        for (int i = 0; i < last; i++)
        {
            bool topPole = rings[i].Theta == 0f;
            // The tolerance absorbs float rounding in stacks * π / stacks, which need not equal
            // MathF.PI exactly.
            bool bottomPole = rings[i + 1].Theta >= MathF.PI - 1e-6f;
            for (int j = 0; j < segments; j++)
            {
                int a = i * cols + j, c = a + 1, bb = a + cols, d = bb + 1;
                // At a pole a whole ring collapses to one point, so one triangle of each quad
                // would have no area and is left out.
                if (!topPole) b.Tri(a, c, bb);
                if (!bottomPole) b.Tri(c, d, bb);
            }
        }
        return b.Done();
    }
}
