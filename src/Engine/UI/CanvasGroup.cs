namespace Tarnwick.Engine;

/// <summary>
/// A fade group over a node's subtree. Its alpha multiplies the drawing of everything below it
/// (groups multiply down the tree). With <see cref="BlocksRaycasts"/> off, hit testing ignores the
/// whole subtree, so the pointer reaches what lies beneath; with <see cref="Interactable"/> off,
/// buttons and toggles below still shield the pointer but do not react. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsFinite(value) ? VectorMath.Clamp01(value) : alpha;
    }

    public bool BlocksRaycasts = true;

    public bool Interactable = true;
}
