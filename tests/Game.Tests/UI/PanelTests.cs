using Tarnwick.Engine;
using Tarnwick.Game.Formation;
using Tarnwick.Game.UI;

namespace Tarnwick.Game.Tests.UI;

public class PanelTests
{
    [Fact]
    public void Smoke_menu_play_pause_resume()
    {
        using var f = new InterfaceFixture();
        Assert.Equal("Menu", f.Shown);
        f.Click("Sheet/Sheet card/Card/Main menu/Menu body/Play");
        Assert.Equal("Game", f.Shown);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(JoystickController.instance!.Node.ActiveSelf);
        f.Seconds(1.2f);
        f.Click("Game/Top bar/Pause");
        f.Seconds(1f);
        Assert.Equal("Settings", f.Shown);
        Assert.Equal(0f, f.World.Time.TimeScale);
        f.Click("Sheet/Sheet card/Card/Settings/Battle buttons/Resume");
        Assert.Equal("Game", f.Shown);
        Assert.Equal(1f, f.World.Time.TimeScale);
    }
}
