/*
 * Renders finished per-level figures as one picture of fixed height whose width follows the number
 * of levels. Draw settles the layout first, then the scale of the multiplier axis, and only then
 * paints from back to front: grid and axis labels, stacked bars, the multiplier line, its rings
 * and the legend. The figures are only read, nothing is kept between calls, and the picture goes
 * to the caller's output file as the last step.
 */
using System.Globalization;
using System.Numerics;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;

namespace Stackway.Commands;

/// <summary>
/// The difficulty curve of a balance session as a PNG, drawn by the game's offscreen renderer in
/// the game's font: per level a bar of its won, partial and lost rates (left axis, percent) and
/// the mean multiplier of the runs that reached the stairs (right axis), joined by a line.
/// </summary>
public static class BalanceChart
{
    private static readonly Color Background = new(0.09f, 0.1f, 0.15f);
    private static readonly Color Grid = new(1f, 1f, 1f, 0.12f);
    private static readonly Color Ink = new(0.92f, 0.94f, 1f);
    private static readonly Color Faint = new(0.7f, 0.74f, 0.85f);
    private static readonly Color Won = new(0.3f, 0.82f, 0.45f);
    private static readonly Color Partial = new(1f, 0.78f, 0.25f);
    private static readonly Color Lost = new(0.9f, 0.32f, 0.32f);
    private static readonly Color Multiplier = new(0.45f, 0.8f, 1f);

    /// <summary>Draws the chart and writes it as PNG into <paramref name="output"/>; answers the picture's size.</summary>
    public static (int width, int height) Draw(IReadOnlyList<LevelBalance> figures, int runs, float noise, int seed, OutputFile output)
    {
        const float left = 120f, right = 120f, top = 150f, bottom = 120f, plotHeight = 520f;
        // A level gets 28 to 110 pixels at first; the width is then held between 900 and 4096, so
        // the slot is worked out again from the final width to fill the plot exactly. With 20
        // levels the slot is 70 and the picture 1640 wide; with 5 levels 110 would give only 790,
        // so the width becomes 900 and the slot 660 / 5 = 132.
        float slot = Math.Clamp(1400f / Math.Max(figures.Count, 1), 28f, 110f);
        int width = (int)Math.Clamp(left + right + slot * figures.Count, 900f, 4096f);
        slot = (width - left - right) / Math.Max(figures.Count, 1);
        int height = (int)(top + plotHeight + bottom);
        float x0 = left, y0 = top + plotHeight, x1 = width - right;

        // Starting at 2 keeps the axis top above zero even with no levels or no scored runs; the
        // points below are divided by it.
        double maxMultiplier = 2;
        foreach (var f in figures)
        {
            maxMultiplier = Math.Max(maxMultiplier, f.multiplier);
        }
        // Rounded up to an even number so that quarter labels need at most one decimal: 5.3 gives
        // 6, labelled 0, 1.5, 3, 4.5 and 6.
        float multTop = (float)(Math.Ceiling(maxMultiplier / 2) * 2);

        using var s = new Sketch(width, height, Background);
        s.Text("Difficulty curve", x0, 42f, 30f, Ink);
        s.Text(string.Create(CultureInfo.InvariantCulture, $"{runs} runs per level on the automatic path, steering error {noise:0.###} screen widths, seed {seed}"), x0, 88f, 17f, Faint);

        // Left axis: rates in percent, a grid line every quarter.
        for (int q = 0; q <= 4; q++)
        {
            float y = y0 - plotHeight * q / 4f;
            s.Rect(x0, y - 1f, x1 - x0, 2f, Grid);
            s.Text($"{q * 25}%", x0 - 14f, y, 16f, Faint, TextAlignment.Right);
            float m = multTop * q / 4f;
            s.Text("x" + m.ToString("0.#", CultureInfo.InvariantCulture), x1 + 14f, y, 16f, Multiplier);
        }
        s.Text("share of runs", x0 - 14f, top - 34f, 16f, Faint, TextAlignment.Center);
        s.Text("mean multiplier", x1 + 14f, top - 34f, 16f, Multiplier, TextAlignment.Center);

        float bar = slot * 0.6f;
        var points = new List<Vector2>();
        for (int i = 0; i < figures.Count; i++)
        {
            var f = figures[i];
            float cx = x0 + slot * (i + 0.5f);
            float bx = cx - bar * 0.5f;
            float hWon = (float)(plotHeight * f.won), hPartial = (float)(plotHeight * f.partial), hLost = (float)(plotHeight * f.lost);
            // y grows downwards, so each part starts above the one before it. The three rates add
            // up to 1, so a level with runs fills the whole plot height.
            s.Rect(bx, y0 - hWon, bar, hWon, Won);
            s.Rect(bx, y0 - hWon - hPartial, bar, hPartial, Partial);
            s.Rect(bx, y0 - hWon - hPartial - hLost, bar, hLost, Lost);
            // Under 6 percent the won part is less than about 31 pixels tall, too low to hold its
            // label.
            if (f.won >= 0.06)
            {
                s.Text((f.won * 100).ToString("0", CultureInfo.InvariantCulture) + "%", cx, y0 - 20f, Math.Min(15f, bar * 0.3f), Background, TextAlignment.Center);
            }
            string name = f.level.name.Length > 10 ? f.level.name[..9] + "." : f.level.name;
            s.Text(name, cx, y0 + 26f, Math.Min(18f, slot * 0.3f), Ink, TextAlignment.Center);
            // Without scored runs the multiplier is 0 but is no mean, so the level gets no point
            // and the line passes from its left neighbour straight to its right one.
            if (f.won + f.partial > 0)
            {
                points.Add(new Vector2(cx, y0 - plotHeight * (float)(f.multiplier / multTop)));
            }
        }
        for (int i = 0; i + 1 < points.Count; i++)
        {
            s.Line(points[i], points[i + 1], 4f, Multiplier);
        }
        foreach (var p in points)
        {
            // Drawn over the line, the large dot and the background-coloured one on top of it
            // leave a ring.
            s.Dot(p.X, p.Y, 14f, Multiplier);
            s.Dot(p.X, p.Y, 6f, Background);
        }
        s.Text("level", (x0 + x1) * 0.5f, y0 + 62f, 16f, Faint, TextAlignment.Center);

        // Legend, along the bottom.
        float lx = x0, ly = height - 28f;
        foreach (var (label, color) in new[] { ("won", Won), ("partial win", Partial), ("lost", Lost) })
        {
            s.Rect(lx, ly - 9f, 18f, 18f, color);
            s.Text(label, lx + 28f, ly, 15f, Ink);
            lx += 28f + Sketch.TextWidth(label, 15f) + 40f;
        }
        s.Dot(lx + 9f, ly, 14f, Multiplier);
        s.Dot(lx + 9f, ly, 6f, Background);
        s.Text("mean multiplier of the runs that reached the stairs", lx + 28f, ly, 15f, Ink);
        s.Save(output);
        return (width, height);
    }
}
