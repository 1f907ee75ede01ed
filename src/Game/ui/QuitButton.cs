using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// The menu's Quit button, for the desktop: it shows only where the host can end the game (the
/// desktop window says so through <see cref="QuitRequest.Available"/>), and a click asks the host to
/// end the run as closing the window does.
/// </summary>
public class QuitButton : Behaviour
{
    protected override void OnStart()
    {
        if (!World.GetSystem<QuitRequest>().Available) Node.SetActive(false);
    }

    public void Quit()
    {
        var request = World.GetSystem<QuitRequest>();
        if (!request.Available || request.Requested) return;
        request.Requested = true;
        Log.Info("Quit: the player left the game from the menu.");
    }
}

/// <summary>Whether the host can end the game from its menu, and whether the player asked it to; kept by the world.</summary>
public sealed class QuitRequest(World world) : WorldSystem(world)
{
    /// <summary>Set by a host that can end the run (the desktop window).</summary>
    public bool Available;

    /// <summary>The player pressed Quit; the host ends the run after this frame.</summary>
    public bool Requested;
}
