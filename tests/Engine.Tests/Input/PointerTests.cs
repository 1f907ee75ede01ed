using System.Numerics;

namespace Tarnwick.Engine.Tests.Input;

public class PointerTests
{
    /// <summary>What the pointer reads on one frame: P pressed, H held, R released, '-' nothing.</summary>
    private static string Read(InputState input) =>
        (input.PointerPressed ? "P" : "") + (input.PointerHeld ? "H" : "") + (input.PointerReleased ? "R" : "") is { Length: > 0 } s ? s : "-";

    /// <summary>
    /// Runs a script of device events, one character per frame before it is sampled:
    /// 'd' goes down, 'u' goes up, 't' a press and release within the frame, 'x' up then down again
    /// within the frame, '.' nothing. Returns what game code reads on each frame, space separated.
    /// </summary>
    private static string Play(string script)
    {
        using var host = TestWorld.Create();
        var reads = new List<string>();
        foreach (var step in script)
        {
            switch (step)
            {
                case 'd': host.Input.PointerDownAt(new Vector2(10, 20)); break;
                case 'u': host.Input.PointerUp(); break;
                case 't': host.Input.Tap(new Vector2(10, 20)); break;
                case 'x': host.Input.PointerUp(); host.Input.PointerDownAt(new Vector2(10, 20)); break;
            }
            host.RunFrame();
            reads.Add(Read(host.World.Input));
        }
        return string.Join(' ', reads);
    }

    [Theory]
    [InlineData("d..u.", "PH H H R -")]            // held across frames, held off on the release frame
    [InlineData("du..", "PH R - -")]               // release on the very next frame
    [InlineData("t...", "PH R - -")]               // press and release within one frame: press now, release next
    [InlineData("dut.", "PH R PH R")]              // a tap on the frame right after a release
    [InlineData("d.xu.", "PH H R PH R")]           // re-pressed within a frame and let go at once
    [InlineData("tt..", "PH R PH R")]              // two taps on consecutive frames: neither is lost
    [InlineData("td..", "PH R PH H")]              // a tap, then a press held on the release frame
    [InlineData("d.x..u.", "PH H R PH H R -")]     // up and down again within a frame: release, then a new press
    [InlineData("..u..", "- - - - -")]             // releasing an idle pointer reports nothing
    public void Pointer_edges_last_exactly_one_frame(string script, string expected) =>
        Assert.Equal(expected, Play(script));

    [Fact]
    public void Pointer_position_is_reported_in_pixels_with_y_up_and_z_zero()
    {
        using var host = TestWorld.Create();
        host.Input.PointerDownAt(new Vector2(100, 1200));
        host.RunFrame();
        Assert.Equal(new Vector3(100, 1200, 0), host.World.Input.PointerPosition);
        host.Input.MovePointer(new Vector2(130, 1150));
        host.RunFrame();
        Assert.Equal(new Vector2(130, 1150), host.World.Input.PointerPosition2D);
        Assert.True(host.World.Input.PointerHeld);
    }

    [Fact]
    public void Pointer_is_read_at_time_scale_zero_by_per_frame_handlers()
    {
        var reads = new List<string>();
        using var host = TestWorld.Create(w => w.CreateNode("reader").AddComponent<PointerReader>().Reads = reads);
        host.World.Time.TimeScale = 0f;
        host.RunFrame();
        host.Input.Tap(new Vector2(5, 5));
        host.RunFrames(3);
        Assert.Equal(new[] { "-", "PH", "R", "-" }, reads);
    }

    private sealed class PointerReader : Behaviour
    {
        public List<string> Reads = new();

        protected internal override void OnUpdate() => Reads.Add(Read(World.Input));
    }
}
