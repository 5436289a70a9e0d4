using Ember.Engine.Scene;

namespace Ember.Framework.Forms;

/// <summary>A named layer of forms: an object under the form manager holding its forms' objects, in order.</summary>
public sealed class FormGroup
{
    readonly List<FormLogic> _forms = new();

    internal FormGroup(string name, int depth, SceneObject root)
    {
        Name = name;
        Depth = depth;
        Root = root;
    }

    public string Name { get; }

    /// <summary>Groups of higher depth lie above those of lower depth.</summary>
    public int Depth { get; }

    /// <summary>The object the group's forms are created under.</summary>
    public SceneObject Root { get; }

    /// <summary>Open forms, bottom first.</summary>
    public IReadOnlyList<FormLogic> Forms => _forms;

    public int Count => _forms.Count;

    /// <summary>The top form, or null.</summary>
    public FormLogic Top => _forms.Count == 0 ? null : _forms[^1];

    internal void Add(FormLogic form)
    {
        form.DepthInGroup = _forms.Count;
        _forms.Add(form);
    }

    internal void Remove(FormLogic form)
    {
        if (!_forms.Remove(form)) return;
        for (int i = 0; i < _forms.Count; i++) _forms[i].DepthInGroup = i;
    }
}
