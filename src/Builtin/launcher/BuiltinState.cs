/// <summary>The launcher's process-wide state, in one place, so that a new run in the same process starts alike.</summary>
public static class BuiltinState
{
    /// <summary>Forgets the web helper, the last server status, the SDK bridge's singletons and the analytics client with the steps kept for it. Main thread only.</summary>
    public static void Reset()
    {
        WebHelper.Reset();
        GFBuiltin.ServerStatus = -1;
        GFBuiltin.ForgetAnalytics();
        AnalyticsHost.ConfigureOptions = null;
        QvSDKApp.KestrumImp.Reset();
        QvSDKApp.KestrumAndroidSupport.Reset();
        QvSDKApp.KestrumSDKApp.Reset();
        kestrumsdk.KestrumSDK.Reset();
    }
}
