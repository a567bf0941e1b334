using System.Diagnostics;

namespace Pitstake.Desktop.Rendering;

/// <summary>
/// Finds a TTF on this system: fontconfig's choice first, then the places distributions usually put
/// DejaVu or Liberation. Null when there is none; the caller then falls back to raylib's built-in font.
/// </summary>
public static class FontLocator
{
    public static readonly string[] KnownRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
    ];

    public static readonly string[] KnownBold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    public static string? Find(bool bold) =>
        Pick(AskFontconfig(bold ? "sans-serif:bold" : "sans-serif"), bold ? KnownBold : KnownRegular, File.Exists);

    /// <summary>The first usable file: fontconfig's answer if it is a TrueType file that exists, else a known path.</summary>
    public static string? Pick(string? fontconfigAnswer, IEnumerable<string> known, Func<string, bool> exists)
    {
        if (!string.IsNullOrWhiteSpace(fontconfigAnswer))
        {
            var path = fontconfigAnswer.Trim();
            // raylib reads TTF and OTF; fontconfig may answer with a bitmap or Type 1 font.
            bool outline = path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);
            if (outline && exists(path)) return path;
        }
        foreach (var k in known)
            if (exists(k)) return k;
        return null;
    }

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(info);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this system
        }
    }
}
