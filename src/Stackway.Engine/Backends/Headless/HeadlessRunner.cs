using Stackway.Engine.Core;

namespace Stackway.Engine.Backends.Headless;

/// <summary>Runs a scene without window, GL or audio: fixed frames of simulated time, as fast as the machine goes.</summary>
public static class HeadlessRunner
{
    /// <summary>
    /// Advances <paramref name="scene"/> in frames of 1 / <paramref name="frameRate"/> seconds
    /// until <paramref name="seconds"/> have passed or <paramref name="stop"/> answers true
    /// (asked after every frame). Returns the number of frames run.
    /// </summary>
    public static int Run(Scene scene, float seconds, float frameRate = 60f, Func<Scene, bool>? stop = null)
    {
        float dt = 1f / MathF.Max(frameRate, 1f);
        int frames = (int)MathF.Ceiling(MathF.Max(seconds, 0f) / dt - 1e-4f);
        for (int i = 0; i < frames; i++)
        {
            scene.Frame(dt);
            if (stop is not null && stop(scene))
            {
                return i + 1;
            }
        }
        return frames;
    }
}
