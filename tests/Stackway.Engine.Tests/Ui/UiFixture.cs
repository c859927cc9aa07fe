/*
 * Sets up a scene with a canvas and a screen size, so that interface tests need only add elements
 * and then run frames or query the UiSystem.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Input;
using Stackway.Engine.Ui;

namespace Stackway.Engine.Tests.Ui;

/// <summary>A scene with one canvas and helpers to add rectangles to it.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        Scene.Log.Sink = null;
        Canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
        SetScreen(width, height);
    }

    public Scene Scene { get; } = new();

    public Canvas Canvas { get; }

    public UiSystem Ui => Scene.GetSystem<UiSystem>();

    /// <summary>
    /// May be called again between frames to imitate a resized window.
    /// </summary>
    public void SetScreen(int width, int height) => Scene.GetSystem<TouchSystem>().ScreenSize = new Vector2(width, height);

    public RectTransform Rect(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta, Transform? parent = null)
    {
        // Without a parent the element goes directly under the canvas.
        var obj = Scene.CreateObject(name, parent ?? Canvas.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        // Set last, because the anchored position is measured from the anchors and pivot given
        // above.
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>A centred square pointer target with an image.</summary>
    public Image Button(string name, Vector2 position, float size, Transform? parent = null)
    {
        // The position is the pivot's offset from the parent's centre with y up: (0, 100) on the
        // default screen lands at y = 960 − 100 = 860.
        var rt = Rect(name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, new Vector2(size), parent);
        return rt.GameObject.AddComponent<Image>();
    }
}
