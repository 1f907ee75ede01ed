using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;

namespace Tarnwick.Game.Animation;

/// <summary>
/// Plays the states that the unit behaviours request: exactly one state parameter is on at a time,
/// and the playback speed suits the state (fast strikes, a slow death, walking in step with the agent).
/// Sits on the model's node, a child of the unit's root.
/// </summary>
public class Animate_Unit_Basic : Behaviour
{
    public const string IsIdle = "IsIdle";
    public const string IsMoving = "IsMoving";
    public const string IsAttacking = "IsAttacking";
    public const string IsDead = "IsDead";
    public const string IsDecaying = "IsDecaying";
    public const string Speed = "Speed";

    public const float AttackPlaybackSpeed = 2.5f;
    public const float DeathPlaybackSpeed = 0.7f;

    /// <summary>The model's state machine (scene data).</summary>
    internal Animator? anim;

    /// <summary>The unit's agent (scene data).</summary>
    internal NavAgent? agent;

    public DATA_Unit? data;

    /// <summary>The parameter last requested.</summary>
    public string currentAnimation = "";

    /// <summary>The parameter the next request switches off.</summary>
    public string lastAnimDisable = "";

    /// <summary>Normalised time of the current state at the previous completion check.</summary>
    public float finishedState;

    protected override void OnStart()
    {
        var parent = Node.Parent;
        var root = EngineObject.Exists(parent) ? parent.Parent : null;
        data = EngineObject.Exists(root) ? root.GetComponentInChildren<DATA_Unit>() : null;
    }

    // The model is driven only through the calls below.
    protected override void OnPhysicsStep()
    {
        if (!EngineObject.Exists(data)) return;
    }

    /// <summary>Switches the previous state parameter off and <paramref name="animVariable"/> on, and sets the speed for it.</summary>
    public void SetAnimation(string animVariable)
    {
        currentAnimation = animVariable;
        if (!EngineObject.Exists(anim))
        {
            lastAnimDisable = animVariable;
            return;
        }
        anim!.speed = animVariable switch
        {
            IsAttacking => AttackPlaybackSpeed,
            IsDead => DeathPlaybackSpeed,
            _ => AgentSpeed * 0.15f + 0.15f,
        };
        // The same request as the last one switches nothing, so its parameter is not looked up.
        if (animVariable != lastAnimDisable && !anim.GetBool(animVariable))
        {
            anim.SetBool(lastAnimDisable, false);
            anim.SetBool(animVariable, true);
        }
        lastAnimDisable = animVariable;
    }

    public void SetSpeedForMovementAnimations(float speed)
    {
        if (EngineObject.Exists(anim)) anim.SetFloat(Speed, speed);
    }

    public void MoveAnimation()
    {
        if (!EngineObject.Exists(anim)) return;
        var moving = EngineObject.Exists(agent) && !VectorMath.Approximately(agent.Velocity, Vector3.Zero);
        if (moving != anim.GetBool(IsMoving) && !anim.GetBool(IsAttacking)) anim.SetBool(IsMoving, moving);
    }

    public void AttackAnimation()
    {
        if (!EngineObject.Exists(anim) || !EngineObject.Exists(data)) return;
        if (data.GetBool(StoreKeys.IsAttacking) && !anim.GetBool(IsAttacking))
        {
            Log.Debug("attack:" + true.ToString(CultureInfo.InvariantCulture));
            anim.SetBool(IsAttacking, true);
        }
        if (anim.GetBool(IsAttacking) && IsAnimationFinished()) data.SetBool(StoreKeys.IsAttacking, false);
    }

    /// <summary>True at the moment the current state, named like the last request, passes its end.</summary>
    public bool IsAnimationFinished()
    {
        if (!EngineObject.Exists(anim)) return false;
        var state = anim.GetLayerState(0);
        if (state.Name == currentAnimation && state.NormalizedTime >= 1f && finishedState < 1f)
        {
            Log.Debug("finished playing animation: " + finishedState.ToString(CultureInfo.InvariantCulture));
            return true;
        }
        finishedState = state.NormalizedTime;
        return false;
    }

    public bool IsAnimationCompleted()
    {
        if (!EngineObject.Exists(anim)) return false;
        if (anim.GetLayerState(0).NormalizedTime >= 1f)
        {
            Log.Debug("completed playing animation");
            return true;
        }
        return false;
    }

    public bool AnimatorIsPlaying(string stateName, int layer) =>
        EngineObject.Exists(anim) && anim.GetLayerState(layer).Name == stateName;

    public void ResetAnimation() { }

    public bool AnimationEndHandler()
    {
        Log.Debug("fire");
        return true;
    }

    private float AgentSpeed => EngineObject.Exists(agent) ? agent.Speed : 0f;
}
