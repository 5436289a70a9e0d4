/*
 * Tags a WorldDrawCommand with its shape.
 */
namespace Ember.Engine.Graphics;

/// <summary>
/// WorldCenter averages the end points for Line, else transforms LocalRect's centre.
/// </summary>
public enum WorldDrawKind { Quad, Line, Text }
