using Microsoft.Xna.Framework.Graphics;
using Stackway.Engine.Core;

namespace Stackway.Engine.MonoGame;

/// <summary>
/// A piece of the MonoGame host besides 3D drawing (interface drawing, input, audio). The host
/// calls <see cref="Initialize"/> once the device exists, <see cref="BeforeFrame"/> before every
/// <see cref="Scene.Frame"/>, <see cref="Draw"/> after the 3D pass (also offscreen), and
/// <see cref="Shutdown"/> once at the end.
/// </summary>
public interface IHostLayer
{
    void Initialize(Microsoft.Xna.Framework.Game? game, GraphicsDevice device, Scene scene);

    void BeforeFrame(Scene scene, int windowWidth, int windowHeight);

    void Draw(GraphicsDevice device, Scene scene, int width, int height);

    void Shutdown();
}
