
namespace Ember.Engine.Video;

/// <summary>How the picture is scaled into the target camera's viewport; what falls outside the viewport is cut off.</summary>
public enum VideoFit
{
    /// <summary>As high as the viewport, as wide as the video's aspect makes it, centred.</summary>
    FitHeight,
    /// <summary>As wide as the viewport, as high as the video's aspect makes it, centred.</summary>
    FitWidth,
    /// <summary>Over the whole viewport, whatever the aspect.</summary>
    Stretch,
}
