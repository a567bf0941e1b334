namespace Pitstake.Platform.Rendering;

/// <summary>Takes pictures of the screen: the window implements it; a run without a window has none.</summary>
public interface IScreenCapture
{
    /// <summary>Saves the frame being drawn now, once it is drawn, as a PNG file at <paramref name="path"/> (a full path).</summary>
    void Capture(string path);
}
