/*
 * Mirrors the unit's state into its animator on each physics step. OnStart finds the unit data
 * under the node's grandparent; until that data is ready and an animator exists, a step does
 * nothing. Otherwise it updates the walking flag, then the attack flag, then the playback speed.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Animation;

/// <summary>
/// The older animation driver: instead of taking requests it polls the unit's movement and attack flag
/// on every physics step. Note that it spells its walking parameter "isMoving".
/// </summary>
public class Animate : Behaviour
{
    public const string isMoving = "isMoving";

    internal Animator? anim;

    internal NavAgent? agent;

    public DATA_Unit? data;

    protected override void OnStart()
    {
        var parent = Node.Parent;
        var root = EngineObject.Exists(parent) ? parent.Parent : null;
        data = EngineObject.Exists(root) ? root.GetComponentInChildren<DATA_Unit>() : null;
    }

    protected override void OnPhysicsStep()
    {
        if (!EngineObject.Exists(data) || !data.IsReady() || !EngineObject.Exists(anim)) return;
        MoveAnimation();
        AttackAnimation();
        var attacking = data.GetBool(StoreKeys.IsAttacking);
        // An agent speed of 3 gives 3 * 0.25 + 0.25 = 1; with no agent the speed is 0.25.
        anim.speed = attacking ? 0.35f : AgentSpeed * 0.25f + 0.25f;
    }

    public void MoveAnimation()
    {
        var moving = EngineObject.Exists(agent) && !VectorMath.Approximately(agent.Velocity, Vector3.Zero);
        // While the animator's attack flag is on, the walking flag keeps its last value. The step
        // calls this before AttackAnimation, so a starting attack does not block it yet.
        if (moving != anim!.GetBool(isMoving) && !anim.GetBool(Animate_Unit_Basic.IsAttacking)) anim.SetBool(isMoving, moving);
    }

    public void AttackAnimation()
    {
        var flag = data!.GetBool(StoreKeys.IsAttacking);
        if (flag != anim!.GetBool(Animate_Unit_Basic.IsAttacking)) anim.SetBool(Animate_Unit_Basic.IsAttacking, flag);
    }

    public bool AnimatorIsPlaying(string stateName, int layer) =>
        EngineObject.Exists(anim) && anim.GetLayerState(layer).Name == stateName;

    private float AgentSpeed => EngineObject.Exists(agent) ? agent.Speed : 0f;
}
