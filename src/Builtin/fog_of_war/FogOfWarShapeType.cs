/*
 * Lists the view shapes, with Circle as the zero default.
 */
namespace FoW;

public enum FogOfWarShapeType
{
    Circle = 0,
    Box = 1,
    Ellipse = 2,
}
