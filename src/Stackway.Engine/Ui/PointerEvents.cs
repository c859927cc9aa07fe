using System.Numerics;
using Stackway.Engine.Core;

namespace Stackway.Engine.Ui;

/// <summary>
/// One pointer event of the interface. Positions are screen pixels (origin top-left).
/// <see cref="Target"/> is the element under the pointer when the event happened (null over
/// nothing); <see cref="PressTarget"/> the element where the current press began.
/// </summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 PressPosition, GameObject? Target, GameObject? PressTarget);

/// <summary>
/// A press began on this element. Delivered to the topmost pointer target under the pointer;
/// the handler may be on that element or on an ancestor: every enabled handler on the nearest
/// object (the element itself first, then upwards) that has one gets the event.
/// </summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>
/// A press ended. Goes to the element where the press began (nearest handler from there
/// upwards), wherever the pointer is now, so a button can tell a release outside it.
/// </summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}

/// <summary>
/// The pointer came over this element or one of its descendants (pressed or not). Enter and
/// exit go to every object whose subtree the pointer enters or leaves: when the element under
/// the pointer changes, the objects between the old element and the common ancestor get exit,
/// then those between the new element and the common ancestor get enter.
/// </summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent e);
}

/// <summary>The pointer left this element and its descendants (see <see cref="IPointerEnterHandler"/>).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent e);
}

/// <summary>A press and its release both on the same handler object (the nearest click handler of the pressed element).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}
