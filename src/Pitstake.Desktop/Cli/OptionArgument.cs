namespace Pitstake.Desktop.Cli;

/// <summary>
/// One option as it was given: its name, its value (empty for a flag) and, once a reader has refused the value,
/// the reason. Only the first refusal counts.
/// </summary>
public sealed class OptionArgument(string name, string value)
{
    public string Name { get; } = name;
    public string Value { get; } = value;
    public string? Error { get; private set; }

    public void Refuse(string error) => Error ??= error;
}
