using Pitstake.Platform.Core;

namespace Pitstake.Platform.Rendering;

/// <summary>How a surface looks. A renderer's own copies are painted without touching the shared one.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }

    /// <summary>The main colour.</summary>
    public Color Color { get; set; }

    /// <summary>0 matt to 1 glossy: how strong the sun's highlight is.</summary>
    public float Gloss { get; set; } = 0.2f;

    /// <summary>Drawn without light: lamps, screens, sky.</summary>
    public bool Unlit { get; set; }

    public Material Clone() => new(Name, Color) { Gloss = Gloss, Unlit = Unlit };

    public override string ToString() => Name;
}
