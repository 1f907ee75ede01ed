/*
 * Checks that a message is escaped, kept to one line and cut to length in the three places a Log
 * writes it: its in-memory lines, its file and the echoed console. The theory sends hostile
 * messages through a real Log in a temporary folder; the fact calls OutsideText.LogLine directly
 * and expects harmless text back as the same string object.
 */
namespace Tarnwick.Engine.Tests.Diagnostics;

/// <summary>Text from outside in log lines: one line each, nothing for the terminal to obey, nothing huge.</summary>
public class OutsideTextTests
{
    /// <summary>
    /// Each row holds a label, the raw message and the text expected in the log. In the last row
    /// "value " takes 6 characters, so LogLineLength - 6 letters fill the limit and the ellipsis
    /// comes on top.
    /// </summary>
    public static TheoryData<string, string, string> Lines => new()
    {
        { "a forged second line", "Level 'a.yaml\n[frame 1] [error] forged'", "Level 'a.yaml\\n[frame 1] [error] forged'" },
        { "a clear-screen and a title change", "name \u001b[2J\u001b]0;owned\u0007 end", "name \\x1b[2J\\x1b]0;owned\\x07 end" },
        { "a carriage return and a line separator", "ok\rFAKE\u2028more", "ok\\rFAKE\\u2028more" },
        { "a text of a megabyte", "value " + new string('v', 1 << 20), "value " + new string('v', OutsideText.LogLineLength - 6) + "…" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_log_line_with_outside_text_is_one_escaped_short_line_everywhere(string name, string message, string written)
    {
        Assert.NotEmpty(name);
        var folder = DataFolder.CreateTemporary();
        try
        {
            var console = new StringWriter();
            using (var log = new Log { EchoToConsole = true, Console = console, KeepInMemory = true })
            {
                log.OpenFile(Path.Combine(folder, "t.log"));
                log.Warning(message);
                Assert.Equal(written, log.Lines[^1].Message);
            }
            // Read after the using block has disposed the log. A line break that got through would
            // make ReadAllLines return a second element.
            Assert.Equal(["[frame 0] [warning] " + written], File.ReadAllLines(Path.Combine(folder, "t.log")));
            Assert.Equal("[frame 0] [warning] " + written + Environment.NewLine, console.ToString());
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_line_that_is_already_safe_is_written_as_it_is_without_a_copy()
    {
        var plain = "Window: 720x1280, vsync on. Ünïcödé and 中文 stay.";
        Assert.Same(plain, OutsideText.LogLine(plain));
    }
}
