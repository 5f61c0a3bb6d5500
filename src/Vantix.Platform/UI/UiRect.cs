using System.Numerics;

namespace Vantix.Platform;

/// <summary>
/// A user-interface rectangle placed in its parent rectangle (or the canvas) by anchors, pivot,
/// position and size, in canvas units (y grows downwards; anchors (0,0) top left, (1,1) bottom right).
/// Plain containers and panels use this type itself; widgets derive from it.
/// </summary>
public class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Size in canvas units, added to the anchors' span (stretching anchors make it a margin).</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Takes pointer events; a hidden or transparent rect can still block the pointer.</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>
    /// Multiplies the opacity of this element and of every element inside it (1 draws them as they
    /// are). Layout and pointer hits are unchanged: only the look fades.
    /// </summary>
    public float GroupAlpha { get; set; } = 1f;

    /// <summary>The product of <see cref="GroupAlpha"/> over this element and the elements it sits in.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var alpha = GroupAlpha;
            for (var t = Transform.Parent; t != null && alpha > 0f; t = t.Parent)
            {
                if (t.GameObject.GetComponent<UiRect>() is { } outer)
                {
                    alpha *= outer.GroupAlpha;
                }
            }
            return alpha;
        }
    }

    /// <summary>Width in canvas units, the value bars set.</summary>
    public float Width
    {
        get => Size.X;
        set => Size = new Vector2(value, Size.Y);
    }

    public float Height
    {
        get => Size.Y;
        set => Size = new Vector2(Size.X, value);
    }

    internal long DrawOrder { get; set; }

    /// <summary>The canvas this rect is under, or null outside a canvas.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<UiCanvas>();
                if (c != null)
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>The rectangle in canvas units.</summary>
    public RectF CanvasRect
    {
        get
        {
            var parentRect = ParentCanvasRect();
            var minX = parentRect.X + parentRect.Width * AnchorMin.X;
            var maxX = parentRect.X + parentRect.Width * AnchorMax.X;
            var minY = parentRect.Y + parentRect.Height * AnchorMin.Y;
            var maxY = parentRect.Y + parentRect.Height * AnchorMax.Y;
            var w = maxX - minX + Size.X;
            var h = maxY - minY + Size.Y;
            var anchorX = minX + (maxX - minX) * Pivot.X;
            var anchorY = minY + (maxY - minY) * Pivot.Y;
            var x = anchorX + Position.X - w * Pivot.X;
            var y = anchorY + Position.Y - h * Pivot.Y;
            return new RectF(x, y, w, h);
        }
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public RectF ScreenRect
    {
        get
        {
            var canvas = Canvas;
            var r = CanvasRect;
            if (canvas == null)
            {
                return r;
            }
            var s = canvas.Scale;
            var o = canvas.Origin;
            return new RectF(o.X + r.X * s, o.Y + r.Y * s, r.Width * s, r.Height * s);
        }
    }

    private RectF ParentCanvasRect()
    {
        var parent = Transform.Parent;
        if (parent == null)
        {
            return new RectF(0, 0, 0, 0);
        }
        var rect = parent.GameObject.GetComponent<UiRect>();
        if (rect != null)
        {
            return rect.CanvasRect;
        }
        var canvas = parent.GameObject.GetComponent<UiCanvas>();
        if (canvas != null)
        {
            var size = canvas.CanvasSize;
            return new RectF(0, 0, size.X, size.Y);
        }
        return new RectF(0, 0, 0, 0);
    }

    public override void OnEnable() => Engine.Ui.Register(this);

    public override void OnDisable() => Engine.Ui.Unregister(this);

    /// <summary>Anchors to a point of the parent (0..1 each way) with a fixed size.</summary>
    public void Place(float anchorX, float anchorY, float x, float y, float width, float height, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        AnchorMin = AnchorMax = new Vector2(anchorX, anchorY);
        Pivot = new Vector2(pivotX, pivotY);
        Position = new Vector2(x, y);
        Size = new Vector2(width, height);
    }

    /// <summary>Stretches over the whole parent, less a margin on every side.</summary>
    public void Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = Vector2.Zero;
        Size = new Vector2(-2 * margin, -2 * margin);
    }
}
