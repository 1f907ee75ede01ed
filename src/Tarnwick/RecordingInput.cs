using System.Text;
using Tarnwick.Engine;
using Tarnwick.Game.Flow;

namespace Tarnwick;

/// <summary>
/// Passes an input source through to the world and writes every frame of it to a recording file
/// (see <see cref="InputRecording"/> for the format): the header names the scene, the seed, the
/// screen and the values the run read from the preferences; each frame line carries the random
/// values the source drew (the bot draws its choices from the world's source). Each level outcome
/// is noted in a comment ("# played {…}") for the list of recordings. The frame's duration is the
/// world's unscaled one, which the clocks have already advanced by when input is sampled.
/// <para>Written directly (every frame handed to the system before the next one), or by a
/// background writer: the frame then only copies its input into a slot of a fixed ring, and the
/// writer formats and writes the lines. A disk too slow to keep up never holds a frame back: when
/// the ring is full the frame is dropped and the gap is marked ("lost N"). A file that reaches
/// <see cref="ReplayFile.MaxBytes"/> stops there with a note, and a failed write stops the recording
/// (one log line); the game goes on either way.</para>
/// </summary>
public sealed class RecordingInput : IInputSource, IDisposable
{
    /// <summary>Frames the background writer's ring holds: half a minute at 60 frames a second.</summary>
    public const int RingFrames = 2048;

    /// <summary>Keys kept per frame for held and for pressed keys (no hand holds more).</summary>
    public const int MaxKeys = 16;

    private const string PlayedNote = "# played ";

    private readonly IInputSource inner;
    private readonly World world;
    private readonly Stream file;
    private readonly StreamWriter writer;
    private readonly Slot[] ring;
    private readonly Thread? thread;
    private readonly object writeLock = new();
    private readonly ManualResetEventSlim flushed = new(false);
    private long head;
    private long tail;
    private long lostSinceLast;
    private long bytes;
    private int playedNoted;
    private volatile bool stopping;
    private volatile bool flushRequested;
    private volatile string? writeError;
    private bool writeErrorLogged;
    private bool capped;

    /// <summary>Records <paramref name="inner"/> into <paramref name="path"/>, each frame written before the next (as --record does).</summary>
    public RecordingInput(IInputSource inner, World world, string path, string scene, int seed)
        : this(inner, world, path, scene, seed, background: false, inWindow: false) { }

    public RecordingInput(IInputSource inner, World world, string path, string scene, int seed, bool background, bool inWindow)
        : this(inner, world, Create(path), scene, seed, background, inWindow) { }

    /// <summary>Records into an open stream (named by <see cref="FileStream.Name"/> when it is a file), which the recorder then owns.</summary>
    public RecordingInput(IInputSource inner, World world, Stream sink, string scene, int seed, bool background, bool inWindow)
    {
        this.inner = inner;
        this.world = world;
        file = sink;
        Path = sink is FileStream fs ? fs.Name : "";
        writer = new StreamWriter(file, new UTF8Encoding(false), 1 << 16);
        InputRecording.WriteHeader(writer, scene, seed, world.Screen.Width, world.Screen.Height, world.Preferences.Entries(), inWindow,
            world.TryGetSystem<LevelResults>(out var results) ? results?.StopAfter : null);
        writer.WriteLine(StartedNote + DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture));
        writer.Flush();
        ring = new Slot[background ? RingFrames : 1];
        for (var i = 0; i < ring.Length; i++) ring[i] = new Slot();
        if (background)
        {
            thread = new Thread(WriteLoop) { IsBackground = true, Name = "Recorder" };
            thread.Start();
        }
    }

    private static FileStream Create(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete);
    }

    /// <summary>The comment after every recording's header, followed by the UTC time it was started.</summary>
    public const string StartedNote = "# started ";

    public string Path { get; }

    /// <summary>Frames handed to the recording so far (lost ones included).</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Frames dropped because the writer was behind.</summary>
    public long FramesLost { get; private set; }

    public void Sample(InputSample sample, long frame)
    {
        var drawsBefore = world.Random.Draws;
        inner.Sample(sample, frame);
        var draws = (int)Math.Min(int.MaxValue, world.Random.Draws - drawsBefore);
        FramesWritten++;
        if (writeError is { } error && !writeErrorLogged)
        {
            writeErrorLogged = true;
            world.Log.Warning($"Record: the recording '{Path}' stops here: {error}");
        }
        if (thread is null)
        {
            ring[0].Fill(sample, world.Time.UnscaledDeltaTime, draws, NewPlayed());
            lock (writeLock) WriteSlot(ring[0]);
            if (writeError is null)
            {
                // Handed to the system every frame: a crash or a killed game loses at most the frame being run.
                try { writer.Flush(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { writeError = e.Message; }
            }
            return;
        }
        if (head - Volatile.Read(ref tail) >= ring.Length)
        {
            lostSinceLast++;
            FramesLost++;
            return;
        }
        var slot = ring[head % ring.Length];
        slot.Fill(sample, world.Time.UnscaledDeltaTime, draws, NewPlayed());
        slot.Lost = lostSinceLast;
        lostSinceLast = 0;
        Volatile.Write(ref head, head + 1);
    }

    private string? pendingNote;

    /// <summary>Adds a comment line (after "# ") before the next frame, such as a reload of the level files that a replay cannot repeat.</summary>
    public void Note(string text) => pendingNote = (pendingNote is null ? "" : pendingNote + "\n") + "# " + OneLine.Message(text);

    /// <summary>The level outcomes not yet noted, and any other note, as comment lines (rare: once a level).</summary>
    private string? NewPlayed()
    {
        var note = pendingNote;
        pendingNote = null;
        if (!world.TryGetSystem<LevelResults>(out var results) || results is null || results.Played.Count <= playedNoted) return note;
        var notes = new StringBuilder(note);
        for (; playedNoted < results.Played.Count; playedNoted++)
        {
            if (notes.Length > 0) notes.Append('\n');
            notes.Append(PlayedNote).Append(RunSummary.PlayedJson(results.Played[playedNoted]));
        }
        return notes.ToString();
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) until every frame so far is handed to the system; false when the writer did not get there.</summary>
    public bool Flush(TimeSpan timeout)
    {
        // Once disposed, everything that could be written is.
        if (thread is null || disposed) return writeError is null;
        flushed.Reset();
        flushRequested = true;
        return flushed.Wait(timeout) && writeError is null;
    }

    private void WriteLoop()
    {
        // Nothing may escape this thread: an exception here would end the game.
        try { WriteUntilStopped(); }
        catch (Exception e) { writeError ??= e.Message; }
    }

    private void WriteUntilStopped()
    {
        while (true)
        {
            var stop = stopping;
            var flushAsked = flushRequested;
            var end = Volatile.Read(ref head);
            lock (writeLock)
            {
                while (tail < end)
                {
                    WriteSlot(ring[tail % ring.Length]);
                    Volatile.Write(ref tail, tail + 1);
                }
                if (writeError is null)
                {
                    try { writer.Flush(); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { writeError = e.Message; }
                }
            }
            if (flushAsked)
            {
                flushRequested = false;
                flushed.Set();
            }
            if (stop) return;
            Thread.Sleep(20);
        }
    }

    /// <summary>Writes one frame's lines; after a failed write or the size cap nothing more is written.</summary>
    private void WriteSlot(Slot slot)
    {
        if (writeError is not null || capped) return;
        try
        {
            if (slot.Notes is { } notes) Line(notes);
            if (slot.Lost > 0) Line("lost " + slot.Lost.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var line = InputRecording.FormatFrame(slot.ToFrame());
            if (bytes + line.Length + 200 > ReplayFile.MaxBytes)
            {
                capped = true;
                Line($"# the recording stops here: it reached {ReplayFile.MaxBytes >> 20} MB");
                return;
            }
            Line(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            writeError = e.Message;
        }
    }

    private void Line(string text)
    {
        writer.WriteLine(text);
        bytes += text.Length + 1;
    }

    private bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stopping = true;
        if (thread is not null && !thread.Join(TimeSpan.FromSeconds(5)))
        {
            // A disk that still takes nothing: the writer is left to finish or fail on its own.
            world.Log.Warning($"Record: the recording '{Path}' could not be finished: the disk did not take its last frames in time.");
            return;
        }
        lock (writeLock)
        {
            try
            {
                if (lostSinceLast > 0 && writeError is null) Line("lost " + lostSinceLast.ToString(System.Globalization.CultureInfo.InvariantCulture));
                writer.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk at the end: the frames already handed to the system stay readable.
                try { file.Dispose(); }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
                world.Log.Warning($"Record: the end of the recording '{Path}' could not be written: {e.Message}");
            }
        }
        flushed.Dispose();
    }

    /// <summary>One frame's input, copied into fixed arrays so that sampling allocates nothing.</summary>
    private sealed class Slot
    {
        private readonly int[] held = new int[MaxKeys];
        private readonly int[] pressed = new int[MaxKeys];
        private int heldCount, pressedCount;
        private float duration;
        private bool down, wentDown, wentUp;
        private System.Numerics.Vector2 position;
        private bool? focused, minimized;
        private int? width, height;
        private int draws;

        public long Lost;
        public string? Notes;

        public void Fill(InputSample sample, float frameDuration, int randomDraws, string? notes)
        {
            duration = frameDuration;
            down = sample.PointerDown;
            wentDown = sample.PointerWentDown;
            wentUp = sample.PointerWentUp;
            position = sample.PointerPosition;
            heldCount = 0;
            foreach (var k in sample.KeysDown)
                if (heldCount < MaxKeys) held[heldCount++] = k;
            Array.Sort(held, 0, heldCount);
            pressedCount = 0;
            foreach (var k in sample.KeysPressed)
                if (pressedCount < MaxKeys) pressed[pressedCount++] = k;
            focused = sample.Focused;
            minimized = sample.Minimized;
            width = sample.ScreenWidth;
            height = sample.ScreenHeight;
            draws = randomDraws;
            Notes = notes;
        }

        public RecordedFrame ToFrame() => new(duration, down, wentDown, wentUp, position,
            held.AsSpan(0, heldCount).ToArray(), pressed.AsSpan(0, pressedCount).ToArray(), focused, minimized,
            width is { } w && height is { } h ? (w, h) : null, draws);
    }
}
