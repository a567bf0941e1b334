namespace Pitstake.Protocol;

/// <summary>The tag written before every typed value.</summary>
public enum ValueKind : byte
{
    Float = 1,
    Int = 2,
    Vector3 = 3,
    Quaternion = 4,
    String = 5,
    Bool = 6,
}
