namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The lit surface programs: a directional sun with a soft highlight, ambient light and distance fog.
/// Positions, the sun and the eye all arrive in the mirrored world, so the maths needs no special case.
/// The matt program lights each corner instead of each pixel: without a highlight, and on flat-shaded or
/// gently curved surfaces, that looks the same at a fraction of the cost per pixel.
/// </summary>
internal static class ShaderSources
{
    // The diffuse and ambient light, which change smoothly over a surface, are worked out at the corners.
    // The distance to the eye is not: across a large triangle (a showroom's floor, a field) it is far from
    // the mean of its corners', and the fog and the highlight both follow it, so those stay with each pixel.
    private const string Vertex = """
        ATTRIBUTE vec3 vertexPosition;
        ATTRIBUTE vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        // Shared with the fragment stage, whose precision they must match for GLSL 100 to link them.
        uniform mediump vec4 colDiffuse;
        uniform mediump vec3 sunDirection;
        uniform mediump vec3 sunColor;
        uniform mediump float unlit;
        uniform vec3 ambientColor;
        VARYING vec3 fragPosition;
        VARYING vec3 fragNormal;
        VARYING vec3 fragLit;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(fragNormal, -sunDirection), 0.0);
            fragLit = mix(colDiffuse.rgb * (ambientColor + sunColor * diffuse), colDiffuse.rgb, unlit);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The colour grading of the screen effect, applied where a pixel (or a corner) is lit, so the pass that
    // puts the view on the window has no colour work left to do for it.
    private const string Grade = """
        uniform float gradeSaturation;
        uniform vec2 gradeContrast;
        uniform vec3 gradeLow;
        uniform vec3 gradeHigh;
        vec3 graded(vec3 c)
        {
        #ifdef GRADE
            float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = (luma + (c - luma) * gradeSaturation) * gradeContrast.x + gradeContrast.y;
            c *= mix(gradeLow, gradeHigh, smoothstep(0.2, 0.8, luma));
        #endif
            return c;
        }
        """;

    // The highlight is exp2(k (x - 1)) for pow(x, n), k = n / ln 2: the same where x is near 1, where a
    // highlight shows, and near 0 elsewhere, as pow is; one exp2 instead of a log2 and an exp2 per pixel.
    // The half-way vector is normalize(toSun * distance + toEye): one normalising rather than two.
    private const string Fragment = """
        VARYING vec3 fragPosition;
        VARYING vec3 fragNormal;
        VARYING vec3 fragLit;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform float unlit;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toSun = -sunDirection;
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            float toward = max(dot(n, normalize(toSun * dist + toEye)), 0.0);
            float shine = dot(n, toSun) > 0.0 ? gloss * (1.0 - unlit) : 0.0;
            vec3 color = fragLit + sunColor * (exp2((8.0 + 56.0 * gloss) * 1.442695 * (toward - 1.0)) * shine);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            FRAG_COLOR = vec4(graded(mix(color, fogColor, fog)), colDiffuse.a);
        }
        """;

    private const string MattVertex = """
        ATTRIBUTE vec3 vertexPosition;
        ATTRIBUTE vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        VARYING vec4 fragColor;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(n, -sunDirection), 0.0);
            vec3 lit = colDiffuse.rgb * (ambientColor + sunColor * diffuse);
            float fog = clamp((length(viewPos - position) - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            fragColor = vec4(graded(mix(lit, fogColor, fog)), colDiffuse.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light, fog and alpha are already in the interpolated colour.
    /// </summary>
    private const string MattFragment = """
        VARYING vec4 fragColor;
        void main()
        {
            FRAG_COLOR = fragColor;
        }
        """;

    public static string Vertex330 => GlslDialect.Vertex330(Vertex);
    public static string Vertex100 => GlslDialect.Vertex100(Vertex);

    /// <summary>The lit surface program's fragment stage, with the colour grading or without.</summary>
    public static string Fragment330(bool grade) => GlslDialect.Fragment330(Define(grade) + Grade + Fragment);
    public static string Fragment100(bool grade) => GlslDialect.Fragment100(Define(grade) + Grade + Fragment);

    /// <summary>The matt program's vertex stage (it lights and grades each corner), with the grading or without.</summary>
    public static string MattVertex330(bool grade) => GlslDialect.Vertex330(Define(grade) + Grade + MattVertex);
    public static string MattVertex100(bool grade) => GlslDialect.Vertex100(Define(grade) + Grade + MattVertex);
    public static string MattFragment330 => GlslDialect.Fragment330(MattFragment);
    public static string MattFragment100 => GlslDialect.Fragment100(MattFragment);

    private static string Define(bool grade) => grade ? "#define GRADE\n" : "";
}
