/*
 * FormManager.Failed acquires this pooled record, fills it and queues it on the event bus; after
 * the handlers have run, the bus releases it and Clear empties it.
 */
using Ember.Framework.Events;

namespace Ember.Framework.Forms;

/// <summary>A form did not open: its serial id, asset and group, what went wrong, the opener's user data.</summary>
public sealed class FormOpenFailed : EventRecord
{
    /// <summary>
    /// Static, so handlers can subscribe without having a record; the number may differ between
    /// runs.
    /// </summary>
    public static readonly int EventId = EventIds.Of<FormOpenFailed>();

    public override int Id => EventId;

    public int SerialId { get; private set; }
    public string AssetName { get; private set; }
    public string GroupName { get; private set; }
    public string ErrorMessage { get; private set; }
    public object UserData { get; private set; }

    public FormOpenFailed Fill(int serialId, string assetName, string groupName, string errorMessage, object userData)
    {
        SerialId = serialId;
        AssetName = assetName;
        GroupName = groupName;
        ErrorMessage = errorMessage;
        UserData = userData;
        return this;
    }

    /// <summary>
    /// Drops the references, so a pooled record does not keep the opener's user data alive.
    /// </summary>
    public override void Clear()
    {
        SerialId = 0;
        AssetName = GroupName = ErrorMessage = null;
        UserData = null;
    }
}
