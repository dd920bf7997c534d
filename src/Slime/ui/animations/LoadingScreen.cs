/*
 * Show bounces the logo in and, when appearOnShow is set, calls AppearAnimation, which pops the
 * icon in and starts a routine that adds an endless pulse. OnUpdate turns the icon all the while,
 * independent of the scaling. Hide shrinks and fades the parts together and calls back after one
 * second.
 */
using System.Numerics;
using Slime.Platform.Routines;
using Slime.Platform.Scene;
using Slime.Platform.Tweens;
using Slime.Platform.Ui;

namespace Slime.Ui.Animations;

/// <summary>The loading screen: the logo bounces in, the loading icon spins, and all of it shrinks away at the end.</summary>
public class LoadingScreen : ScreenAnimation
{
    public Transform? _logo;
    public Image? _background;
    public Transform? _loadingIcon;

    /// <summary>Left open by the design; the scene turns it on so the icon pops in and breathes while loading.</summary>
    public bool appearOnShow;

    public override void Show()
    {
        if (_logo != null)
        {
            _logo.localScale = Vector3.Zero;
            _logo.ScaleTo(1f, 1f).SetDelay(0.4f).SetEase(Ease.OutBounce);
        }
        if (appearOnShow)
        {
            AppearAnimation();
        }
    }

    /// <summary>
    /// The step is scaled by the frame time, so the speed does not depend on the frame rate: a
    /// frame of 0.02 seconds turns the icon by 3.6.
    /// </summary>
    protected internal override void OnUpdate() =>
        _loadingIcon?.Rotate(Vector3.UnitZ, 180f * Engine.Time.deltaTime);

    public override void Hide(Action? callback)
    {
        var sequence = Engine.Tweens.Sequence();
        if (_loadingIcon != null)
        {
            sequence.Join(_loadingIcon.ScaleTo(0f, 1f));
        }
        if (_background != null)
        {
            sequence.Join(_background.FadeTo(0f, 1f));
        }
        if (_logo != null)
        {
            sequence.Join(_logo.ScaleTo(0f, 1f));
        }
        sequence.AppendInterval(Math.Max(0f, 1f - sequence.Duration));
        sequence.AppendCallback(() => callback?.Invoke());
    }

    public void AppearAnimation()
    {
        if (_loadingIcon == null)
        {
            return;
        }
        _loadingIcon.localScale = Vector3.Zero;
        _loadingIcon.ScaleTo(1f, 1f).SetDelay(0.4f).SetEase(Ease.OutBounce);
        // 1.4 is the 0.4 delay plus the 1 second of the pop-in. A pulse started sooner would scale
        // the same transform while the pop-in still does, so change these numbers together.
        StartRoutine(StartRotating(1.4f));
    }

    public IEnumerator<object?> StartRotating(float delay)
    {
        yield return new WaitForSeconds(delay);
        // Checked again because the field may have changed during the wait.
        if (_loadingIcon == null)
        {
            yield break;
        }
        var loop = Engine.Tweens.Sequence();
        loop.Append(_loadingIcon.ScaleTo(0.75f, 1f));
        loop.Append(_loadingIcon.ScaleTo(1f, 1f));
        // One pass goes from 1 to 0.75 and back in two seconds, ending at the scale it began with,
        // so the repeats join without a jump.
        loop.SetLoops(-1);
    }
}
