using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// Ticks once a second of game time while <see cref="startTimer"/> is on, invoking the operation named
/// <see cref="startFunction"/> on its own node at every tick, until <see cref="timeRemaining"/> runs out.
/// A tick comes after 1 s plus at most one frame; the overshoot is not carried over.
/// </summary>
public class CountDownTimer : Behaviour
{
    public bool startTimer;

    public float timeRemaining;

    public float period = 1f;

    public string startFunction = "";

    protected override void OnUpdate()
    {
        if (!startTimer) return;
        if (timeRemaining > 0f)
        {
            if (period > 0f) period -= Time.DeltaTime;
            else
            {
                period = 1f;
                timeRemaining -= 1f;
                if (startFunction.Length > 0) Node.Invoke(startFunction);
            }
        }
        else startTimer = false;
    }
}
