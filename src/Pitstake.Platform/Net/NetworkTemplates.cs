using Pitstake.Platform.Core;

namespace Pitstake.Platform.Net;

/// <summary>The templates that networked creation builds by name; every client registers the same ones.</summary>
public sealed class NetworkTemplates
{
    private readonly Dictionary<string, ObjectTemplate> byName = new(StringComparer.Ordinal);

    public void Register(ObjectTemplate template) => byName[template.Name] = template;

    public bool Contains(string name) => byName.ContainsKey(name);

    public ObjectTemplate? Find(string name) => byName.GetValueOrDefault(name);

    public IEnumerable<string> Names => byName.Keys;
}
