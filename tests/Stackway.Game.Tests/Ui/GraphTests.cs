/*
 * Checks the scrolling chart built from the "graph" template: where a new point enters, how points
 * travel and disappear, and how a connecting bar is laid out. Each test gets a fresh scene and
 * graph from Chart, which calls Setup with the value range and the travel speed before any point
 * is added. Points then move only as the scene's frames advance.
 */
using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Ui;
using Stackway.Game.Ui;
using static Stackway.Game.Tests.Content.Templates.TemplateTestKit;

namespace Stackway.Game.Tests.Ui;

public class GraphTests
{
    private static (Scene Scene, Graph Graph) Chart(float yMax, float speed)
    {
        var scene = new Scene();
        var graph = scene.Instantiate(Template("graph")).GetComponent<Graph>()!;
        graph.Setup(yMax, speed);
        return (scene, graph);
    }

    /// <summary>
    /// The height is value / yMax × 320, so -5 on a range of 10 gives -160. Values below zero are
    /// not clamped to the chart's lower edge.
    /// </summary>
    [Theory]
    [InlineData(10f, 320f)]
    [InlineData(0f, 0f)]
    [InlineData(-5f, -160f)]
    public void A_point_enters_at_x_200_at_its_share_of_the_chart_height(float value, float y)
    {
        var (_, graph) = Chart(10f, 0f);
        Assert.Equal(320f, graph.graphHeight);
        graph.AddPoint(value);
        var rect = graph.lastCircle!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(200f, y), rect.AnchoredPosition);
        Assert.Equal(new Vector2(10f, 10f), rect.SizeDelta);
        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(Vector2.Zero, rect.AnchorMax);
        Assert.Equal("circle", graph.lastCircle.Name);
        Assert.Same(graph.graphContainer.Transform, graph.lastCircle.Transform.Parent);
        Assert.Same(graph.circleSprite, graph.lastCircle.GetComponent<Image>()!.Picture);
        Assert.Same(rect, Assert.Single(graph.allObjects));
    }

    [Fact]
    public void Dots_scroll_left_and_are_removed_once_past_the_left_edge()
    {
        var (scene, graph) = Chart(1f, 50f);
        graph.AddPoint(0.5f);
        var dot = graph.lastCircle!;
        // At 50 units per second each frame moves the dot by 5, so 39 frames take it from 200 to
        // 5. Two more take it to 0 and then -5, clearly past the edge whatever the rounding.
        for (int i = 0; i < 39; i++)
        {
            scene.Frame(0.1f);
        }
        Assert.True(dot.Exists);
        Assert.Equal(5f, graph.allObjects[0].AnchoredPosition.X, 3);
        scene.Frame(0.1f);
        scene.Frame(0.1f);
        Assert.False(dot.Exists);
        Assert.Empty(graph.allObjects);
    }

    [Fact]
    public void Nothing_moves_while_the_travel_speed_is_zero()
    {
        var (scene, graph) = Chart(1f, 0f);
        graph.AddPoint(1f);
        scene.Frame(0.2f);
        Assert.Equal(200f, graph.allObjects[0].AnchoredPosition.X);
    }

    /// <summary>
    /// From (0, 0) to (10, 10) the bar is 10 × √2 ≈ 14.14 long and 3 thick, centred on (5, 5) and
    /// turned by 45 degrees.
    /// </summary>
    [Fact]
    public void A_connection_is_a_thin_turned_bar_centred_between_its_ends()
    {
        var (_, graph) = Chart(1f, 0f);
        graph.CreateDotConnection(Vector2.Zero, new Vector2(10f, 10f));
        var rect = graph.allObjects[0];
        Assert.Equal("dotConnection", rect.GameObject.Name);
        Assert.Equal(10f * MathF.Sqrt(2f), rect.SizeDelta.X, 4);
        Assert.Equal(3f, rect.SizeDelta.Y);
        Assert.Equal(5f, rect.AnchoredPosition.X, 4);
        Assert.Equal(5f, rect.AnchoredPosition.Y, 4);
        Assert.Equal(45f, rect.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(0.5f, rect.GameObject.GetComponent<Image>()!.Color.A);
    }
}
