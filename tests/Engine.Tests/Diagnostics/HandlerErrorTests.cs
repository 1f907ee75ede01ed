/*
 * Checks what the log says when a component's handler throws or receives an argument that does not
 * fit. An error line holds the handler, the node, the exception and a short call path, innermost
 * method first. A failed argument conversion gives a warning, and the method is still called with
 * the default value.
 */
namespace Tarnwick.Engine.Tests.Diagnostics;

public class HandlerErrorTests
{
    private sealed class Faulty : Behaviour
    {
        protected internal override void OnUpdate() => Deeper();

        private void Deeper() => throw new FormatException("the number is bad");

        public void Take(int n) => Got = n;

        /// <summary>
        /// Starts at -1 so that a call with the default 0 can be told from no call at all.
        /// </summary>
        public int Got = -1;
    }

    [Fact]
    public void A_handler_error_in_the_log_names_the_type_the_message_and_where_it_was_thrown()
    {
        using var host = TestWorld.Create(w => w.CreateNode("faulty").AddComponent(new Faulty()));
        host.RunFrame();
        var line = Assert.Single(host.World.Log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.StartsWith("Faulty.OnUpdate on 'faulty': FormatException: the number is bad (at Faulty.Deeper < Faulty.OnUpdate", line);
    }

    [Fact]
    public void The_description_keeps_the_top_frames_and_names_an_inner_exception()
    {
        Exception caught;
        // Level1 always throws; the extra throw makes the end of the block unreachable, so the
        // compiler accepts that caught is assigned.
        try { Level1(); throw new InvalidOperationException("not reached"); }
        catch (Exception e) { caught = e; }
        var text = HandlerError.Describe(caught);
        Assert.StartsWith("InvalidOperationException: outer (at HandlerErrorTests.Level1 < HandlerErrorTests.The_description_keeps_the_top_frames_and_names_an_inner_exception)", text);
        Assert.EndsWith("<- KeyNotFoundException: missing", text);
        // An exception that was never thrown has no stack trace, so the call path is left out.
        Assert.Equal("ArgumentException: plain", HandlerError.Describe(new ArgumentException("plain")));
    }

    private static void Level1()
    {
        try { Level2(); }
        catch (KeyNotFoundException e) { throw new InvalidOperationException("outer", e); }
    }

    private static void Level2() => throw new KeyNotFoundException("missing");

    [Fact]
    public void An_argument_that_does_not_convert_is_logged_and_the_default_is_passed()
    {
        Faulty faulty = null!;
        using var host = TestWorld.Create(w => faulty = (Faulty)w.CreateNode("faulty").AddComponent(new Faulty()));
        // Disabling keeps the throwing OnUpdate out of the way, and Invoke still reaches the
        // component.
        faulty.Enabled = false;
        // 1e20 is far beyond the int range, so Take gets 0, while 7.0 below converts exactly.
        host.World.Invoke(faulty.Node, nameof(Faulty.Take), 1e20);
        Assert.Equal(0, faulty.Got);
        var warning = Assert.Single(host.World.Log.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.Contains("does not convert to Int32", warning);
        host.World.Invoke(faulty.Node, nameof(Faulty.Take), 7.0);
        Assert.Equal(7, faulty.Got);
    }
}
