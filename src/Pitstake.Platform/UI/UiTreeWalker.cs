using System.Numerics;
using Pitstake.Platform.Core;

namespace Pitstake.Platform.UI;

/// <summary>
/// Walks a canvas's active elements in drawing order (parents before children, earlier siblings first),
/// laying each out from its parent's rectangle on the way, so a walk costs one pass and no allocations.
/// The last element drawn at a point is the top-most there.
/// </summary>
public sealed class UiTreeWalker
{
    private struct Frame
    {
        public Transform Transform;
        public int NextChild;
        public ScreenRect Rect;
        public Vector2 Scale;
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
    }

    private Frame[] stack = new Frame[16];
    private int depth;
    private Transform? pendingRoot;
    private ScreenRect screenRect;
    private Vector2 canvasScale;

    /// <summary>Starts a walk of the canvas's tree, laid out for a screen of this size.</summary>
    public void Begin(Canvas canvas, Vector2 screenSize)
    {
        depth = 0;
        pendingRoot = canvas.Transform;
        screenRect = new ScreenRect(0, 0, screenSize.X, screenSize.Y);
        canvasScale = new Vector2(canvas.ScaleFor(screenSize));
    }

    public bool Next(out UiNode node)
    {
        if (pendingRoot is { } root)
        {
            pendingRoot = null;
            node = Visit(root, screenRect, canvasScale, 1f, true, true);
            return true;
        }
        while (depth > 0)
        {
            ref var frame = ref stack[depth - 1];
            if (frame.NextChild < frame.Transform.ChildCount)
            {
                var child = frame.Transform.GetChild(frame.NextChild++);
                var obj = child.GameObject;
                // A nested canvas is a root of its own, walked in its own turn.
                if (!obj.ActiveSelf || obj.GetComponent<Canvas>() is not null) continue;
                node = Visit(child, frame.Rect, frame.Scale, frame.Alpha, frame.Interactable, frame.Blocks);
                return true;
            }
            depth--;
        }
        node = default;
        return false;
    }

    private UiNode Visit(Transform t, ScreenRect parentRect, Vector2 parentScale, float alpha, bool interactable, bool blocks)
    {
        var obj = t.GameObject;
        var rt = obj.GetComponent<RectTransform>();
        var rect = rt?.Layout(parentRect, parentScale) ?? parentRect;
        var scale = rt is null ? parentScale : parentScale * rt.Scale;
        if (obj.GetComponent<CanvasGroup>() is { Enabled: true } group)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        if (depth == stack.Length) Array.Resize(ref stack, stack.Length * 2);
        stack[depth++] = new Frame
        {
            Transform = t, NextChild = 0, Rect = rect, Scale = scale,
            Alpha = alpha, Interactable = interactable, Blocks = blocks,
        };
        return new UiNode(obj, rect, scale, alpha, interactable, blocks, depth - 1);
    }
}
