using System.Numerics;

namespace Tarnwick.Engine.Tests.Audio;

public static class AudioFixtures
{
    /// <summary>A clip holding one value throughout, so a mix of it shows the gains directly.</summary>
    public static AudioClip Constant(float seconds, float value = 0.5f, int rate = 1000, string name = "dc") =>
        new(name, Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), rate);

    public static AudioClip Sine(float seconds, float hz, int rate = 22050) =>
        new("sine", Enumerable.Range(0, (int)(seconds * rate)).Select(i => 0.8f * MathF.Sin(2f * MathF.PI * hz * i / rate)).ToArray(), rate);

    /// <summary>A scene with a listener at the origin looking along +z and a node per player.</summary>
    public static HeadlessHost AudioScene(out Node listener)
    {
        Node? l = null;
        var host = TestWorld.Create(w =>
        {
            l = w.CreateNode("Main Camera");
            l.AddComponent<Camera>();
            l.AddComponent<AudioListener>();
        });
        listener = l!;
        return host;
    }

    public static AudioPlayer AddPlayer(World world, AudioClip? clip, Vector3 position = default, string name = "source")
    {
        var node = world.CreateNode(name, null, position);
        var p = node.AddComponent<AudioPlayer>();
        p.clip = clip;
        return p;
    }

    /// <summary>Zero crossings per second of one channel of an interleaved stereo buffer.</summary>
    public static float CrossingRate(float[] stereo, int channel, int sampleRate)
    {
        var crossings = 0;
        for (var i = 2 + channel; i < stereo.Length; i += 2)
            if ((stereo[i - 2] < 0f) != (stereo[i] < 0f)) crossings++;
        return crossings / (stereo.Length / 2f / sampleRate);
    }
}
