/*
 * Defines the track's materials as a table of names and factory delegates, and serves them by
 * name. Register files each factory with the runtime's assets under "Materials/" plus its name, so
 * what is registered is a recipe and not a finished material. Get loads from the same path and
 * throws when nothing comes back, which means registration has to happen before the first Get. The
 * name constants tie both ends together: they key the table and are what callers pass in.
 */
using Engine;

namespace AfterlifeRun.Content;

/// <summary>
/// The track's palette, packaged in the "Materials" folder. The road names are the ones level
/// files list in a road's material slots; the rest dress the other track pieces.
/// </summary>
public static class TrackMaterials
{
    // Heaven: marble white, gold, sky blue, cloud, blossom.
    public const string White = "Road_White";
    public const string Gold = "Road_Gold";
    public const string SkyBlue = "Road_SkyBlue";
    public const string Cloud = "Road_Cloud";
    public const string Blossom = "Road_Blossom";
    // Hell: black rock, dark red, lava, ember.
    public const string BlackRock = "Road_BlackRock";
    public const string DarkRed = "Road_DarkRed";
    public const string Lava = "Road_Lava";
    public const string Ember = "Road_Ember";

    /// <summary>Materials a level file can name for a road's slots.</summary>
    public static readonly string[] RoadMaterials = { White, Gold, SkyBlue, Cloud, Blossom, BlackRock, DarkRed, Lava, Ember };

    public const string HolyWater = "Track_HolyWater";
    public const string Wood = "Track_Wood";
    public const string Rope = "Track_Rope";
    public const string Feather = "Track_Feather";
    public const string Crystal = "Track_Crystal";
    public const string Petal = "Track_Petal";
    public const string BatRed = "Track_BatRed";
    public const string BatBlack = "Track_BatBlack";
    public const string Violet = "Track_Violet";
    public const string Bone = "Track_Bone";
    public const string GlowGold = "Track_GlowGold";
    public const string GlowBlue = "Track_GlowBlue";
    public const string GlowRed = "Track_GlowRed";
    public const string GlowViolet = "Track_GlowViolet";
    public const string CloudPuff = "FX_CloudPuff";
    public const string Sparkle = "FX_Sparkle";
    /// <summary>
    /// Not to be confused with Ember: this one is an additive particle material, while Ember is a
    /// lit road material.
    /// </summary>
    public const string Embers = "FX_Embers";

    /// <summary>
    /// Leaving emission out sets it to black, which adds no light. White and BlackRock do this,
    /// whereas Gold passes (0.18, 0.1, 0) and gives off a faint warm light.
    /// </summary>
    static Material Lit(string name, Color color, Color? emission = null)
    {
        var m = new Material("Lit", name) { color = color };
        m.SetColor("_EmissionColor", emission ?? Color.black);
        return m;
    }

    /// <summary>
    /// The shader is a parameter because CloudPuff is alpha blended and can cover what lies behind
    /// it, while the additive materials only brighten it. All of them share one render queue, which
    /// Lit leaves untouched.
    /// </summary>
    static Material Glow(string name, string shader, Color color) => new(shader, name) { color = color, renderQueue = 3000 };

    /// <summary>
    /// A new material needs a name constant and a row here; without the row Register files nothing
    /// for it and Get throws. One meant for road slots must also go into RoadMaterials, since that
    /// list is kept by hand. The lambdas put off construction until a factory is called.
    /// </summary>
    static readonly (string Name, Func<Material> Make)[] Defs =
    {
        (White, () => Lit(White, new Color(0.96f, 0.9f, 0.8f))),
        (Gold, () => Lit(Gold, new Color(1f, 0.72f, 0.1f), new Color(0.18f, 0.1f, 0f))),
        (SkyBlue, () => Lit(SkyBlue, new Color(0.42f, 0.74f, 1f), new Color(0.05f, 0.12f, 0.2f))),
        (Cloud, () => Lit(Cloud, new Color(0.84f, 0.91f, 1f), new Color(0.05f, 0.07f, 0.12f))),
        (Blossom, () => Lit(Blossom, new Color(1f, 0.7f, 0.82f), new Color(0.12f, 0.05f, 0.08f))),
        (BlackRock, () => Lit(BlackRock, new Color(0.16f, 0.12f, 0.14f))),
        (DarkRed, () => Lit(DarkRed, new Color(0.5f, 0.06f, 0.06f))),
        (Lava, () => Lit(Lava, new Color(1f, 0.36f, 0.04f), new Color(0.55f, 0.12f, 0f))),
        (Ember, () => Lit(Ember, new Color(0.9f, 0.16f, 0.04f), new Color(0.35f, 0.04f, 0f))),
        (HolyWater, () => Lit(HolyWater, new Color(0.3f, 0.78f, 1f), new Color(0.1f, 0.3f, 0.45f))),
        (Wood, () => Lit(Wood, new Color(0.78f, 0.52f, 0.28f))),
        (Rope, () => Lit(Rope, new Color(0.93f, 0.82f, 0.55f))),
        (Feather, () => Lit(Feather, new Color(0.98f, 0.98f, 1f), new Color(0.1f, 0.1f, 0.14f))),
        (Crystal, () => Lit(Crystal, new Color(0.3f, 0.62f, 1f), new Color(0.1f, 0.25f, 0.5f))),
        (Petal, () => Lit(Petal, new Color(1f, 0.62f, 0.85f), new Color(0.3f, 0.1f, 0.22f))),
        (BatRed, () => Lit(BatRed, new Color(0.86f, 0.1f, 0.12f), new Color(0.2f, 0.01f, 0.01f))),
        (BatBlack, () => Lit(BatBlack, new Color(0.13f, 0.08f, 0.13f))),
        (Violet, () => Lit(Violet, new Color(0.6f, 0.18f, 0.85f), new Color(0.28f, 0.05f, 0.4f))),
        (Bone, () => Lit(Bone, new Color(0.96f, 0.9f, 0.78f))),
        (GlowGold, () => Glow(GlowGold, "Particles/Additive", new Color(1f, 0.82f, 0.3f, 0.55f))),
        (GlowBlue, () => Glow(GlowBlue, "Particles/Additive", new Color(0.45f, 0.8f, 1f, 0.5f))),
        (GlowRed, () => Glow(GlowRed, "Particles/Additive", new Color(1f, 0.28f, 0.06f, 0.55f))),
        (GlowViolet, () => Glow(GlowViolet, "Particles/Additive", new Color(0.75f, 0.3f, 1f, 0.5f))),
        (CloudPuff, () => Glow(CloudPuff, "Particles/Alpha Blended", new Color(1f, 1f, 1f, 0.85f))),
        (Sparkle, () => Glow(Sparkle, "Particles/Additive", new Color(1f, 0.88f, 0.45f))),
        (Embers, () => Glow(Embers, "Particles/Additive", new Color(1f, 0.45f, 0.1f))),
    };

    /// <summary>
    /// A lazy query: it runs over Defs afresh at each enumeration and gives the names in table
    /// order.
    /// </summary>
    public static IEnumerable<string> Names => Defs.Select(d => d.Name);

    [ContentRegistrar(Order = -50)]
    static void Register(Runtime rt)
    {
        // The prefix must match the one in Get: Road_Gold is filed and looked up as
        // Materials/Road_Gold.
        foreach (var (name, make) in Defs) rt.Assets.Register("Materials/" + name, make);
    }

    /// <summary>The packaged material of that name (shared: never change it).</summary>
    public static Material Get(string name)
        => Resources.Load<Material>("Materials/" + name) ?? throw new InvalidOperationException($"No track material '{name}'.");
}
