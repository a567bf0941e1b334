namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The screen effect drawn over the finished 3D view, in two passes. The glow pass gathers what is near
/// white into a small picture (a quarter of the window each way), blurred by its taps and by the stretch
/// back up. The finish pass adds that glow and a soft vignette; the colour grading (a touch more colour and
/// contrast, warmer lights and cooler shadows) is done by the surface programs and the sky as they draw,
/// and here only where they could not take it. <c>strength</c> 0 leaves the picture as it is; 1 is the full look, kept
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

    // Five smoothed taps over the view, the centre and the four corners a glow texel and a half out; only
    // what is close to white glows, scaled here by the strength.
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
            vec3 g = bright(uv) * 0.32;
            g += (bright(uv + texel) + bright(uv - texel)
                + bright(uv + vec2(texel.x, -texel.y)) + bright(uv - vec2(texel.x, -texel.y))) * 0.17;
            FRAG_COLOR = vec4(g * (0.55 * strength), 1.0);
        }
        """;

    // GLOW adds the glow and darkens the corners; GRADE also grades the colours, for surface programs that
    // could not (their factors come worked out for the strength, in FinishPass). SMOOTH softens
    // stair-stepped edges: the way the light changes across the pixel gives the edge's direction, and the
    // pixel is the mean of two taps either side of it along the edge, so the steps blend into each other
    // while the edge stays sharp. The change comes from four corner taps half a texel out, each a smoothed
    // mean of four texels; where nothing changes the two taps close on the pixel itself, so no plain tap is
    // needed. (The neighbours' own reads, through derivatives, would save the corner taps, but they come in
    // pairs of pixels and miss every other step: the edges showed their stairs again.)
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
        #if defined(SMOOTH) && defined(GATHER)
            // The green of the eight texels round the pixel in two reads (green stands for the light, as it
            // carries most of it); a corner that neither read holds is left out of its mean.
            vec4 a = textureGather(texture0, uv - 0.5 * viewTexel, 1);
            vec4 b = textureGather(texture0, uv + 0.5 * viewTexel, 1);
            float nw = 0.25 * (a.x + a.y + a.z + a.w);
            float se = 0.25 * (b.x + b.y + b.z + b.w);
            float ne = (a.z + a.y + b.z) / 3.0;
            float sw = (a.x + a.y + b.x) / 3.0;
            vec2 along = vec2((sw + se) - (nw + ne), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03, 0.008);
            along = clamp(along / (min(abs(along.x), abs(along.y)) + reduce), -8.0, 8.0) * (viewTexel / 6.0);
            vec3 c = 0.5 * (TEXTURE(texture0, uv - along).rgb + TEXTURE(texture0, uv + along).rgb);
        #elif defined(SMOOTH)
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
        #ifdef GLOW
            c += TEXTURE(glow, uv).rgb;
        #ifdef GRADE
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = (luma + (c - luma) * saturation) * contrast.x + contrast.y;
            c *= mix(gradeLow, gradeHigh, smoothstep(0.2, 0.8, luma));
        #endif
            c *= 1.0 - vignetteDepth * smoothstep(0.45, 0.95, length((uv - 0.5) * vec2(1.1, 1.0)));
        #endif
            FRAG_COLOR = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    public static readonly string Vertex330 = GlslDialect.Vertex330(Vertex);
    public static readonly string Vertex100 = GlslDialect.Vertex100(Vertex);
    public static readonly string Glow330 = GlslDialect.Fragment330(Glow);
    public static readonly string Glow100 = GlslDialect.Fragment100(Glow);

    /// <summary>
    /// The finish pass with the glow and vignette (and the grading, when the surfaces did not take it), the
    /// edge smoothing, or both; with <paramref name="gather"/>, the smoothing reads the texels round the pixel
    /// in two gathers (a driver without them does not compile it).
    /// </summary>
    public static string Finish330(FinishKind kind, bool gather) =>
        GlslDialect.Fragment330((gather ? "#extension GL_ARB_texture_gather : require\n#extension GL_ARB_gpu_shader5 : require\n#define GATHER\n" : "") + Defines(kind) + Finish);
    public static string Finish100(FinishKind kind, bool gather) => GlslDialect.Fragment100(Defines(kind) + Finish);

    private static string Defines(FinishKind kind) =>
        (kind.Glow ? "#define GLOW\n" : "") + (kind.Grade ? "#define GRADE\n" : "") + (kind.Smooth ? "#define SMOOTH\n" : "");
}
