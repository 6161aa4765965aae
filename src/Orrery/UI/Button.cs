using System.Numerics;
using Orrery.SceneGraph;

namespace Orrery.UI;

/// <summary>Calls <see cref="OnClick"/> when pressed and released over it; shrinks a little while held.</summary>
public sealed class Button : Behaviour
{
    Vector3 restScale = Vector3.One;

    public bool Interactable { get; set; } = true;

    public event Action? OnClick;

    /// <summary>Scale while the pointer holds it.</summary>
    public float PressedScale { get; set; } = 0.94f;

    public bool IsPressed { get; private set; }

    internal void SetPressed(bool pressed)
    {
        if (pressed == IsPressed) return;
        if (pressed) restScale = transform.LocalScale;
        IsPressed = pressed;
        transform.LocalScale = pressed ? restScale * PressedScale : restScale;
    }

    /// <summary>Clicks it as if pressed and released, when it is interactable.</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !Interactable) return;
        OnClick?.Invoke();
        Host.GetModule<UIModule>().Send(new ViewMessage(ViewMessage.ButtonClicked, gameObject));
    }

    protected override void OnDisable() => SetPressed(false);
}
