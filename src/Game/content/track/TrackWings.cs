/*
 * Builds the wing pickups from code and registers a factory for each with the asset registry.
 * Every factory runs Pickup, which turns a Style (a mesh function plus names of materials, glow
 * and particles) into a template with a trigger, a model and sparkles. The mesh function goes
 * through WithOutline, which runs it twice, the second time with the per-thread flag _fogged set;
 * Sphere, Torus and Capsule read that flag and return coarser parts. The style methods draw a
 * right wing and let Pair mirror it, then add the centre pieces once.
 */
using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// The wing pickups of the "Wings" folder: a small angel and a small devil pickup for each of
/// the four collectible items ("Angel_0" … "Devil_3"), and the two big ones. The root carries
/// the tag the runner reads and a trigger sphere at chest height, so that collecting destroys
/// the whole pickup; the model bobs and turns above it in a soft glow.
/// </summary>
public static class TrackWings
{
    /// <summary>
    /// The style switches name items 0 to 2 and send every other number to their last case, so a
    /// higher count would register further pickups that look like item 3 unless cases are added
    /// too.
    /// </summary>
    public const int ItemCount = 4;
    public const string BigAngel = "BigAngelWings";
    public const string BigDevil = "BigDevilWings";
    /// <summary>
    /// Height and PickupRadius are both multiplied by the pickup's scale. A small pickup's trigger
    /// spans y 0.2 to 2.2; a big one, at 1.45, is centred at 1.74 and spans 0.29 to 3.19.
    /// </summary>
    public const float Height = 1.2f;
    public const float PickupRadius = 1f;

    /// <summary>
    /// The names and tags here are written out a second time in Register, so a pickup added,
    /// renamed or retagged in one must be changed in the other as well.
    /// </summary>
    public static IEnumerable<(string Name, string Tag)> All()
    {
        for (int i = 0; i < ItemCount; i++) yield return ("Angel_" + i, "angel");
        for (int i = 0; i < ItemCount; i++) yield return ("Devil_" + i, "devil");
        yield return (BigAngel, "d_angel");
        yield return (BigDevil, "d_devil");
    }

    [ContentRegistrar]
    static void Register(Runtime rt)
    {
        for (int i = 0; i < ItemCount; i++)
        {
            // The lambdas capture a variable, not its value, and a for loop has a single i.
            // Without this copy a factory run after the loop would see i as 4 and build "Angel_4".
            int item = i;
            rt.Assets.Register("Wings/Angel_" + item, () => Pickup("Angel_" + item, "angel", AngelStyle(item), 1f));
            rt.Assets.Register("Wings/Devil_" + item, () => Pickup("Devil_" + item, "devil", DevilStyle(item), 1f));
        }
        rt.Assets.Register("Wings/" + BigAngel, () => Pickup(BigAngel, "d_angel", BigAngelStyle(), 1.45f));
        rt.Assets.Register("Wings/" + BigDevil, () => Pickup(BigDevil, "d_devil", BigDevilStyle(), 1.45f));
    }

    /// <summary>
    /// Materials are listed in slot order: entry 0 dresses the parts added to slot 0 of the mesh,
    /// and so on, so the list must be as long as the builder's slot count. Key names the shared
    /// mesh, so styles with different shapes need different keys.
    /// </summary>
    sealed record Style(string Key, Func<Mesh> Mesh, string[] Materials, string Glow, string Particles);

    static GameObject Pickup(string name, string tag, Style style, float scale)
    {
        var root = GameObject.CreateTemplate(name);
        root.tag = tag;
        root.layer = TrackLayers.IgnoreRaycast;
        // The trigger sits on the root rather than on the model, so the model's bobbing and
        // turning does not move the volume the runner has to touch.
        var sphere = root.AddComponent<SphereCollider>();
        sphere.center = new Vector3(0, Height * scale, 0);
        sphere.radius = PickupRadius * scale;
        sphere.isTrigger = true;

        var model = new GameObject("Model", root.transform);
        model.transform.localPosition = new Vector3(0, Height * scale, 0);
        // Meshes are modelled at unit size around the origin and enlarged here, so the big pickups
        // need no larger numbers in their shape code. The glow, a child of the model, inherits
        // this scale and the motion.
        model.transform.localScale = new Vector3(scale);
        model.AddComponent<TrackFloat>();
        TrackParts.Renderer(model, TrackMesh.Shared("wing:" + style.Key, () => WithOutline(style.Mesh)), style.Materials.Select(TrackMaterials.Get).ToArray());
        TrackParts.Visual(model.transform, "Glow", Primitives.Sphere(10, 6), new Vector3(0, 0.05f, 0.05f), TrackMaterials.Get(style.Glow))
            .transform.localScale = new Vector3(1.2f, 1f, 0.5f);

        // The sparkles hang on the root and so miss the model's scale; their height, largest size,
        // rate and radius are multiplied by hand instead. A big pickup emits 10.15 a second for at
        // most 1.1 seconds, about 11 alive at once, which stays under the cap of 20.
        var fx = TrackParts.Particles(root.transform, "Sparkles", new Vector3(0, Height * scale, 0), style.Particles);
        fx.main.startLifetimeMin = 0.6f; fx.main.startLifetimeMax = 1.1f;
        fx.main.startSpeedMin = 0.3f; fx.main.startSpeedMax = 0.8f;
        fx.main.startSizeMin = 0.08f; fx.main.startSizeMax = 0.2f * scale;
        fx.main.maxParticles = 20;
        // A negative modifier turns gravity round, so the sparkles drift gently upwards.
        fx.main.gravityModifier = -0.03f;
        fx.lifetime.sizeEnd = 0.2f;
        fx.emission.rateOverTime = 7f * scale;
        fx.shape.shapeType = ParticleSystemShapeType.Sphere;
        fx.shape.radius = 0.7f * scale;
        fx.SetSeed((uint)name.GetHashCode(StringComparison.Ordinal));
        // Hundreds of these line a level; only the ones in view need to move.
        fx.cullWhenUnseen = true;
        return root;
    }

    // ---------- the copy past the fog's end ----------

    // Set while the outline copy is built: the round parts take fewer facets. Pickups are built on
    // the content worker as well as the main thread.
    [ThreadStatic] static bool _fogged;

    /// <summary>The pickup's mesh with its outline copy: past the fog's end a pickup is a small
    /// fog-coloured shape, and its rounded parts keep their outline with far fewer facets.</summary>
    static Mesh WithOutline(Func<Mesh> build)
    {
        // The function must make a new mesh on every call: if it handed back the same one twice,
        // the mesh would become its own outline. This first call relies on the flag being false,
        // which gives full detail.
        var mesh = build();
        // The flag is cleared in a finally block because a build that throws would otherwise leave
        // this thread making coarse parts for every later pickup.
        _fogged = true;
        try { mesh.outline = build(); }
        finally { _fogged = false; }
        return mesh;
    }

    /// <summary>
    /// In the outline copy (8, 5) becomes (6, 4) and (10, 6) becomes (7, 5). The lower limits keep
    /// a small sphere solid: (4, 2) stays as it is. A part made straight from Primitives skips this
    /// and keeps its facets.
    /// </summary>
    static Mesh Sphere(int segments, int rings) => _fogged ? Primitives.Sphere(Math.Max(4, segments * 3 / 4), Math.Max(2, rings - 1)) : Primitives.Sphere(segments, rings);
    /// <summary>
    /// Example: 18 segments and 5 sides become 12 and 4; 16 and 4 become 10 and 3. The radii stay
    /// the same, so the ring keeps its size.
    /// </summary>
    static Mesh Torus(float R, float r, int segments, int sides) => _fogged ? Primitives.Torus(R, r, Math.Max(6, segments * 2 / 3), Math.Max(3, sides - 1)) : Primitives.Torus(R, r, segments, sides);
    static Mesh Capsule(int segments) => _fogged ? Primitives.Capsule(Math.Max(4, segments * 3 / 4)) : Primitives.Capsule(segments);

    // ---------- shapes ----------

    /// <summary>A feather along +x from the origin: long, pointed, convex.</summary>
    static Vector2[] Feather(float length, float width) => new[]
    {
        new Vector2(0, -0.3f * width), new Vector2(0.35f * length, -0.5f * width), new Vector2(length, -0.18f * width),
        new Vector2(1.08f * length, 0), new Vector2(length, 0.18f * width), new Vector2(0.35f * length, 0.5f * width), new Vector2(0, 0.3f * width),
    };

    /// <summary>Adds a wing on the right and its mirror on the left.</summary>
    static void Pair(TrackMeshBuilder b, Action<TrackMeshBuilder, Matrix4x4> wing)
    {
        // The wing root stands 0.12 off the centre line. The callback must multiply this matrix in
        // last, after its own placement, or the left wing will not mirror the right.
        wing(b, Matrix4x4.CreateTranslation(0.12f, 0, 0));
        // System.Numerics applies the left matrix first, so the offset comes before the flip and
        // the root lands at x = -0.12. The other way round, both wings would start on the right.
        wing(b, Matrix4x4.CreateTranslation(0.12f, 0, 0) * Matrix4x4.CreateScale(-1, 1, 1));
    }

    /// <summary>
    /// Scales first, then turns about z, then moves, so the angle swings a feather about its own
    /// root and x and y say where that root goes. An angle of 0 points outwards along +x and a
    /// positive one raises the tip.
    /// </summary>
    static Matrix4x4 At(float x, float y, float angle, float z = 0f, float scale = 1f)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Quat.AngleAxis(angle, Vector3.UnitZ)) * Matrix4x4.CreateTranslation(x, y, z);

    static Style AngelStyle(int item) => item switch
    {
        // Classic white feathers under a gold halo.
        0 => new Style("angel0", () =>
        {
            var b = new TrackMeshBuilder("Angel Wings 0", 2);
            // Angles and lengths are paired by index: five feathers 22 degrees apart, the longest
            // in the middle at 18 degrees. Each also sits 0.012 further along z than the last, so
            // that faces overlapping near the shared root do not lie in one plane and flicker.
            float[] angles = { 62, 40, 18, -4, -26 };
            float[] lengths = { 0.55f, 0.78f, 0.9f, 0.78f, 0.58f };
            Pair(b, (bb, side) =>
            {
                for (int i = 0; i < angles.Length; i++)
                    bb.Add(0, TrackMesh.Prism(Feather(lengths[i], 0.26f), 0.07f), At(0, 0.1f, angles[i], i * 0.012f) * side);
                // A gold shoulder over the feather roots.
                bb.Add(1, TrackMesh.Prism(Feather(0.34f, 0.3f), 0.09f), At(0.02f, 0.14f, 30, -0.05f) * side);
            });
            b.Add(1, Torus(0.4f, 0.09f, 18, 5), TrackMesh.Trs(new Vector3(0, 0.62f, 0), Quat.Euler(-15, 0, 0), new Vector3(0.7f)));
            b.Add(1, Sphere(8, 5), Vector3.Zero, new Vector3(0.2f));
            return b.Build();
        }, new[] { TrackMaterials.Feather, TrackMaterials.Gold }, TrackMaterials.GlowBlue, TrackMaterials.Sparkle),

        // Gold layered feathers with white down and a star.
        1 => new Style("angel1", () =>
        {
            // Slot 0 is gold and slot 1 white here, the reverse of item 0, following this style's
            // material list.
            var b = new TrackMeshBuilder("Angel Wings 1", 2);
            Pair(b, (bb, side) =>
            {
                for (int i = 0; i < 7; i++)
                {
                    // Seven feathers run from 75 down to -27 degrees. The sine makes the outer two
                    // 0.65 long and the middle one, i = 3, a full 1.0.
                    float a = 75 - i * 17;
                    bb.Add(0, TrackMesh.Prism(Feather(0.65f + 0.35f * MathF.Sin(i / 6f * MathF.PI), 0.16f), 0.06f), At(0, 0.05f, a, i * 0.01f) * side);
                }
                for (int i = 0; i < 4; i++)
                    bb.Add(1, TrackMesh.Prism(Feather(0.42f, 0.2f), 0.08f), At(0.02f, 0.05f, 55 - i * 25, -0.04f) * side);
            });
            var star = new List<Vector2>();
            for (int k = 0; k < 10; k++)
            {
                // Even points are the star's tips at radius 0.22 and odd ones its inner corners at
                // 0.1, 36 degrees apart, with k = 0 straight up. Each diamond below joins the
                // centre, the corner before a tip, the tip and the corner after; (k + 9) % 10
                // wraps the first tip back to point 9.
                float r = k % 2 == 0 ? 0.22f : 0.1f, a = k * MathF.PI / 5 + MathF.PI / 2;
                star.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
            }
            // The star is not convex: build it as five diamonds from the centre.
            for (int k = 0; k < 10; k += 2)
                b.Add(0, TrackMesh.Prism(new[] { Vector2.Zero, star[(k + 9) % 10], star[k], star[k + 1] }, 0.08f), Matrix4x4.CreateTranslation(0, 0.68f, 0));
            b.Add(1, Sphere(8, 5), Vector3.Zero, new Vector3(0.22f));
            return b.Build();
        }, new[] { TrackMaterials.Gold, TrackMaterials.Feather }, TrackMaterials.GlowGold, TrackMaterials.Sparkle),

        // Sky-blue crystal shards around a gem.
        2 => new Style("angel2", () =>
        {
            var b = new TrackMeshBuilder("Angel Wings 2", 2);
            Pair(b, (bb, side) =>
            {
                float[] angles = { 58, 30, 2, -26 };
                float[] lengths = { 0.7f, 0.95f, 0.8f, 0.55f };
                for (int i = 0; i < angles.Length; i++)
                {
                    // A four-cornered shard, widest at 35 percent of its length. Its corners run
                    // in the same turning direction as those of Feather.
                    var shard = new[] { new Vector2(0, 0), new Vector2(lengths[i] * 0.35f, -0.11f), new Vector2(lengths[i], 0), new Vector2(lengths[i] * 0.35f, 0.11f) };
                    bb.Add(0, TrackMesh.Prism(shard, 0.12f), At(0, 0.05f, angles[i]) * side);
                }
            });
            // With 4 segments and 2 rings the gem already sits at the lower limits of Sphere, so
            // its outline copy has the same facets.
            b.Add(1, Sphere(4, 2), TrackMesh.Trs(new Vector3(0, 0.02f, 0), Quat.Euler(0, 45, 0), new Vector3(0.3f, 0.42f, 0.3f)));
            b.Add(1, Torus(0.4f, 0.05f, 16, 4), TrackMesh.Trs(new Vector3(0, 0.62f, 0), Quat.Euler(-15, 0, 0), new Vector3(0.55f)));
            return b.Build();
        }, new[] { TrackMaterials.Crystal, TrackMaterials.Feather }, TrackMaterials.GlowBlue, TrackMaterials.Sparkle),

        // Blossom-pink butterfly wings with gold dots.
        _ => new Style("angel3", () =>
        {
            var b = new TrackMeshBuilder("Angel Wings 3", 3);
            Pair(b, (bb, side) =>
            {
                // Spheres squashed to 0.06 in depth make the wing panels. Multiplying by side
                // after the whole placement mirrors the tilt along with the position.
                bb.Add(0, Sphere(10, 6), TrackMesh.Trs(new Vector3(0.42f, 0.25f, 0), Quat.Euler(0, 0, -30), new Vector3(0.75f, 0.55f, 0.06f)) * side);
                bb.Add(0, Sphere(10, 6), TrackMesh.Trs(new Vector3(0.3f, -0.22f, 0), Quat.Euler(0, 0, 25), new Vector3(0.5f, 0.38f, 0.06f)) * side);
                // The dots are shifted to z = -0.04 so that they stand out from that face of the
                // panel instead of being buried in it.
                bb.Add(1, Sphere(8, 5), TrackMesh.Trs(new Vector3(0.55f, 0.32f, -0.04f), Quaternion.Identity, new Vector3(0.16f, 0.16f, 0.05f)) * side);
                bb.Add(1, Sphere(8, 5), TrackMesh.Trs(new Vector3(0.34f, -0.24f, -0.04f), Quaternion.Identity, new Vector3(0.12f, 0.12f, 0.05f)) * side);
            });
            b.Add(2, Capsule(8), Vector3.Zero, new Vector3(0.12f, 0.3f, 0.12f));
            return b.Build();
        }, new[] { TrackMaterials.Petal, TrackMaterials.Gold, TrackMaterials.Feather }, TrackMaterials.GlowGold, TrackMaterials.Sparkle),
    };

    /// <summary>A bat wing on the right: membrane panels between finger bones, scalloped between the tips.</summary>
    static void BatWing(TrackMeshBuilder b, Matrix4x4 side, int membrane, int bone, float size = 1f)
    {
        // The arguments membrane and bone are slot numbers, so a caller can swap the two
        // materials. Five tips give four panels, each cut into two triangles at its notch.
        var tips = new[] { new Vector2(0.5f, 0.55f), new Vector2(0.95f, 0.3f), new Vector2(1.05f, -0.15f), new Vector2(0.75f, -0.5f), new Vector2(0.3f, -0.45f) };
        var root = new Vector2(0.02f, 0.05f);
        // Size moves the tips but not the root, so a larger wing still starts at the same place on
        // the body.
        for (int i = 0; i < tips.Length; i++) tips[i] *= size;
        for (int i = 0; i + 1 < tips.Length; i++)
        {
            // The notch is the midpoint of two tips pulled 28 percent of the way to the root,
            // which gives the hollow edge. At size 1 the first pair has its midpoint at (0.725,
            // 0.425) and its notch near (0.53, 0.32).
            var notch = Vector2.Lerp(tips[i], tips[i + 1], 0.5f) * 0.72f + root * 0.28f;
            b.Add(membrane, TrackMesh.Prism(new[] { root, tips[i], notch }, 0.05f), side);
            b.Add(membrane, TrackMesh.Prism(new[] { root, notch, tips[i + 1] }, 0.05f), side);
        }
        // Stops one short of the end: the last tip closes the lowest panel but gets no bone.
        for (int i = 0; i < tips.Length - 1; i++)
        {
            var d = tips[i] - root;
            float a = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg;
            // A cube stretched to the distance from root to tip, centred half-way and turned to
            // match. The z of -0.035 lifts it off the membrane's middle plane so it shows on that
            // side.
            b.Add(bone, Primitives.Cube(), TrackMesh.Trs(new Vector3((root + tips[i]) * 0.5f, -0.035f), Quat.AngleAxis(a, Vector3.UnitZ), new Vector3(d.Length(), 0.05f, 0.05f)) * side);
        }
    }

    static void Horns(TrackMeshBuilder b, int slot, float y = 0.3f)
    {
        // The horns are mirrored by sign, without Pair. The tilt of -sx * 28 leans each one
        // outwards.
        foreach (var sx in new[] { -1f, 1f })
            b.Add(slot, Primitives.Cone(6), TrackMesh.Trs(new Vector3(sx * 0.13f, y, 0), Quat.Euler(0, 0, -sx * 28), new Vector3(0.1f, 0.3f, 0.1f)));
    }

    static Style DevilStyle(int item) => item switch
    {
        // Red bat wings on black bones, little horns.
        0 => new Style("devil0", () =>
        {
            var b = new TrackMeshBuilder("Devil Wings 0", 2);
            Pair(b, (bb, side) => BatWing(bb, side, 0, 1));
            Horns(b, 1);
            b.Add(0, Sphere(8, 5), Vector3.Zero, new Vector3(0.24f));
            return b.Build();
        }, new[] { TrackMaterials.BatRed, TrackMaterials.BatBlack }, TrackMaterials.GlowRed, TrackMaterials.Embers),

        // Shadow wings with glowing ember bones.
        1 => new Style("devil1", () =>
        {
            var b = new TrackMeshBuilder("Devil Wings 1", 2);
            // The lift is applied after side, and so after the mirroring. That works because it is
            // purely vertical; an x shift here would push both wings the same way.
            Pair(b, (bb, side) => BatWing(bb, side * Matrix4x4.CreateTranslation(0, 0.05f, 0), 0, 1, 1.12f));
            Horns(b, 1, 0.28f);
            b.Add(1, Sphere(8, 5), Vector3.Zero, new Vector3(0.22f));
            return b.Build();
        }, new[] { TrackMaterials.BatBlack, TrackMaterials.Ember }, TrackMaterials.GlowRed, TrackMaterials.Embers),

        // Violet flame tongues.
        2 => new Style("devil2", () =>
        {
            var b = new TrackMeshBuilder("Devil Wings 2", 2);
            Pair(b, (bb, side) =>
            {
                float[] angles = { 60, 32, 6, -20 };
                float[] lengths = { 0.75f, 0.95f, 0.85f, 0.6f };
                // A cone points along +y from its middle, so it is turned by the angle less 90 and
                // then moved half its length along that direction, which puts its base at the wing
                // root. For 60 degrees and length 0.75 the centre goes to about (0.19, 0.32).
                for (int i = 0; i < angles.Length; i++)
                    bb.Add(0, Primitives.Cone(5), TrackMesh.Trs(new Vector3(0, 0, 0), Quat.AngleAxis(angles[i] - 90, Vector3.UnitZ), new Vector3(0.28f, lengths[i], 0.12f))
                        * Matrix4x4.CreateTranslation(MathF.Cos(angles[i] * Mathf.Deg2Rad) * lengths[i] * 0.5f, MathF.Sin(angles[i] * Mathf.Deg2Rad) * lengths[i] * 0.5f, 0) * side);
            });
            Horns(b, 1);
            b.Add(1, Sphere(8, 5), Vector3.Zero, new Vector3(0.24f));
            return b.Build();
        }, new[] { TrackMaterials.Violet, TrackMaterials.BatBlack }, TrackMaterials.GlowViolet, TrackMaterials.Embers),

        // Bone spikes over lava membranes.
        _ => new Style("devil3", () =>
        {
            var b = new TrackMeshBuilder("Devil Wings 3", 2);
            Pair(b, (bb, side) =>
            {
                // The slots are swapped against the other bat wings, since bone comes first in
                // this style's materials.
                BatWing(bb, side, 1, 0, 0.95f);
                // Two spikes rise from about (0.5, 0.52), close to the wing's upper tip, which at
                // size 0.95 lies at (0.475, 0.5225). A change of size or of that tip needs the
                // same change here.
                foreach (var (a, l) in new[] { (70f, 0.35f), (40f, 0.3f) })
                    bb.Add(0, Primitives.Cone(5), TrackMesh.Trs(Vector3.Zero, Quat.AngleAxis(a - 90, Vector3.UnitZ), new Vector3(0.1f, l, 0.1f))
                        * Matrix4x4.CreateTranslation(0.5f + MathF.Cos(a * Mathf.Deg2Rad) * l * 0.5f, 0.52f + MathF.Sin(a * Mathf.Deg2Rad) * l * 0.5f, 0) * side);
            });
            Horns(b, 0);
            b.Add(0, Sphere(6, 4), Vector3.Zero, new Vector3(0.24f));
            return b.Build();
        }, new[] { TrackMaterials.Bone, TrackMaterials.Lava }, TrackMaterials.GlowRed, TrackMaterials.Embers),
    };

    static Style BigAngelStyle() => new("bigangel", () =>
    {
        var b = new TrackMeshBuilder("Big Angel Wings", 2);
        float[] angles = { 70, 52, 34, 16, -2, -20, -38 };
        Pair(b, (bb, side) =>
        {
            for (int i = 0; i < angles.Length; i++)
            {
                // The half step keeps the fan symmetrical: the first and last feathers are both
                // about 0.69 long and the middle one is 1.0.
                float l = 0.6f + 0.4f * MathF.Sin((i + 0.5f) / angles.Length * MathF.PI);
                bb.Add(0, TrackMesh.Prism(Feather(l, 0.24f), 0.07f), At(0, 0.1f, angles[i], i * 0.01f) * side);
                // A gold tip laid over the feather's end. It starts at 80 percent of the length
                // and, with the point of Feather at 1.08 times its own length, reaches about 1.12
                // l, just past the white feather's 1.08 l. The shift follows the turn, so it has
                // to be worked out along the feather's direction.
                bb.Add(1, TrackMesh.Prism(Feather(l * 0.3f, 0.2f), 0.08f), At(0, 0.1f, angles[i], -0.02f) * Matrix4x4.CreateTranslation(MathF.Cos(angles[i] * Mathf.Deg2Rad) * l * 0.8f, MathF.Sin(angles[i] * Mathf.Deg2Rad) * l * 0.8f, 0) * side);
            }
        });
        b.Add(1, Torus(0.4f, 0.1f, 20, 5), TrackMesh.Trs(new Vector3(0, 0.7f, 0), Quat.Euler(-15, 0, 0), new Vector3(0.8f)));
        b.Add(1, Sphere(8, 5), Vector3.Zero, new Vector3(0.24f));
        return b.Build();
    }, new[] { TrackMaterials.Feather, TrackMaterials.Gold }, TrackMaterials.GlowBlue, TrackMaterials.Sparkle);

    static Style BigDevilStyle() => new("bigdevil", () =>
    {
        var b = new TrackMeshBuilder("Big Devil Wings", 3);
        Pair(b, (bb, side) => BatWing(bb, side, 0, 1, 1.1f));
        Horns(b, 2, 0.32f);
        b.Add(0, Sphere(8, 5), Vector3.Zero, new Vector3(0.26f));
        // A forked tail below.
        b.Add(1, Capsule(6), TrackMesh.Trs(new Vector3(0, -0.35f, 0), Quat.Euler(0, 0, 20), new Vector3(0.06f, 0.25f, 0.06f)));
        // The diamond hangs down from its top corner. It is set 0.1 to the right because the
        // tail's tilt of 20 degrees swings its lower end towards +x.
        b.Add(0, TrackMesh.Prism(new[] { new Vector2(0, 0), new Vector2(0.12f, -0.1f), new Vector2(0, -0.25f), new Vector2(-0.12f, -0.1f) }, 0.05f), Matrix4x4.CreateTranslation(0.1f, -0.55f, 0));
        return b.Build();
    }, new[] { TrackMaterials.BatRed, TrackMaterials.BatBlack, TrackMaterials.Bone }, TrackMaterials.GlowRed, TrackMaterials.Embers);
}
