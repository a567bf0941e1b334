namespace Pitstake.Platform.Net;

/// <summary>
/// Marks a method of a component as callable by name through its object's network view. Private methods
/// may carry it; a method without it is never run by a remote call, whatever its name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class RelayCallAttribute : Attribute
{
}
