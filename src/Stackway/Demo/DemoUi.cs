using Stackway.Engine.Core;

namespace Stackway.Demo;

/// <summary>The interface part of the demo scene: a panel with text at three sizes and a pressable button.</summary>
public static class DemoUi
{
    public static void Build(Scene scene)
    {
    }
}
