namespace Ember.Engine.Backend;

/// <summary>What a recorded 2D drawing call drew.</summary>
public enum DrawKind { Rect, Outline, Line, Texture, Text }
