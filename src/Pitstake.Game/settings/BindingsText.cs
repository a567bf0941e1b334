using System.Text;
using Pitstake.Platform.Input;

namespace Pitstake.Game.settings;

/// <summary>
/// The player's bindings as one line of text for the preference store, readable by eye:
/// <c>Throttle=W,Up|;SteerLeft=A,Left|DpadLeft;…</c> — each action, its keys, a bar, its pad buttons.
/// </summary>
public static class BindingsText
{
    public static string Write(InputBindings bindings)
    {
        var sb = new StringBuilder();
        foreach (var action in InputBindings.Actions)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(action).Append('=');
            sb.AppendJoin(',', bindings.KeysOf(action));
            sb.Append('|');
            sb.AppendJoin(',', bindings.ButtonsOf(action));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Sets every action the text names; actions it leaves out keep what they have, so bindings saved before
    /// an action was added still load. Names it does not know are skipped and listed in the result.
    /// </summary>
    public static IReadOnlyList<string> Read(InputBindings bindings, string text)
    {
        var problems = new List<string>();
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = entry.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || !Enum.TryParse<InputAction>(entry[..eq], ignoreCase: false, out var action) || !Enum.IsDefined(action))
            {
                problems.Add($"'{entry}' names no action");
                continue;
            }
            var value = entry[(eq + 1)..];
            int bar = value.IndexOf('|', StringComparison.Ordinal);
            var keyPart = bar < 0 ? value : value[..bar];
            var padPart = bar < 0 ? "" : value[(bar + 1)..];
            var keys = Names<Key>(keyPart, problems);
            var buttons = Names<GamepadButton>(padPart, problems);
            bindings.Set(action, keys, buttons);
        }
        return problems;
    }

    private static List<T> Names<T>(string list, List<string> problems) where T : struct, Enum
    {
        var result = new List<T>();
        foreach (var name in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Numbers are refused: a stray digit would otherwise bind whatever code it happens to be.
            if (!char.IsDigit(name[0]) && Enum.TryParse<T>(name, ignoreCase: false, out var value) && Enum.IsDefined(value)) result.Add(value);
            else problems.Add($"'{name}' is no {typeof(T).Name}");
        }
        return result;
    }
}
