using Engine.Core;
using Engine.Mathematics;

namespace Engine.UI.Layout;

/// <summary>
/// Places the active child elements of its object in a row or a column. The event system lays out
/// every enabled group in the late phase (and before it dispatches input), parents before children;
/// <see cref="Apply"/> lays one out at once. Children are anchored at the group's top-left corner;
/// with <see cref="ControlChildWidth"/> / <see cref="ControlChildHeight"/> the group also sets
/// their sizes (sharing the room along the axis, filling it across), otherwise it keeps them.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    // Reused by every pass: the event system lays each group out in every frame.
    private readonly List<RectTransform> children = new();
    private readonly List<Vector2> sizes = new();

    public Padding Padding { get; set; }

    /// <summary>Space between neighbouring children along the axis.</summary>
    public float Spacing { get; set; }

    /// <summary>Where the block of children sits when it is smaller than the group.</summary>
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.UpperLeft;

    public bool ControlChildWidth { get; set; }

    public bool ControlChildHeight { get; set; }

    /// <summary>Grow or shrink the group along its axis to fit the children (a scroll view's content, say).</summary>
    public bool FitToChildren { get; set; }

    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    protected abstract bool IsVertical { get; }

    /// <summary>Positions (and, where controlled, sizes) the children now.</summary>
    public void Apply()
    {
        CollectLaidOutChildren();
        RectTransform own = RectTransform;
        Vector2 size = own.Size;
        float innerWidth = size.X - Padding.Left - Padding.Right;
        float innerHeight = size.Y - Padding.Top - Padding.Bottom;
        float innerAlong = IsVertical ? innerHeight : innerWidth;
        float innerAcross = IsVertical ? innerWidth : innerHeight;
        bool controlAlong = IsVertical ? ControlChildHeight : ControlChildWidth;
        bool controlAcross = IsVertical ? ControlChildWidth : ControlChildHeight;
        float gaps = Spacing * Math.Max(children.Count - 1, 0);
        float shared = children.Count > 0 ? MathF.Max((innerAlong - gaps) / children.Count, 0f) : 0f;

        sizes.Clear();
        float total = gaps;
        for (int i = 0; i < children.Count; i++)
        {
            Vector2 current = children[i].Size;
            float along = controlAlong ? shared : (IsVertical ? current.Y : current.X);
            float across = controlAcross ? innerAcross : (IsVertical ? current.X : current.Y);
            sizes.Add(IsVertical ? new Vector2(across, along) : new Vector2(along, across));
            total += along;
        }
        if (FitToChildren && !controlAlong)
        {
            float needed = total + (IsVertical ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right);
            own.SetSize(IsVertical ? new Vector2(size.X, needed) : new Vector2(needed, size.Y));
            innerAlong = total;
        }

        (float alongFraction, float acrossFraction) = AlignmentFractions();
        float cursor = (innerAlong - total) * alongFraction;
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform child = children[i];
            Vector2 childSize = sizes[i];
            float along = IsVertical ? childSize.Y : childSize.X;
            float across = IsVertical ? childSize.X : childSize.Y;
            float acrossOffset = (innerAcross - across) * acrossFraction;
            // Offsets from the group's top-left inner corner, y growing downwards.
            float left = Padding.Left + (IsVertical ? acrossOffset : cursor);
            float top = Padding.Top + (IsVertical ? cursor : acrossOffset);
            child.AnchorMin = new Vector2(0f, 1f);
            child.AnchorMax = new Vector2(0f, 1f);
            child.SizeDelta = childSize;
            Vector2 pivot = child.Pivot;
            child.AnchoredPosition = new Vector2(left + childSize.X * pivot.X, -top - childSize.Y * (1f - pivot.Y));
            cursor += along + Spacing;
        }
        children.Clear();
    }

    protected override void OnCreate() => RectTransform.Of(SceneObject);

    protected override void OnEnable() => SceneObject.Host.EventSystem.AddLayoutGroup(this);

    protected override void OnDisable() => SceneObject.Host.EventSystem.RemoveLayoutGroup(this);

    private void CollectLaidOutChildren()
    {
        children.Clear();
        IReadOnlyList<SceneObject> objects = SceneObject.Children;
        for (int i = 0; i < objects.Count; i++)
        {
            SceneObject child = objects[i];
            if (child.ActiveSelf && child.GetComponent<RectTransform>() is RectTransform rect && child.GetComponent<LayoutIgnore>() is null)
            {
                children.Add(rect);
            }
        }
    }

    // How far along the free room the block sits (0 start, 0.5 middle, 1 end), along and across the axis.
    private (float Along, float Across) AlignmentFractions()
    {
        int index = (int)ChildAlignment;
        float horizontal = (index % 3) / 2f;
        float vertical = (index / 3) / 2f;
        return IsVertical ? (vertical, horizontal) : (horizontal, vertical);
    }
}
