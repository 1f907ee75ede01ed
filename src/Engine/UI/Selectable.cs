namespace Tarnwick.Engine;

/// <summary>
/// An element that reacts to a click: a button or a toggle. It receives the clicks whose hit lands on
/// a graphic of its own node or of a node below it that has no nearer selectable. It reacts while it is
/// enabled, <see cref="Interactable"/>, and every enabled fade group above it is interactable.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;

    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<CanvasGroup>() is { } g && g.Enabled && !g.Interactable) return false;
        return true;
    }

    /// <summary>Acts as if the pointer had clicked it (nothing happens when it is not interactable).</summary>
    public void Click()
    {
        if (IsInteractable()) OnClicked();
    }

    protected abstract void OnClicked();
}
