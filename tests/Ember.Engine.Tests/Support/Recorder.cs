/*
 * Notes lifecycle calls as "tag.event", such as "a.enable", so that tests can compare the order of
 * calls across components sharing one list.
 */
using Ember.Engine.Scene;

namespace Ember.Engine.Tests.Support;

/// <summary>A component that writes every notification it gets into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal;
    public string Tag = "r";
    public Action OnFrameAction;
    public bool RecordFixedSteps;

    string Name2 => Tag;
    void Note(string what) => Journal?.Add($"{Name2}.{what}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnEnabled() => Note("enable");
    protected internal override void OnStart() => Note("start");
    /// <summary>
    /// The note comes before the action, so an action that throws or destroys objects still leaves
    /// this frame in the journal.
    /// </summary>
    protected internal override void OnFrame() { Note("frame"); OnFrameAction?.Invoke(); }
    protected internal override void OnFixedStep() { if (RecordFixedSteps) Note("fixed"); }
    protected internal override void OnDisabled() => Note("disable");
    protected internal override void OnDestroyed() => Note("destroy");
}
