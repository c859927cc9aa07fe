using System.Numerics;
using Stackway.Engine.Backends.Headless;
using Stackway.Engine.Core;
using Stackway.Engine.Input;
using Stackway.Engine.Ui;
using Stackway.Game.Flow;
using Stackway.Game.Tests.Flow;
using Stackway.Game.Ui;

namespace Stackway.Game.Tests.Ui;

/// <summary>The game scene with handles on its interface, a scripted mouse and the keyboard; frames of 1/64 s unless said.</summary>
internal sealed class InterfaceScene
{
    public const float Dt = 1f / 64f;

    public readonly GameScene g;
    public readonly ScriptedPointer mouse;
    public readonly KeyboardInput keys;

    public InterfaceScene(Action<GameScene>? configure = null, int startLevel = 0)
    {
        g = new GameScene(configure: configure, startLevel: startLevel);
        mouse = new ScriptedPointer(g.scene);
        keys = g.scene.GetSystem<TouchSystem>().Keyboard;
        Frame();
    }

    public Scene scene => g.scene;

    public static SceneContainer ui => SceneContainer.instance;

    public static CollectibleCounter counter => SceneContainer.instance.gemCounter;

    public static FlyingGems gems => FlyingGems.instance;

    public static PauseMenu menu => PauseMenu.instance;

    public static ResultScreen Screen(GameOverScreen screen) => screen.GetComponent<ResultScreen>()!;

    public void Frame(float dt = Dt) => g.scene.Frame(dt);

    public void Run(float seconds, float dt = Dt)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++)
        {
            Frame(dt);
        }
    }

    /// <summary>The centre of an element on the screen, pixels (after the last layout).</summary>
    public Vector2 CentreOf(Component element)
    {
        var ui = g.scene.GetSystem<UiSystem>();
        var touch = g.scene.GetSystem<TouchSystem>();
        var q = ui.GetScreenQuad(element.GetComponent<RectTransform>()!, touch.ScreenWidth, touch.ScreenHeight);
        return (q.TopLeft + q.BottomRight) * 0.5f;
    }

    /// <summary>A key pressed in one frame and released in the next.</summary>
    public void Tap(Key key)
    {
        keys.Push(key, true);
        Frame();
        keys.Push(key, false);
        Frame();
    }

    /// <summary>The runner placed on the stairs, <paramref name="stair"/> steps in and three quarters along that step.</summary>
    public void PutRunnerOnStair(int stair)
    {
        var player = g.player;
        float step = g.creator.endConfig.sectionLength;
        var p = player.Transform.Position;
        player.Transform.Position = new Vector3(p.X, p.Y, player.stepStartZ + (stair + 0.75f) * step);
    }
}
