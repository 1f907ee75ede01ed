using Tarnwick.Engine;

namespace Tarnwick.Game.Combat;

/// <summary>
/// Added at run time to the steering target point (which carries a trigger sphere). When armed
/// (<see cref="canTarget"/>, which only scene data sets) the first enemy body it touches is pinned as
/// the player's squad's point target, once.
/// </summary>
public class PointTargetting : Behaviour
{
    public static PointTargetting? instance { get => GameSession.Current.PointTargetting; set => GameSession.Current.PointTargetting = value; }

    /// <summary>Read by the friendly units while approaching; nothing in the game sets it.</summary>
    public Node? target;

    public bool canTarget;

    protected override void OnCreate() => instance = this;

    protected override void OnTriggerEnter(Component other)
    {
        if (!EngineObject.Exists(other)) return;
        var body = other.Node;
        var side = body.Parent;
        if (body.Layer != GameLayers.Units || !EngineObject.Exists(side) || side.Name != "ENEMY") return;
        if (EngineObject.Exists(target) || !canTarget) return;
        var squad = Squad.friendlySquad;
        if (EngineObject.Exists(squad)) squad.pointtarget = body;
        // Note: the debug text sink discards what it is given; the line goes to the log instead.
        Log.Debug("Unit targetted: " + body.Name);
        canTarget = false;
    }
}
