/// <summary>
/// Picks which design dimension, width or height, ScreenSizeFitter keeps fully visible.
/// </summary>
public enum ScreenFitMode
{
    Width = 0,
    Height = 1,
}
