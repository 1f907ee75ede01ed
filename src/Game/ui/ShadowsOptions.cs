using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>
/// The shadow option, persisted under "options_shadow" (0 on, 1 off): the renderer draws all shadows
/// while it is on and none while it is off.
/// </summary>
public class ShadowsOptions : Behaviour
{
    public const string Key = "options_shadow";

    public bool shadowsOn = true;

    public Sprite? inactive;
    public Sprite? active;

    protected override void OnStart()
    {
        shadowsOn = World.Preferences.GetInt(Key) == 0;
        Apply();
    }

    public void ToggleShadow()
    {
        shadowsOn = !shadowsOn;
        Apply();
        World.Preferences.SetInt(Key, shadowsOn ? 0 : 1);
    }

    private void Apply()
    {
        if (Node.GetComponent<Image>() is { } image) image.Sprite = shadowsOn ? active : inactive;
        World.GetSystem<RenderSettings>().Shadows = shadowsOn;
    }
}
