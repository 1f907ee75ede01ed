using System.Numerics;
using Tarnwick.Engine;

namespace Tarnwick.Game.UI;

/// <summary>The interface's icons, shared by every scene that builds the interface.</summary>
public static class Icons
{
    public static readonly Sprite SoundOn = new("IconSoundOn", SpriteShape.Circle, new Vector2(96));
    public static readonly Sprite SoundOff = new("IconSoundOff", SpriteShape.Ring, new Vector2(96));
    public static readonly Sprite MusicOn = new("IconMusicOn", SpriteShape.Circle, new Vector2(96));
    public static readonly Sprite MusicOff = new("IconMusicOff", SpriteShape.Ring, new Vector2(96));
    public static readonly Sprite ShadowsOn = new("IconShadowsOn", SpriteShape.Circle, new Vector2(96));
    public static readonly Sprite ShadowsOff = new("IconShadowsOff", SpriteShape.Ring, new Vector2(96));
    public static readonly Sprite Settings = new("IconSettings", SpriteShape.Cross, new Vector2(96));
    public static readonly Sprite Pause = new("IconPause", SpriteShape.RoundedRectangle, new Vector2(96));
    public static readonly Sprite Play = new("IconPlay", SpriteShape.Triangle, new Vector2(96));
    public static readonly Sprite Markers = new("IconMarkers", SpriteShape.Arrow, new Vector2(96));
    public static readonly Sprite Shield = new("IconShield", SpriteShape.Diamond, new Vector2(96));
    public static readonly Sprite Swords = new("IconSwords", SpriteShape.Cross, new Vector2(96));
    public static readonly Sprite Star = new("IconStar", SpriteShape.Diamond, new Vector2(96));
    public static readonly Sprite Fallen = new("IconFallen", SpriteShape.Cross, new Vector2(96));
    public static readonly Sprite Drag = new("IconDrag", SpriteShape.Circle, new Vector2(96));
    public static readonly Sprite StickRing = new("JoystickRing", SpriteShape.Ring, new Vector2(200, 200));
    public static readonly Sprite StickKnob = new("JoystickKnob", SpriteShape.Circle, new Vector2(90, 90));
}
