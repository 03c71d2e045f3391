/*
 * Registers factories under asset paths and builds, from primitives and code-drawn pixels, the
 * objects those paths stand for. Register is the entry: each path gets a delegate, so meshes,
 * materials and pictures are made when a factory runs, not at registration. The Build methods,
 * Prop and Burst assemble template objects, take meshes from TrackMesh.Shared by key and fill the
 * reference fields of the door and arch scripts. DeedPictures supplies the textures behind the
 * "Sprite/" paths. The two door pane materials are the only mutable state kept here, and they are
 * cleared by ResetForBoot.
 */
using System.Numerics;
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// The choice gate "Door" with its two doors, the deed pictures of the "Sprite" folder, the gate
/// props of the "ElseFolder" folder (food, money, a lover) and the effects the deed scenes
/// spawn ("FX/Eat_FX", "FX/Money_FX", "FX/Heart_FX").
/// </summary>
public static class GateTemplates
{
    /// <summary>
    /// Serves both as the template's name and as the last part of its "ElseFolder/" path, so a
    /// change here moves the asset path too.
    /// </summary>
    public const string DoorName = "Door";
    /// <summary>The destiny arch; it comes with the scene, not with the level file.</summary>
    public const string BigDoorName = "BigDoor";

    // Door pictures: the four deeds and their good counterparts.
    public const string Gluttony = "Gluttony", Temperance = "Temperance";
    public const string Lust = "Lust", Love = "Love";
    public const string Greed = "Greed", Charity = "Charity";
    public const string Sloth = "Sloth", Diligence = "Diligence";
    /// <summary>
    /// Register walks this list, so a name added here gets a "Sprite/" path at once. DeedPictures
    /// must learn it as well: a name without its own case there is drawn as the hammer, and on the
    /// red badge unless it is added to the good names in Draw.
    /// </summary>
    public static readonly string[] SpriteNames = { Gluttony, Temperance, Lust, Love, Greed, Charity, Sloth, Diligence };

    // Props: three foods, three kinds of money and the lover of the lust scene.
    public const string Burger = "Burger", Cake = "Cake", Drumstick = "Drumstick";
    public const string MoneyBag = "MoneyBag", CoinStack = "CoinStack", GoldBars = "GoldBars";
    public const string Lover = "Lover";
    /// <summary>
    /// Register does not walk this list; each prop has its own line there, because each needs its
    /// own mesh method and materials. A new prop has to be entered in both places.
    /// </summary>
    public static readonly string[] PropNames = { Burger, Cake, Drumstick, MoneyBag, CoinStack, GoldBars, Lover };

    /// <summary>
    /// Bare names without the "FX/" folder. As with the props, the factories are registered one by
    /// one and not from this list.
    /// </summary>
    public static readonly string[] EffectNames = { "Eat_FX", "Money_FX", "Heart_FX" };

    /// <summary>Width of one door; the two side by side span the road.</summary>
    public const float DoorWidth = TrackRoads.Width * 0.5f;
    /// <summary>
    /// The trigger boxes, panes, pillars, beam, emblems and title are placed from this height. The
    /// picture, caption and tag use fixed heights and do not move with it.
    /// </summary>
    public const float DoorHeight = 5.6f;

    static readonly Color GoodBlue = new(0.35f, 0.78f, 1f);
    static readonly Color EvilRed = new(1f, 0.2f, 0.18f);

    [ContentRegistrar]
    static void Register(Runtime rt)
    {
        rt.Assets.Register("ElseFolder/" + DoorName, BuildDoor);
        rt.Assets.Register("ElseFolder/" + BigDoorName, BuildBigDoor);
        foreach (var n in SpriteNames)
        {
            // The lambda runs later, so it must capture a variable that belongs to this pass of
            // the loop. One shared variable would make each path draw the last picture.
            string name = n;
            rt.Assets.Register("Sprite/" + name, () => Sprite.Create(DeedPictures.Draw(name), default, name));
        }
        // The materials after the mesh method go to its slots by position: Gold is slot 0 (the
        // bun), Ember slot 1, Blossom slot 2. Reordering the slots in a mesh method means
        // reordering the names here as well.
        rt.Assets.Register("ElseFolder/" + Burger, () => Prop(Burger, BurgerMesh, TrackMaterials.Gold, TrackMaterials.Ember, TrackMaterials.Blossom));
        rt.Assets.Register("ElseFolder/" + Cake, () => Prop(Cake, CakeMesh, TrackMaterials.White, TrackMaterials.Petal, TrackMaterials.BatRed));
        rt.Assets.Register("ElseFolder/" + Drumstick, () => Prop(Drumstick, DrumstickMesh, TrackMaterials.Wood, TrackMaterials.Bone));
        rt.Assets.Register("ElseFolder/" + MoneyBag, () => Prop(MoneyBag, MoneyBagMesh, TrackMaterials.Rope, TrackMaterials.Gold, TrackMaterials.Wood));
        rt.Assets.Register("ElseFolder/" + CoinStack, () => Prop(CoinStack, CoinStackMesh, TrackMaterials.Gold));
        rt.Assets.Register("ElseFolder/" + GoldBars, () => Prop(GoldBars, GoldBarsMesh, TrackMaterials.Gold));
        rt.Assets.Register("ElseFolder/" + Lover, BuildLover);
        // The two colours are the ends of the particles' start colour, and the number is how many
        // particles leave in the single burst.
        rt.Assets.Register("FX/Eat_FX", () => Burst("Eat_FX", new Color(1f, 0.75f, 0.25f), new Color(1f, 0.4f, 0.1f), 26, hearts: false));
        rt.Assets.Register("FX/Money_FX", () => Burst("Money_FX", new Color(1f, 0.9f, 0.3f), new Color(1f, 0.7f, 0.05f), 32, hearts: false));
        rt.Assets.Register("FX/Heart_FX", () => Burst("Heart_FX", new Color(1f, 0.35f, 0.6f), new Color(1f, 0.7f, 0.85f), 20, hearts: true));
    }

    // ---- the gate ----

    static GameObject BuildDoor()
    {
        // The frame, title and both doors hang under one child, "Gate", which is handed to
        // DoorBase as entityDoor. Moving or hiding that child therefore takes the whole visible
        // gate and its triggers along, while the root stays where it is.
        var root = GameObject.CreateTemplate(DoorName);
        root.layer = TrackLayers.IgnoreRaycast;
        var gate = root.AddComponent<DoorBase>();

        var frame = new GameObject("Gate", root.transform);
        gate.entityDoor = frame.transform;
        TrackParts.Renderer(frame, TrackMesh.Shared("gate-frame", FrameMesh),
            TrackMaterials.Get(TrackMaterials.White), TrackMaterials.Get(TrackMaterials.Gold));

        var title = new GameObject("Title", frame.transform);
        // Same height as the gold plate in FrameMesh, DoorHeight + 1.15. The plate is 0.7 deep
        // around z = -0.05, so its front lies at -0.4, and -0.45 puts the letters just ahead of
        // it.
        title.transform.localPosition = new Vector3(0, DoorHeight + 1.15f, -0.45f);
        gate.titleText = Text(title, 0.75f, new Color(1f, 0.86f, 0.25f), new Color(0.35f, 0.18f, 0f, 0.95f));

        // Door 0 is centred half a door width to the negative x side, door 1 as far to the
        // positive side. Their edges meet at x = 0 and the outer ones reach the road's borders.
        // The order in doorScripts follows the index.
        for (int i = 0; i < 2; i++)
            gate.doorScripts.Add(BuildOneDoor(frame.transform, i, (i == 0 ? -0.5f : 0.5f) * DoorWidth));
        return root;
    }

    /// <summary>
    /// Builds one door around its own centre line; x is that centre within the frame. The picture
    /// has a size but no sprite and the caption has no text, so the returned script's references
    /// are what the door is filled in through.
    /// </summary>
    static DoorScript BuildOneDoor(Transform parent, int index, float x)
    {
        var go = new GameObject("Door_" + index, parent) { layer = TrackLayers.IgnoreRaycast };
        go.transform.localPosition = new Vector3(x, 0, 0);
        // The box stands on the ground, since its centre is at half its height. It is on the same
        // object as the DoorScript, and it is a full door wide, so the two boxes leave no gap to
        // run through.
        TrackParts.Box(go, new Vector3(0, DoorHeight * 0.5f, 0), new Vector3(DoorWidth, DoorHeight, 1.2f), trigger: true);
        var door = go.AddComponent<DoorScript>();

        // Both dresses are built up front, and switching sides only means activating one and
        // deactivating the other. The template starts as a good door; exactly one of the two
        // should be active, as they fill the same space.
        door.goodLook = Look(go.transform, true);
        door.evilLook = Look(go.transform, false);
        door.evilLook.SetActive(false);

        var pic = new GameObject("Picture", go.transform);
        pic.transform.localPosition = new Vector3(0, 3.55f, -0.2f);
        var sr = pic.AddComponent<SpriteRenderer>();
        sr.size = new Vector2(2.3f, 2.3f);
        door.RewardsSprite = sr;

        var caption = new GameObject("Caption", go.transform);
        caption.transform.localPosition = new Vector3(0, 1.55f, -0.25f);
        door.titleText = Text(caption, 0.55f, Color.white, new Color(0.05f, 0.05f, 0.15f, 0.95f));
        return door;
    }

    /// <summary>The door's dress for one side: a tinted glass pane, a tag and an emblem over the beam.</summary>
    static GameObject Look(Transform door, bool good)
    {
        var look = new GameObject(good ? "Good" : "Evil", door);
        var pane = TrackParts.Visual(look.transform, "Pane", Primitives.Cube(), new Vector3(0, DoorHeight * 0.5f, 0),
            PaneMaterial(good));
        // Half a unit narrower than the door, which leaves 0.25 on either side for the pillars at
        // the door's edges.
        pane.transform.localScale = new Vector3(DoorWidth - 0.5f, DoorHeight - 0.2f, 0.08f);

        var tag = new GameObject("Tag", look.transform);
        tag.transform.localPosition = new Vector3(0, 0.6f, -0.25f);
        // Text returns the component, so the word can be set in the same statement. Unlike the
        // caption, this word is fixed, because the whole object belongs to one side.
        Text(tag, 0.42f, good ? new Color(0.85f, 0.97f, 1f) : new Color(1f, 0.9f, 0.85f),
            good ? new Color(0.05f, 0.25f, 0.55f, 0.95f) : new Color(0.45f, 0f, 0f, 0.95f)).text = good ? "GOOD" : "EVIL";

        var emblem = new GameObject("Emblem", look.transform);
        emblem.transform.localPosition = new Vector3(0, DoorHeight + 0.35f, -0.2f);
        if (good)
        {
            var halo = TrackParts.Visual(emblem.transform, "Halo", Primitives.Torus(0.4f, 0.09f, 20, 6), new Vector3(0, 0.3f, 0), TrackMaterials.Get(TrackMaterials.Gold));
            halo.transform.localScale = new Vector3(1.4f);
            halo.transform.localRotation = Quat.Euler(70, 0, 0);
            TrackParts.Visual(emblem.transform, "Glow", Primitives.Sphere(10, 6), new Vector3(0, 0.3f, 0), TrackMaterials.Get(TrackMaterials.GlowGold))
                .transform.localScale = new Vector3(1.2f);
        }
        else
        {
            foreach (var sx in new[] { -1f, 1f })
            {
                var horn = TrackParts.Visual(emblem.transform, "Horn", Primitives.Cone(8), new Vector3(sx * 0.45f, 0.1f, 0), TrackMaterials.Get(TrackMaterials.BatRed));
                horn.transform.localScale = new Vector3(0.35f, 0.9f, 0.35f);
                // The sign follows the side, so the two horns lean by the same 22 degrees in
                // opposite directions.
                horn.transform.localRotation = Quat.Euler(0, 0, -sx * 22f);
            }
            TrackParts.Visual(emblem.transform, "Glow", Primitives.Sphere(10, 6), new Vector3(0, 0.2f, 0), TrackMaterials.Get(TrackMaterials.GlowRed))
                .transform.localScale = new Vector3(1.2f);
        }
        return look;
    }

    /// <summary>
    /// One pane material per side, shared by the doors built since the last reset; recolouring one
    /// tints them together. ResetForBoot drops the references so that the next PaneMaterial call
    /// makes new ones.
    /// </summary>
    static Material? _goodPane, _evilPane;
    [ResetOnBoot] static void ResetForBoot() { _goodPane = null; _evilPane = null; }

    static Material PaneMaterial(bool good)
    {
        // Made on first use and then reused. The 0.45 alpha lets the road behind show through,
        // which needs the "Transparent" shader.
        if (good) return _goodPane ??= new Material("Transparent", "Door Pane Good") { color = GoodBlue.WithAlpha(0.45f) };
        return _evilPane ??= new Material("Transparent", "Door Pane Evil") { color = EvilRed.WithAlpha(0.45f) };
    }

    /// <summary>
    /// Adds a text with the common outline width and leaves its content unset; callers either store
    /// the component in a script or write the text themselves.
    /// </summary>
    static TextMesh Text(GameObject go, float size, Color color, Color outline)
    {
        var t = go.AddComponent<TextMesh>();
        t.characterSize = size;
        t.color = color;
        t.outlineColor = outline;
        t.outlineWidth = 0.06f;
        return t;
    }

    /// <summary>Three pillars and a beam with a gold crest; slot 0 marble, slot 1 gold.</summary>
    static Mesh FrameMesh()
    {
        var b = new TrackMeshBuilder("Gate Frame", 2);
        var cube = Primitives.Cube();
        float h = DoorHeight;
        foreach (var x in new[] { -DoorWidth, 0f, DoorWidth })
        {
            // The middle pillar is thinner, as it stands between the doors and not at the road's
            // edge. The exact comparison works because the middle value is the literal 0f.
            float w = x == 0 ? 0.45f : 0.75f;
            b.Add(1, cube, new Vector3(x, 0.2f, 0), new Vector3(w + 0.35f, 0.4f, 1.1f));
            b.Add(0, Primitives.Cylinder(12), new Vector3(x, h * 0.5f, 0), new Vector3(w, h, w));
            b.Add(1, cube, new Vector3(x, h - 0.1f, 0), new Vector3(w + 0.3f, 0.25f, w + 0.3f));
        }
        // The beam is 0.6 thick and centred 0.3 above the doors, so it rests on DoorHeight and
        // overhangs the outer pillar centres by 0.8 at each end.
        b.Add(0, cube, new Vector3(0, h + 0.3f, 0), new Vector3(2 * DoorWidth + 1.6f, 0.6f, 1.0f));
        // The two gold strips run along the beam's lower and upper edges. They are 0.1 longer at
        // each end and slightly deeper than the beam, so they stand out from its faces instead of
        // sharing them.
        b.Add(1, cube, new Vector3(0, h + 0.05f, 0), new Vector3(2 * DoorWidth + 1.8f, 0.14f, 1.1f));
        b.Add(1, cube, new Vector3(0, h + 0.62f, 0), new Vector3(2 * DoorWidth + 1.8f, 0.14f, 1.1f));
        // A gold plate behind the gate's title.
        b.Add(1, cube, new Vector3(0, h + 1.15f, -0.05f), new Vector3(6.4f, 0.95f, 0.7f));
        return b.Build();
    }

    // ---- the destiny arch ----

    static GameObject BuildBigDoor()
    {
        var root = GameObject.CreateTemplate(BigDoorName);
        root.layer = TrackLayers.IgnoreRaycast;
        var arch = root.AddComponent<BigDoorScript>();
        // The trigger sits on the root, beside BigDoorScript, and spans the whole road, so a
        // runner cannot pass the arch without touching it.
        TrackParts.Box(root, new Vector3(0, 3f, 0), new Vector3(TrackRoads.Width, 6f, 1.5f), trigger: true);

        var body = new GameObject("Arch", root.transform);
        // The arch starts white and has a single material slot, so replacing this renderer's one
        // material recolours all of it. The fields pair up: aMaterial (gold) goes with aObject
        // (heaven), dMaterial (dark red) with dObject (hell).
        arch.doorMR = TrackParts.Renderer(body, TrackMesh.Shared("destiny-arch", BigArchMesh), TrackMaterials.Get(TrackMaterials.White));
        arch.aMaterial = TrackMaterials.Get(TrackMaterials.Gold);
        arch.dMaterial = TrackMaterials.Get(TrackMaterials.DarkRed);

        var text = new GameObject("Text", root.transform);
        // Below the crown of the arch, whose centre line peaks at y = 8.2, and ahead of its front
        // face at z = -0.5.
        text.transform.localPosition = new Vector3(0, 7.2f, -0.7f);
        arch.showText = Text(text, 0.7f, Color.white, new Color(0.1f, 0.05f, 0.1f, 0.95f));

        arch.aObject = Decoration(root.transform, true);
        arch.dObject = Decoration(root.transform, false);
        // Neither decoration shows until a side is decided. They are deactivated, not left out, so
        // the script's references are already valid.
        arch.aObject.SetActive(false);
        arch.dObject.SetActive(false);
        return root;
    }

    /// <summary>An arch over the road with a round top, one material slot so the side can recolour it.</summary>
    static Mesh BigArchMesh()
    {
        var b = new TrackMeshBuilder("Destiny Arch");
        var cube = Primitives.Cube();
        // px is the distance of each pillar's centre from the road's middle and h the pillar
        // height, where the curved top begins.
        const float px = 5.8f, h = 6f;
        foreach (var sx in new[] { -1f, 1f })
        {
            b.Add(0, cube, new Vector3(sx * px, 0.3f, 0), new Vector3(1.6f, 0.6f, 1.6f));
            b.Add(0, cube, new Vector3(sx * px, h * 0.5f, 0), new Vector3(1f, h, 1f));
        }
        // An odd number of pieces puts one flat piece at the very top: piece 6 runs from t = 6/13
        // to 7/13, whose ends are equally high.
        const int n = 13;
        for (int i = 0; i < n; i++)
        {
            float t0 = i / (float)n, t1 = (i + 1) / (float)n;
            // Half a sine wave over the road: t = 0 gives (-5.8, 6), t = 0.5 gives (0, 8.2) and t
            // = 1 gives (5.8, 6), so both ends land on the pillars.
            Vector3 P(float t) => new(-px + 2 * px * t, h + 2.2f * MathF.Sin(t * MathF.PI), 0);
            var a = P(t0); var c = P(t1); var d = c - a;
            // Each cube lies on the straight line between two curve points: centred midway, as
            // long as the line and turned to its slope. The first one climbs about 0.53 over 0.89,
            // roughly 31 degrees. The extra 0.08 makes neighbours overlap, which hides the wedges
            // that open where the angle changes.
            b.Add(0, cube, (a + c) * 0.5f, new Vector3(d.Length() + 0.08f, 0.9f, 1f), Quat.AngleAxis(MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg, Vector3.UnitZ));
        }
        return b.Build();
    }

    /// <summary>The side's decoration: its first child nods on the trigger "Yes Up" or "Yes Down".</summary>
    static GameObject Decoration(Transform parent, bool heaven)
    {
        var deco = new GameObject(heaven ? "Heaven" : "Hell", parent);
        // The figure carries the height and the Animator, while the clips move its child "Emblem".
        // Their keys are offsets around zero, so animating the figure itself would pull it down
        // from 9.6 to the ground.
        var figure = new GameObject("Figure", deco.transform);
        figure.transform.localPosition = new Vector3(0, 9.6f, 0);
        var emblem = new GameObject("Emblem", figure.transform);
        if (heaven)
        {
            TrackParts.Visual(emblem.transform, "Halo", Primitives.Torus(0.4f, 0.09f, 20, 6), Vector3.Zero, TrackMaterials.Get(TrackMaterials.Gold))
                .transform.localScale = new Vector3(2.2f);
            foreach (var sx in new[] { -1f, 1f })
            {
                var wing = TrackParts.Visual(emblem.transform, "Wing", Primitives.Sphere(10, 6), new Vector3(sx * 1.3f, -0.2f, 0), TrackMaterials.Get(TrackMaterials.Feather));
                wing.transform.localScale = new Vector3(1.4f, 0.7f, 0.2f);
                wing.transform.localRotation = Quat.Euler(0, 0, sx * 25f);
            }
        }
        else
        {
            foreach (var sx in new[] { -1f, 1f })
            {
                var horn = TrackParts.Visual(emblem.transform, "Horn", Primitives.Cone(8), new Vector3(sx * 0.6f, 0.2f, 0), TrackMaterials.Get(TrackMaterials.BatRed));
                horn.transform.localScale = new Vector3(0.5f, 1.4f, 0.5f);
                horn.transform.localRotation = Quat.Euler(0, 0, -sx * 22f);
                var wing = TrackParts.Visual(emblem.transform, "Wing", Primitives.Cone(4), new Vector3(sx * 1.5f, -0.3f, 0), TrackMaterials.Get(TrackMaterials.BatBlack));
                wing.transform.localScale = new Vector3(1.2f, 1.5f, 0.15f);
                wing.transform.localRotation = Quat.Euler(0, 0, sx * 70f);
            }
        }
        // The two sides listen to different trigger names, though both play a state called "Yes".
        // Whoever sets the trigger must use the name of the side being shown.
        string trigger = heaven ? "Yes Up" : "Yes Down";
        var ac = new AnimatorController(heaven ? "Destiny Heaven" : "Destiny Hell");
        // Starts and ends at zero, so the two-second loop has no jump. The clip finds its target
        // by the name "Emblem"; renaming that object means changing both clips.
        ac.AddState(new AnimationClip("Idle", 2f, true).AddPosition("Emblem", (0f, Vector3.Zero), (1f, new Vector3(0, 0.2f, 0)), (2f, Vector3.Zero)));
        // Heaven hops up by 0.8 and hell drops by the same amount.
        float dip = heaven ? 0.8f : -0.8f;
        // Two nods: out at 0.2 s, back at 0.4, out again at 0.6 and back at 0.9. Ending at zero
        // lets it blend into "Idle" without a leap.
        ac.AddState(new AnimationClip("Yes", 0.9f, false).AddPosition("Emblem",
            (0f, Vector3.Zero), (0.2f, new Vector3(0, dip, 0)), (0.4f, Vector3.Zero), (0.6f, new Vector3(0, dip, 0)), (0.9f, Vector3.Zero)));
        ac.AddTrigger(trigger);
        ac.AddTransition("Idle", "Yes", 0.1f).WhenTriggered(trigger);
        // The nod does not loop, so without this way back the emblem would stay still after the
        // first trigger.
        ac.AddTransition("Yes", "Idle", 0.2f).AfterExitTime(1f);
        var animator = figure.AddComponent<Animator>();
        animator.runtimeAnimatorController = ac;
        animator.cullingMode = AnimatorCullingMode.CullUpdateTransforms;
        return deco;
    }

    // ---- props ----

    /// <summary>A prop: the root moves (a deed scene flies it), a child bobs and turns.</summary>
    static GameObject Prop(string name, Func<Mesh> mesh, params string[] materials)
    {
        var root = GameObject.CreateTemplate(name);
        root.layer = TrackLayers.IgnoreRaycast;
        var bob = new GameObject("Bob", root.transform);
        // Lifts the model off the ground, so a scene can place the root at road level. The prop
        // meshes are modelled around their own middle and would otherwise sink in by half.
        bob.transform.localPosition = new Vector3(0, 0.9f, 0);
        var f = bob.AddComponent<TrackFloat>();
        f.spinSpeed = 60f; f.bobHeight = 0.15f;
        // The "prop:" prefix keeps these keys apart from the other shared meshes. Select keeps the
        // order of the names, which is the slot order the mesh was built with, and their number
        // must match its slot count.
        TrackParts.Visual(bob.transform, "Model", TrackMesh.Shared("prop:" + name, mesh), Vector3.Zero,
            materials.Select(TrackMaterials.Get).ToArray());
        var glow = TrackParts.Visual(bob.transform, "Glow", Primitives.Sphere(10, 6), Vector3.Zero, TrackMaterials.Get(TrackMaterials.GlowGold));
        glow.transform.localScale = new Vector3(1.5f);
        return root;
    }

    static Mesh BurgerMesh()
    {
        var b = new TrackMeshBuilder("Burger", 3);
        // The top bun is a flattened whole sphere; its lower half disappears into the layers under
        // it.
        b.Add(0, Primitives.Sphere(14, 8), new Vector3(0, 0.18f, 0), new Vector3(1f, 0.55f, 1f));
        b.Add(1, Primitives.Cylinder(14), new Vector3(0, 0f, 0), new Vector3(1.02f, 0.16f, 1.02f));
        // The widest layer, 1.08 against 1.02 below it, so its rim shows although it is only 0.04
        // thick.
        b.Add(2, Primitives.Cylinder(14), new Vector3(0, 0.09f, 0), new Vector3(1.08f, 0.04f, 1.08f));
        b.Add(0, Primitives.Cylinder(14), new Vector3(0, -0.17f, 0), new Vector3(0.98f, 0.2f, 0.98f));
        return b.Build();
    }

    static Mesh CakeMesh()
    {
        var b = new TrackMeshBuilder("Cake", 3);
        // Two tiers in slot 1, each with a topping in slot 0. A topping is 0.02 wider than its
        // tier so that its side is visible and does not coincide with the tier's side.
        b.Add(1, Primitives.Cylinder(16), new Vector3(0, -0.15f, 0), new Vector3(1.1f, 0.4f, 1.1f));
        b.Add(0, Primitives.Cylinder(16), new Vector3(0, 0.1f, 0), new Vector3(1.12f, 0.1f, 1.12f));
        b.Add(1, Primitives.Cylinder(16), new Vector3(0, 0.28f, 0), new Vector3(0.75f, 0.3f, 0.75f));
        b.Add(0, Primitives.Cylinder(16), new Vector3(0, 0.45f, 0), new Vector3(0.77f, 0.06f, 0.77f));
        b.Add(2, Primitives.Sphere(8, 6), new Vector3(0, 0.58f, 0), new Vector3(0.2f));
        return b.Build();
    }

    static Mesh DrumstickMesh()
    {
        var b = new TrackMeshBuilder("Drumstick", 2);
        b.Add(0, Primitives.Sphere(12, 8), new Vector3(0, 0.1f, 0), new Vector3(0.75f, 0.95f, 0.75f), Quat.Euler(0, 0, 35));
        // Turned by the same 35 degrees as the meat and moved about 0.64 along that tilted axis,
        // so the bone comes out of the meat's end. The two small spheres are the knuckle at its
        // tip; changing the angle means moving them as well.
        b.Add(1, Primitives.Cylinder(8), new Vector3(0.38f, -0.42f, 0), new Vector3(0.16f, 0.55f, 0.16f), Quat.Euler(0, 0, 35));
        b.Add(1, Primitives.Sphere(8, 6), new Vector3(0.5f, -0.62f, 0.07f), new Vector3(0.2f));
        b.Add(1, Primitives.Sphere(8, 6), new Vector3(0.6f, -0.56f, -0.07f), new Vector3(0.2f));
        return b.Build();
    }

    static Mesh MoneyBagMesh()
    {
        var b = new TrackMeshBuilder("Money Bag", 3);
        b.Add(0, Primitives.Sphere(14, 10), new Vector3(0, -0.05f, 0), new Vector3(1f, 0.95f, 1f));
        // Upside down, so the point sinks into the bag and the wide end opens upwards like a
        // gathered neck. The torus in slot 2 ties it where the two meet.
        b.Add(0, Primitives.Cone(10), new Vector3(0, 0.55f, 0), new Vector3(0.5f, 0.35f, 0.5f), Quat.Euler(180, 0, 0));
        b.Add(2, Primitives.Torus(0.3f, 0.06f, 14, 5), new Vector3(0, 0.43f, 0), new Vector3(0.9f));
        // A big coin on the front.
        b.Add(1, Primitives.Cylinder(16), new Vector3(0, -0.05f, -0.48f), new Vector3(0.5f, 0.06f, 0.5f), Quat.Euler(90, 0, 0));
        return b.Build();
    }

    static Mesh CoinStackMesh()
    {
        var b = new TrackMeshBuilder("Coin Stack");
        // Coins 0.12 thick are set 0.15 apart, from -0.4 up to 0.35. The sine and cosine shift
        // each by at most 0.05 so the pile looks untidy, yet it comes out the same on each build.
        for (int i = 0; i < 6; i++)
            b.Add(0, Primitives.Cylinder(16), new Vector3(MathF.Sin(i * 1.3f) * 0.05f, -0.4f + i * 0.15f, MathF.Cos(i * 1.7f) * 0.05f), new Vector3(0.8f, 0.12f, 0.8f));
        b.Add(0, Primitives.Cylinder(16), new Vector3(0.5f, -0.2f, 0), new Vector3(0.6f, 0.1f, 0.6f), Quat.Euler(0, 0, 70));
        return b.Build();
    }

    static Mesh GoldBarsMesh()
    {
        var b = new TrackMeshBuilder("Gold Bars");
        // The bars are 0.45 wide and stand 0.5 apart, leaving a slit of 0.05. The third lies
        // across them, higher by exactly the bar height of 0.25.
        var bar = TrackMesh.TaperedBox(new Vector3(0.45f, 0, 0.9f), new Vector3(0.32f, 0, 0.75f), 0.25f);
        b.Add(0, bar, new Vector3(-0.25f, -0.35f, 0), Vector3.One);
        b.Add(0, bar, new Vector3(0.25f, -0.35f, 0), Vector3.One);
        b.Add(0, bar, new Vector3(0, -0.1f, 0), Vector3.One, Quat.Euler(0, 90, 0));
        return b.Build();
    }

    /// <summary>The lust scene's lover: a woman with the shared character animations, no score pieces.</summary>
    static GameObject BuildLover()
    {
        var look = new CharacterLook("lover", false, Color.FromBytes(255, 219, 182), Color.FromBytes(200, 40, 60), HairStyle.Long,
            Color.FromBytes(230, 30, 70), Color.FromBytes(230, 30, 70), true, Color.FromBytes(200, 20, 50), Height: 1.02f);
        var root = CharacterModels.Build(look, Lover);
        // The model comes with the pieces for both sides, and a lover should show none of them.
        // They are switched off, not removed, and a piece the model lacks is skipped by the null
        // check.
        foreach (var piece in new[] { CharacterModels.AngelWingUpper, CharacterModels.AngelWingLower, CharacterModels.Halo,
                     CharacterModels.DevilWings, CharacterModels.DevilTail, CharacterModels.Horns })
            root.transform.Find(piece)?.gameObject.SetActive(false);
        var shadow = root.AddComponent<BlobShadow>();
        shadow.radius = 0.35f;
        // Starts the named state at once; a model without an Animator is left in its rest pose.
        root.GetComponent<Animator>()?.Play("A等待1");
        return root;
    }

    // ---- effects ----

    static GameObject Burst(string name, Color a, Color b, int count, bool hearts)
    {
        // A one-shot burst: with no steady rate and a single burst at time 0, the particles leave
        // together, and the last fades within 1.1 seconds. Hearts start slower and, through
        // negative gravity, drift upwards, while the food and money sparks fly faster and fall.
        var root = GameObject.CreateTemplate(name);
        var ps = root.AddComponent<ParticleSystem>();
        ps.renderer.material = new Material("Particles/Additive", name) { color = a };
        ps.main.loop = false;
        ps.main.duration = 0.5f;
        ps.main.startColor = a; ps.main.startColor2 = b;
        ps.main.startLifetimeMin = 0.5f; ps.main.startLifetimeMax = 1.1f;
        ps.main.startSpeedMin = hearts ? 0.5f : 1.5f; ps.main.startSpeedMax = hearts ? 1.5f : 3.5f;
        ps.main.startSizeMin = 0.12f; ps.main.startSizeMax = 0.3f;
        ps.main.gravityModifier = hearts ? -0.05f : 0.2f;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts.Add(new ParticleBurst(0f, count));
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.3f;
        ps.lifetime.sizeEnd = 0.2f;
        // A fixed seed makes an effect scatter alike each time. It comes from the name's length,
        // so "Eat_FX" gets 6 while "Money_FX" and "Heart_FX" both get 8.
        ps.SetSeed((uint)name.Length);
        if (hearts)
        {
            var mat = new Material("Lit", "Heart") { color = new Color(1f, 0.25f, 0.5f) };
            mat.SetColor("_EmissionColor", new Color(0.45f, 0.05f, 0.15f));
            // Three solid hearts besides the particles: x = -0.35, 0 and 0.35, the middle one
            // higher and larger. The index as phase keeps them from bobbing in step. They are
            // children and not particles, so they stay for as long as the root does.
            for (int i = 0; i < 3; i++)
            {
                var h = new GameObject("Heart " + i, root.transform);
                h.transform.localPosition = new Vector3((i - 1) * 0.35f, i == 1 ? 0.25f : 0f, 0);
                h.transform.localScale = new Vector3(i == 1 ? 0.3f : 0.2f);
                var f = h.AddComponent<TrackFloat>();
                f.spinSpeed = 90f; f.bobHeight = 0.08f; f.phase = i;
                TrackParts.Renderer(h, TrackMesh.Shared("heart", HeartMesh), mat);
            }
        }
        return root;
    }

    /// <summary>A square on its corner with a disc on each upper side.</summary>
    static Mesh HeartMesh()
    {
        var b = new TrackMeshBuilder("Heart");
        // The cube's upper sides, turned 45 degrees, have their midpoints 0.45 * 0.707 = 0.32 to
        // each side and as far above the centre at -0.1, that is at y = 0.22. The discs are
        // centred there with the side length 0.9 as diameter, so the outline runs on smoothly.
        // Resizing the cube means recomputing all three numbers.
        b.Add(0, Primitives.Cube(), new Vector3(0, -0.1f, 0), new Vector3(0.9f, 0.9f, 0.3f), Quat.Euler(0, 0, 45));
        foreach (var sx in new[] { -1f, 1f })
            b.Add(0, Primitives.Cylinder(16), new Vector3(sx * 0.32f, 0.22f, 0), new Vector3(0.9f, 0.3f, 0.9f), Quat.Euler(90, 0, 0));
        return b.Build();
    }
}

/// <summary>
/// The door pictures, drawn in code: a round badge (sky blue for the good deeds, red for the
/// evil ones) with a simple picture of the deed, outlined so it reads from afar.
/// </summary>
internal static class DeedPictures
{
    /// <summary>
    /// Side length of a picture in pixels. The shapes use coordinates from -1 to 1, so a change
    /// alters sharpness and cost but not the layout.
    /// </summary>
    const int S = 128;

    /// <summary>One shape of a picture: a signed distance (negative inside) and its colour.</summary>
    readonly record struct Layer(Func<Vector2, float> D, Color C);

    /// <summary>
    /// Colours each pixel from back to front: ring, face, dark outline, then the shapes in list
    /// order. Each step blends over the last by how much of the pixel its shape covers, so the
    /// order of the calls decides what hides what.
    /// </summary>
    public static Texture2D Draw(string name)
    {
        bool good = name is GateTemplates.Temperance or GateTemplates.Love or GateTemplates.Charity or GateTemplates.Diligence;
        var layers = Picture(name);
        var t = new Texture2D(S, S, "Deed_" + name);
        // The width of one pixel in picture coordinates, 2 / 128 = 0.0156; Cov uses it to make
        // edges one pixel soft.
        float px = 2f / S;
        var ring = good ? Color.FromBytes(70, 170, 255) : Color.FromBytes(235, 40, 40);
        var face = good ? Color.FromBytes(235, 248, 255) : Color.FromBytes(255, 232, 225);
        var ink = Color.FromBytes(40, 25, 35);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                // Samples at the pixel's centre: column 0 gives -0.996 and column 127 gives 0.996,
                // so the picture is symmetrical. Row 0 is the low end, as the shapes are laid out
                // with y pointing up.
                var p = new Vector2((x + 0.5f) / S * 2 - 1, (y + 0.5f) / S * 2 - 1);
                float r = p.Length();
                // The ring is a full disc of radius 0.98 that the face, of radius 0.84, then
                // covers, leaving a band 0.14 wide. Outside it the pixel keeps alpha 0.
                var c = Over(new Color(0, 0, 0, 0), ring, Cov(r - 0.98f, px));
                c = Over(c, face, Cov(r - 0.84f, px));
                // The smallest distance to any shape is the distance to their union. Widening it
                // by 0.05, about three pixels, gives one outline around the whole drawing. It is
                // laid down before the shapes, so they cover its inside and no line appears where
                // two of them meet.
                float union = float.MaxValue;
                foreach (var l in layers) union = MathF.Min(union, l.D(p));
                c = Over(c, ink, Cov(union - 0.05f, px));
                foreach (var l in layers) c = Over(c, l.C, Cov(l.D(p), px));
                t.pixels[y * S + x] = c;
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Turns a signed distance into coverage: 0.5 on the edge, 1 from half a pixel inside, 0 from
    /// half a pixel outside. px must be above zero.
    /// </summary>
    static float Cov(float d, float px) => Mathf.Clamp01(0.5f - d / px);

    /// <summary>
    /// Blends c over the colour below, with alpha kept separate from the colour. Dividing by the
    /// resulting alpha is what keeps soft rims clean: ring colour at coverage 0.5 over nothing
    /// yields the full ring colour with alpha 0.5, not a darkened one. The early return avoids
    /// dividing by zero where both are transparent.
    /// </summary>
    static Color Over(Color under, Color c, float a)
    {
        a *= c.a;
        float oa = a + under.a * (1 - a);
        if (oa <= 1e-5f) return new Color(0, 0, 0, 0);
        return new Color((c.r * a + under.r * under.a * (1 - a)) / oa, (c.g * a + under.g * under.a * (1 - a)) / oa,
            (c.b * a + under.b * under.a * (1 - a)) / oa, oa);
    }

    static Layer L(Func<Vector2, float> d, byte r, byte g, byte b) => new(d, Color.FromBytes(r, g, b));

    /// <summary>
    /// Lists the shapes of a deed from back to front; a later one covers an earlier one. Distances
    /// combine by simple rules: Min joins two shapes, Max keeps their overlap, and Max with a
    /// negated distance cuts one out. The top bun, for example, is Max(circle, 0.12 - p.Y), the
    /// part of the disc above y = 0.12. Diligence has no case of its own and takes the default.
    /// </summary>
    static Layer[] Picture(string name) => name switch
    {
        // A tall burger.
        GateTemplates.Gluttony => new[]
        {
            L(p => Box(p, new(0, -0.36f), new(0.5f, 0.09f), 0.08f), 225, 160, 70),
            L(p => Box(p, new(0, -0.17f), new(0.56f, 0.09f), 0.08f), 120, 60, 30),
            L(p => Box(p, new(0, -0.04f), new(0.58f, 0.05f), 0.05f), 90, 200, 60),
            L(p => Box(p, new(0, 0.06f), new(0.55f, 0.05f), 0.03f), 255, 205, 40),
            L(p => MathF.Max(Circle(p, new(0, 0.1f), 0.55f), 0.12f - p.Y), 235, 170, 75),
            L(p => MathF.Min(MathF.Min(Ellipse(p, new(-0.2f, 0.35f), new(0.06f, 0.035f)), Ellipse(p, new(0.12f, 0.42f), new(0.06f, 0.035f))), Ellipse(p, new(0.25f, 0.28f), new(0.06f, 0.035f))), 255, 250, 235),
        },
        // An apple.
        GateTemplates.Temperance => new[]
        {
            L(p => MathF.Min(Circle(p, new(-0.2f, -0.08f), 0.38f), Circle(p, new(0.2f, -0.08f), 0.38f)), 235, 45, 50),
            L(p => Segment(p, new(0, 0.25f), new(0.06f, 0.52f), 0.05f), 120, 70, 30),
            L(p => Ellipse(Rot(p - new Vector2(0.25f, 0.45f), -30), Vector2.Zero, new(0.2f, 0.09f)), 80, 190, 60),
            L(p => Ellipse(p, new(-0.25f, 0.05f), new(0.08f, 0.13f)), 255, 150, 150),
        },
        // Red lips.
        GateTemplates.Lust => new[]
        {
            L(p => MathF.Max(Ellipse(p, new(0, 0), new(0.6f, 0.32f)), -MathF.Min(Circle(p, new(0, 0.42f), 0.16f), 1f)), 220, 20, 60),
            L(p => Segment(p, new(-0.5f, 0f), new(0.5f, 0f), 0.025f), 120, 0, 25),
            L(p => Ellipse(p, new(-0.2f, -0.14f), new(0.14f, 0.05f)), 255, 120, 150),
        },
        // A heart.
        GateTemplates.Love => new[]
        {
            L(Heart, 255, 95, 150),
            L(p => Ellipse(p, new(-0.22f, 0.18f), new(0.09f, 0.06f)), 255, 200, 220),
        },
        // A money bag with a coin.
        GateTemplates.Greed => new[]
        {
            L(p => MathF.Min(Circle(p, new(0, -0.18f), 0.45f), Box(p, new(0, 0.32f), new(0.13f, 0.1f), 0.04f)), 150, 120, 60),
            L(p => MathF.Min(Ellipse(p, new(-0.16f, 0.47f), new(0.14f, 0.08f)), Ellipse(p, new(0.16f, 0.47f), new(0.14f, 0.08f))), 150, 120, 60),
            L(p => Box(p, new(0, 0.22f), new(0.18f, 0.04f), 0.02f), 235, 190, 40),
            L(p => Circle(p, new(0.02f, -0.2f), 0.26f), 255, 205, 40),
            L(p => MathF.Min(Segment(p, new(0.02f, -0.36f), new(0.02f, -0.04f), 0.035f), Segment(p, new(-0.08f, -0.2f), new(0.12f, -0.2f), 0.03f)), 200, 130, 20),
        },
        // A gift box with a bow.
        GateTemplates.Charity => new[]
        {
            L(p => Box(p, new(0, -0.18f), new(0.45f, 0.32f), 0.04f), 70, 175, 255),
            L(p => Box(p, new(0, 0.17f), new(0.52f, 0.08f), 0.03f), 90, 195, 255),
            L(p => MathF.Min(Box(p, new(0, -0.1f), new(0.07f, 0.42f), 0f), Box(p, new(0, 0.17f), new(0.52f, 0.03f), 0f)), 255, 210, 50),
            L(p => MathF.Min(Ellipse(Rot(p - new Vector2(-0.15f, 0.36f), 25), Vector2.Zero, new(0.17f, 0.1f)), Ellipse(Rot(p - new Vector2(0.15f, 0.36f), -25), Vector2.Zero, new(0.17f, 0.1f))), 255, 210, 50),
        },
        // A pillow and two Zs.
        GateTemplates.Sloth => new[]
        {
            L(p => Box(p, new(0, -0.35f), new(0.55f, 0.17f), 0.15f), 190, 160, 235),
            L(p => Zed(p, new(-0.2f, 0.05f), 0.17f), 120, 90, 220),
            L(p => Zed(p, new(0.22f, 0.38f), 0.11f), 120, 90, 220),
        },
        // A hammer.
        _ => new[]
        {
            L(p => Segment(p, new(-0.42f, -0.42f), new(0.2f, 0.2f), 0.07f), 185, 120, 60),
            L(p => Box(Rot(p - new Vector2(0.22f, 0.22f), 45), Vector2.Zero, new(0.32f, 0.12f), 0.03f), 150, 165, 190),
            L(p => Box(Rot(p - new Vector2(0.22f, 0.22f), 45), new(0, 0.05f), new(0.3f, 0.04f), 0.02f), 205, 215, 235),
        },
    };

    static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>
    /// Exact on the edge and right in sign, but only an estimate elsewhere, scaled by the smaller
    /// radius. For radii (0.2, 0.1), the point 0.2 beyond the long end gives 0.1, so outlines come
    /// out thicker at the long ends. Neither radius may be zero.
    /// </summary>
    static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        // half is the full half size with the rounding included. A radius larger than the shorter
        // half would turn the box inside out, so it is capped there, which gives round ends.
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        // The first term measures points outside, the second points inside; one of them is zero.
        // With half (0.5, 0.5) and no rounding, the point (0.8, 0.9) gives q = (0.3, 0.4) and 0.5,
        // while (0.4, 0) gives -0.1.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a; var ba = b - a;
        // Position of the nearest point along the line, 0 at a and 1 at b; clamping rounds the
        // ends. The tiny lower bound keeps equal ends from dividing by zero, and the result is
        // then a circle around a.
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / MathF.Max(1e-9f, Vector2.Dot(ba, ba)));
        return (pa - ba * h).Length() - r;
    }

    /// <summary>
    /// Turns the sample point clockwise, so the shape measured with it appears turned
    /// counter-clockwise by that angle. The point must first be made relative to the shape's
    /// centre, as callers do by subtracting it.
    /// </summary>
    static Vector2 Rot(Vector2 p, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(c * p.X + s * p.Y, -s * p.X + c * p.Y);
    }

    static float Heart(Vector2 p)
    {
        // Two discs form the upper lobes and a square on its corner the point below.
        float lobes = MathF.Min(Circle(p, new(-0.24f, 0.12f), 0.3f), Circle(p, new(0.24f, 0.12f), 0.3f));
        var q = Rot(p - new Vector2(0, -0.08f), 45);
        float tip = Box(q, Vector2.Zero, new(0.36f, 0.36f), 0.04f);
        // Only the part of the square below y = 0.2 is kept. Its upper corner would reach about
        // 0.4 and fill the notch, as the lobes meet at y = 0.3 in the middle.
        return MathF.Min(lobes, MathF.Max(tip, p.Y - 0.2f));
    }

    /// <summary>
    /// Three strokes around c: the top bar, the diagonal from top right to bottom left and the
    /// bottom bar. s is half the letter's size and the stroke's half width follows it, so the small
    /// Z has the same proportions as the large one.
    /// </summary>
    static float Zed(Vector2 p, Vector2 c, float s)
    {
        float w = s * 0.22f;
        return MathF.Min(MathF.Min(Segment(p, c + new Vector2(-s, s), c + new Vector2(s, s), w), Segment(p, c + new Vector2(s, s), c + new Vector2(-s, -s), w)),
            Segment(p, c + new Vector2(-s, -s), c + new Vector2(s, -s), w));
    }
}
