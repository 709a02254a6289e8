/*
 * Pointer events drive one scale tween on a target: entering grows it, pressing shrinks it, and
 * leaving or releasing returns it to its resting scale. Every handler runs Init first, so an event
 * that arrives before Start still finds the target and that scale. While a press lasts, enter and
 * exit change nothing.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.Tweening;
using GameHall.Engine.UI;
using GameHall.Engine.UI.Events;
using GameHall.Shell.Core;

namespace GameHall.Shell.UI;

/// <summary>Scales a target up while hovered (not on phones) and down while pressed, back when released.</summary>
public sealed class ButtonScale : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public Transform? target;
    public Selectable? m_Selectable;
    public Vector3 hover = new(1.1f, 1.1f, 1.1f);
    public Vector3 pressed = new(0.9f, 0.9f, 0.9f);
    public float duration = 0.2f;
    /// <summary>
    /// Resting scale, read once in Init; hover and pressed are absolute scales, not multiples of
    /// it.
    /// </summary>
    public Vector3 mScale;
    public bool mStarted;
    public bool mIsPress;
    public Tweener? tweener;

    protected override void Start() => Init();

    public void OnPointerEnter(PointerEventData eventData)
    {
        Init();
        if (AppConst.IsMobilePlatform() || NotInteractable || mIsPress)
        {
            return;
        }

        Animate(hover);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        Init();
        if (AppConst.IsMobilePlatform() || NotInteractable || mIsPress)
        {
            return;
        }

        Animate(mScale);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        Init();
        if (NotInteractable || mIsPress)
        {
            return;
        }

        mIsPress = true;
        if (pressed != Transform.LocalScale)
        {
            Animate(pressed);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        Init();
        // Cleared even when the control is not interactable; otherwise one disabled in mid-press
        // would ignore later events.
        mIsPress = false;
        if (!NotInteractable)
        {
            Animate(mScale);
        }
    }

    private bool NotInteractable => m_Selectable is not null && m_Selectable && !m_Selectable.IsInteractable();

    private void Init()
    {
        if (mStarted)
        {
            return;
        }

        mStarted = true;
        // A target assigned before the first event or Start is kept.
        target ??= Transform;
        mScale = target.LocalScale;
        m_Selectable = SceneObject.GetComponent<Selectable>();
    }

    private void Animate(Vector3 to)
    {
        // Two live tweens would both write the same scale, so the old one ends first.
        tweener?.Kill();
        tweener = Tweens.Scale(target!, to, duration);
    }

    protected override void OnDestroy() => tweener?.Kill();
}
