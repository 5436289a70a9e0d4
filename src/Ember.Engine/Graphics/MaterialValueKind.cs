/*
 * Tags each material value so that a getter of another kind throws.
 */
namespace Ember.Engine.Graphics;

public enum MaterialValueKind { Float, Vector, Color, Matrix, Texture }
