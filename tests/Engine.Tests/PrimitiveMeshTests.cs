/*
 * Checks the built-in primitive meshes as geometry, without a window or a runtime. Each theory
 * takes a shape name from one shared table, builds the mesh anew and walks its index list three
 * entries at a time. One test looks at triangles singly (area, winding, direction), the other at
 * how they join into a surface without gaps.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class PrimitiveMeshTests
{
    /// <summary>
    /// The flag says whether the shape is convex around the origin. The torus is not: the faces
    /// around its hole look towards the centre.
    /// </summary>
    public static TheoryData<string, bool> Shapes => new()
    {
        { "cube", true }, { "sphere9x6", true }, { "sphere8x5", true }, { "sphere16x10", true }, { "sphere6x4", true },
        { "cylinder8", true }, { "cone5", true }, { "cone16", true }, { "capsule16", true }, { "torus", false },
    };

    static Mesh Make(string name) => name switch
    {
        "cube" => Primitives.Cube(),
        "sphere9x6" => Primitives.Sphere(9, 6),
        "sphere8x5" => Primitives.Sphere(8, 5),
        "sphere16x10" => Primitives.Sphere(16, 10),
        "sphere6x4" => Primitives.Sphere(6, 4),
        "cylinder8" => Primitives.Cylinder(8),
        "cone5" => Primitives.Cone(5),
        "cone16" => Primitives.Cone(16),
        "capsule16" => Primitives.Capsule(16),
        "torus" => Primitives.Torus(),
        _ => throw new ArgumentException(name),
    };

    static (Vector3 a, Vector3 b, Vector3 c) Tri(Mesh m, int i)
    {
        var t = m.triangles;
        return (m.vertices[t[i]], m.vertices[t[i + 1]], m.vertices[t[i + 2]]);
    }

    [Theory, MemberData(nameof(Shapes))]
    public void EveryTriangleHasAreaAndFacesItsNormal(string shape, bool convex)
    {
        var m = Make(shape);
        Assert.NotEmpty(m.triangles);
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var (a, b, c) = Tri(m, i);
            // Points to the side from which a, b, c run counter-clockwise in right-handed axes;
            // its length is twice the triangle's area.
            var front = Vector3.Cross(b - a, c - a);
            float edge = MathF.Max((b - a).Length(), MathF.Max((c - b).Length(), (a - c).Length()));
            // Dividing by the squared edge makes the limit independent of size: a right triangle
            // with legs of 1 has 1 against 2 * 0.001.
            Assert.True(front.Length() > edge * edge * 1e-3f, $"{shape}: triangle {i / 3} has no area");
            Assert.True(Vector3.Dot(front, m.normals[m.triangles[i]]) > 0, $"{shape}: triangle {i / 3} winds against its normal");
            // On a convex shape around the origin, the triangle's centre as a vector already
            // points outwards, so a negative dot means a flipped face.
            if (convex)
                Assert.True(Vector3.Dot(front, (a + b + c) / 3f) > 0, $"{shape}: triangle {i / 3} faces inwards");
        }
    }

    [Theory, MemberData(nameof(Shapes))]
    public void SurfaceIsClosed(string shape, bool convex)
    {
        _ = convex;
        var m = Make(shape);
        // Each edge, walked in its triangle's winding, must be walked back by exactly one other.
        static (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
        // Keyed by rounded position, not vertex index, so corners duplicated for separate normals
        // or texture seams still count as one point.
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var (a, b, c) = Tri(m, i);
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var k = (Key(p), Key(q));
                edges[k] = edges.GetValueOrDefault(k) + 1;
            }
        }
        foreach (var (k, n) in edges)
        {
            // A count of 2 means two triangles walk the edge the same way, so one is flipped or
            // doubled.
            Assert.Equal(1, n);
            Assert.True(edges.TryGetValue((k.Item2, k.Item1), out int back) && back == 1, $"{shape}: edge {k} is open");
        }
    }
}
