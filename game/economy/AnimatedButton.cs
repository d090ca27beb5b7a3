using OvrinTemplate;
using System.Numerics;
using Skyrail.Engine.Animation;
using Skyrail.Engine.Scenes;
using Skyrail.Engine.Tweening;
using Skyrail.Engine.UI;

namespace Skyrail.Game.Economy;

/// <summary>
/// A UI element that scales itself in and out and plays a short pulse when clicked. A click is
/// accepted while <see cref="canInteract"/>; it raises <see cref="onClick"/> and, with
/// <see cref="noInteractAfterClicked"/>, ends interaction until it is switched on again.
/// </summary>
public sealed class AnimatedButton : Behaviour, IPointerClickHandler
{
    public enum StartingBehaviour
    {
        StartOpen = 0,
        StartClosed = 1,
        StartClosedThenOpen = 2,
    }

    public StartingBehaviour startingBehaviour = StartingBehaviour.StartOpen;
    public bool noInteractAfterClicked = true;
    public Ease inEase = Ease.OutBack;
    public Ease outEase = Ease.InBack;

    /// <summary>Seconds of the scale-in and scale-out (scaled time).</summary>
    public float tweenDuration = 0.25f;

    /// <summary>The scale at the bottom of the click pulse.</summary>
    public float clickedScaleTo = 0.9f;

    /// <summary>Seconds of the whole click pulse, down and back up (real time).</summary>
    public float clickedDuration = 0.15f;

    public Ease clickedEase = Ease.InOutQuad;

    /// <summary>Raised on every accepted click.</summary>
    public readonly Notification onClick = new();

    /// <summary>Clicks are accepted.</summary>
    public bool canInteract = true;

    private Tween _scaleTween;
    private Animator? _animator;
    private readonly Action _onOpened;
    private readonly Action _resumeAnimator;

    public AnimatedButton()
    {
        _onOpened = () => canInteract = true;
        _resumeAnimator = () =>
        {
            if (_animator != null)
            {
                _animator.Enabled = true;
            }
        };
    }

    /// <summary>Shown (scaled in).</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The last scale animation started.</summary>
    public Tween ScaleTween => _scaleTween;

    protected override void OnCreate() => _animator = GetComponent<Animator>();

    protected override void OnStart()
    {
        switch (startingBehaviour)
        {
            case StartingBehaviour.StartClosed:
                CloseInstant();
                break;
            case StartingBehaviour.StartClosedThenOpen:
                CloseInstant();
                Animate(true);
                break;
        }
    }

    protected override void OnDestroy() => Tweens.Kill(Transform);

    public void Open()
    {
        if (!IsOpen)
        {
            Animate(true);
        }
    }

    public void Close(bool instant = false)
    {
        if (!IsOpen)
        {
            return;
        }

        if (instant)
        {
            CloseInstant();
        }
        else
        {
            Animate(false);
        }
    }

    public void ChangeInteract(bool status) => canInteract = status;

    /// <summary>The click pulse: down to <see cref="clickedScaleTo"/> and back, in real time; skipped while a scale animation plays.</summary>
    public void ClickedTween()
    {
        if (_scaleTween.IsActive() && _scaleTween.IsPlaying())
        {
            return;
        }

        Tweens.Kill(Transform);
        Transform.LocalScale = Vector3.One;
        if (_animator != null)
        {
            _animator.Enabled = false;
        }

        _scaleTween = Transform.TweenScale(clickedScaleTo, clickedDuration / 2f)
            .SetEase(clickedEase)
            .SetLoops(2, LoopType.Yoyo)
            .SetUpdate(true)
            .OnComplete(_resumeAnimator);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!canInteract)
        {
            return;
        }

        if (noInteractAfterClicked)
        {
            canInteract = false;
        }

        ClickedTween();
        onClick.Invoke();
    }

    private void CloseInstant()
    {
        IsOpen = false;
        Transform.LocalScale = Vector3.Zero;
    }

    private void Animate(bool open)
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = open ? Vector3.Zero : Vector3.One;
        IsOpen = open;
        if (!open)
        {
            canInteract = false;
        }

        _scaleTween = Transform.TweenScale(open ? 1f : 0f, tweenDuration).SetEase(open ? inEase : outEase);
        if (open)
        {
            _scaleTween.OnComplete(_onOpened);
        }
    }
}
