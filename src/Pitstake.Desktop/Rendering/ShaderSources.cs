namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The lit surface programs: a directional sun with a soft highlight, ambient light and distance fog.
/// Positions, the sun and the eye all arrive in the mirrored world, so the maths needs no special case.
/// The matt program lights each corner instead of each pixel: without a highlight, and on flat-shaded or
/// gently curved surfaces, that looks the same at a fraction of the cost per pixel.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// The normal goes in with w = 0, so a translation in the matrix cannot shift it.
    /// </summary>
    private const string Vertex = """
        ATTRIBUTE vec3 vertexPosition;
        ATTRIBUTE vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        VARYING vec3 fragPosition;
        VARYING vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Interpolation shortens normals, hence the second normalize; sunDirection is used as it
    /// comes, so it must be unit length. Gloss sets both the highlight's exponent and its strength:
    /// 0.5 gives exponent 36 at half strength. Fog comes last, so unlit surfaces fade too: with
    /// fogRange (50, 150), a point 100 away is half fog. The small floors avoid dividing by zero.
    /// </summary>
    private const string Fragment = """
        VARYING vec3 fragPosition;
        VARYING vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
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
            toEye /= max(dist, 1e-4);
            float diffuse = max(dot(n, toSun), 0.0);
            float highlight = 0.0;
            if (gloss > 0.0 && diffuse > 0.0) highlight = pow(max(dot(n, normalize(toSun + toEye)), 0.0), 8.0 + 56.0 * gloss) * gloss;
            vec3 lit = colDiffuse.rgb * (ambientColor + sunColor * diffuse) + sunColor * highlight;
            vec3 color = mix(lit, colDiffuse.rgb, unlit);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            FRAG_COLOR = vec4(mix(color, fogColor, fog), colDiffuse.a);
        }
        """;

    /// <summary>
    /// Fog is also worked out per corner: with fogRange (50, 150), an edge running from the eye to
    /// 100 away has 0.25 fog at its middle, where the per-pixel program gives 0.
    /// </summary>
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
            fragColor = vec4(mix(lit, fogColor, fog), colDiffuse.a);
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

    /// <summary>
    /// The bodies are constants, so these fields do not depend on their order.
    /// </summary>
    public static readonly string Vertex330 = GlslDialect.Vertex330(Vertex);
    public static readonly string Fragment330 = GlslDialect.Fragment330(Fragment);
    public static readonly string Vertex100 = GlslDialect.Vertex100(Vertex);
    public static readonly string Fragment100 = GlslDialect.Fragment100(Fragment);
    public static readonly string MattVertex330 = GlslDialect.Vertex330(MattVertex);
    public static readonly string MattFragment330 = GlslDialect.Fragment330(MattFragment);
    public static readonly string MattVertex100 = GlslDialect.Vertex100(MattVertex);
    public static readonly string MattFragment100 = GlslDialect.Fragment100(MattFragment);
}
