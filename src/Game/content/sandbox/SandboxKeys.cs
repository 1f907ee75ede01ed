using Tarnwick.Engine;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Formation;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.Content.Sandbox;

/// <summary>
/// The sandbox's developer keys: T switches between the joystick and the touch style of steering,
/// G lays the unit tile grid out behind the player's squad. (Z, the danger zone, is the zone's own.)
/// </summary>
public class SandboxKeys : Behaviour
{
    public const int StyleKey = 't';
    public const int GridKey = 'g';

    /// <summary>Shows which style is on.</summary>
    public Text? styleLabel;

    private bool touchStyle;

    protected override void OnStart() => ShowStyle();

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (input.KeyPressed(StyleKey)) ToggleStyle();
        if (input.KeyPressed(GridKey)) LayOutGrid();
    }

    public void ToggleStyle()
    {
        var indicator = FormationIndicator.instance;
        if (!EngineObject.Exists(indicator)) return;
        indicator.ToggleControlls();
        touchStyle = !touchStyle;
        Log.Info(touchStyle ? "Sandbox: touch style (press where the rear should stand, drag toward the facing)" : "Sandbox: joystick style");
        ShowStyle();
    }

    private void LayOutGrid()
    {
        var grid = UnitManagement.Instance;
        var squad = Squad.friendlySquad;
        if (!EngineObject.Exists(grid) || !EngineObject.Exists(squad)) return;
        grid.InitFormation(squad.Node.Position + new System.Numerics.Vector3(0f, 0.25f, -4f));
    }

    private void ShowStyle()
    {
        if (EngineObject.Exists(styleLabel))
            styleLabel.Content = (touchStyle ? "Touch style" : "Joystick style") + "   T: switch   Z: danger zone   G: tile grid";
    }
}
