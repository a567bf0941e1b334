/*
 * Sets up a scene for tests of the infotext notice and exposes the parts they measure. The
 * constructor builds canvas, holder, panel and label inside the scene callback, then steps one
 * frame before a test calls show.
 */
using System.Numerics;
using Pitstake.Game.services;
using Pitstake.Platform.Core;
using Pitstake.Platform.UI;

namespace Pitstake.Tests.Services;

/// <summary>A canvas with one notice panel resting at a given place, under a holder of a given scale.</summary>
internal sealed class NoticeRig : IDisposable
{
    public NoticeRig(float restY = -30f, float holderScale = 1f)
    {
        Engine = TestEngine.WithScene(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene, "Canvas");
            var holder = UiFactory.CreateElement(canvas.Transform, "holder").Stretch();
            // The scale sits on the holder, not the panel: at 1.5, one canvas unit is 1 / 1.5 of
            // the panel's own units.
            holder.Scale = new Vector2(holderScale);
            var panel = UiFactory.CreateImage(holder.Transform, "panel", Color.Black, new Vector2(400, 56));
            panel.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(12f, restY), new Vector2(400, 56), new Vector2(0.5f, 1f));
            var label = UiFactory.CreateText(panel.Transform, "label", "");
            Notice = panel.GameObject.AddComponent<infotext>(i => i.mytext = label);
            Panel = panel.Rect;
            Label = label;
        });
        Engine.Step();
    }

    public Engine Engine { get; }
    /// <summary>
    /// Filled in by the scene callback during construction, hence the null! initial values.
    /// </summary>
    public infotext Notice { get; private set; } = null!;
    public RectTransform Panel { get; private set; } = null!;
    public Text Label { get; private set; } = null!;

    public void Dispose() => Engine.Dispose();
}
