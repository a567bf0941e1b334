namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The screen effect drawn over the finished 3D view, in two passes. The glow pass gathers what is near
/// white into a small picture (a quarter of the window each way), blurred by its taps and by the stretch
/// back up. The finish pass adds that glow, a touch more colour and contrast, warmer lights and cooler
/// shadows, and a soft vignette. <c>strength</c> 0 leaves the picture as it is; 1 is the full look, kept
/// gentle: the sky keeps its hue and nearly all of its saturation.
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

    // Nine smoothed taps over the view, a glow texel and a half apart; only what is close to white glows.
    private const string Glow = """
        VARYING vec2 fragTexCoord;
        VARYING vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;

        vec3 bright(vec2 uv)
        {
            vec3 c = TEXTURE(texture0, uv).rgb;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            return c * smoothstep(0.78, 1.0, luma);
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 g = bright(uv) * 0.2;
            g += (bright(uv + vec2(texel.x, 0.0)) + bright(uv - vec2(texel.x, 0.0))
                + bright(uv + vec2(0.0, texel.y)) + bright(uv - vec2(0.0, texel.y))) * 0.12;
            g += (bright(uv + texel) + bright(uv - texel)
                + bright(uv + vec2(texel.x, -texel.y)) + bright(uv - vec2(texel.x, -texel.y))) * 0.08;
            FRAG_COLOR = vec4(g, 1.0);
        }
        """;

    private const string Finish = """
        VARYING vec2 fragTexCoord;
        VARYING vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D glow;
        uniform float strength;

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = TEXTURE(texture0, uv).rgb;
            c += TEXTURE(glow, uv).rgb * (0.55 * strength);
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(luma), c, 1.0 + 0.06 * strength);
            c = mix(c, (c - 0.5) * 1.06 + 0.5, strength);
            vec3 grade = mix(vec3(0.985, 0.995, 1.015), vec3(1.02, 1.0, 0.975), smoothstep(0.2, 0.8, luma));
            c *= mix(vec3(1.0), grade, strength);
            float vignette = 1.0 - smoothstep(0.45, 0.95, length((uv - 0.5) * vec2(1.1, 1.0)));
            c *= mix(1.0, 0.8 + 0.2 * vignette, strength);
            FRAG_COLOR = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    public static readonly string Vertex330 = GlslDialect.Vertex330(Vertex);
    public static readonly string Vertex100 = GlslDialect.Vertex100(Vertex);
    public static readonly string Glow330 = GlslDialect.Fragment330(Glow);
    public static readonly string Glow100 = GlslDialect.Fragment100(Glow);
    public static readonly string Finish330 = GlslDialect.Fragment330(Finish);
    public static readonly string Finish100 = GlslDialect.Fragment100(Finish);
}
