namespace Ember.Engine.Graphics;

public enum FilterMode
{
    Point,
    Bilinear,
}
