/// <summary>The analytics client as the launcher sees it: track one event with a property table for the default project.</summary>
public interface IGameAnalytics
{
    void Track(string eventName, Dictionary<string, object> properties);
}
