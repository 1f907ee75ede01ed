namespace Tarnwick.Engine;

/// <summary>
/// An on/off switch. A click flips <see cref="IsOn"/> first and then calls the handlers of
/// <see cref="OnValueChanged"/>, so a handler reads the new state and must not flip it again. Setting
/// <see cref="IsOn"/> from code raises <see cref="Changed"/> but calls no bound handler.
/// <see cref="Graphic"/>, when set, is shown (enabled) only while the toggle is on.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool isOn;

    public UiEvent OnValueChanged = new();

    /// <summary>The check mark.</summary>
    public Graphic? Graphic;

    /// <summary>Raised whenever the state changes, by a click or by code.</summary>
    public event Action<Toggle>? Changed;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            ShowGraphic();
            var handler = Changed;
            if (handler is not null && node is not null) World.Guarded("Toggle change", () => handler(this));
        }
    }

    /// <summary>Sets the state without raising <see cref="Changed"/>.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        ShowGraphic();
    }

    protected override void OnClicked()
    {
        IsOn = !isOn;
        OnValueChanged.Invoke(World, isOn);
    }

    protected internal override void OnAttached() => ShowGraphic();

    protected internal override void OnCopied()
    {
        OnValueChanged.ResetResolved();
        // Code subscribers belong to the original.
        Changed = null;
    }

    private void ShowGraphic()
    {
        if (EngineObject.Exists(Graphic)) Graphic.Enabled = isOn;
    }
}
