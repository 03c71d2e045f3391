namespace Engine.RaylibBackend;

/// <summary>GLSL 330 sources of the built-in looks. All lighting happens in GL world space
/// (the engine's frame with z flipped); fog and light uniforms are set once per camera.</summary>
internal static class ShaderSources
{
    const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        """;

    // The height fog's two inputs are linear in the world position, so they are worked out per
    // vertex and only clamped per pixel: (depth into the layer, eye distance over the fog's reach).
    const string SurfaceVertexCommon = VertexCommon + """

        uniform vec3 u_viewPos;
        uniform vec3 u_viewFwd;
        uniform vec4 u_heightFog;
        vec2 heightFogInputs(vec3 wp)
        {
            return vec2((u_heightFog.x - wp.y) / max(u_heightFog.y, 0.0001),
                        dot(wp - u_viewPos, u_viewFwd) / max(u_heightFog.w * 0.35, 0.0001));
        }

        #ifdef PER_VERTEX
        // Sun, hemisphere ambient and rim are smooth over the low-poly meshes (and exact on their
        // flat faces but for the rim), so they are lit per vertex and the pixels only take the
        // surface colour and the fogs: most of a frame's cost under software GL is per pixel.
        // The eye distance for the distance fog too: over one triangle it is all but linear.
        // The three fog inputs go to the pixels in one vector, each already scaled to its
        // amount before the clamp (a scaling commutes with the interpolation): the pixels only
        // clamp them, and every value the rasteriser interpolates costs it per pixel.
        out vec3 fragLight;
        out vec3 fragFog;
        uniform vec3 u_fogParams;
        uniform vec3 u_lightDir;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambientSky;
        uniform vec3 u_ambientGround;
        vec3 lightAt(vec3 wp, vec3 normal)
        {
            vec3 n = normalize(normal);
            vec3 toEye = u_viewPos - wp;
            float diff = max(dot(n, -u_lightDir), 0.0);
            vec3 amb = mix(u_ambientGround, u_ambientSky, n.y * 0.5 + 0.5);
            float rim = 1.0 - max(dot(n, toEye) * inversesqrt(max(dot(toEye, toEye), 1e-12)), 0.0);
            rim *= rim;
            return amb + u_lightColor * diff + rim * rim * 0.18;
        }
        // (distance fog, depth into the height fog's layer, eye distance over its reach), unclamped;
        // the distance fog's switch (0 or 1) taken in already, as it commutes with the clamp.
        vec3 fogInputs(vec3 wp)
        {
            return vec3((length(u_viewPos - wp) - u_fogParams.x) * u_fogParams.y * u_fogParams.z, heightFogInputs(wp));
        }
        #if !defined(TEXTURED) && !defined(VERTEX_COLORS) && !defined(FLASH)
        // A plain surface's colour is one for the whole draw, so it is lit here as well: the
        // pixels then only add the fogs.
        #define LIT_COLOUR
        uniform vec4 _Color;
        uniform vec4 _EmissionColor;
        #endif
        #else
        out vec2 fragHeightFog;
        #endif
        """;

    public const string LitVertex = SurfaceVertexCommon + """

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
        #ifdef PER_VERTEX
            fragLight = lightAt(fragPos, fragNormal);
        #ifdef LIT_COLOUR
            fragLight = _Color.rgb * fragLight + _EmissionColor.rgb;
        #endif
            fragFog = fogInputs(fragPos);
        #else
            fragHeightFog = heightFogInputs(fragPos);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The sky dome is drawn after the solids, pinned to the far plane, so the depth test keeps
    // its shading to the pixels where sky shows.
    public const string SkyVertex = VertexCommon + """

        uniform mat4 mvp;
        uniform mat4 matModel;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = vertexNormal;
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            // Just short of the far plane: the cleared depth (1.0) still passes a less-than test.
            p.z = p.w * 0.999999;
            gl_Position = p;
        }
        """;

    // Many copies of one mesh and material in one draw: the model matrix comes per instance.
    public const string LitVertexInstanced = SurfaceVertexCommon + """

        in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            // Exact for rotation and uniform scale; close enough for the flat faces of scaled boxes.
            fragNormal = mat3(instanceTransform) * vertexNormal;
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
        #ifdef PER_VERTEX
            fragLight = lightAt(wp.xyz, fragNormal);
        #ifdef LIT_COLOUR
            fragLight = _Color.rgb * fragLight + _EmissionColor.rgb;
        #endif
            fragFog = fogInputs(wp.xyz);
        #else
            fragHeightFog = heightFogInputs(wp.xyz);
        #endif
            gl_Position = mvp * wp;
        }
        """;

    // The software rasteriser runs both sides of a branch, so what a draw does not need is left
    // out when the program is built: a variant per texture, vertex colours and flash, each on or
    // off (see Variant).
    // The fogs stay in every variant and are switched by their uniforms: off, their amount is 0.
    const string FragmentCommon = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _EmissionColor;
        uniform float _Yellow;
        uniform float _Invert;
        uniform vec3 u_flashColor;
        uniform vec3 u_lightDir;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambientSky;
        uniform vec3 u_ambientGround;
        uniform vec3 u_viewPos;
        uniform vec3 u_fogColor;
        // Distance fog: (start, 1 / (end - start), on).
        uniform vec3 u_fogParams;
        // The camera's height fog when it is drawn in place of its full-screen pass:
        // (top, thickness, on, far) and the fog colour; the camera's forward axis.
        uniform vec4 u_heightFog;
        uniform vec4 u_heightFogColor;
        uniform vec3 u_viewFwd;
        out vec4 finalColor;
        """;

    const string SurfaceFragmentCommon = FragmentCommon + """

        float fogAt(float eyeDistance)
        {
            return clamp((eyeDistance - u_fogParams.x) * u_fogParams.y, 0.0, 1.0) * u_fogParams.z;
        }

        #ifdef PER_VERTEX
        in vec3 fragFog;
        float distanceFog() { return clamp(fragFog.x, 0.0, 1.0); }
        vec2 heightFogInputs() { return fragFog.yz; }
        #else
        in vec2 fragHeightFog;
        float distanceFog() { return fogAt(length(u_viewPos - fragPos)); }
        vec2 heightFogInputs() { return fragHeightFog; }
        #endif

        // The same amount the height fog pass gives the pixel.
        float heightFog()
        {
            vec2 k = clamp(heightFogInputs(), 0.0, 1.0);
            return k.x * (0.35 + 0.65 * k.y) * u_heightFogColor.a * u_heightFog.z;
        }

        #ifdef FLASH
        vec3 flashAndInvert(vec3 c)
        {
            // "_Yellow" lights the surface up in gold, "_Invert" turns it into its negative.
            // The flash colour is lifted to full brightness so dark tints still glow.
            vec3 flash = u_flashColor / max(max(u_flashColor.r, max(u_flashColor.g, u_flashColor.b)), 0.05);
            c = mix(c, flash + c * 0.25, clamp(_Yellow, 0.0, 1.0) * 0.7);
            return mix(c, vec3(1.0) - c, clamp(_Invert, 0.0, 1.0));
        }
        #endif

        vec4 baseColor()
        {
        #if defined(TEXTURED) && defined(VERTEX_COLORS)
            return texture(texture0, fragUV) * fragColor * _Color;
        #elif defined(TEXTURED)
            return texture(texture0, fragUV) * _Color;
        #elif defined(VERTEX_COLORS)
            return fragColor * _Color;
        #else
            return _Color;
        #endif
        }
        """;

    public const string LitFragment = SurfaceFragmentCommon + """

        #ifdef PER_VERTEX
        in vec3 fragLight;
        #if !defined(TEXTURED) && !defined(VERTEX_COLORS) && !defined(FLASH)
        // Plain: the vertices lit the surface colour (see LIT_COLOUR).
        // NO_DISTANCE_FOG and NO_HEIGHT_FOG: a draw the fog cannot reach (all of it nearer than
        // the fog's start, or above the height fog's layer) leaves that fog out.
        void main()
        {
            vec3 c = fragLight;
        #ifndef NO_DISTANCE_FOG
            c = mix(c, u_fogColor, distanceFog());
        #endif
        #ifndef NO_HEIGHT_FOG
            c = mix(c, u_heightFogColor.rgb, heightFog());
        #endif
            finalColor = vec4(c, _Color.a);
        }
        #else
        void main()
        {
            vec4 base = baseColor();
            vec3 c = base.rgb * fragLight + _EmissionColor.rgb;
        #ifdef FLASH
            c = flashAndInvert(c);
        #endif
            c = mix(c, u_fogColor, distanceFog());
            c = mix(c, u_heightFogColor.rgb, heightFog());
            finalColor = vec4(c, base.a);
        }
        #endif
        #else
        void main()
        {
            vec4 base = baseColor();
            vec3 n = normalize(fragNormal);
            vec3 toEye = u_viewPos - fragPos;
            float eye2 = dot(toEye, toEye);
            float invEye = inversesqrt(max(eye2, 1e-12));
            float diff = max(dot(n, -u_lightDir), 0.0);
            // Hemisphere ambient keeps the shaded faces of solids coloured, not grey.
            vec3 amb = mix(u_ambientGround, u_ambientSky, n.y * 0.5 + 0.5);
            float rim = 1.0 - max(dot(n, toEye) * invEye, 0.0);
            rim *= rim;
            vec3 c = base.rgb * (amb + u_lightColor * diff + rim * rim * 0.18);
            c += _EmissionColor.rgb;
        #ifdef FLASH
            c = flashAndInvert(c);
        #endif
            c = mix(c, u_fogColor, fogAt(eye2 * invEye));
            c = mix(c, u_heightFogColor.rgb, heightFog());
            finalColor = vec4(c, base.a);
        }
        #endif
        """;

    public const string UnlitFragment = SurfaceFragmentCommon + """

        uniform float u_additive;
        void main()
        {
            vec4 base = baseColor();
            vec3 c = base.rgb + _EmissionColor.rgb;
        #ifdef FLASH
            c = flashAndInvert(c);
        #endif
            float f = distanceFog();
            float h = heightFog();
            // Glow fades out in fog instead of turning fog-coloured.
            if (u_additive > 0.5) finalColor = vec4(c * base.a * (1.0 - f) * (1.0 - h), 1.0);
            else finalColor = vec4(mix(mix(c, u_fogColor, f), u_heightFogColor.rgb, h), base.a);
        }
        """;

    // Variants: HEAVEN and HELL for the two gradients (both while one turns into the other),
    // CLOUDS for the heaven's drifting clouds.
    public const string SkyFragment = FragmentCommon + """

        uniform vec4 _TopColor;
        uniform vec4 _HorizonColor;
        uniform vec4 _BottomColor;
        uniform vec4 _TopColor2;
        uniform vec4 _HorizonColor2;
        uniform vec4 _BottomColor2;
        uniform float _Clouds;
        uniform float u_time;

        #ifdef SINE_NOISE
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        #endif
        // The lattice's random values sit in a small tiling texture (texture0, 64 texels a side):
        // one filtered read per octave instead of four hashes of a sine. Read between texel centres
        // at the smoothed fraction, the filter does the smoothstep blend.
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
        #ifdef SINE_NOISE
            return mix(mix(hash(i), hash(i + vec2(1, 0)), u.x), mix(hash(i + vec2(0, 1)), hash(i + vec2(1, 1)), u.x), u.y);
        #else
            return texture(texture0, (i + u + 0.5) * (1.0 / 64.0)).r;
        #endif
        }
        // Whole-number octaves keep the sum tiling with the lattice, so it can be baked (see below).
        float fbm(vec2 p) { return noise(p) * 0.55 + noise(p * 2.0 + 3.7) * 0.3 + noise(p * 4.0 + 8.1) * 0.15; }

        // How much cloud covers lattice point p: the octaves and their threshold, or with
        // BAKED_CLOUDS the same worked out once into a tiling texture (8 texels a lattice cell),
        // one filtered read a pixel.
        float cloudCover(vec2 p)
        {
        #ifdef BAKED_CLOUDS
            return texture(texture0, p * (1.0 / 64.0)).r;
        #else
            return smoothstep(0.52, 0.78, fbm(p));
        #endif
        }

        // Top above the horizon, bottom below: one power for either side (the software rasteriser
        // would work out both sides of a choice of two).
        float gradientAmount(float y) { return pow(min(abs(y), 1.0), y >= 0.0 ? 0.55 : 0.4); }
        vec3 gradient(float y, float t, vec3 top, vec3 hor, vec3 bot) { return mix(hor, y >= 0.0 ? top : bot, t); }

        // The same amount the height fog pass gives a pixel at world point wp.
        float heightFogAt(vec3 wp)
        {
            float depthIn = clamp((u_heightFog.x - wp.y) / max(u_heightFog.y, 0.0001), 0.0, 1.0);
            float eye = dot(wp - u_viewPos, u_viewFwd);
            float dist = clamp(eye / max(u_heightFog.w * 0.35, 0.0001), 0.0, 1.0);
            return depthIn * (0.35 + 0.65 * dist) * u_heightFogColor.a * u_heightFog.z;
        }

        void main()
        {
            vec3 d = normalize(fragPos - u_viewPos);
            float t = gradientAmount(d.y);
        #ifdef HEAVEN
            vec3 heaven = gradient(d.y, t, _TopColor.rgb, _HorizonColor.rgb, _BottomColor.rgb);
        #ifdef CLOUDS
            // Heaven: soft white clouds drifting above the horizon (none below: the second
            // smoothstep is 0 there).
            vec2 uv = d.xz / (max(d.y, 0.0) + 0.25) * 1.6 + vec2(u_time * 0.02, 0.0);
            float cl = cloudCover(uv) * smoothstep(0.0, 0.25, d.y) * _Clouds;
            heaven = mix(heaven, vec3(1.0), cl * 0.85);
        #endif
        #endif
        #ifdef HELL
            vec3 hell = gradient(d.y, t, _TopColor2.rgb, _HorizonColor2.rgb, _BottomColor2.rgb);
            // Hell: a lava glow pulsing along the horizon.
            float band = exp(-abs(d.y) * 9.0);
            hell += vec3(1.0, 0.35, 0.05) * band * (0.35 + 0.1 * sin(u_time * 1.7));
        #endif
        #if defined(HEAVEN) && defined(HELL)
            vec3 sky = mix(heaven, hell, clamp(_Invert, 0.0, 1.0));
        #elif defined(HELL)
            vec3 sky = hell;
        #else
            vec3 sky = heaven;
        #endif
            // The sky stands at the far plane as far as the height fog is concerned.
            vec3 far = u_viewPos + d * (u_heightFog.w / max(dot(d, u_viewFwd), 0.0001));
            finalColor = vec4(mix(sky, u_heightFogColor.rgb, heightFogAt(far)), 1.0);
        }
        """;

    /// <summary>The source with the given feature switches defined after its version line.</summary>
    public static string Variant(string source, params string[] defines)
    {
        if (defines.Length == 0) return source;
        int eol = source.IndexOf('\n');
        var sb = new System.Text.StringBuilder(source.Length + 24 * defines.Length);
        sb.Append(source, 0, eol + 1);
        foreach (var d in defines) sb.Append("#define ").Append(d).Append('\n');
        sb.Append(source, eol + 1, source.Length - eol - 1);
        return sb.ToString();
    }

    /// <summary>Full-screen passes share this vertex stage (raylib's batch feeds it).</summary>
    public const string PostVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;

    /// <summary>Height fog: rebuilds each pixel's world position from depth and the far-plane
    /// corner rays, then thickens toward the bottom of the fog layer and with distance.</summary>
    public const string HeightFogFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D _CameraDepthTexture;
        uniform mat4 _ViewPortRay;
        uniform float _WorldFogHeight;
        uniform float _FogHeight;
        uniform vec4 _FogColor;
        uniform vec2 _ProjectionParams;
        uniform vec3 _WorldSpaceCameraPos;
        out vec4 finalColor;
        void main()
        {
            vec4 src = texture(texture0, fragTexCoord);
            float n = _ProjectionParams.x, f = _ProjectionParams.y;
            float z = texture(_CameraDepthTexture, fragTexCoord).r * 2.0 - 1.0;
            float eye = 2.0 * n * f / (f + n - z * (f - n));
            // Rows of the matrix: top-left, top-right, bottom-left, bottom-right.
            mat4 r = transpose(_ViewPortRay);
            vec3 top = mix(r[0].xyz, r[1].xyz, fragTexCoord.x);
            vec3 bottom = mix(r[2].xyz, r[3].xyz, fragTexCoord.x);
            vec3 ray = mix(bottom, top, fragTexCoord.y);
            vec3 wp = _WorldSpaceCameraPos + ray * (eye / f);
            float depthIn = clamp((_WorldFogHeight - wp.y) / max(_FogHeight, 0.0001), 0.0, 1.0);
            float dist = clamp(eye / (f * 0.35), 0.0, 1.0);
            float k = depthIn * (0.35 + 0.65 * dist) * _FogColor.a;
            finalColor = vec4(mix(src.rgb, _FogColor.rgb, k), 1.0);
        }
        """;
}
