using Ember.Engine.Scene;

/// <summary>The button that opens the age notice.</summary>
public class NoticeFormEntry : Component
{
    public const string NoticeAsset = "Assets/GameResources/Preloading/AgeNotice/Notice";

    public void OnClick() => GFBuiltin.UI.OpenForm(NoticeAsset + Ember.Engine.Templates.Template.Extension, "Top", null);
}
