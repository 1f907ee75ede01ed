using System.Globalization;
using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// A developer tool for desktop runs: "escape" pauses and resumes the game (time scale 1 ↔ 0),
/// "space" or the <see cref="DoScreenshot"/> button saves a PNG of the screen named after the device,
/// never over an earlier one, and says so for a moment on the screen.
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
        var count = World.Preferences.GetInt(CountKey) + 1;
        World.Preferences.SetInt(CountKey, count);
        var capture = World.GetSystem<ScreenCapture>();
        var name = FreeName(capture, World.Screen.Width, World.Screen.Height, number, count);
        if (capture.Request(name) is null) return;
        Log.Info("Screenshot: " + name);
        ScreenshotToast.Show(World, "Saved " + name);
    }

    /// <summary>
    /// The file name for this capture: the frame's number first; when a file of that name is already
    /// there, or was asked for earlier in this run (a paused game gives 0 every time), the stored count
    /// of captures and then the numbers after it, so no capture ever replaces another.
    /// </summary>
    public static string FreeName(ScreenCapture capture, int width, int height, float number, int count)
    {
        var name = FileName(width, height, number);
        for (var n = count; Taken(capture, name); n++) name = FileName(width, height, n);
        return name;
    }

    private static bool Taken(ScreenCapture capture, string name)
    {
        if (File.Exists(Path.Combine(capture.Folder, name))) return true;
        foreach (var r in capture.History)
            if (r.FileName == name) return true;
        return false;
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
