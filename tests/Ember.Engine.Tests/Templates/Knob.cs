/*
 * Offers a one-field component that Panel's Knob field can refer to.
 */
using Ember.Engine.Scene;

namespace Ember.Engine.Tests.Templates;

public class Knob : Component { public float Value; }
