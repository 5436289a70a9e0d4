namespace Ember.Engine.Graphics;

/// <summary>
/// A component on a camera's object that works on the camera's finished image. Several chain in the order
/// of the object's components: each gets the previous result as <paramref name="source"/> and writes
/// <paramref name="destination"/> (usually with <see cref="FullScreenPass.Blit"/>); the last one writes the
/// camera's real target (null: the screen). Intermediate images are pooled temporaries. Main thread.
/// </summary>
public interface IAfterRender
{
    void OnAfterRender(RenderTexture source, RenderTexture destination);
}
