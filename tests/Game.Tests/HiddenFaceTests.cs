using System.Numerics;
using AfterlifeRun;
using AfterlifeRun.Content;
using Engine;

namespace Game.Tests;

/// <summary>
/// The big scenery pieces leave out faces nobody can see and come in chunks: from any point
/// outside them, every ray must meet the drawn pieces where it meets the pieces with every face in.
/// </summary>
public class HiddenFaceTests
{
    readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C);

    static List<Tri> Triangles(Mesh m, Matrix4x4 world)
    {
        var list = new List<Tri>();
        for (int s = 0; s < m.subMeshCount; s++)
        {
            var t = m.GetTriangles(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
                list.Add(new Tri(Vector3.Transform(m.vertices[t[i]], world), Vector3.Transform(m.vertices[t[i + 1]], world), Vector3.Transform(m.vertices[t[i + 2]], world)));
        }
        return list;
    }

    static List<Tri> Drawn(GameObject template)
    {
        var all = new List<Tri>();
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>(true))
            if (r.mesh != null) all.AddRange(Triangles(r.mesh, r.transform.localToWorldMatrix));
        return all;
    }

    /// <summary>Distance to the nearest face turned towards the ray, as the back-face culled,
    /// depth-tested picture sees it; infinity when it meets nothing.</summary>
    static float Nearest(List<Tri> tris, Vector3 o, Vector3 d)
    {
        float best = float.PositiveInfinity;
        foreach (var t in tris)
        {
            var e1 = t.B - t.A; var e2 = t.C - t.A;
            // Clockwise seen from the front: the front normal is e1 x e2.
            if (Vector3.Dot(Vector3.Cross(e1, e2), d) >= 0) continue;
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1f / det;
            var s = o - t.A;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(d, q) * inv;
            if (v < 0 || u + v > 1) continue;
            float dist = Vector3.Dot(e2, q) * inv;
            if (dist > 0 && dist < best) best = dist;
        }
        return best;
    }

    public static TheoryData<string> Pieces => new() { TrackRoads.HeavenFloor, TrackRoads.HellFloor, "Road_Heaven", "Road_Hell", "Road_Short" };

    static (GameObject drawn, List<Tri> full, Func<Random, Vector3> eye, Func<Random, Vector3> target) Case(string piece)
    {
        float Range(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);
        if (piece.StartsWith("Road_"))
        {
            var kind = TrackRoads.Roads.Single(k => k.Name == piece);
            var full = Triangles(TrackRoads.RoadParts(kind).Build(), Matrix4x4.Identity);
            if (kind.Style == TrackRoads.RoadStyle.Heaven) full.AddRange(Triangles(TrackRoads.UnderClouds(kind.Length).Build(), Matrix4x4.Identity));
            if (kind.Style == TrackRoads.RoadStyle.Hell) full.AddRange(Triangles(TrackRoads.UnderRockParts(kind.Length).Build(), Matrix4x4.Identity));
            var road = ResourcesManager.Load<GameObject>(ResourcesType.Roads, piece)!;
            // Above the kerb posts, below the lowest puff, or off to a side.
            return (road, full,
                r => r.Next(3) switch
                {
                    0 => new Vector3(Range(r, -20, 20), Range(r, 2, 12), Range(r, -30, 30)),
                    1 => new Vector3(Range(r, -20, 20), Range(r, -12, -5), Range(r, -30, 30)),
                    _ => new Vector3((r.Next(2) * 2 - 1) * Range(r, 10, 20), Range(r, -6, 4), Range(r, -30, 30)),
                },
                r => new Vector3(Range(r, -8, 8), Range(r, -3, 0.5f), Range(r, -kind.Length * 0.5f, kind.Length * 0.5f)));
        }
        var floor = ResourcesManager.Load<GameObject>(ResourcesType.Floors, piece)!;
        var parts = piece == TrackRoads.HeavenFloor ? TrackRoads.CloudSea() : TrackRoads.LavaLake();
        float top = piece == TrackRoads.HeavenFloor ? 8f : 32f;
        return (floor, Triangles(parts.Build(), Matrix4x4.Identity),
            r => r.Next(4) == 0
                ? new Vector3(Range(r, -90, 90), Range(r, -40, -8), Range(r, -90, 90))
                : new Vector3(Range(r, -120, 120), Range(r, top, top + 40), Range(r, -120, 120)),
            r => new Vector3(Range(r, -85, 85), Range(r, -2, 6), Range(r, -85, 85)));
    }

    [Theory, MemberData(nameof(Pieces))]
    public void Every_ray_meets_the_drawn_piece_where_it_meets_the_whole_one(string piece)
    {
        using var h = GameHarness.Boot();
        var (template, full, eye, target) = Case(piece);
        var drawn = Drawn(template);
        Assert.True(drawn.Count < full.Count, $"{piece}: nothing was left out");
        var rnd = new Random(5);
        int hits = 0;
        for (int i = 0; i < 300; i++)
        {
            var o = eye(rnd);
            var d = Vector3.Normalize(target(rnd) - o);
            float want = Nearest(full, o, d), got = Nearest(drawn, o, d);
            if (float.IsPositiveInfinity(want)) { Assert.True(float.IsPositiveInfinity(got), $"{piece}: ray {i} from {o} meets a face the whole piece does not have"); continue; }
            hits++;
            Assert.True(MathF.Abs(want - got) < 1e-3f * MathF.Max(1, want), $"{piece}: ray {i} from {o} along {d} meets {want} in the whole piece but {got} as drawn");
        }
        Assert.True(hits > 150, $"{piece}: too few rays met it to prove anything ({hits})");
    }

    /// <summary>Every copy a template's renderers draw in the distance, as (near drawn, far drawn, the
    /// renderer's world box, the eye distances the copy is drawn from, the share of triangles it
    /// keeps), the other renderers the same in both. Outline copies are drawn past the fog's end.</summary>
    static List<(List<Tri> near, List<Tri> far, Vector3 min, Vector3 max, float from, float to, float kept)> CoarseCases(GameObject template, float fogEnd)
    {
        var renderers = template.GetComponentsInChildren<MeshRenderer>(true);
        var cases = new List<(List<Tri>, List<Tri>, Vector3, Vector3, float, float, float)>();
        foreach (var r in renderers)
        {
            if (r.mesh == null) continue;
            var copies = new List<(Mesh?, float, float)> { (r.mesh.outline, fogEnd, fogEnd * 1.5f) };
            // Each coarse copy in turn, from where it takes over up to where the next one does.
            for (var m = r.mesh; m.coarse != null; m = m.coarse)
                copies.Add((m.coarse, m.coarseBeyond, m.coarse.coarse != null ? MathF.Max(m.coarse.coarseBeyond, m.coarseBeyond + 1) : fogEnd));
            foreach (var (copy, from, to) in copies)
            {
                if (copy == null) continue;
                var near = new List<Tri>(); var far = new List<Tri>();
                foreach (var other in renderers)
                    if (other != r && other.mesh != null)
                    {
                        var t = Triangles(other.mesh, other.transform.localToWorldMatrix);
                        near.AddRange(t); far.AddRange(t);
                    }
                var world = r.transform.localToWorldMatrix;
                var own = Triangles(r.mesh, world); var mine = Triangles(copy, world);
                near.AddRange(own); far.AddRange(mine);
                MeshLod.WorldBox(r.mesh, world, out var min, out var max);
                cases.Add((near, far, min, max, from, to, mine.Count / (float)own.Count));
            }
        }
        return cases;
    }

    [Theory]
    [InlineData("Road_Heaven")]
    [InlineData("Road_Hell")]
    [InlineData("Road_Straight")]
    [InlineData(TrackRoads.HeavenFloor)]
    [InlineData("Wings/Angel_0")]
    [InlineData("Wings/Angel_3")]
    [InlineData("Wings/Devil_0")]
    [InlineData("Wings/" + TrackWings.BigAngel)]
    public void From_where_a_coarse_copy_takes_over_it_shows_what_the_full_mesh_shows(string piece)
    {
        using var h = GameHarness.Boot();
        var template = piece.StartsWith("Road_") ? ResourcesManager.Load<GameObject>(ResourcesType.Roads, piece)!
            : piece.StartsWith("Wings/") ? ResourcesManager.Load<GameObject>(ResourcesType.Wings, piece["Wings/".Length..])!
            : ResourcesManager.Load<GameObject>(ResourcesType.Floors, piece)!;
        const float fogEnd = 140f;
        var cases = CoarseCases(template, fogEnd);
        Assert.NotEmpty(cases);
        var rnd = new Random(7);
        float Range(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        int rays = 0, disagree = 0;
        // A small piece with a copy or two gets more rays each, for the share to mean something.
        int perCase = cases.Count < 8 ? 240 : 60;
        foreach (var (near, far, min, max, from, to, kept) in cases)
        {
            Assert.True(kept < 0.95f, $"{piece}: the copy keeps {kept:P0} of the triangles");
            Assert.True(from > 0 && from < to, $"{piece}: drawn from {from} to {to}");
            var centre = (min + max) / 2;
            for (int i = 0; i < perCase; i++)
            {
                // An eye above, as the running camera is, somewhere the copy is drawn from.
                var dir = Vector3.Normalize(new Vector3(Range(-1, 1), Range(0.1f, 0.6f), Range(-1, 1)));
                var o = centre + dir * ((max - min).Length() * 0.5f + Range(from, to));
                var target = new Vector3(Range(min.X, max.X), Range(min.Y, max.Y), Range(min.Z, max.Z));
                var d = Vector3.Normalize(target - o);
                float want = Nearest(near, o, d), got = Nearest(far, o, d);
                if (float.IsPositiveInfinity(want) && float.IsPositiveInfinity(got)) continue;
                rays++;
                // A miss on one side, or a hit far from the other's, is a pixel that changes.
                if (float.IsPositiveInfinity(want) != float.IsPositiveInfinity(got) || MathF.Abs(want - got) > 1f) disagree++;
            }
        }
        Assert.True(rays > 30 * cases.Count, $"{piece}: too few rays met it to prove anything ({rays})");
        Assert.True(disagree <= rays * 0.05f, $"{piece}: {disagree} of {rays} rays see something else on the copies");
    }

    [Theory]
    [InlineData(TrackRoads.HeavenFloor)]
    [InlineData(TrackRoads.HellFloor)]
    public void A_floor_comes_in_chunks_small_enough_for_the_view_cone_to_drop(string floor)
    {
        using var h = GameHarness.Boot();
        var template = ResourcesManager.Load<GameObject>(ResourcesType.Floors, floor)!;
        var renderers = template.GetComponentsInChildren<MeshRenderer>(true);
        Assert.True(renderers.Length > 4, $"{floor}: {renderers.Length} renderers");
        // The slab on the root; the scenery spread over the chunks, each a fraction of the floor.
        Assert.Same(template, renderers[0].gameObject);
        foreach (var r in renderers.Skip(1))
        {
            var size = r.mesh!.boundsMax - r.mesh.boundsMin;
            Assert.True(size.X < TrackRoads.FloorSize * 0.5f && size.Z < TrackRoads.FloorSize * 0.5f, $"{floor}: chunk {r.gameObject.name} spans {size}");
            Assert.Equal(renderers[0].sharedMaterials, r.sharedMaterials);
        }
    }

    public static TheoryData<string, Vector3, bool, int> BuriedCubes => new()
    {
        // Unit cube against a solid 4-unit cube at the origin: how many of its 12 triangles stay.
        { "wholly inside", Vector3.Zero, true, 0 },
        { "half out", new Vector3(2, 0, 0), true, 10 },
        // Pressed face to face against the big one: that face is never seen.
        { "touching the outside", new Vector3(2.5f, 0, 0), true, 10 },
        { "touching a shape not marked solid", new Vector3(2.5f, 0, 0), false, 12 },
        { "a hair away from the outside", new Vector3(2.51f, 0, 0), true, 12 },
        { "inside a shape not marked solid", Vector3.Zero, false, 12 },
    };

    [Theory, MemberData(nameof(BuriedCubes))]
    public void Only_faces_inside_another_solid_or_pressed_against_it_are_left_out(string name, Vector3 at, bool solid, int kept)
    {
        _ = name;
        var b = new TrackMeshBuilder("Test", 2);
        b.Add(0, Primitives.Cube(), Vector3.Zero, new Vector3(4), solid: solid);
        b.Add(1, Primitives.Cube(), at, Vector3.One, solid: true);
        var m = b.DropHidden().Build();
        Assert.Equal(12, m.GetTriangles(0).Length / 3);
        Assert.Equal(kept, m.GetTriangles(1).Length / 3);
        // What is left uses only its own corners.
        Assert.Equal(m.vertices.Length, m.GetTriangles(0).Concat(m.GetTriangles(1)).Distinct().Count());
    }
}
