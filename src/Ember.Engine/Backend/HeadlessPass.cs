using System.Numerics;
using Ember.Engine.Graphics;
using Ember.Engine.Mathematics;

namespace Ember.Engine.Backend;


/// <summary>One thing the headless device was asked to draw, kept so tests and tools see what a window would show.</summary>
public sealed class HeadlessPass
{
    public HeadlessPassKind Kind { get; init; }

    /// <summary>The frame (<see cref="Runtime.Clock.Frame"/>) it happened in.</summary>
    public long Frame { get; init; }

    /// <summary>The render texture drawn into; null is the screen.</summary>
    public RenderTexture Target { get; init; }

    /// <summary>Cleared part or viewport, in target pixels from the bottom-left.</summary>
    public RectF Pixels { get; init; }

    public Color Color { get; init; }

    /// <summary>Full-screen pass: the image drawn, the material and its shader, keywords and properties at that moment.</summary>
    public Texture Source { get; init; }
    public Material Material { get; init; }
    public string ShaderName { get; init; }
    public IReadOnlyList<string> Keywords { get; init; } = [];
    public IReadOnlyDictionary<string, MaterialValue> Properties { get; init; }

    /// <summary>World pass: the camera's matrices and what was drawn.</summary>
    public Matrix4x4 WorldToCamera { get; init; }
    public Matrix4x4 Projection { get; init; }
    public RecordingWorldDraw World { get; init; }

    /// <summary>2D pass: what was drawn.</summary>
    public RecordingDraw2D Draw2D { get; init; }

    public override string ToString() => $"{Kind} -> {(Target == null ? "screen" : Target.Name)} (frame {Frame})";
}
