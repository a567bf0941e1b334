namespace Pitstake.Desktop.Rendering;

/// <summary>
/// The screen effect drawn over the finished 3D view: a soft glow round bright things, a little more colour
/// and contrast with warmer lights and cooler shadows, and a vignette. <c>strength</c> 0 leaves the picture as
/// it is; 1 is the full look.
/// </summary>
internal static class ScreenEffectSources
{
    public const string Vertex330 = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment330 = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float strength;
        uniform vec2 texel;
        out vec4 finalColor;

        vec3 bright(vec2 uv)
        {
            return max(texture(texture0, uv).rgb - vec3(0.55), vec3(0.0));
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb;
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
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;

    public const string Vertex100 = """
        #version 100
        attribute vec3 vertexPosition;
        attribute vec2 vertexTexCoord;
        attribute vec4 vertexColor;
        uniform mat4 mvp;
        varying vec2 fragTexCoord;
        varying vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment100 = """
        #version 100
        precision mediump float;
        varying vec2 fragTexCoord;
        varying vec4 fragColor;
        uniform sampler2D texture0;
        uniform float strength;
        uniform vec2 texel;

        vec3 bright(vec2 uv)
        {
            return max(texture2D(texture0, uv).rgb - vec3(0.55), vec3(0.0));
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = texture2D(texture0, uv).rgb;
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
            gl_FragColor = vec4(clamp(c, 0.0, 1.0), 1.0);
        }
        """;
}
