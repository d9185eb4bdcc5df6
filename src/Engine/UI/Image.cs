using Engine.Assets;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>A sprite (or, without one, a plain rectangle) tinted by the colour.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Keep the sprite's proportions: it is fitted inside the rectangle, placed by the pivot.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Where the sprite is drawn, in screen pixels: the rectangle, or the fitted part of it.</summary>
    public Rect DrawRect
    {
        get
        {
            Rect rect = ScreenRect;
            if (!PreserveAspect || Sprite == null || rect.Width <= 0f || rect.Height <= 0f)
            {
                return rect;
            }
            float spriteAspect = (float)Sprite.Width / Sprite.Height;
            float width = rect.Width;
            float height = rect.Height;
            if (width / height > spriteAspect)
            {
                width = height * spriteAspect;
            }
            else
            {
                height = width / spriteAspect;
            }
            Vector2 pivot = RectTransform.Pivot;
            return new Rect(rect.X + (rect.Width - width) * pivot.X, rect.Y + (rect.Height - height) * pivot.Y, width, height);
        }
    }
}
