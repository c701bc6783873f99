using System.Numerics;
using Dustline.Engine.Core;

namespace Dustline.Engine.Ui;

/// <summary>
/// Where a UI object sits inside its parent's rectangle, as a rect transform does: two anchors (0..1
/// of the parent, (0, 0) its top left, y down), a pivot (0..1 of this rectangle), a size added to the
/// span between the anchors, and the pivot's offset from its anchored point. With both anchors
/// equal the rectangle has a fixed size; with anchors apart it stretches with the parent.
/// An object under a canvas without a rect layout takes its parent's rectangle.
/// </summary>
public sealed class RectLayout : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Added to the span between the anchors (the whole size when the anchors meet).</summary>
    public Vector2 Size = new(100f, 100f);

    /// <summary>The pivot's offset from the anchored point, in canvas units (+y down).</summary>
    public Vector2 Position;

    /// <summary>The rectangle found by the last layout, in canvas units.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>Distance of the top-left corner from the anchor-min corner (left, top; positive is right and down).</summary>
    public Vector2 OffsetMin
    {
        get => Position - Size * Pivot;
        set
        {
            var max = OffsetMax;
            Size = max - value;
            Position = value + Size * Pivot;
        }
    }

    /// <summary>Distance of the bottom-right corner from the anchor-max corner (positive is right and down).</summary>
    public Vector2 OffsetMax
    {
        get => Position + Size * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            Size = value - min;
            Position = min + Size * Pivot;
        }
    }

    /// <summary>The rectangle inside a parent rectangle.</summary>
    public static Rect Compute(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var ax0 = parent.X + anchorMin.X * parent.Width;
        var ax1 = parent.X + anchorMax.X * parent.Width;
        var ay0 = parent.Y + anchorMin.Y * parent.Height;
        var ay1 = parent.Y + anchorMax.Y * parent.Height;
        var w = ax1 - ax0 + size.X;
        var h = ay1 - ay0 + size.Y;
        var px = ax0 + (ax1 - ax0) * pivot.X + position.X;
        var py = ay0 + (ay1 - ay0) * pivot.Y + position.Y;
        return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    public Rect Compute(Rect parent) => Compute(parent, AnchorMin, AnchorMax, Pivot, Size, Position);

    /// <summary>Stretches over the parent with insets from each edge.</summary>
    public RectLayout Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>A fixed size at an anchor point of the parent; the pivot defaults to the anchor (a corner sticks to its corner).</summary>
    public RectLayout Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Size = size;
        Position = position;
        return this;
    }

    /// <summary>Common anchor points.</summary>
    public static class Anchor
    {
        public static readonly Vector2 TopLeft = new(0f, 0f);
        public static readonly Vector2 Top = new(0.5f, 0f);
        public static readonly Vector2 TopRight = new(1f, 0f);
        public static readonly Vector2 Left = new(0f, 0.5f);
        public static readonly Vector2 Center = new(0.5f, 0.5f);
        public static readonly Vector2 Right = new(1f, 0.5f);
        public static readonly Vector2 BottomLeft = new(0f, 1f);
        public static readonly Vector2 Bottom = new(0.5f, 1f);
        public static readonly Vector2 BottomRight = new(1f, 1f);
    }
}

/// <summary>Which way a <see cref="StackLayout"/> stacks.</summary>
public enum StackDirection
{
    Vertical,
    Horizontal,
}

/// <summary>
/// Stacks the active children one after another (top to bottom or left to right) with spacing and
/// padding, as a layout group does. A child's size along the stack comes from its rect layout's
/// <see cref="RectLayout.Size"/>; across the stack it fills the padded width or height when
/// <see cref="Stretch"/>, else keeps its size and is aligned by <see cref="CrossAlign"/> (0 start, 0.5
/// centre, 1 end). The stack as a whole is placed by <see cref="MainAlign"/>.
/// </summary>
public sealed class StackLayout : Component
{
    public StackDirection Direction = StackDirection.Vertical;
    public float Spacing = 12f;
    public float PaddingLeft, PaddingTop, PaddingRight, PaddingBottom;
    public bool Stretch = true;
    public float CrossAlign = 0.5f;
    public float MainAlign = 0f;

    /// <summary>Sets every padding at once.</summary>
    public StackLayout Pad(float all)
    {
        PaddingLeft = PaddingTop = PaddingRight = PaddingBottom = all;
        return this;
    }

    internal void Arrange(Rect parent, List<(SceneObject Child, Rect Rect)> into)
    {
        into.Clear();
        var inner = Rect.FromMinMax(parent.X + PaddingLeft, parent.Y + PaddingTop, parent.XMax - PaddingRight, parent.YMax - PaddingBottom);
        var vertical = Direction == StackDirection.Vertical;
        var total = 0f;
        var count = 0;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).SceneObject;
            if (!o.ActiveSelf) continue;
            var size = o.GetComponent<RectLayout>()?.Size ?? Vector2.Zero;
            total += vertical ? size.Y : size.X;
            count++;
        }
        if (count == 0) return;
        total += Spacing * (count - 1);
        var main = (vertical ? inner.Height : inner.Width) - total;
        var at = (vertical ? inner.Y : inner.X) + MathF.Max(0f, main) * MainAlign;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).SceneObject;
            if (!o.ActiveSelf) continue;
            var size = o.GetComponent<RectLayout>()?.Size ?? Vector2.Zero;
            Rect r;
            if (vertical)
            {
                var w = Stretch ? inner.Width : size.X;
                r = new Rect(inner.X + (inner.Width - w) * CrossAlign, at, w, size.Y);
                at += size.Y + Spacing;
            }
            else
            {
                var h = Stretch ? inner.Height : size.Y;
                r = new Rect(at, inner.Y + (inner.Height - h) * CrossAlign, size.X, h);
                at += size.X + Spacing;
            }
            into.Add((o, r));
        }
    }
}
