using System.Collections;
using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.Audio;

/// <summary>
/// A pool of copies of one template (despite the name it pools scene objects, not audio players).
/// Objects are lent inactive; the borrower activates them, and <see cref="ReturnToPool"/> takes them back.
/// The pool never refuses: it grows by one copy whenever it is empty.
/// </summary>
public class SourcePool : Behaviour
{
    private readonly Queue<Node> queue = new();

    /// <summary>Every object the pool owns; the scene may pre-fill it.</summary>
    public List<Node> sources = new();

    /// <summary>Where new copies are put (scene data).</summary>
    internal Node? parent;

    /// <summary>The template that is copied (scene data).</summary>
    internal Node? templateObject;

    protected override void OnCreate()
    {
        foreach (var s in sources)
            if (EngineObject.Exists(s)) queue.Enqueue(s);
    }

    public void AddSource(int count)
    {
        if (!EngineObject.Exists(templateObject))
        {
            Log.Error($"SourcePool on '{Node.Name}': no template object to copy.");
            return;
        }
        for (var i = 0; i < count; i++)
        {
            var copy = World.Instantiate(templateObject!, Vector3.Zero, Quaternion.Identity, EngineObject.Exists(parent) ? parent : null);
            sources.Add(copy);
            copy.SetActive(false);
            queue.Enqueue(copy);
        }
    }

    /// <summary>The oldest idle object, still inactive; none only when the pool has no template to grow from.</summary>
    public Node? GetSource()
    {
        if (queue.Count == 0) AddSource(1);
        return queue.Count > 0 ? queue.Dequeue() : null;
    }

    /// <summary>A routine (start it on this pool) that takes the object back after that many seconds of game time.</summary>
    public IEnumerator ReturnToPool(Node obj, float delay)
    {
        yield return Wait.Seconds(delay);
        if (!EngineObject.Exists(obj)) yield break;
        obj.SetActive(false);
        queue.Enqueue(obj);
    }

    /// <summary>Idle objects waiting to be lent.</summary>
    public int IdleCount => queue.Count;
}
