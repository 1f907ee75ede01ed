using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarnwick.Engine;
using Xunit.Abstractions;

namespace Tarnwick.Tests;

/// <summary>
/// Sound through the real device path: the program's window opens the system's default sound device,
/// which an ALSA configuration of the test's own makes a file plugin over the null device. The plugin
/// writes everything played, as a WAV stream, into a named pipe that the test reads while the program
/// runs (the null device takes samples as fast as they come, so nothing is stored). The music's own
/// silence is shown on the mix (the options' tests): on the device the soldiers' steps sound with it.
/// Without a display or without the ALSA library the test is skipped.
/// </summary>
public class AudioDeviceTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    private static void SkipWithoutDevicePath()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the tests under xvfb-run to test the sound device path.");
        Skip.IfNot(OperatingSystem.IsLinux(), "The ALSA device path exists on Linux only.");
        Skip.IfNot(NativeLibrary.TryLoad("libasound.so.2", out var handle), "The ALSA library (libasound.so.2) is not installed.");
        NativeLibrary.Free(handle);
    }

    /// <summary>A level fought from the first moment: the army stands right before a squad.</summary>
    private const string FightAtOnce = """
        title: "Fight at once"
        field:
          width: 20
          south: -10
          north: 20
          ground: grass
        army:
          at: [0, -2]
          swordsmen: 6
          marksmen: 2
        squads:
          - { name: "Near", at: [0, 2], soldiers: 6 }
        """;

    [SkippableTheory]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]    // the battle's own sounds, without the music
    [InlineData(false, false, false)]  // sound and music off: the battle is silent
    [InlineData(false, true, false)]   // the sound option silences everything, the music with it
    public void A_battle_in_the_window_reaches_the_sound_device_unless_the_options_silence_it(bool sound, bool music, bool audible)
    {
        // Straight into the battle, with the sound and music options as the case wants them.
        var (heard, log) = PlayOnDevice(FightAtOnce, 360, prefs =>
        {
            prefs.SetInt("sound", sound ? 0 : 1);
            prefs.SetInt("music", music ? 0 : 1);
        });
        Assert.True(heard.Frames > 10_000, $"the device took only {heard.Frames} frames");
        // The units' state lines are debug lines: --verbose writes them to the log file.
        Assert.Contains("-> attack", log);
        if (audible) Assert.True(heard.Peak > 0.02, $"peak {heard.Peak:0.#####} over {heard.Frames} frames: nothing audible reached the device");
        else Assert.True(heard.Peak < 1e-4, $"peak {heard.Peak:0.#####}: the device played sound with sound and music off");
    }

    /// <summary>
    /// Plays every level as <paramref name="level"/> in the window for <paramref name="frames"/> frames,
    /// straight into the battle, with the device's stream read from the file plugin's pipe; returns what
    /// the device took and the run's log. Skips where the display or ALSA give no window or device.
    /// </summary>
    private static (Heard Heard, string Log) PlayOnDevice(string level, int frames, Action<Preferences>? options = null)
    {
        SkipWithoutDevicePath();
        var home = ProgramRun.TemporaryFolder();
        var data = Path.Combine(home, "data");
        Directory.CreateDirectory(data);
        try
        {
            var pipe = Path.Combine(home, "device.wav");
            Assert.Equal(0, mkfifo(pipe, Convert.ToUInt32("600", 8)));
            WriteDeviceConfiguration(home, pipe);
            using (var log = new Log())
            {
                var prefs = new Preferences(Path.Combine(data, Preferences.FileName), log);
                prefs.SetInt("loadMainMenu", -1);
                options?.Invoke(prefs);
            }
            var levels = Path.Combine(home, "levels");
            Directory.CreateDirectory(levels);
            for (var i = 1; i <= 12; i++) File.WriteAllText(Path.Combine(levels, $"level{i:00}.yaml"), level);
            var listen = Task.Run(() => DeviceStream.Read(pipe));
            var run = Run(home, "--scene", "3DPlaceholder", "--levels", levels, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--verbose", "--data-dir", data);
            Skip.If(run.ExitCode == 1 && run.StandardError.Contains("could not open a window"), "The display refused a window.");
            Assert.True(run.ExitCode == 0, run.StandardError);
            Skip.If(run.StandardError.Contains("no sound device"), "ALSA gave the program no device: " + run.StandardError);
            Assert.True(listen.Wait(TimeSpan.FromMinutes(1)), "the device stream never ended");
            return (listen.Result, File.ReadAllText(Path.Combine(data, "tarnwick.log")));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>A long melee: a large army meets three squads at once, then the field falls quiet.</summary>
    private const string LongMeleeLevel = """
        title: "Long melee"
        field:
          width: 30
          south: -10
          north: 30
          ground: grass
        army:
          at: [0, -2]
          swordsmen: 14
          pikemen: 6
          marksmen: 4
        squads:
          - { name: "Left", at: [-4, 3], soldiers: 8 }
          - { name: "Middle", at: [0, 3], soldiers: 8 }
          - { name: "Right", at: [4, 3], soldiers: 8 }
        """;

    /// <summary>
    /// A long melee on the device: the mix ends in a soft limiter, so no sample reaches full scale, and the
    /// music ducks under the battle and comes back after it (the program's verbose mix meter, logged every
    /// two seconds, says how far). Prints the figures of the device stream and the meter's lines, so a
    /// change to the mix can be compared on the device path. A test class of its own, so that it runs
    /// while the options' rows do: each run has its own home, device configuration and pipe.
    /// </summary>
    public sealed class LongMelee(ITestOutputHelper output)
    {
        [SkippableFact]
        public void A_long_melee_reaches_the_device_limited_with_the_music_ducked_under_it()
        {
            var (heard, log) = PlayOnDevice(LongMeleeLevel, 1500);
            // Shares of the samples that carry sound: the device pads the stream with silence between buffers.
            var share = heard.AtCeiling * 100.0 / Math.Max(1, heard.Sounding);
            var near = heard.NearCeiling * 100.0 / Math.Max(1, heard.Sounding);
            var figures = $"device ({heard.Format}): {heard.Frames} frames, {heard.Sounding} samples sounding, peak {heard.Peak:0.####}, "
                + $"{heard.AtCeiling} samples at the ceiling ({share:0.###} %), {heard.NearCeiling} within 0.2 dB of the peak ({near:0.###} %)";
            output.WriteLine(figures);
            var musicLines = log.Split('\n').Where(l => l.Contains("Audio: mix")).ToList();
            foreach (var line in musicLines) output.WriteLine(line);
            Assert.True(heard.Frames > 10_000, figures);
            Assert.True(heard.Peak > 0.05, figures);
            var all = string.Join("\n", musicLines);
            // The program's own count of mixed samples at full scale: a hard clamp leaves hundreds there.
            var ended = System.Text.RegularExpressions.Regex.Match(all, @"mix ended: (\d+) of (\d+) samples at full scale");
            Assert.True(ended.Success, all);
            Assert.True(ended.Groups[1].Value == "0" && long.Parse(ended.Groups[2].Value) > 1_000_000, all);
            Assert.True(heard.Peak < 0.99, figures);
            // The music ducks while the melee is loud and is back at its own level once it is over.
            var gains = System.Text.RegularExpressions.Regex.Matches(all, @"Music (-?[\d.]+) dBFS RMS \(gain down to ([\d.]+)\)")
                .Select(m => double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.True(gains.Count > 5, all);
            Assert.True(gains.Min() <= 0.6, all);
            Assert.True(gains[^1] >= 0.99, all);
        }
    }

    /// <summary>
    /// The default device for the program under <paramref name="home"/>: a converter to 16-bit samples
    /// in front of the file plugin. (Without it the program's 32-bit float samples reach the file under a
    /// WAV header that calls them integers, and a reader sees their bit patterns, not their values.)
    /// </summary>
    private static void WriteDeviceConfiguration(string home, string pipe) =>
        File.WriteAllText(Path.Combine(home, ".asoundrc"), $$"""
            pcm.!default {
                type plug
                slave {
                    pcm "tofile"
                    format S16_LE
                }
            }
            pcm.tofile {
                type file
                slave.pcm "null"
                file "{{pipe}}"
                format "wav"
            }
            """);

    private static ProgramRun Run(string home, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ProgramRun.ProgramPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        // ALSA reads the configuration of the child's home; the data folder comes from the arguments.
        info.Environment["HOME"] = home;
        info.Environment.Remove("ALSA_CONFIG_PATH");
        info.Environment.Remove(ProgramIdentity.App.DataFolderVariable);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start the program");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program ran too long");
        }
        process.WaitForExit();
        return new ProgramRun(process.ExitCode, output.Result, error.Result);
    }

    /// <summary>The loudest sample of a WAV stream (16- or 32-bit integers, or 32-bit floats), as a fraction of full scale.</summary>
    private readonly record struct Heard(long Frames, double Peak, long AtCeiling = 0, long Sounding = 0, long NearCeiling = 0, string Format = "");

    private static class DeviceStream
    {
        public static Heard Read(string path)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
            var header = new byte[44];
            if (!Fill(stream, header)) return new Heard(0, 0);
            var format = BitConverter.ToUInt16(header, 20);
            var channels = Math.Max((ushort)1, BitConverter.ToUInt16(header, 22));
            var bits = BitConverter.ToUInt16(header, 34);
            var bytes = bits / 8;
            var buffer = new byte[1 << 16];
            long samples = 0;
            double peak = 0;
            long atCeiling = 0, sounding = 0;
            var histogram = new long[32768];
            var rate = Math.Max(1, BitConverter.ToInt32(header, 24));
            int read;
            var carry = 0;
            while ((read = stream.Read(buffer, carry, buffer.Length - carry)) > 0)
            {
                var n = carry + read;
                var whole = n - n % bytes;
                for (var i = 0; i < whole; i += bytes)
                {
                    double v = (bits, format) switch
                    {
                        (16, _) => BitConverter.ToInt16(buffer, i) / 32768.0,
                        (32, 3) => BitConverter.ToSingle(buffer, i),
                        (32, _) => BitConverter.ToInt32(buffer, i) / 2147483648.0,
                        _ => 0,
                    };
                    v = Math.Abs(v);
                    if (!double.IsFinite(v)) continue;
                    if (v > peak) peak = v;
                    // Full scale of the sample format (a 16-bit stream tops out one step below 1).
                    if (v >= Ceiling(bits, format)) atCeiling++;
                    histogram[Math.Min(histogram.Length - 1, (int)(v * (histogram.Length - 1)))]++;
                    if (v > 0) sounding++;
                }
                samples += whole / bytes;
                carry = n - whole;
                Array.Copy(buffer, whole, buffer, 0, carry);
            }
            // The samples within 0.2 dB of the loudest: a mix clamped flat piles up there, a limited one does not.
            long nearCeiling = 0;
            for (var i = (int)(peak * 0.977 * (histogram.Length - 1)); i < histogram.Length; i++) nearCeiling += histogram[i];
            return new Heard(samples / channels, peak, atCeiling, sounding, nearCeiling, $"{bits}-bit format {format}, {channels} channels, {rate} Hz");
        }

        private static double Ceiling(int bits, int format) => (bits, format) switch
        {
            (16, _) => 32767.0 / 32768.0,
            (32, 3) => 1.0,
            _ => 2147483647.0 / 2147483648.0,
        };

        private static bool Fill(Stream s, byte[] into)
        {
            var got = 0;
            while (got < into.Length)
            {
                var r = s.Read(into, got, into.Length - got);
                if (r <= 0) return false;
                got += r;
            }
            return true;
        }
    }
}
