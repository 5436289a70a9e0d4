using Ember.Engine.Scene;

namespace Ember.Engine.Graphics;

/// <summary>
/// A component that cameras draw in world space: every camera whose culling mask has the object's layer,
/// in ascending <see cref="SortingOrder"/>, then farthest first, then in wake order. Main thread.
/// </summary>
public abstract class WorldDrawable : Component
{
    public int SortingOrder;

    /// <summary>Draws this component for one camera view.</summary>
    public abstract void DrawWorld(IWorldDraw draw);
}
