using Ember.Framework.Events;

namespace Ember.Framework.Forms;

/// <summary>A form opened: its serial id, the form, seconds from the open call, the opener's user data.</summary>
public sealed class FormOpened : EventRecord
{
    public static readonly int EventId = EventIds.Of<FormOpened>();

    public override int Id => EventId;

    public int SerialId { get; private set; }
    public FormLogic Form { get; private set; }
    public float Duration { get; private set; }
    public object UserData { get; private set; }

    public FormOpened Fill(int serialId, FormLogic form, float duration, object userData)
    {
        SerialId = serialId;
        Form = form;
        Duration = duration;
        UserData = userData;
        return this;
    }

    public override void Clear()
    {
        SerialId = 0;
        Form = null;
        Duration = 0;
        UserData = null;
    }
}
