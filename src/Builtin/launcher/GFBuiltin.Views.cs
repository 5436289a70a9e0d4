/*
 * Finds the launch scene's views, forms, canvas and camera and offers small services over them.
 * GFBuiltin.OnStart calls the Publish methods in a fixed order, the form manager before the
 * canvas, and the camera is then taken from that canvas. Lookups may come back empty, so the
 * services use null-conditional calls and do nothing when their target is missing.
 */
using Ember.Engine.Graphics;
using Ember.Engine.Logging;
using Ember.Engine.Runtime;
using Ember.Engine.UI;
using Ember.Framework.Components;
using Ember.Framework.Forms;

// The builtin views, forms, root canvas and user-interface camera, and the services over them.
public partial class GFBuiltin
{
    public const string NetErrorMessage = "网络连接异常，请检查网络配置。";

    public static FormManager UI { get; private set; }

    public static BuiltinView BuiltinView { get; set; }
    public static CommonWaitingForm CommonWaitingForm { get; set; }
    public static GameNetErrorFrom GameNetErrorFrom { get; set; }
    public static GameServerUpdateForm GameServerUpdateForm { get; set; }
    public static GameRepaireFrom GameRepaireFrom { get; set; }
    public static GameNetCheckNoticeFrom GameNetCheckNoticeFrom { get; set; }

    public static Canvas RootCanvas { get; private set; }
    public static Camera UICamera { get; private set; }
    public static ScreenFitMode CanvasFitMode { get; private set; }

    /// <summary>
    /// Must run before PublishCanvasAndCamera, which searches for the canvas below this form
    /// manager.
    /// </summary>
    partial void PublishFormManager() => UI = FrameworkRegistry.Get<FormManager>();

    partial void PublishBuiltinView() => BuiltinView = FrameworkRegistry.Get<BuiltinView>();

    /// <summary>
    /// Inactive objects are searched too, so a form that is hidden at start is still found. The log
    /// lines show an empty name for one that is missing.
    /// </summary>
    partial void PublishForms()
    {
        var root = SceneObject;
        CommonWaitingForm = root.FindInDescendants<CommonWaitingForm>(includeInactive: true);
        GameNetErrorFrom = root.FindInDescendants<GameNetErrorFrom>(includeInactive: true);
        GameServerUpdateForm = root.FindInDescendants<GameServerUpdateForm>(includeInactive: true);
        GameRepaireFrom = root.FindInDescendants<GameRepaireFrom>(includeInactive: true);
        GameNetCheckNoticeFrom = root.FindInDescendants<GameNetCheckNoticeFrom>(includeInactive: true);
        Log.Info("CommonWaitingForm:" + Describe(CommonWaitingForm));
        Log.Info("GameNetErrorFrom:" + Describe(GameNetErrorFrom));
        Log.Info("GameNetCheckNoticeFrom:" + Describe(GameNetCheckNoticeFrom));
        Log.Info("GameRepaireFrom:" + Describe(GameRepaireFrom));
        Log.Info("GameServerUpdateForm:" + Describe(GameServerUpdateForm));
    }

    partial void PublishCanvasAndCamera()
    {
        // Without a form manager or a canvas below it there is nothing to fit; the properties stay empty.
        RootCanvas = UI == null ? null : UI.SceneObject.FindAllInDescendants<Canvas>().FirstOrDefault(c => c.IsActiveAndEnabled);
        BuiltinData = FrameworkRegistry.Get<BuiltinDataComponent>();
        // Depends on RootCanvas from just above: without a canvas there is no camera, and
        // UpdateCanvasScaler then only warns.
        UICamera = RootCanvas?.RenderCamera;
    }

    static string Describe(object o) => o?.ToString() ?? "";

    public void ShowNetError() => GameNetErrorFrom?.Show(NetErrorMessage);

    public void HideNetError() => GameNetErrorFrom?.Hide();

    public void ShowRepaire() => GameRepaireFrom?.Show();

    /// <summary>Fits the root canvas and the user-interface camera to the current screen.</summary>
    public void UpdateCanvasScaler()
    {
        var fitter = UICamera?.SceneObject.GetComponent<ScreenSizeFitter>();
        if (fitter == null)
        {
            Log.Warning("UpdateCanvasScaler: no screen size fitter on the user-interface camera");
            return;
        }
        // The casts keep the fraction: 1920 by 1080 gives about 1.78, where integer division would
        // give 1.
        float screenRatio = (float)Screen.Width / (float)Screen.Height;
        // A screen wider than the fitter's ratio fits by height, any other by width. With a ratio
        // of 1.5, 1920 by 1080 (1.78) picks Height and 1024 by 768 (1.33) picks Width; an equal
        // ratio picks Width.
        fitter.SetFilterMode(screenRatio > fitter.Ratio ? ScreenFitMode.Height : ScreenFitMode.Width);
        // Read back after SetFilterMode, so the published mode is the one the fitter reports.
        CanvasFitMode = fitter.UIFitMode;
        var scaler = RootCanvas?.GetComponent<ScreenScaler>();
        // The canvas gets the fitter's design size as its reference, which keeps both on the same
        // measure; a canvas without a scaler is left alone.
        if (scaler != null) scaler.ReferenceSize = new System.Numerics.Vector2(fitter.designWidth, fitter.designHeight);
    }
}
