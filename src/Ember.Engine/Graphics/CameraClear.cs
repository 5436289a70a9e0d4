namespace Ember.Engine.Graphics;

/// <summary>How a camera clears its target before drawing.</summary>
public enum CameraClear
{
    /// <summary>The sky backdrop: fill with <see cref="Camera.Background"/>, then <see cref="Camera.BackdropTexture"/> stretched over the viewport when there is one.</summary>
    Backdrop,
    /// <summary>Fill with <see cref="Camera.ClearColor"/>.</summary>
    Color,
    /// <summary>Clear depth only: the colour of cameras before shows through (sprites use no depth).</summary>
    DepthOnly,
    /// <summary>Leave the target as it is.</summary>
    Nothing,
}
