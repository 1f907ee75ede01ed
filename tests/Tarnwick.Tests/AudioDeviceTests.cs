using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarnwick.Engine;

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
        SkipWithoutDevicePath();
        var home = ProgramRun.TemporaryFolder();
        var data = Path.Combine(home, "data");
        Directory.CreateDirectory(data);
        try
        {
            var pipe = Path.Combine(home, "device.wav");
            Assert.Equal(0, mkfifo(pipe, Convert.ToUInt32("600", 8)));
            File.WriteAllText(Path.Combine(home, ".asoundrc"), $$"""
                pcm.!default {
                    type file
                    slave.pcm "null"
                    file "{{pipe}}"
                    format "wav"
                }
                """);
            using (var log = new Log())
            {
                var prefs = new Preferences(Path.Combine(data, Preferences.FileName), log);
                // Straight into the battle, with the sound and music options as the case wants them.
                prefs.SetInt("loadMainMenu", -1);
                prefs.SetInt("sound", sound ? 0 : 1);
                prefs.SetInt("music", music ? 0 : 1);
            }
            var levels = Path.Combine(home, "levels");
            Directory.CreateDirectory(levels);
            for (var i = 1; i <= 12; i++) File.WriteAllText(Path.Combine(levels, $"level{i:00}.yaml"), FightAtOnce);
            var listen = Task.Run(() => DeviceStream.Read(pipe));
            var run = Run(home, "--scene", "3DPlaceholder", "--levels", levels, "--frames", "360", "--verbose", "--data-dir", data);
            Skip.If(run.ExitCode == 1 && run.StandardError.Contains("could not open a window"), "The display refused a window.");
            Assert.True(run.ExitCode == 0, run.StandardError);
            Skip.If(run.StandardError.Contains("no sound device"), "ALSA gave the program no device: " + run.StandardError);
            Assert.True(listen.Wait(TimeSpan.FromMinutes(1)), "the device stream never ended");
            var heard = listen.Result;
            Assert.True(heard.Frames > 10_000, $"the device took only {heard.Frames} frames");
            // The units' state lines are debug lines: --verbose writes them to the log file.
            Assert.Contains("-> attack", File.ReadAllText(Path.Combine(data, "tarnwick.log")));
            if (audible) Assert.True(heard.Peak > 0.02, $"peak {heard.Peak:0.#####} over {heard.Frames} frames: nothing audible reached the device");
            else Assert.True(heard.Peak < 1e-4, $"peak {heard.Peak:0.#####}: the device played sound with sound and music off");
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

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
    private readonly record struct Heard(long Frames, double Peak);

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
                    if (v > peak && double.IsFinite(v)) peak = v;
                }
                samples += whole / bytes;
                carry = n - whole;
                Array.Copy(buffer, whole, buffer, 0, carry);
            }
            return new Heard(samples / channels, peak);
        }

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
