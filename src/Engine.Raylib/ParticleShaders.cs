namespace Engine.RaylibBackend;

/// <summary>The particles' own program, drawn through raylib's batch (its attribute names).</summary>
internal static class ParticleShaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        flat out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The soft dot worked out from the quad's uv instead of read from its texture: the
    /// software rasteriser's filtered fetch costs far more than this arithmetic. The texture holds
    /// (1 - d)^2.2 of the distance from the centre; the cubic below follows it, filtering and the
    /// rounded tip (the small term under the root) included, to within a byte or so.</summary>
    public const string SoftDotFragment = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            vec2 p = fragTexCoord * 2.0 - 1.0;
            float t = clamp(1.0 - sqrt(dot(p, p) + 0.0002), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * t * t * (0.5855 + t * (0.6932 - 0.2874 * t)));
        }
        """;
}
