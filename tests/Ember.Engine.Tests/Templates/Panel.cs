/*
 * Provides a component whose fields span plain values, object and component references, an asset,
 * actions and a list.
 */
using Ember.Engine.Assets;
using Ember.Engine.Scene;

namespace Ember.Engine.Tests.Templates;

public class Panel : Component
{
    public string Title;
    public int Count;
    public System.Numerics.Vector2 Size;
    public SceneObject Target;
    public Panel Peer;
    public Knob Knob;
    public TextData Notes;
    public Action OnClick;
    public Action[] OnClicks;
    public List<SceneObject> Items;
    public bool CreatedWithFieldsSet;
    public int Clicks;

    /// <summary>
    /// Keeps whether Title and Peer were already set when create ran, which could not be told
    /// afterwards.
    /// </summary>
    protected internal override void OnCreate() => CreatedWithFieldsSet = Title != null && Peer != null;

    public void Click() => Clicks++;
}
