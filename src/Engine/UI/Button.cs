namespace Tarnwick.Engine;

/// <summary>A button: a click calls the handlers of <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick = new();

    protected override void OnClicked() => OnClick.Invoke(World);

    protected internal override void OnCopied() => OnClick.ResetResolved();
}
