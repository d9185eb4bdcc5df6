/*
 * Rectangular shape that scores one more than Shape's own Score.
 */
namespace ScriptHostWarmup;

public sealed class Box(float width, float height) : Shape
{
    public override float Area => width * height;

    public override int Score => base.Score + 1;
}
