/*
 * Turns the initialise, open and close hooks into text lines in call order, so tests can compare
 * both sequence and arguments.
 */
using Ember.Framework.Forms;

namespace Ember.Framework.Tests.Forms;

/// <summary>A form that records its hooks.</summary>
public sealed class JournalForm : FormLogic
{
    public readonly List<string> Calls = new();

    protected override void OnInitialize() => Calls.Add("init");
    protected override void OnOpen(object userData) => Calls.Add("open " + userData);
    protected override void OnClose(bool isShutdown, object userData) => Calls.Add($"close {isShutdown} {userData}");
}
