
/*
 * Reports a failed video probe or decoder start; VideoPlayer.Prepare logs its message.
 */
namespace Ember.Engine.Video;

public sealed class VideoException(string message) : Exception(message);
