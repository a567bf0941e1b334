using Pitstake.Platform.Core;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// PITSTAKE_SHADING=glsl330|glsl100|unlit picks the best surface program to try, for a driver that
/// misdraws the default one (and for testing the fallbacks). Unset or unknown: GLSL 330 first.
/// </summary>
public static class ShadingChoice
{
    public const string Variable = "PITSTAKE_SHADING";

    public static ShadingMode FromEnvironment(Log log) => Parse(Environment.GetEnvironmentVariable(Variable), log);

    public static ShadingMode Parse(string? value, Log? log = null)
    {
        switch (value?.Trim().ToLowerInvariant())
        {
            case null or "": return ShadingMode.Glsl330;
            case "glsl330": return ShadingMode.Glsl330;
            case "glsl100": return ShadingMode.Glsl100;
            case "unlit": return ShadingMode.Unlit;
            default:
                log?.Warning($"{Variable}='{value}' is none of glsl330, glsl100, unlit; using glsl330.");
                return ShadingMode.Glsl330;
        }
    }
}
