using Tollo.Core;

namespace Tollo.Generator.Tests.Types;

[TolloType]
public abstract class Shape
{
    public string? Name;
}

[TolloType]
public class Polygon : Shape
{
    public int Sides;
}

[TolloType]
public sealed class Square : Polygon
{
    public double Side;
}

[TolloType]
public sealed class Circle : Shape
{
    public double Radius;
}

[TolloType]
public sealed class Drawing
{
    public List<Shape?>? Shapes;
    public Shape? Main;
    public Polygon? Outline;

    // A sealed type with an id: read by its own formatter, which meets the null id itself.
    public Circle? Ring;
    public int Layer;
}
