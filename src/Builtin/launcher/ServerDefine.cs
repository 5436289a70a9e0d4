using Ember.Engine.Storage;

public static class ServerDefine
{
    /// <summary>Host name of the game's access server (the maintenance query goes there).</summary>
    public static string ACCESS_SERVER_IP = DeploymentSettings.Get("AccessServerHost", "localhost");
}
