
namespace Ember.Engine.Video;

/// <summary>Where a video player puts its picture.</summary>
public enum VideoTarget
{
    /// <summary>Over the target camera's finished image: after its scene and its after-render passes, before later cameras and the UI canvases.</summary>
    CameraNearPlane,
    /// <summary>Behind everything the target camera draws: right after its clear.</summary>
    CameraFarPlane,
}
