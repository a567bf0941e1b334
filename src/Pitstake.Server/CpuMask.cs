using System.Globalization;
using System.Text;

namespace Pitstake.Server;

/// <summary>Cores named by a Linux CPU affinity mask (one bit per core, lowest core in the first byte's lowest bit).</summary>
public static class CpuMask
{
    /// <summary>Bytes of the masks passed to the system: room for 1024 cores, as glibc's cpu_set_t.</summary>
    public const int Bytes = 128;

    /// <summary>The cores set in the mask, in rising order.</summary>
    public static int[] Cores(ReadOnlySpan<byte> mask)
    {
        var cores = new List<int>();
        for (int i = 0; i < mask.Length; i++)
        {
            for (int bit = 0; bit < 8; bit++)
            {
                if ((mask[i] & (1 << bit)) != 0) cores.Add(i * 8 + bit);
            }
        }
        return [.. cores];
    }

    /// <summary>A mask of <see cref="Bytes"/> bytes with the given cores set.</summary>
    public static byte[] Of(IEnumerable<int> cores)
    {
        var mask = new byte[Bytes];
        foreach (int core in cores) mask[core / 8] |= (byte)(1 << (core % 8));
        return mask;
    }

    /// <summary>The cores as taskset writes them: "0-3,8,10-11".</summary>
    public static string Describe(IReadOnlyList<int> cores)
    {
        var text = new StringBuilder();
        for (int i = 0; i < cores.Count; i++)
        {
            int first = cores[i];
            while (i + 1 < cores.Count && cores[i + 1] == cores[i] + 1) i++;
            if (text.Length > 0) text.Append(',');
            text.Append(first.ToString(CultureInfo.InvariantCulture));
            if (cores[i] != first) text.Append('-').Append(cores[i].ToString(CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }
}
