/*
 * Round shape that overrides only the area, from its radius.
 */
namespace ScriptHostWarmup;

public sealed class Circle(float radius) : Shape
{
    public override float Area => MathF.PI * radius * radius;
}
