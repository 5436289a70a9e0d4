using Ember.Engine.Scene;
using Ember.Engine.UI;

/// <summary>Holds the channel splash pictures of the layout; no behaviour.</summary>
public class ChannelSplash : Component
{
    public Image Bg;
    public Image ChannelPicture1;
    public Image ChannelPicture2;
    public Image ChannelPicture3;
}
