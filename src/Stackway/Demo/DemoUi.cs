using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;

namespace Stackway.Demo;

/// <summary>The interface part of the demo scene: a panel with text at three sizes and a pressable button.</summary>
public static class DemoUi
{
    public static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("Demo Canvas");
        canvas.AddComponent<Canvas>();

        // A panel in the lower half of the portrait canvas.
        var panel = Element(scene, "Panel", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(940f, 660f), new Vector2(0.5f, 0f));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Shape = ImageShape.RoundedRectangle;
        panelImage.CornerRadius = 60f;
        panelImage.Color = new Color(0.1f, 0.12f, 0.2f, 0.82f);

        var title = Element(scene, "Title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -115f), new Vector2(900f, 160f));
        var titleText = title.AddComponent<Text>();
        titleText.Value = "Stackway";
        titleText.FontSize = 120f;
        titleText.Color = new Color(1f, 0.84f, 0.25f);
        titleText.ShadowColor = new Color(0f, 0f, 0f, 0.45f);

        var gem = Element(scene, "Gem", panel.Transform, new Vector2(0.5f, 1f), new Vector2(-230f, -245f), new Vector2(80f, 80f));
        var gemImage = gem.AddComponent<Image>();
        gemImage.Shape = ImageShape.Gem;
        gemImage.Color = new Color(0.35f, 0.85f, 1f);

        var counter = Element(scene, "Counter", panel.Transform, new Vector2(0.5f, 1f), new Vector2(60f, -245f), new Vector2(460f, 100f));
        var counterText = counter.AddComponent<Text>();
        counterText.Value = "0120  x3";
        counterText.FontSize = 60f;
        counterText.Alignment = TextAlignment.Left;
        counterText.Color = Color.White;
        counter.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);

        var hint = Element(scene, "Hint", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -335f), new Vector2(900f, 60f));
        var hintText = hint.AddComponent<Text>();
        hintText.Value = "Hold to start, drag to steer - 100% fun!";
        hintText.FontSize = 30f;
        hintText.Color = new Color(0.8f, 0.85f, 1f);

        var button = Element(scene, "Button", panel.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(540f, 150f));
        var buttonImage = button.AddComponent<Image>();
        buttonImage.Shape = ImageShape.RoundedRectangle;
        buttonImage.CornerRadius = 75f;
        buttonImage.Color = DemoButton.Normal;
        var label = Element(scene, "Label", button.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        label.GetComponent<RectTransform>()!.StretchToParent();
        var labelText = label.AddComponent<Text>();
        labelText.Value = "Press me!";
        labelText.FontSize = 60f;
        labelText.Color = Color.White;
        labelText.OutlineColor = new Color(0.05f, 0.3f, 0.1f, 0.9f);
        var demoButton = button.AddComponent<DemoButton>();
        demoButton.Label = labelText;
    }

    private static GameObject Element(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = scene.CreateObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return obj;
    }
}

/// <summary>
/// The demo's button: lights up under the pointer, shrinks while pressed, springs back when
/// released or left, and counts the clicks released over it in its label.
/// </summary>
public sealed class DemoButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public static readonly Color Normal = new(0.2f, 0.7f, 0.35f);
    public static readonly Color Hover = new(0.3f, 0.82f, 0.45f);
    public static readonly Color Pressed = new(0.95f, 0.6f, 0.15f);

    private bool _over, _down;
    private float _scale = 1f;
    private int _clicks;

    public Text? Label { get; set; }

    public int Clicks => _clicks;

    public void OnPointerDown(PointerEvent e)
    {
        _down = true;
        Refresh();
    }

    public void OnPointerUp(PointerEvent e)
    {
        _down = false;
        Refresh();
    }

    public void OnPointerEnter(PointerEvent e)
    {
        _over = true;
        Refresh();
    }

    public void OnPointerExit(PointerEvent e)
    {
        _over = false;
        Refresh();
    }

    public void OnPointerClick(PointerEvent e)
    {
        _clicks++;
        if (Label is not null)
        {
            Label.Value = _clicks == 1 ? "Clicked once" : $"Clicked {_clicks}x";
        }
    }

    private void Refresh()
    {
        if (GetComponent<Image>() is { } img)
        {
            img.Color = _down && _over ? Pressed : _over ? Hover : Normal;
        }
    }

    protected override void Update()
    {
        float target = _down && _over ? 0.9f : 1f;
        float dt = Scene!.Time.UnscaledDeltaTime;
        _scale += (target - _scale) * MathF.Min(1f, dt * 18f);
        Transform.LocalScale = new Vector3(_scale, _scale, 1f);
    }
}
