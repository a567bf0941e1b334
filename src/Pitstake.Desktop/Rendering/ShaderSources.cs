namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The lit surface program: a directional sun with a soft highlight, ambient light and distance fog.
/// Positions, the sun and the eye all arrive in the mirrored world, so the maths needs no special case.
/// </summary>
internal static class ShaderSources
{
    public const string Vertex330 = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment330 = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toSun = -sunDirection;
            vec3 toEye = viewPos - fragPosition;
            float dist = length(toEye);
            toEye /= max(dist, 1e-4);
            float diffuse = max(dot(n, toSun), 0.0);
            float highlight = diffuse > 0.0 ? pow(max(dot(n, normalize(toSun + toEye)), 0.0), 8.0 + 56.0 * gloss) * gloss : 0.0;
            vec3 lit = colDiffuse.rgb * (ambientColor + sunColor * diffuse) + sunColor * highlight;
            vec3 color = mix(lit, colDiffuse.rgb, unlit);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), colDiffuse.a);
        }
        """;

    public const string Vertex100 = """
        #version 100
        attribute vec3 vertexPosition;
        attribute vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        varying vec3 fragPosition;
        varying vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment100 = """
        #version 100
        precision mediump float;
        varying vec3 fragPosition;
        varying vec3 fragNormal;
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
            if (diffuse > 0.0) highlight = pow(max(dot(n, normalize(toSun + toEye)), 0.0), 8.0 + 56.0 * gloss) * gloss;
            vec3 lit = colDiffuse.rgb * (ambientColor + sunColor * diffuse) + sunColor * highlight;
            vec3 color = mix(lit, colDiffuse.rgb, unlit);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            gl_FragColor = vec4(mix(color, fogColor, fog), colDiffuse.a);
        }
        """;
}
