using Pitstake.Platform.Core;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.vehicle;

/// <summary>The car's body paint: which renderers and material slots carry it.</summary>
public sealed class carcolor : Component
{
    public MeshRenderer[] mainBody = [];
    public int[] materialIndex = [];

    /// <summary>Paints the renderers' own material copies, so the shared materials and other cars keep theirs.</summary>
    public void changecolor(Color newcolor)
    {
        for (int i = 0; i < mainBody.Length; i++)
            mainBody[i].Materials[materialIndex[i]].Color = newcolor;
    }

    /// <summary>The first entry speaks for the whole car.</summary>
    public Color getcolor() => mainBody[0].Materials[materialIndex[0]].Color;
}
