using System.Numerics;
using Stackway.Engine.Core;
using Stackway.Engine.Mathematics;
using Stackway.Engine.Rendering;
using Stackway.Engine.Ui;
using Stackway.Game.Audio;

namespace Stackway.Game.Ui;

/// <summary>
/// The game's own button: it shrinks to 90 % while pressed, springs back when released or
/// left, plays a click and runs <see cref="task"/> only when a press that began on it is
/// released over it, and can be greyed out for good (<see cref="Disable"/>). The scale
/// animation runs on unscaled time, so it also plays while game time is paused.
/// </summary>
public sealed class ButtonField : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Rate of <see cref="currT"/> per second towards the pressed size, and back.</summary>
    public const float PressStep = 10f, ReleaseStep = -5f;

    /// <summary>Grey of a disabled button's image and label.</summary>
    public const float DisabledGrey = 0.7f;

    /// <summary>What a click does, in list order (bound where the interface is built).</summary>
    public List<Action> task = [];

    /// <summary>Local scale at scene start.</summary>
    public Vector3 normalScale = Vector3.One;

    /// <summary>0.9 × <see cref="normalScale"/>.</summary>
    public Vector3 pressedScale = new(0.9f);

    /// <summary>A scale animation is in progress.</summary>
    public bool isScaling;

    /// <summary>A release now counts as a click.</summary>
    public bool potentiallyClicked;

    /// <summary>Animation parameter: 0 normal size, 1 pressed size.</summary>
    public float currT;

    /// <summary>Rate of change of <see cref="currT"/> per second.</summary>
    public float step;

    /// <summary>Play the click sound on a click.</summary>
    public bool playClick = true;

    /// <summary>The button reacts to presses.</summary>
    public bool canClick = true;

    /// <summary>The press began on the button and has not been released.</summary>
    public bool inPress;

    protected override void Start()
    {
        normalScale = Transform.LocalScale;
        pressedScale = 0.9f * normalScale;
    }

    /// <summary>A button that goes away while pressed (its screen hidden by a key) drops the press: it comes back at full size, and no later release or return of the pointer counts for it.</summary>
    protected override void OnDisable()
    {
        if (inPress || isScaling)
        {
            inPress = false;
            potentiallyClicked = false;
            isScaling = false;
            currT = 0f;
            Transform.LocalScale = normalScale;
        }
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (canClick)
        {
            inPress = true;
            isScaling = true;
            potentiallyClicked = true;
            step = PressStep;
        }
    }

    public void OnPointerEnter(PointerEvent e)
    {
        if (inPress)
        {
            isScaling = true;
            potentiallyClicked = true;
            step = PressStep;
        }
    }

    public void OnPointerExit(PointerEvent e)
    {
        if (inPress)
        {
            isScaling = true;
            potentiallyClicked = false;
            step = ReleaseStep;
        }
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (potentiallyClicked)
        {
            Click();
        }
        if (inPress)
        {
            isScaling = true;
            potentiallyClicked = false;
            step = ReleaseStep;
        }
        inPress = false;
    }

    /// <summary>What a click does: the click sound when <see cref="playClick"/> is set, then <see cref="task"/>. Keys that stand for the button call it too.</summary>
    public void Click()
    {
        if (playClick)
        {
            AudioHandler.instance.PlayClick();
        }
        for (int i = 0; i < task.Count; i++)
        {
            task[i]();
        }
    }

    protected override void Update()
    {
        if (!isScaling)
        {
            return;
        }
        currT += Scene!.Time.UnscaledDeltaTime * step;
        float s = Mathx.SmoothStep(0f, 1f, currT);
        Transform.LocalScale = normalScale + (pressedScale - normalScale) * s;
        if (currT > 1f || currT < 0f)
        {
            isScaling = false;
            currT = Math.Clamp(currT, 0f, 1f);
        }
    }

    /// <summary>Greys the button out for good: its image and first label turn grey (the image keeps its opacity) and presses are ignored.</summary>
    public void Disable()
    {
        var image = GetComponent<Image>();
        float a = image?.Color.A ?? 1f;
        var grey = new Color(DisabledGrey, DisabledGrey, DisabledGrey, a);
        if (GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.Color = grey;
        }
        if (image is not null)
        {
            image.Color = grey;
        }
        canClick = false;
    }
}
