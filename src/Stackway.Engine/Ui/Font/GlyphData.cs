namespace Stackway.Engine.Ui.Font;

/// <summary>
/// The skeletons of the game's own font, authored here. Every glyph is drawn by a round pen
/// of radius <see cref="PenRadius"/> moving along its strokes. Grid units: baseline 0,
/// x-height 5, cap height and ascender 8, descender −3 (the pen adds its radius all round;
/// <see cref="StrokeFont"/> rescales so that the inked cap height is exactly 10 letter units).
///
/// Stroke language, tokens separated by spaces (y up, angles in degrees counter-clockwise
/// from +x):
/// <list type="bullet">
/// <item><c>M x y</c> starts a new stroke at (x, y); <c>L x y</c> draws a line to (x, y);</item>
/// <item><c>A cx cy rx ry a0 a1</c> draws an elliptic arc from angle a0 to a1 (a1 &lt; a0 turns
/// clockwise), joined by a straight line to the current stroke, or starting a stroke if there is none;</item>
/// <item><c>O cx cy rx ry</c> is a whole ellipse (a closed stroke of its own);</item>
/// <item><c>D x y</c> is a dot (a single pen touch);</item>
/// <item><c>|</c> lifts the pen (the next arc starts a new stroke).</item>
/// </list>
/// </summary>
internal static class GlyphData
{
    /// <summary>Pen radius in grid units.</summary>
    public const float PenRadius = 0.9f;

    /// <summary>Extra space between the inked extents of neighbouring glyphs, grid units.</summary>
    public const float Tracking = 1.15f;

    /// <summary>Pen advance of a space, grid units.</summary>
    public const float SpaceAdvance = 3.4f;

    /// <summary>Character, stroke list. The advance is the inked width plus <see cref="Tracking"/>.</summary>
    public static readonly (char Char, string Strokes)[] Glyphs =
    [
        // ---- capitals ----
        ('A', "M 0 0 L 2.8 8 L 5.6 0 | M 1 2.7 L 4.6 2.7"),
        ('B', "M 0 0 L 0 8 L 2.8 8 A 2.8 6.05 1.95 1.95 90 -90 L 0 4.1 | M 0 4.1 L 3.1 4.1 A 3.1 2.05 2.05 2.05 90 -90 L 0 0"),
        ('C', "A 3.3 4 3.3 4 42 318"),
        ('D', "M 0 0 L 0 8 L 2 8 A 2 4 3.4 4 90 -90 L 0 0"),
        ('E', "M 4.6 8 L 0 8 L 0 0 L 4.6 0 | M 0 4.1 L 3.8 4.1"),
        ('F', "M 4.6 8 L 0 8 L 0 0 | M 0 4.1 L 3.8 4.1"),
        ('G', "A 3.3 4 3.3 4 45 360 L 3.8 4"),
        ('H', "M 0 0 L 0 8 | M 5.2 0 L 5.2 8 | M 0 4.1 L 5.2 4.1"),
        ('I', "M 0 0 L 0 8"),
        ('J', "M 3.6 8 L 3.6 2.3 A 1.8 2.3 1.8 2.3 0 -165"),
        ('K', "M 0 0 L 0 8 | M 4.8 8 L 0 3.1 | M 1.7 4.8 L 5.1 0"),
        ('L', "M 0 8 L 0 0 L 4.3 0"),
        ('M', "M 0 0 L 0 8 L 3.1 2.8 L 6.2 8 L 6.2 0"),
        ('N', "M 0 0 L 0 8 L 5.2 0 L 5.2 8"),
        ('O', "O 3.5 4 3.5 4"),
        ('P', "M 0 0 L 0 8 L 2.9 8 A 2.9 5.75 2.25 2.25 90 -90 L 0 3.5"),
        ('Q', "O 3.5 4 3.5 4 | M 4.3 1.6 L 6.8 -0.8"),
        ('R', "M 0 0 L 0 8 L 2.9 8 A 2.9 5.75 2.25 2.25 90 -90 L 0 3.5 | M 2.7 3.5 L 5.2 0"),
        ('S', "A 2.6 6 2.45 2 28 270 A 2.6 2 2.75 2 90 -152"),
        ('T', "M 0 8 L 5.8 8 | M 2.9 8 L 2.9 0"),
        ('U', "M 0 8 L 0 2.7 A 2.65 2.7 2.65 2.7 180 360 L 5.3 8"),
        ('V', "M 0 8 L 2.8 0 L 5.6 8"),
        ('W', "M 0 8 L 2 0 L 4 6 L 6 0 L 8 8"),
        ('X', "M 0 8 L 5.2 0 | M 5.2 8 L 0 0"),
        ('Y', "M 0 8 L 2.8 4 L 5.6 8 | M 2.8 4 L 2.8 0"),
        ('Z', "M 0 8 L 5.2 8 L 0 0 L 5.2 0"),

        // ---- small letters ----
        ('a', "O 2.45 2.5 2.45 2.5 | M 4.9 5 L 4.9 0"),
        ('b', "M 0 8 L 0 0 | O 2.45 2.5 2.45 2.5"),
        ('c', "A 2.6 2.5 2.6 2.5 44 316"),
        ('d', "O 2.45 2.5 2.45 2.5 | M 4.9 8 L 4.9 0"),
        ('e', "M 0.1 2.5 L 5 2.5 A 2.5 2.5 2.5 2.5 0 318"),
        ('f', "A 3.3 6.4 1.6 1.6 55 180 L 1.7 0 | M 0 5 L 3.5 5"),
        ('g', "O 2.45 2.5 2.45 2.5 | M 4.9 5 L 4.9 -0.6 A 2.45 -0.6 2.45 2.4 0 -160"),
        ('h', "M 0 8 L 0 0 | A 2.4 2.6 2.4 2.4 180 0 L 4.8 0"),
        ('i', "M 0 0 L 0 5 | D 0 7.4"),
        ('j', "M 1.7 5 L 1.7 -1.1 A 0 -1.1 1.7 1.9 0 -150 | D 1.7 7.4"),
        ('k', "M 0 8 L 0 0 | M 4.3 5 L 0 1.7 | M 1.6 2.9 L 4.5 0"),
        ('l', "M 0 8 L 0 1.5 A 1.5 1.5 1.5 1.5 180 300"),
        ('m', "M 0 0 L 0 5 | A 1.95 3 1.95 2 180 0 L 3.9 0 | A 5.85 3 1.95 2 180 0 L 7.8 0"),
        ('n', "M 0 0 L 0 5 | A 2.4 2.6 2.4 2.4 180 0 L 4.8 0"),
        ('o', "O 2.6 2.5 2.6 2.5"),
        ('p', "M 0 5 L 0 -3 | O 2.45 2.5 2.45 2.5"),
        ('q', "O 2.45 2.5 2.45 2.5 | M 4.9 5 L 4.9 -3"),
        ('r', "M 0 0 L 0 5 | A 2.9 2.1 2.9 2.9 180 72"),
        ('s', "A 2 3.75 1.72 1.25 30 270 A 2 1.25 1.72 1.25 90 -152"),
        ('t', "M 1.3 7.3 L 1.3 1.5 A 2.8 1.5 1.5 1.5 180 300 | M 0 5 L 3.5 5"),
        ('u', "M 0 5 L 0 2.4 A 2.4 2.4 2.4 2.4 180 360 | M 4.8 5 L 4.8 0"),
        ('v', "M 0 5 L 2.4 0 L 4.8 5"),
        ('w', "M 0 5 L 1.7 0 L 3.45 4 L 5.2 0 L 6.9 5"),
        ('x', "M 0 5 L 4.6 0 | M 4.6 5 L 0 0"),
        ('y', "M 0 5 L 2.5 0 | M 5 5 L 1.5 -3"),
        ('z', "M 0 5 L 4.5 5 L 0 0 L 4.5 0"),

        // ---- digits ----
        ('0', "O 2.8 4 2.8 4"),
        ('1', "M 0 6.3 L 2.2 8 L 2.2 0"),
        ('2', "A 2.55 5.45 2.55 2.55 158 -32 L 0 0 L 5.3 0"),
        ('3', "A 2.4 6 2.3 2 152 -90 A 2.4 2 2.75 2 90 -152"),
        ('4', "M 4 0 L 4 8 L 0 2.5 L 5.6 2.5"),
        ('5', "M 4.9 8 L 0.9 8 L 0.6 4.5 A 2.65 2.65 2.65 2.65 136 -152"),
        ('6', "O 2.65 2.65 2.65 2.65 | A 5.7 2.65 5.7 5.4 180 110"),
        ('7', "M 0 8 L 5.2 8 L 1.7 0"),
        ('8', "O 2.7 6.05 2.25 1.95 | O 2.7 2.05 2.7 2.05"),
        ('9', "O 2.65 5.35 2.65 2.65 | A -0.4 5.35 5.7 5.4 0 -70"),

        // ---- punctuation and signs ----
        ('.', "D 0 0"),
        (',', "M 0.4 0.3 L -0.5 -1.7"),
        (':', "D 0 0 | D 0 4.3"),
        (';', "D 0.4 4.3 | M 0.4 0.3 L -0.5 -1.7"),
        ('!', "M 0 8 L 0 3 | D 0 0"),
        ('?', "A 2.3 5.85 2.3 2.15 158 -90 L 2.3 2.7 | D 2.3 0"),
        ('%', "O 1.5 6.5 1.5 1.5 | O 5.7 1.5 1.5 1.5 | M 0.7 0 L 6.5 8"),
        ('-', "M 0 3.2 L 3.2 3.2"),
        ('+', "M 0 3.5 L 4.6 3.5 | M 2.3 1.2 L 2.3 5.8"),
        ('/', "M 0 -0.6 L 3.6 8.6"),
        ('\'', "M 0 8 L 0 5.8"),
        ('"', "M 0 8 L 0 5.8 | M 2 8 L 2 5.8"),
        ('(', "A 3.6 3.5 3.4 5.4 122 238"),
        (')', "A -1.8 3.5 3.4 5.4 58 -58"),
        ('[', "M 2.4 8.6 L 0 8.6 L 0 -1.6 L 2.4 -1.6"),
        (']', "M 0 8.6 L 2.4 8.6 L 2.4 -1.6 L 0 -1.6"),
        ('=', "M 0 4.7 L 4.4 4.7 | M 0 2.2 L 4.4 2.2"),
        ('*', "M 1.7 8 L 1.7 4.4 | M 0 7.1 L 3.4 5.3 | M 0 5.3 L 3.4 7.1"),
        ('#', "M 1.6 0 L 2.4 8 | M 4 0 L 4.8 8 | M 0 2.6 L 6.2 2.6 | M 0.2 5.4 L 6.4 5.4"),
        ('_', "M 0 -1.6 L 5 -1.6"),
        ('<', "M 4.2 6 L 0 3.4 L 4.2 0.8"),
        ('>', "M 0 6 L 4.2 3.4 L 0 0.8"),
    ];
}
