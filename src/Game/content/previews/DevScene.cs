/*
 * Builds a complete sample scene from primitives, with no loaded models. Build sets the shared
 * render settings, then the sky, camera, sun and track, and calls one helper for each further
 * group: figure, gate, clouds and lava. Those helpers make their meshes through Solid and their
 * particles through Effect, and place things in world coordinates, with the road surface at height
 * 0 and the track running along +Z. Three small behaviours keep the scene moving after that. The
 * win and lose panel previews call Build too, so a change here also alters their background.
 */
using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>A showcase of the renderer before the real scenes exist: a heaven track with lit
/// solids, a hell side with lava, sparkles, clouds, 3D text, floating numbers, fog and the sky.</summary>
public static class DevScene
{
    /// <summary>
    /// No order is given here, unlike in the other registrars. Only the delegate is stored, so the
    /// track is built when the scene is opened.
    /// </summary>
    [ContentRegistrar]
    static void Register(Runtime rt) => rt.Scenes.Register(SceneName, Build);
    public const string SceneName = "Dev Scene";

    static readonly Color Gold = new(1f, 0.78f, 0.18f);
    static readonly Color Cream = new(1f, 0.97f, 0.9f);
    static readonly Color Lava = new(1f, 0.35f, 0.05f);
    static readonly Color Rock = new(0.12f, 0.1f, 0.12f);

    /// <summary>
    /// Internal and not private because the panel previews call it before adding their own objects.
    /// It needs a running Runtime, from which it takes the render settings.
    /// </summary>
    internal static void Build(Scene scene)
    {
        var rt = Runtime.Require();
        var settings = rt.Rendering.Settings;
        settings.ambientLight = new Color(0.62f, 0.68f, 0.85f);
        settings.ambientGroundColor = new Color(0.45f, 0.38f, 0.42f);
        settings.fog = true;
        settings.fogColor = new Color(0.86f, 0.93f, 1f);
        // The last tile lies at z 44, about 51 units ahead of the camera at z -7.5. That is inside
        // the range of 18 to 70, so the far end of the track fades but does not vanish.
        settings.fogStartDistance = 18f;
        settings.fogEndDistance = 70f;

        var main = new GameObject("Main");
        Sky.Create(main.transform);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = Sky.HeavenHorizon;
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.fieldOfView = 60f;
        cam.farClipPlane = 200f;
        camGo.transform.position = new Vector3(0, 5.5f, -7.5f);
        // Needs the position set on the line above, as the direction is worked out from where the
        // camera stands at the moment of the call.
        camGo.transform.LookAt(new Vector3(0, 1.2f, 5));
        var fog = camGo.AddComponent<ScreenSpaceHeightFog>();
        fog.fogColor = Sky.HeavenHorizon.WithAlpha(0.9f);
        fog.horizontalPlane = -3f;
        fog.fogHeight = 2.6f;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(48, -35, 0);
        sun.color = new Color(1f, 0.95f, 0.85f);
        sun.intensity = 0.75f;

        // The track: cream tiles with gold kerbs, floating over a cloud sea.
        var road = new Material("Lit", "Road") { color = Cream };
        var kerb = new Material("Lit", "Kerb") { color = Gold };
        for (int i = 0; i < 12; i++)
        {
            // Tiles are 3.9 long at a spacing of 4, which leaves a 0.1 joint. The centre at -0.25
            // with a height of 0.5 puts the road surface at exactly 0, the level on which figure
            // and gate stand. The kerbs' inner faces, at 1.95 - 0.15 = 1.8, meet the edge of the
            // 3.6 wide tile, and their tops rise 0.2 above it.
            Solid("Tile " + i, Primitives.Cube(), new Vector3(0, -0.25f, i * 4f), new Vector3(3.6f, 0.5f, 3.9f), road);
            Solid("Kerb L " + i, Primitives.Cube(), new Vector3(-1.95f, -0.1f, i * 4f), new Vector3(0.3f, 0.6f, 3.9f), kerb);
            Solid("Kerb R " + i, Primitives.Cube(), new Vector3(1.95f, -0.1f, i * 4f), new Vector3(0.3f, 0.6f, 3.9f), kerb);
        }

        // Coins: one shared material, drawn as one instanced batch.
        var coin = new Material("Lit", "Coin") { color = Gold };
        coin.SetColor("_EmissionColor", new Color(0.25f, 0.16f, 0f));
        for (int i = 0; i < 10; i++)
        {
            // The sine makes the row weave up to 1.1 to either side, well within the road, while z
            // runs from 3 to 22.8.
            var c = Solid("Coin " + i, Primitives.Cylinder(12), new Vector3(MathF.Sin(i * 0.7f) * 1.1f, 0.7f, 3 + i * 2.2f), new Vector3(0.6f, 0.08f, 0.6f), coin);
            // The flat cylinder lies like a plate until the 90 degrees about X stand it on edge.
            // The i * 25 turns each coin a little further than the one before, so they do not spin
            // in unison.
            c.transform.rotation = Quat.Euler(90, i * 25, 0);
            c.AddComponent<Spin>().speed = 120f;
        }

        Character(new Vector3(0, 0, 1.5f));
        Gate(new Vector3(0, 0, 14f));
        Clouds();
        HellSide();

        // Gold sparkles rising from the track.
        var sparkles = Effect("Sparkles", new Vector3(0, 0.2f, 6f), "Particles/Additive", new Color(1f, 0.85f, 0.35f));
        sparkles.main.startLifetimeMin = 1f; sparkles.main.startLifetimeMax = 2f;
        sparkles.main.startSpeedMin = 0.6f; sparkles.main.startSpeedMax = 1.4f;
        sparkles.main.startSizeMin = 0.15f; sparkles.main.startSizeMax = 0.35f;
        sparkles.emission.rateOverTime = 40f;
        sparkles.shape.shapeType = ParticleSystemShapeType.Box;
        sparkles.shape.scale = new Vector3(3.4f, 0.2f, 10f);
        sparkles.shape.rotation = new Vector3(-90, 0, 0);
        sparkles.shape.rotation = Vector3.Zero;
        // A negative factor reverses gravity, so the sparkles drift upward; the figure's aura does
        // the same.
        sparkles.main.gravityModifier = -0.05f;
        sparkles.shape.randomDirection = true;

        var numbers = new GameObject("Numbers").AddComponent<NumberFountain>();
        // The fountain does nothing while its template is null, so assigning it after the
        // component is added is fine.
        numbers.template = FloatingNumber.CreateTemplate("Damage T", new Color(1f, 0.86f, 0.2f));
        numbers.transform.position = new Vector3(0.9f, 2.6f, 1.5f);
    }

    /// <summary>
    /// Parts are placed at world positions, at plus an offset, and only then parented to the root.
    /// This depends on SetParent keeping the world pose; with local coordinates the offset of the
    /// root would be counted twice. Being children, they all follow when Bob moves the root.
    /// </summary>
    static void Character(Vector3 at)
    {
        var body = new Material("Lit", "Player Body") { color = new Color(0.45f, 0.7f, 1f) };
        var root = new GameObject("Player");
        root.transform.position = at;
        root.AddComponent<BlobShadow>().radius = 0.7f;
        var b = Solid("Body", Primitives.Capsule(), at + new Vector3(0, 0.9f, 0), new Vector3(0.7f, 0.45f, 0.7f), body);
        b.transform.SetParent(root.transform);
        var head = Solid("Head", Primitives.Sphere(), at + new Vector3(0, 1.75f, 0), new Vector3(0.6f), new Material("Lit", "Skin") { color = new Color(1f, 0.84f, 0.7f) });
        head.transform.SetParent(root.transform);
        var halo = new Material("Lit", "Halo") { color = Gold };
        halo.SetColor("_EmissionColor", new Color(0.5f, 0.35f, 0f));
        Solid("Halo", Primitives.Torus(0.4f, 0.07f), at + new Vector3(0, 2.25f, 0), new Vector3(0.8f), halo).transform.SetParent(root.transform);
        var wing = new Material("Lit", "Wing") { color = new Color(0.97f, 0.98f, 1f) };
        // The sign mirrors one wing into the other: side -1 gives x -0.6, a yaw of 25 and a roll
        // of -30 degrees, side 1 the opposite. The z offset of 0.3 puts them behind the body as
        // seen from the camera.
        foreach (var side in new[] { -1f, 1f })
        {
            var w = Solid("Wing", Primitives.Sphere(8, 6), at + new Vector3(side * 0.6f, 1.35f, 0.3f), new Vector3(0.75f, 0.42f, 0.12f), wing);
            w.transform.rotation = Quat.Euler(0, -side * 25, side * 30);
            w.transform.SetParent(root.transform);
        }
        var aura = Effect("Angel Aura", at + new Vector3(0, 1f, 0), "Particles/Additive", new Color(1f, 0.95f, 0.6f));
        aura.main.startLifetime = 1.2f; aura.main.startSpeed = 0.4f; aura.main.startSizeMin = 0.2f; aura.main.startSizeMax = 0.45f;
        aura.emission.rateOverTime = 18f;
        aura.shape.shapeType = ParticleSystemShapeType.Sphere; aura.shape.radius = 0.8f;
        aura.main.gravityModifier = -0.08f;
        aura.transform.SetParent(root.transform);
        root.AddComponent<Bob>();
    }

    /// <summary>
    /// The beam and the door get their size from the mesh and keep a scale of one, whereas the
    /// pillars are scaled. Pillars 3 high and centred at 1.5 stand on the road and end inside the
    /// beam, whose underside is at 3.2 - 0.35 = 2.85.
    /// </summary>
    static void Gate(Vector3 at)
    {
        var pillar = new Material("Lit", "Gate Pillar") { color = new Color(0.98f, 0.98f, 1f) };
        var top = new Material("Lit", "Gate Top") { color = Gold };
        Solid("Gate Pillar L", Primitives.Cylinder(8), at + new Vector3(-1.9f, 1.5f, 0), new Vector3(0.45f, 3f, 0.45f), pillar);
        Solid("Gate Pillar R", Primitives.Cylinder(8), at + new Vector3(1.9f, 1.5f, 0), new Vector3(0.45f, 3f, 0.45f), pillar);
        Solid("Gate Beam", Primitives.Box(new Vector3(4.4f, 0.7f, 0.5f)), at + new Vector3(0, 3.2f, 0), Vector3.One, top);
        var door = new Material("Transparent", "Door Glow") { color = new Color(0.55f, 0.85f, 1f, 0.35f) };
        Solid("Door", Primitives.Box(new Vector3(3.3f, 2.8f, 0.05f)), at + new Vector3(0, 1.4f, 0), Vector3.One, door);
        var title = new GameObject("Title");
        // The beam's front face is 0.25 before its centre, so at -0.3 the title floats 0.05 in
        // front of it, on the camera's side, and is not buried in the mesh.
        title.transform.position = at + new Vector3(0, 3.2f, -0.3f);
        var t = title.AddComponent<TextMesh>();
        t.text = "DESTINY TO HEAVEN";
        t.characterSize = 0.42f;
        t.color = Color.white;
        t.outlineColor = new Color(0.55f, 0.35f, 0f, 0.9f);
        var label = new GameObject("Label");
        label.transform.position = at + new Vector3(0, 1.5f, -0.4f);
        var l = label.AddComponent<TextMesh>();
        l.text = "KINDNESS\n+10";
        l.characterSize = 0.45f;
        l.color = new Color(1f, 0.9f, 0.3f);
        // Only this label turns to the camera; the title keeps its direction so that it stays flat
        // against the beam.
        l.billboard = true;
    }

    static void Clouds()
    {
        var cloud = new Material("Lit", "Cloud") { color = Color.white };
        cloud.SetColor("_EmissionColor", new Color(0.12f, 0.12f, 0.15f));
        // The fixed seed gives the same clouds on every run, which keeps pictures of the scene
        // comparable. Adding or reordering NextDouble calls shifts every later cloud.
        var rnd = new System.Random(4);
        for (int i = 0; i < 14; i++)
        {
            // Even clouds go left and odd ones right, 4.5 to 8.5 from the centre line, which keeps
            // the middle free for the track. Each consists of three puffs 0.9 apart, the middle
            // one larger and raised by 0.35.
            float side = i % 2 == 0 ? -1 : 1;
            var c = new Vector3(side * (4.5f + (float)rnd.NextDouble() * 4f), -1.6f + (float)rnd.NextDouble(), i * 3.5f);
            for (int k = 0; k < 3; k++)
                Solid("Cloud", Primitives.Sphere(10, 7), c + new Vector3(k * 0.9f - 0.9f, k == 1 ? 0.35f : 0, 0), new Vector3(k == 1 ? 2f : 1.5f), cloud);
        }
        var drift = Effect("MoveCloudFX", new Vector3(-3.2f, 0.3f, 10f), "Particles/Alpha Blended", new Color(1f, 1f, 1f, 0.8f));
        drift.main.startLifetime = 3f; drift.main.startSpeed = 0.25f; drift.main.startSizeMin = 0.8f; drift.main.startSizeMax = 1.6f;
        drift.emission.rateOverTime = 6f;
        drift.shape.shapeType = ParticleSystemShapeType.Sphere; drift.shape.radius = 1.2f;
    }

    static void HellSide()
    {
        var rock = new Material("Lit", "Black Rock") { color = Rock };
        var lava = new Material("Lit", "Lava") { color = Lava };
        lava.SetColor("_EmissionColor", new Color(0.85f, 0.25f, 0.02f));
        var at = new Vector3(6f, -0.8f, 16f);
        Solid("Lava Pool", Primitives.Cylinder(10), at, new Vector3(5f, 0.3f, 5f), lava);
        for (int i = 0; i < 7; i++)
        {
            // Dividing by 7f keeps the fraction; with whole numbers every angle would be 0 and the
            // rocks would pile up in one place. The seven steps end at 6/7 of a turn, so the last
            // rock does not land on the first. Heights cycle through 1.8, 2.4 and 3.0.
            float a = i / 7f * MathF.Tau;
            var r = Solid("Rock", Primitives.Cone(5), at + new Vector3(MathF.Cos(a) * 2.8f, 0.6f, MathF.Sin(a) * 2.8f), new Vector3(1.2f, 1.8f + (i % 3) * 0.6f, 1.2f), rock);
            r.transform.rotation = Quat.Euler(0, i * 40, 0);
        }
        var flames = Effect("Lava Embers", at + new Vector3(0, 0.2f, 0), "Particles/Additive", Lava);
        flames.main.startColor2 = new Color(1f, 0.75f, 0.2f);
        flames.main.startLifetimeMin = 0.8f; flames.main.startLifetimeMax = 1.6f;
        flames.main.startSpeedMin = 1.5f; flames.main.startSpeedMax = 3f;
        flames.main.startSizeMin = 0.3f; flames.main.startSizeMax = 0.7f;
        flames.lifetime.sizeEnd = 0.2f;
        flames.emission.rateOverTime = 45f;
        // The radius of 1.8 keeps the source of the embers inside the ring of rocks, which stands
        // 2.8 from the centre.
        flames.shape.shapeType = ParticleSystemShapeType.Cone; flames.shape.radius = 1.8f; flames.shape.angle = 15f;
        flames.shape.rotation = new Vector3(-90, 0, 0);
    }

    /// <summary>
    /// Does what all effects share and returns the system for the caller to tune. Each call makes
    /// its own material, so a colour change stays within one effect, and the fixed seed makes the
    /// particles repeatable.
    /// </summary>
    static ParticleSystem Effect(string name, Vector3 at, string shader, Color color)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.renderer.material = new Material(shader, name) { color = color };
        ps.SetSeed(7);
        return ps;
    }

    /// <summary>
    /// Places the object in world space without a parent. The material is assigned as shared, so
    /// callers that pass one instance to many solids keep them on the same material, and changing
    /// it recolours them all.
    /// </summary>
    static GameObject Solid(string name, Mesh mesh, Vector3 pos, Vector3 scale, Material material)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.localScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return go;
    }

    sealed class Spin : Behaviour
    {
        public float speed = 90f;
        /// <summary>
        /// Turns about the world's vertical axis because the coins are tipped on edge: about their
        /// own Y they would roll like wheels. Scaling by the frame time makes the speed degrees per
        /// second, so the coins' 120 gives a full turn in 3 seconds.
        /// </summary>
        protected override void Update() => transform.Rotate(new Vector3(0, speed * Time.deltaTime, 0), Space.World);
    }

    /// <summary>
    /// Sways the object by 0.15 up and down, with one cycle in about 2.1 seconds. The position is
    /// set from the stored base each frame and not added up, so it cannot drift, but any other
    /// movement of the object is overwritten. The object must be in its final place before Start.
    /// </summary>
    sealed class Bob : Behaviour
    {
        Vector3 _base;
        protected override void Start() => _base = transform.position;
        protected override void Update() => transform.position = _base + new Vector3(0, 0.15f * MathF.Sin(Time.time * 3f), 0);
    }

    /// <summary>Shows a rising coin number every second.</summary>
    sealed class NumberFountain : Behaviour
    {
        public GameObject? template;
        float _next = 0.2f;
        int _n;
        protected override void Update()
        {
            if (template == null || Time.time < _next) return;
            // Counts from the present time and not from the previous due time, so a long frame is
            // followed by one number and not by a burst. Numbers come at least 0.6 seconds apart.
            _next = Time.time + 0.6f;
            // Arguments are evaluated from left to right, so the position uses _n before the
            // increment in the last one. The first calls give x -0.4 with 5, 0 with 10, 0.4 with
            // 15, then -0.4 with 20 and 0 with 5 again.
            FloatingNumber.Spawn(template, transform.position + new Vector3((_n % 3 - 1) * 0.4f, 0, 0), 5 + 5 * (_n++ % 4));
        }
    }
}
