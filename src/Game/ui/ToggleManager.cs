using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// Named on/off switches, each persisted as "ON" or "OFF" under its own name (a missing key counts as
/// "ON"). On the first frame every switch shows its stored state and the stored value is written back
/// in normal form; <see cref="ToggleSwitch"/> records a touch of a switch whose control has already flipped.
/// </summary>
public class ToggleManager : Behaviour
{
    public const string On = "ON";
    public const string Off = "OFF";

    public ToggleElement[] toggles = [];

    public Sprite? toggleON;
    public Sprite? toggleOFF;

    protected override void OnStart() => InitToggles();

    public void InitToggles()
    {
        var prefs = World.Preferences;
        foreach (var t in toggles)
        {
            if (t is null) continue;
            var value = prefs.GetString(t.name, On);
            var on = value == On;
            if (EngineObject.Exists(t.image)) t.image!.Sprite = on ? toggleON : toggleOFF;
            if (EngineObject.Exists(t.toggle)) t.toggle!.IsOn = on;
            prefs.SetString(t.name, on ? On : Off);
        }
    }

    public void ToggleSwitch(int index)
    {
        if (index < 0 || index >= toggles.Length || toggles[index] is not { } t)
        {
            Log.Warning($"ToggleManager: there is no switch number {index}");
            return;
        }
        var prefs = World.Preferences;
        var turnOn = prefs.GetString(t.name, On) == Off;
        if (EngineObject.Exists(t.image)) t.image!.Sprite = turnOn ? toggleON : toggleOFF;
        prefs.SetString(t.name, turnOn ? On : Off);
    }
}
