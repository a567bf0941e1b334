namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The screen effect drawn over the finished 3D view, in two passes. The glow pass gathers what is near
/// white into a small picture (a quarter of the window each way), blurred by its taps and by the stretch
/// back up. The finish pass adds that glow, a touch more colour and contrast, warmer lights and cooler
/// shadows, and a soft vignette. <c>strength</c> 0 leaves the picture as it is; 1 is the full look, kept
/// gentle: the sky keeps its hue and nearly all of its saturation. The finish pass can also smooth the
/// view's edges, with the effect or alone, so anti-aliasing costs one pass the view goes through anyway.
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

    // Nine smoothed taps over the view, a glow texel and a half apart; only what is close to white glows,
    // scaled here by the strength.
    private const string Glow = """
        VARYING vec2 fragTexCoord;
        VARYING vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float strength;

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
            FRAG_COLOR = vec4(g * (0.55 * strength), 1.0);
        }
        """;

    // GRADE adds the glow and the grading, whose factors come worked out for the strength (in
    // FinishPass), since this pass runs for every window pixel. SMOOTH softens stair-stepped edges: the
    // four corners half a view texel out (each a smoothed average of four texels) give the way the light
    // changes, and the pixel is the mean of two taps either side of it at right angles to that, along the
    // edge, so the steps blend into each other while the edge stays sharp. Where nothing changes the
    // two taps close on the pixel itself, which is why no plain tap is needed.
    private const string Finish = """
        VARYING vec2 fragTexCoord;
        VARYING vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D glow;
        uniform float saturation;
        uniform vec2 contrast;
        uniform vec3 gradeLow;
        uniform vec3 gradeHigh;
        uniform float vignetteDepth;
        uniform vec2 viewTexel;

        void main()
        {
            vec2 uv = fragTexCoord;
        #ifdef SMOOTH
            float nw = dot(TEXTURE(texture0, uv + vec2(-0.5, -0.5) * viewTexel).rgb, vec3(0.299, 0.587, 0.114));
            float ne = dot(TEXTURE(texture0, uv + vec2(0.5, -0.5) * viewTexel).rgb, vec3(0.299, 0.587, 0.114));
            float sw = dot(TEXTURE(texture0, uv + vec2(-0.5, 0.5) * viewTexel).rgb, vec3(0.299, 0.587, 0.114));
            float se = dot(TEXTURE(texture0, uv + vec2(0.5, 0.5) * viewTexel).rgb, vec3(0.299, 0.587, 0.114));
            vec2 along = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03, 0.008);
            along = clamp(along / (min(abs(along.x), abs(along.y)) + reduce), -8.0, 8.0) * (viewTexel / 6.0);
            vec3 c = 0.5 * (TEXTURE(texture0, uv - along).rgb + TEXTURE(texture0, uv + along).rgb);
        #else
            vec3 c = TEXTURE(texture0, uv).rgb;
        #endif
        #ifdef GRADE
            c += TEXTURE(glow, uv).rgb;
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = (luma + (c - luma) * saturation) * contrast.x + contrast.y;
            float vignette = smoothstep(0.45, 0.95, length((uv - 0.5) * vec2(1.1, 1.0)));
            c *= mix(gradeLow, gradeHigh, smoothstep(0.2, 0.8, luma)) * (1.0 - vignetteDepth * vignette);
        #endif
            FRAG_COLOR = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    public static readonly string Vertex330 = GlslDialect.Vertex330(Vertex);
    public static readonly string Vertex100 = GlslDialect.Vertex100(Vertex);
    public static readonly string Glow330 = GlslDialect.Fragment330(Glow);
    public static readonly string Glow100 = GlslDialect.Fragment100(Glow);

    /// <summary>The finish pass with the grading, the edge smoothing, or both.</summary>
    public static string Finish330(bool grade, bool smooth) => GlslDialect.Fragment330(Defines(grade, smooth) + Finish);
    public static string Finish100(bool grade, bool smooth) => GlslDialect.Fragment100(Defines(grade, smooth) + Finish);

    private static string Defines(bool grade, bool smooth) => (grade ? "#define GRADE\n" : "") + (smooth ? "#define SMOOTH\n" : "");
}
