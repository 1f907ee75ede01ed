/*
 * Builds the headless world that the audio tests run in: a main camera at a known point, and a
 * node whose music player is filled in before the audio manager is added beside it. Start takes an
 * optional callback for extra nodes and runs one frame before it hands over the host, so a test
 * finds the manager already at work. The caller owns the host and disposes it.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Audio;

namespace Tarnwick.Game.Tests.Audio;

/// <summary>A scene with the audio manager (and its music player) and a main camera.</summary>
public static class AudioFixture
{
    public static readonly Vector3 CameraAt = new(3, 4, 5);

    public static void Scene(World w)
    {
        var cam = w.CreateNode("Main Camera");
        cam.AddComponent<Camera>();
        cam.Position = CameraAt;
        var audio = w.CreateNode("Audio");
        var music = audio.AddComponent<AudioPlayer>();
        music.clip = Clip("music", 4f);
        music.loop = true;
        music.volume = 0.6f;
        audio.AddComponent<AudioManager>();
    }

    public static HeadlessHost Start(Action<World>? more = null)
    {
        var host = GameTestHost.Start(w =>
        {
            Scene(w);
            more?.Invoke(w);
        });
        host.RunFrame();
        return host;
    }

    /// <summary>A silent clip of the given length.</summary>
    public static AudioClip Clip(string name, float seconds = 1f) => new(name, new float[(int)(seconds * 1000)], 1000);

    public static SoundEffect Effect(int clips, SoundEffect.Mode mode = SoundEffect.Mode.Random, float clipSeconds = 1f)
    {
        var e = new SoundEffect { name = "test", mode = mode, clips = new AudioClip[clips] };
        for (var i = 0; i < clips; i++) e.clips[i] = Clip("c" + i, clipSeconds);
        return e;
    }

    /// <summary>
    /// Gives -1 for a refused play, which no clip index can equal.
    /// </summary>
    public static int IndexOf(this SoundEffect e, AudioPlayer? p) => p == null ? -1 : Array.IndexOf(e.clips, p!.clip);
}
