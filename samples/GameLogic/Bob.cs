/*
 * OnStart records the rest position once, and OnFrame sets the position to it plus a sine offset,
 * so no error accumulates over frames.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.UI;

namespace GameLogic;

/// <summary>Moves its rectangle gently up and down around where the scene put it.</summary>
public sealed class Bob : Behaviour
{
    private const float Height = 12f;

    private RectTransform? rect;
    private Vector2 home;

    protected override void OnStart()
    {
        rect = SceneObject.GetComponent<RectTransform>();
        home = rect?.AnchoredPosition ?? Vector2.Zero;
    }

    protected override void OnFrame()
    {
        if (rect == null)
        {
            return;
        }
        // The factor 2 gives a period of about 3.14 seconds.
        float wave = MathF.Sin((float)EngineHost.Current.Clock.Time * 2f);
        Vector2 offset = new Vector2(0f, 1f) * (wave * Height);
        rect.AnchoredPosition = home + offset;
    }
}
