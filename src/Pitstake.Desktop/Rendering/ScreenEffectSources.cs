namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The screen effect drawn over the finished 3D view: a soft glow round bright things, a little more colour
/// and contrast with warmer lights and cooler shadows, and a vignette. <c>strength</c> 0 leaves the picture as
/// it is; 1 is the full look.
/// </summary>
internal static class ScreenEffectSources
{
    private const string Vertex = """
        ATTRIBUTE vec3 vertexPosition;
        ATTRIBUTE vec2 vertexTexCoord;
        ATTRIBUTE vec4 vertexColor;
        uniform mat4 mvp;
        VARYING vec2 fragTexCoord;
        VARYING vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        VARYING vec2 fragTexCoord;
        VARYING vec4 fragColor;
        uniform sampler2D texture0;
        uniform float strength;
        uniform vec2 texel;

        vec3 bright(vec2 uv)
        {
            return max(TEXTURE(texture0, uv).rgb - vec3(0.55), vec3(0.0));
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = TEXTURE(texture0, uv).rgb;
            vec3 glow = vec3(0.0);
            for (int i = 0; i < 8; i++)
            {
                float a = float(i) * 0.7853982 + 0.3926991;
                vec2 d = vec2(cos(a), sin(a)) * texel;
                glow += bright(uv + d * 3.0) + 0.6 * bright(uv + d * 7.0);
            }
            c += glow * (1.4 / 12.8) * strength;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(luma), c, 1.0 + 0.3 * strength);
            c = mix(c, (c - 0.5) * 1.18 + 0.5, strength);
            vec3 grade = mix(vec3(0.94, 0.98, 1.06), vec3(1.06, 1.0, 0.92), smoothstep(0.2, 0.8, luma));
            c *= mix(vec3(1.0), grade, strength);
            float vignette = 1.0 - smoothstep(0.35, 0.85, length((uv - 0.5) * vec2(1.1, 1.0)));
            c *= mix(1.0, 0.45 + 0.55 * vignette, strength);
            FRAG_COLOR = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    public static readonly string Vertex330 = GlslDialect.Vertex330(Vertex);
    public static readonly string Fragment330 = GlslDialect.Fragment330(Fragment);
    public static readonly string Vertex100 = GlslDialect.Vertex100(Vertex);
    public static readonly string Fragment100 = GlslDialect.Fragment100(Fragment);
}
