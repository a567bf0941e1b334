namespace Pitstake.Platform.Core;

/// <summary>Object tags that the engine itself knows.</summary>
public static class Tags
{
    /// <summary>The tag of every object that carries no other.</summary>
    public const string Untagged = "Untagged";
}
