using System.Collections.Concurrent;
using System.Reflection;

namespace Pitstake.Platform.Net;

/// <summary>The methods each component type lets remote calls run, by name, found once per type.</summary>
internal static class RelayCallTable
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo[]>> ByType = new();

    public static IReadOnlyList<MethodInfo> Find(Type type, string name) =>
        ByType.GetOrAdd(type, Build).TryGetValue(name, out var methods) ? methods : Array.Empty<MethodInfo>();

    private static Dictionary<string, MethodInfo[]> Build(Type type)
    {
        var found = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
        // Private methods are not inherited through reflection, so each base type is walked in turn.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<RelayCallAttribute>() is null || m.IsGenericMethodDefinition) continue;
                if (found.TryGetValue(m.Name, out var list))
                {
                    // An override is found on the derived type first; its base declaration is the same call.
                    if (list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition())) continue;
                    list.Add(m);
                }
                else found[m.Name] = new List<MethodInfo> { m };
            }
        }
        return found.ToDictionary(e => e.Key, e => e.Value.ToArray(), StringComparer.Ordinal);
    }

    /// <summary>True when the arguments fit the method's parameters exactly, by type and count.</summary>
    public static bool Fits(MethodInfo method, object?[] args)
    {
        var ps = method.GetParameters();
        if (ps.Length != args.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            if (args[i] is null) return false;
            if (ps[i].ParameterType != args[i]!.GetType() && ps[i].ParameterType != typeof(object)) return false;
        }
        return true;
    }
}
