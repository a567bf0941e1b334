using System.Numerics;
using Pitstake.Game.content.menu;
using Pitstake.Game.services;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Game.content;

/// <summary>
/// The sliding notice of a scene: a panel resting just above the top edge of the screen, so it is out of
/// sight until a notice brings it 60 units down into view. Built last on its canvas, so it draws over the rest.
/// </summary>
public static class NoticePanel
{
    public const string Name = "infotext";
    public const float Height = 56f;

    /// <summary>
    /// Anchored at <paramref name="anchorX"/> of the top edge (0 left, 0.5 centre, 1 right), its bottom on
    /// that edge, offset <paramref name="x"/> units sideways.
    /// </summary>
    public static infotext Build(Transform canvas, float anchorX, float x, float width, float fontSize = 17f)
    {
        var panel = MenuStyle.CreatePanel(canvas, Name, new Vector2(anchorX, 0f), new Vector2(x, 0f), new Vector2(width, Height), new Vector2(anchorX, 1f));
        panel.CornerRadius = 12f;
        // Only ever a message: clicks go through to whatever it passes over.
        panel.RaycastTarget = false;
        var label = UiFactory.CreateText(panel.Transform, "infotext label", "", fontSize, TextAlign.Center);
        label.Rect!.Stretch(6f);
        label.Color = Color.White;
        return panel.GameObject.AddComponent<infotext>(i => i.mytext = label);
    }
}
