/// <summary>What the application-update form shows and runs.</summary>
public class GameServerUpdateFormShowParam
{
    /// <summary>0 optional update, 1 forced update.</summary>
    public int UpdateType;
    public Action SureCallback;
    public Action CancelCallback;
}
