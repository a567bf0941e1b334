using System.Globalization;

namespace Pitstake.Desktop.Cli;

/// <summary>Readers for the common kinds of option value; each refuses a bad value with the reason, naming the option.</summary>
public static class OptionValues
{
    public static string? Text(OptionArgument a)
    {
        if (!string.IsNullOrWhiteSpace(a.Value)) return a.Value;
        a.Refuse($"{a.Name} needs a non-empty value");
        return null;
    }

    public static long? Number(OptionArgument a, long min, long max)
    {
        if (!long.TryParse(a.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
        {
            a.Refuse($"{a.Name} needs a whole number, not '{a.Value}'");
            return null;
        }
        if (n < min || n > max)
        {
            a.Refuse(max == long.MaxValue ? $"{a.Name} must be at least {min}, not {n}" : $"{a.Name} must be from {min} to {max}, not {n}");
            return null;
        }
        return n;
    }

    public static int? Whole(OptionArgument a, int min, int max) => (int?)Number(a, min, max);

    /// <summary>A file name that must end in .png.</summary>
    public static string? Png(OptionArgument a)
    {
        var path = Text(a);
        if (path is null) return null;
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return path;
        a.Refuse($"{a.Name} writes a PNG: the file name must end in .png, not '{a.Value}'");
        return null;
    }
}
