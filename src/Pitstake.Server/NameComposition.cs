using System.Text;

namespace Pitstake.Server;

/// <summary>
/// Canonical composition (NFC) of short texts such as player names, from tables made from the Unicode
/// database: the server runs with invariant globalization, where <see cref="string.Normalize()"/> leaves
/// anything but ASCII as it is, so "é" typed as e and an accent and "é" typed as one letter would be two names.
/// </summary>
internal static partial class NameComposition
{
    private const int SBase = 0xAC00, LBase = 0x1100, VBase = 0x1161, TBase = 0x11A7;
    private const int LCount = 19, VCount = 21, TCount = 28, NCount = VCount * TCount, SCount = LCount * NCount;

    // built on first use: the tables live in another part of the class, whose fields may be set after these
    private static Dictionary<int, int[]>? decomposed;
    private static Dictionary<long, int>? composed;
    private static Dictionary<int, int>? classes;

    private static Dictionary<int, int[]> Decomposed => decomposed ??= BuildDecompositions();
    private static Dictionary<long, int> Composed => composed ??= BuildCompositions();
    private static Dictionary<int, int> Classes => classes ??= BuildClasses();

    /// <summary>The text in Normalization Form C. Lone surrogates must have been taken out already.</summary>
    public static string Compose(string text)
    {
        bool ascii = true;
        foreach (char c in text) ascii &= c < 0x80;
        if (ascii) return text;

        var points = new List<int>(text.Length + 4);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            Decompose(cp, points);
        }
        Reorder(points);
        var result = ComposeAll(points);
        var built = new StringBuilder(result.Count);
        foreach (int cp in result) built.Append(char.ConvertFromUtf32(cp));
        return built.ToString();
    }

    private static int ClassOf(int cp) => Classes.GetValueOrDefault(cp);

    private static void Decompose(int cp, List<int> into)
    {
        int s = cp - SBase;
        if (s is >= 0 and < SCount)
        {
            into.Add(LBase + s / NCount);
            into.Add(VBase + s % NCount / TCount);
            if (s % TCount != 0) into.Add(TBase + s % TCount);
            return;
        }
        if (Decomposed.TryGetValue(cp, out var parts)) into.AddRange(parts);
        else into.Add(cp);
    }

    /// <summary>Marks after a letter in the order of their combining classes, as canonical equivalence has them.</summary>
    private static void Reorder(List<int> points)
    {
        for (int i = 1; i < points.Count; i++)
        {
            int cls = ClassOf(points[i]);
            if (cls == 0) continue;
            for (int j = i; j > 0 && ClassOf(points[j - 1]) > cls; j--) (points[j - 1], points[j]) = (points[j], points[j - 1]);
        }
    }

    private static List<int> ComposeAll(List<int> points)
    {
        var result = new List<int>(points.Count);
        if (points.Count == 0) return result;
        int starter = 0;
        result.Add(points[0]);
        int lastClass = ClassOf(points[0]) == 0 ? 0 : 256;
        for (int i = 1; i < points.Count; i++)
        {
            int cp = points[i];
            int cls = ClassOf(cp);
            if ((lastClass < cls || lastClass == 0) && Pair(result[starter], cp) is int composite)
            {
                result[starter] = composite;
                continue;
            }
            if (cls == 0) starter = result.Count;
            lastClass = cls;
            result.Add(cp);
        }
        return result;
    }

    private static int? Pair(int first, int second)
    {
        int l = first - LBase, v = second - VBase;
        if (l is >= 0 and < LCount && v is >= 0 and < VCount) return SBase + (l * VCount + v) * TCount;
        int s = first - SBase, t = second - TBase;
        if (s is >= 0 and < SCount && s % TCount == 0 && t is > 0 and < TCount) return first + t;
        return Composed.TryGetValue(((long)first << 21) | (uint)second, out int c) ? c : null;
    }

    private static Dictionary<int, int[]> BuildDecompositions()
    {
        var map = new Dictionary<int, int[]>();
        for (int i = 0; i < Decompositions.Length;)
        {
            int cp = Decompositions[i], n = Decompositions[i + 1];
            map[cp] = Decompositions[(i + 2)..(i + 2 + n)];
            i += 2 + n;
        }
        return map;
    }

    private static Dictionary<long, int> BuildCompositions()
    {
        var map = new Dictionary<long, int>();
        for (int i = 0; i < Compositions.Length; i += 3) map[((long)Compositions[i] << 21) | (uint)Compositions[i + 1]] = Compositions[i + 2];
        return map;
    }

    private static Dictionary<int, int> BuildClasses()
    {
        var map = new Dictionary<int, int>();
        for (int i = 0; i < CombiningClasses.Length; i += 2) map[CombiningClasses[i]] = CombiningClasses[i + 1];
        return map;
    }
}
