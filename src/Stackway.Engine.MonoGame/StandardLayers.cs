namespace Stackway.Engine.MonoGame;

/// <summary>The layers every window and screenshot uses, in order (interface drawing, input, audio).</summary>
public static class StandardLayers
{
    /// <summary>
    /// The interface layer (draws the canvases, also offscreen), the input layer (sets the touch
    /// model's screen size; with <paramref name="withWindowInput"/> it also reads mouse, touch and
    /// keyboard of the window) and, with <paramref name="withAudio"/>, the audio layer (MonoGame
    /// sound, silent after one warning where there is no device).
    /// </summary>
    public static List<IHostLayer> Create(bool withWindowInput, bool withAudio)
    {
        var layers = new List<IHostLayer> { new UiLayer(), new InputLayer(withWindowInput) };
        if (withAudio)
        {
            layers.Add(new AudioLayer());
        }
        return layers;
    }
}
