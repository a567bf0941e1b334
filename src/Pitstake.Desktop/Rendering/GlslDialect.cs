namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Our shaders are written once, in words both dialects share: <c>ATTRIBUTE</c>, <c>VARYING</c>,
/// <c>TEXTURE</c> and <c>FRAG_COLOR</c>. These headers map them to GLSL 330 or to GLSL 100 for older drivers.
/// </summary>
internal static class GlslDialect
{
    public static string Vertex330(string body) => "#version 330\n#define ATTRIBUTE in\n#define VARYING out\n" + body;

    public static string Vertex100(string body) => "#version 100\n#define ATTRIBUTE attribute\n#define VARYING varying\n" + body;

    /// <summary>
    /// A GLSL 330 fragment program; <paramref name="extensions"/> (#extension lines) go straight after the
    /// version, the only place a compiler takes them: after the first declaration they fail to compile.
    /// </summary>
    public static string Fragment330(string body, string extensions = "") =>
        "#version 330\n" + extensions + "#define VARYING in\n#define TEXTURE texture\nout vec4 finalColor;\n#define FRAG_COLOR finalColor\n" + body;

    public static string Fragment100(string body) =>
        "#version 100\nprecision mediump float;\n#define VARYING varying\n#define TEXTURE texture2D\n#define FRAG_COLOR gl_FragColor\n" + body;
}
