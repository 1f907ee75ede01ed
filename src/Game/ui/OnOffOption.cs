using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// A settings row's option whose state lives only in a stored preference: the row's button calls
/// <see cref="Flip"/>, its icon shows <see cref="active"/> while on and <see cref="inactive"/> while off,
/// and its state label reads <see cref="IsOn"/>. The state is read again on the first frame of every
/// scene, so it holds across loads.
/// </summary>
public abstract class OnOffOption : Behaviour
{
    public Sprite? active;
    public Sprite? inactive;

    private bool on;

    public bool IsOn => on;

    protected override void OnStart()
    {
        on = Read(World.Preferences);
        Show();
    }

    /// <summary>The button handler: the other state, stored and shown.</summary>
    public void Flip()
    {
        on = !Read(World.Preferences);
        Write(World.Preferences, on);
        Show();
    }

    protected abstract bool Read(Preferences prefs);

    protected abstract void Write(Preferences prefs, bool value);

    private void Show()
    {
        if (Node.GetComponent<Image>() is { } image) image.Sprite = on ? active : inactive;
    }
}

/// <summary>The "Damage numbers" row: shown or hidden, under "damageNumbers" (1 shown, the default; 0 hidden).</summary>
public class ToggleDamageNumbers : OnOffOption
{
    protected override bool Read(Preferences prefs) => DamageNumbers.IsOn(prefs);

    protected override void Write(Preferences prefs, bool value) => prefs.SetInt(DamageNumbers.Key, value ? 1 : 0);
}

/// <summary>
/// The steering row: the touch style (on) or the older joystick style (off), stored under "controlls"
/// the way the steering stores it itself (1 touch, 0 older style; never written counts as touch). A
/// steering in the scene that is in the other style is switched along, so the row and the army agree.
/// </summary>
public class ToggleSteering : OnOffOption
{
    protected override bool Read(Preferences prefs) =>
        !prefs.HasKey(Formation.MovementController.ControlsPreference) || prefs.GetInt(Formation.MovementController.ControlsPreference) != 0;

    protected override void Write(Preferences prefs, bool value)
    {
        prefs.SetInt(Formation.MovementController.ControlsPreference, value ? 1 : 0);
        var steering = Formation.MovementController.instance;
        if (EngineObject.Exists(steering) && steering!.controlls != value) steering.ToggleControlls();
    }
}
