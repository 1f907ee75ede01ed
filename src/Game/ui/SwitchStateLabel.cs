using Tarnwick.Engine;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.UI;

/// <summary>
/// The label of a switch button that says the switch's state: its caption followed by ": On" or
/// ": Off", and its colour bright while on. The state is read every frame, so a switch changed from
/// elsewhere shows its change too.
/// </summary>
public class SwitchStateLabel : Behaviour
{
    public static readonly System.Numerics.Vector4 OnColour = InterfaceStyle.Gold;
    public static readonly System.Numerics.Vector4 OffColour = InterfaceStyle.TextMuted;

    public string caption = "";

    /// <summary>Reads the switch's state; none leaves the label as it is.</summary>
    public Func<bool>? state;

    private int shown = -1;

    protected override void OnStart() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        if (state is null || Node.GetComponent<Text>() is not { } label) return;
        var on = state() ? 1 : 0;
        if (on == shown) return;
        shown = on;
        label.Content = caption + (on == 1 ? ": On" : ": Off");
        label.Color = on == 1 ? OnColour : OffColour;
    }
}
