using System.Numerics;
using System.Text;
using Tarnwick.Engine;

namespace Tarnwick.Tests;

/// <summary>The recorder inside the process: its background writer against a stalled or failing disk, the stored values it keeps and the random draws it stands in for.</summary>
public sealed class RecorderTests
{
    /// <summary>Puts the frame number into the pointer's x, so a frame line tells which frame it was; draws <paramref name="draws"/> random values a frame as the bot does.</summary>
    private sealed class CountingInput(World world, int draws = 0) : IInputSource
    {
        public void Sample(InputSample sample, long frame)
        {
            sample.PointerPosition = new Vector2(frame, 7);
            for (var i = 0; i < draws; i++) world.Random.Value.ToString();
        }
    }

    /// <summary>A disk that stops taking writes until <see cref="Release"/>, or refuses them with "no space left".</summary>
    private sealed class Disk : MemoryStream
    {
        /// <summary>Refuses every write from now on.</summary>
        public bool Full;

        private readonly ManualResetEventSlim open = new(true);

        public void Stall() => open.Reset();

        public void Release() => open.Set();

        public byte[] Written => ToArray();

        public override void Write(byte[] buffer, int offset, int count)
        {
            open.Wait();
            if (Full) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        // The recorder closes its sink; the test still reads what reached it.
        protected override void Dispose(bool disposing) { }
    }

    private static World EmptyWorld()
    {
        var world = new World(new WorldOptions { DataFolder = DataFolder.CreateTemporary() });
        world.Scenes.Register("Empty", _ => { });
        world.Scenes.LoadNow("Empty");
        return world;
    }

    [Fact]
    public async Task A_stalled_disk_never_holds_a_frame_back_and_the_frames_it_missed_are_marked_lost()
    {
        using var world = EmptyWorld();
        var disk = new Disk();
        var recorder = new RecordingInput(new CountingInput(world), world, disk, "Empty", 1, background: true, inWindow: true);
        disk.Stall();
        const int frames = 3 * RecordingInput.RingFrames;
        // While the disk takes nothing, the frames still run: a recorder that waited for it would never finish.
        var run = Task.Run(() => { for (var i = 0; i < frames; i++) world.RunFrame(1f / 60f, recorder); });
        var finished = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(finished == run, "the frames waited for the stalled disk");
        // The ring and the writer's buffer take some thousands of frames; the rest had nowhere to go.
        Assert.True(recorder.FramesLost > 0, "no frame was lost although the disk took nothing");
        disk.Release();
        recorder.Dispose();

        var text = Encoding.UTF8.GetString(disk.Written);
        var recording = InputRecording.Parse(new StringReader(text), "stalled");
        Assert.Equal(frames, recording.Frames.Count + recording.LostFrames);
        Assert.Equal(recorder.FramesLost, recording.LostFrames);
        Assert.True(recording.RecordedInWindow);
        // Each frame kept is where it was, each gap marked where it is: counting the lost frames gives every frame's number.
        var next = 1L;
        foreach (var line in text.Split('\n').Where(l => l.Length > 0 && (char.IsAsciiDigit(l[0]) || l.StartsWith("lost ", StringComparison.Ordinal))))
        {
            var parts = line.Split(' ');
            if (parts[0] == "lost") next += long.Parse(parts[1]);
            else Assert.Equal(next++, long.Parse(parts[2]));
        }
        Assert.Equal(frames + 1, next);
    }

    [Fact]
    public void A_full_disk_stops_the_recording_with_one_warning_and_the_game_goes_on()
    {
        using var world = EmptyWorld();
        var disk = new Disk();
        using (var recorder = new RecordingInput(new CountingInput(world), world, disk, "Empty", 1, background: false, inWindow: false))
        {
            for (var i = 0; i < 100; i++)
            {
                disk.Full = i >= 10;
                if (i == 5) recorder.Note("levels reloaded");
                world.RunFrame(1f / 60f, recorder);
            }
        }
        Assert.Equal(100, world.Time.FrameCount);
        // Ten frames reached the disk before it filled up; the rest of the run was not recorded, and said so once.
        var text = Encoding.UTF8.GetString(disk.Written);
        Assert.Equal(10, InputRecording.Parse(new StringReader(text), "full").Frames.Count);
        // A note goes in before the frame that followed it.
        var lines = text.Split('\n').SkipWhile(l => !l.StartsWith("# started", StringComparison.Ordinal)).Skip(1).ToList();
        Assert.Equal("# levels reloaded", lines[5]);
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Record: the recording") && l.Message.Contains("No space left"));
    }

    public static TheoryData<string, object> StoredValues => new()
    {
        { "currentlevel", 7 },
        { "repeatlevel", -3 },
        { "volume", 0.35f },
        { "lastpanel", "UI_Game" },
        { "a key with spaces = and %", "text with spaces, = signs, 100% and \u00e9\u4e2d" },
        { "empty", "" },
    };

    [Fact]
    public void The_stored_values_a_run_read_come_back_from_its_header_exactly()
    {
        var stored = StoredValues.Select(row => new KeyValuePair<string, object>((string)row[0], row[1])).ToList();
        var text = new StringWriter();
        InputRecording.WriteHeader(text, "3DPlaceholder", 4, 720, 1280, stored, inWindow: true, playLevels: 2);
        text.WriteLine("0.016666668 . 1 2 r=3");
        var read = InputRecording.Parse(new StringReader(text.ToString()), "stored");
        Assert.True(read.HasStored);
        Assert.Equal(stored, read.Stored);
        Assert.Equal(2, read.PlayLevels);
        Assert.Equal(3, Assert.Single(read.Frames).RandomDraws);
    }

    /// <summary>A behaviour that draws one value a frame from the world's random source, as the battle does.</summary>
    private sealed class Battle : Behaviour
    {
        public readonly List<float> Draws = new();

        protected override void OnUpdate() => Draws.Add(World.Random.Value);
    }

    private static List<float> Replay(InputRecording recording, bool standInForDraws)
    {
        using var world = new World(new WorldOptions { DataFolder = DataFolder.CreateTemporary() });
        world.Scenes.Register("Battle", w => w.CreateNode("battle").AddComponent<Battle>());
        world.Scenes.LoadNow("Battle");
        var replay = new ReplayInput(recording) { Random = standInForDraws ? world.Random : null };
        while (replay.TryAdvance(out var dt)) world.RunFrame(dt, replay);
        return world.FindComponent<Battle>()!.Draws;
    }

    [Fact]
    public void A_replay_draws_what_the_recorded_input_drew_so_the_battle_draws_the_same_values()
    {
        List<float> live;
        var disk = new Disk();
        using (var world = new World(new WorldOptions { DataFolder = DataFolder.CreateTemporary() }))
        {
            world.Scenes.Register("Battle", w => w.CreateNode("battle").AddComponent<Battle>());
            world.Scenes.LoadNow("Battle");
            using (var recorder = new RecordingInput(new CountingInput(world, draws: 2), world, disk, "Battle", 1, background: false, inWindow: false))
                for (var i = 0; i < 40; i++) world.RunFrame(1f / 60f, recorder);
            live = world.FindComponent<Battle>()!.Draws;
        }
        var recording = InputRecording.Parse(new StringReader(Encoding.UTF8.GetString(disk.Written)), "draws");
        Assert.All(recording.Frames, f => Assert.Equal(2, f.RandomDraws));
        Assert.Equal(live, Replay(recording, standInForDraws: true));
        // Without standing in for the input's draws the battle's values shift.
        Assert.NotEqual(live, Replay(recording, standInForDraws: false));
    }
}
