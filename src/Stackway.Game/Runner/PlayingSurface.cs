using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;

namespace Stackway.Game.Runner;

/// <summary>
/// The playing surface: an invisible interface element over the whole screen, below every
/// other element, that turns each press on it into <see cref="TouchControl.AllowInput"/> and
/// each release (or a press taken away) into <see cref="TouchControl.DeclineInput"/>. Buttons
/// above it take their presses themselves.
/// </summary>
public sealed class PlayingSurface : Component, IPointerDownHandler, IPointerUpHandler
{
    public const string ObjectName = "PlayingSurface";

    public void OnPointerDown(PointerEvent e) => TouchControl.instance.AllowInput();

    public void OnPointerUp(PointerEvent e) => TouchControl.instance.DeclineInput();

    /// <summary>Builds the surface as the first (bottom-most) child of <paramref name="canvas"/>.</summary>
    public static PlayingSurface Create(Scene scene, Transform canvas)
    {
        var obj = scene.CreateObject(ObjectName, canvas);
        obj.Transform.SetSiblingIndex(0);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        var image = obj.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0f);
        image.Visible = false;
        image.RaycastTarget = true;
        return obj.AddComponent<PlayingSurface>();
    }
}
