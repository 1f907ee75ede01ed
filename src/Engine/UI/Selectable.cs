using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>How a selectable looks to the pointer.</summary>
public enum SelectionState
{
    Normal,

    /// <summary>The pointer is over it (a mouse hovering, or a finger held on it).</summary>
    Highlighted,

    /// <summary>Pressed on it, and the pointer is still over it.</summary>
    Pressed,
}

/// <summary>
/// An element that reacts to a click: a button or a toggle. It receives the clicks whose hit lands on
/// a graphic of its own node or of a node below it that has no nearer selectable. It reacts while it is
/// enabled, <see cref="Interactable"/>, and every enabled fade group above it is interactable.
/// <para>Feedback: the interface system keeps <see cref="State"/> up to date every frame and tints
/// <see cref="TargetGraphic"/> with the matching colour (multiplied over the graphic's own colour, so
/// code and tweens that set that colour are not disturbed).</para>
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;

    /// <summary>The graphic tinted by the state; none leaves the look alone.</summary>
    public Graphic? TargetGraphic;

    public Vector4 NormalTint = Vector4.One;

    public Vector4 HighlightedTint = Vector4.One;

    public Vector4 PressedTint = Vector4.One;

    public SelectionState State { get; private set; }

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

    internal void SetState(SelectionState state)
    {
        State = state;
        if (!EngineObject.Exists(TargetGraphic)) return;
        TargetGraphic!.tint = state switch
        {
            SelectionState.Highlighted => HighlightedTint,
            SelectionState.Pressed => PressedTint,
            _ => NormalTint,
        };
    }
}
