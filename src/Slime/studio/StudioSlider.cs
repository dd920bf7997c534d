/*
 * Turns one finger's horizontal position on a track into a value from 0 to 1. A press records the
 * finger, OnUpdate follows it each frame, and its lift reports the value through OnValueChanged.
 * Both dragging and SetValueWithoutNotify end in Place, which draws the knob and fill from the
 * value.
 */
using System.Numerics;
using Slime.Platform.Scene;
using Slime.Platform.Ui;

namespace Slime.Studio;

/// <summary>
/// A horizontal slider from 0 to 1: press anywhere on its track and drag; the knob follows the finger at once
/// and the new value is reported when the finger lifts.
/// </summary>
public sealed class StudioSlider : Component, IPointerDownHandler, IPointerUpHandler
{
    public RectTransform? _track;
    public RectTransform? _knob;
    public Image? _fill;
    public float value = 0.5f;
    public event Action<float>? OnValueChanged;

    /// <summary>
    /// Null while nothing is dragged; a newer press replaces the finger being followed.
    /// </summary>
    private int? _finger;

    public void SetValueWithoutNotify(float v)
    {
        value = Math.Clamp(v, 0f, 1f);
        Place();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _finger = eventData.fingerId;
        Follow(eventData.position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Also true when no drag is running, since null differs from any id, so a stray lift
        // reports nothing.
        if (_finger != eventData.fingerId)
        {
            return;
        }
        // Takes in the lift position before reporting, as the finger may have moved since the last
        // update.
        Follow(eventData.position);
        _finger = null;
        OnValueChanged?.Invoke(value);
    }

    protected internal override void OnCreate() => Place();

    protected internal override void OnUpdate()
    {
        if (_finger is not { } id)
        {
            return;
        }
        foreach (var touch in Engine.Input.Touches)
        {
            if (touch.fingerId == id)
            {
                Follow(touch.position);
            }
        }
    }

    private void Follow(Vector2 screenPoint)
    {
        var ui = Engine.TryGetService<UiSystem>();
        if (ui == null || _track == null)
        {
            return;
        }
        var r = ui.GetScreenRect(_track);
        // A track without width keeps the old value, which avoids dividing by zero.
        if (r.width > 0)
        {
            // With the left edge at 100 and a width of 400, a press at 300 gives 0.5; one at 50
            // gives -0.125, clamped to 0.
            value = Math.Clamp((screenPoint.X - r.xMin) / r.width, 0f, 1f);
        }
        Place();
    }

    private void Place()
    {
        if (_track == null)
        {
            return;
        }
        float w = _track.sizeDelta.X;
        if (_knob != null)
        {
            // The offset is counted from the middle: on a track 400 wide, 0.75 puts the knob at
            // +100 and 0.5 at 0.
            _knob.anchoredPosition = new Vector2(w * (value - 0.5f), _knob.anchoredPosition.Y);
        }
        if (_fill != null)
        {
            _fill.fillAmount = value;
        }
    }
}
