/*
 * Checks writing and reading of WAV files: a round trip through disk, a hand-built stereo float
 * stream, and malformed or missing files. Files go into a temporary folder made for each test
 * instance and deleted in Dispose. Load reports problems to a log and returns null, while TryRead
 * hands back an error text.
 */
namespace Tarnwick.Engine.Tests.Audio;

public sealed class WavFileTests : IDisposable
{
    private readonly string folder = DataFolder.CreateTemporary();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_clip_survives_a_trip_through_a_wav_file()
    {
        var clip = new AudioClip("Tone", AudioFixtures.Sine(0.3f, 440f).Samples.ToArray(), ClipSynth.SampleRate);
        // Nothing here creates the "clips" subfolder, so Write has to do it.
        var path = Path.Combine(folder, "clips", "Tone.wav");
        WavFile.Write(path, clip);
        var log = new Log { KeepInMemory = true };
        var back = WavFile.Load(path, log);
        Assert.NotNull(back);
        Assert.Equal("Tone", back.Name);
        Assert.Equal(clip.SampleRate, back.SampleRate);
        Assert.Equal(clip.SampleCount, back.SampleCount);
        var a = clip.Samples;
        var b = back.Samples;
        // Samples are stored as 16-bit integers, so a value may come back off by a rounding step;
        // one and a half steps of 1/32768 are allowed.
        for (var i = 0; i < a.Length; i++) Assert.True(Math.Abs(a[i] - b[i]) <= 1.5f / 32768f);
        Assert.Equal(44 + 2 * a.Length, new FileInfo(path).Length);
    }

    [Fact]
    public void A_stereo_float_wav_is_mixed_down_to_mono()
    {
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size covers what follows it: 4 bytes for WAVE, 24 for the fmt chunk, 8 for the
        // data header and 16 of samples.
        w.Write("RIFF"u8); w.Write(36 + 16); w.Write("WAVE"u8);
        // Format tag 3 is IEEE float; then come 2 channels, 8000 Hz, 64000 bytes per second, 8
        // bytes per frame and 32 bits per sample.
        w.Write("fmt "u8); w.Write(16); w.Write((short)3); w.Write((short)2); w.Write(8000); w.Write(8000 * 8); w.Write((short)8); w.Write((short)32);
        w.Write("data"u8); w.Write(16); w.Write(0.5f); w.Write(0.1f); w.Write(-1f); w.Write(0f);
        ms.Position = 0;
        Assert.True(WavFile.TryRead(ms, "st", out var clip, out var error), error);
        // Each frame becomes the average of its channels: (0.5 + 0.1) / 2 = 0.3 and (-1 + 0) / 2 =
        // -0.5.
        Assert.Equal(new[] { 0.3f, -0.5f }, clip!.Samples.ToArray());
        Assert.Equal(8000, clip.SampleRate);
    }

    /// <summary>
    /// The last case announces 99 data bytes but ends right after the chunk header.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "not a RIFF/WAVE file")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no data chunk")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E', (byte)'d', (byte)'a', (byte)'t', (byte)'a', 99, 0, 0, 0 }, "runs past the end")]
    public void A_malformed_wav_file_logs_an_error_and_gives_none(byte[] content, string problem)
    {
        var path = Path.Combine(folder, "bad.wav");
        File.WriteAllBytes(path, content);
        var log = new Log { KeepInMemory = true };
        Assert.Null(WavFile.Load(path, log));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(problem) && l.Message.Contains("bad.wav"));
        Assert.Null(WavFile.Load(Path.Combine(folder, "missing.wav"), log));
        Assert.Contains(log.Lines, l => l.Message.Contains("missing.wav"));
    }
}
