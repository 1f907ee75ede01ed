using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.UI;

/// <summary>
/// A label that follows the number of units under one of the actor roots, from the first frame on
/// which the root holds any, down to 0. A root that stays empty leaves the label's own text.
/// </summary>
public abstract class UnitCounter : Behaviour
{
    private int initialCount;

    private Text? tmp;

    private int shown = -1;

    /// <summary>How many units the root held when the count was first taken (0 before).</summary>
    public int InitialCount => initialCount;

    /// <summary>The root's units now (0 without a root).</summary>
    public int CurrentCount => Root() is { } root ? root.ChildCount : 0;

    protected abstract Node? Root();

    protected override void OnStart()
    {
        tmp = Node.GetComponent<Text>();
        Schedule(() => initialCount = CurrentCount, 1f);
    }

    protected override void OnUpdate()
    {
        if (initialCount != 0) Show(CurrentCount);
        else
        {
            var n = CurrentCount;
            if (n <= 0) return;
            initialCount = n;
            Show(n);
        }
    }

    private void Show(int n)
    {
        // Perf: the text is rebuilt only when the number changes.
        if (n == shown || !EngineObject.Exists(tmp)) return;
        shown = n;
        tmp!.Content = n.ToString(CultureInfo.InvariantCulture);
    }

    protected static ActorsManager? Registry => EngineObject.Exists(ActorsManager.ACTORSMANAGER) ? ActorsManager.ACTORSMANAGER : null;
}
