using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;

namespace Stackway.Game.Ui;

/// <summary>
/// A diagnostic strip chart: values become dots that enter at x = 200 interface units, scroll
/// left at <see cref="travelSpeed"/> units per second and vanish once they pass the chart's left
/// edge. Call <see cref="Setup"/> once, then <see cref="AddPoint"/> for every value.
/// Positions are measured from the bottom-left corner of <see cref="graphContainer"/>, whose
/// anchors must coincide (its size delta is then its size).
/// </summary>
public sealed class Graph : Component
{
    /// <summary>Picture of a dot; without one the dot is drawn as a plain circle.</summary>
    public Texture? circleSprite;

    /// <summary>The chart area; dots and lines are made its children.</summary>
    public RectTransform graphContainer = null!;

    /// <summary>Value plotted at the top edge of the chart.</summary>
    public float yMax;

    /// <summary>Height of the chart area in interface units, read by <see cref="Setup"/>.</summary>
    public float graphHeight;

    /// <summary>The most recently added dot.</summary>
    public GameObject? lastCircle;

    /// <summary>Scrolling speed in interface units per second; 0 stops the scrolling.</summary>
    public float travelSpeed;

    /// <summary>Every dot and line on the chart, oldest first.</summary>
    public List<RectTransform> allObjects = [];

    public void Setup(float yMax, float travelSpeed)
    {
        this.yMax = yMax;
        this.travelSpeed = travelSpeed;
        graphHeight = graphContainer.SizeDelta.Y;
        allObjects = [];
    }

    /// <summary>A dot for <paramref name="value"/>: yMax at the top edge, 0 at the bottom, negative values below the chart.</summary>
    public void AddPoint(float value) => lastCircle = CreateCircle(new Vector2(200f, value / yMax * graphHeight));

    public GameObject CreateCircle(Vector2 position)
    {
        var obj = CreateChild("circle");
        var image = obj.AddComponent<Image>();
        image.Picture = circleSprite;
        image.Shape = ImageShape.Circle;
        image.RaycastTarget = false;
        var rect = obj.GetComponent<RectTransform>()!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(10f, 10f);
        allObjects.Add(rect);
        return obj;
    }

    /// <summary>A line 3 units thick from <paramref name="a"/> to <paramref name="b"/>, centred on their midpoint and turned to their direction.</summary>
    public void CreateDotConnection(Vector2 a, Vector2 b)
    {
        var obj = CreateChild("dotConnection");
        var image = obj.AddComponent<Image>();
        image.Color = Color.White.WithAlpha(0.5f);
        image.RaycastTarget = false;
        var rect = obj.GetComponent<RectTransform>()!;
        Vector2 dir = Vector2.Normalize(b - a);
        float length = Vector2.Distance(a, b);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.SizeDelta = new Vector2(length, 3f);
        rect.AnchoredPosition = a + dir * length * 0.5f;
        obj.Transform.LocalEulerAngles = new Vector3(0f, 0f, MathF.Atan2(dir.Y, dir.X) * Mathx.Rad2Deg);
        allObjects.Add(rect);
    }

    private GameObject CreateChild(string name)
    {
        var obj = Scene!.CreateObject(name, graphContainer.Transform);
        obj.AddComponent<RectTransform>();
        return obj;
    }

    protected override void Update()
    {
        if (travelSpeed == 0f)
        {
            return;
        }
        float dx = travelSpeed * Scene!.Time.DeltaTime;
        for (int i = allObjects.Count - 1; i >= 0; i--)
        {
            var rect = allObjects[i];
            rect.AnchoredPosition -= new Vector2(dx, 0f);
            if (rect.AnchoredPosition.X < 0f)
            {
                rect.GameObject.Destroy();
                allObjects.RemoveAt(i);
            }
        }
    }
}
