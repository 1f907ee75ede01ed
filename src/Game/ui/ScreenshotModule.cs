using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// A developer tool for desktop runs: "escape" pauses and resumes the game (time scale 1 ↔ 0),
/// "space" or the <see cref="DoScreenshot"/> button saves a PNG of the screen named after the device.
/// <see cref="PausedByEscape"/> says the game stands still because "escape" stopped it (the battle HUD
/// then says so); anything else that sets the time scale going again ends that.
/// </summary>
public class ScreenshotModule : Behaviour
{
    public const string CountKey = "screenshtolast";

    private bool pausedByEscape;

    /// <summary>The time scale is 0 because "escape" set it so.</summary>
    public bool PausedByEscape => pausedByEscape && World.Time.TimeScale == 0f;

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (World.Time.TimeScale != 0f) pausedByEscape = false;
        if (input.KeyPressed("escape"))
        {
            World.Time.TimeScale = World.Time.TimeScale == 1f ? 0f : 1f;
            pausedByEscape = World.Time.TimeScale == 0f;
        }
        if (input.KeyPressed("space")) Capture(Time.DeltaTime);
    }

    public void DoScreenshot() => Capture((float)World.Time.UnscaledTime);

    private void Capture(float number)
    {
        World.Preferences.SetInt(CountKey, World.Preferences.GetInt(CountKey) + 1);
        var name = FileName(World.Screen.Width, World.Screen.Height, number);
        World.GetSystem<ScreenCapture>().Request(name);
        Log.Info("Screenshot: " + name);
    }

    /// <summary>"SS_" + the device tag of the screen size + the number + "_.png".</summary>
    public static string FileName(int width, int height, float number) =>
        "SS_" + DeviceTag(width, height) + number.ToString(CultureInfo.InvariantCulture) + "_.png";

    public static string DeviceTag(int width, int height) => (width, height) switch
    {
        (2048, 2732) => "IPAD",
        (1242, 2688) => "X_MAX",
        (1242, 2208) => "IPHONE_8_PLUS",
        _ => "",
    };
}
