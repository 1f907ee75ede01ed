/*
 * Checks how Toggle and Slider hold their values and whom they tell about a change. A toggle has
 * two channels: the Changed event, raised by clicks and by setting IsOn, and the OnValueChanged
 * bindings, which run for clicks only. The toggle tests send clicks through a headless host and
 * read the bound calls from a ClickProbe, whereas the slider tests set properties directly and
 * need no frames.
 */
using System.Numerics;
using static Tarnwick.Engine.Tests.UI.UiFixture;

namespace Tarnwick.Engine.Tests.UI;

public class ToggleAndSliderTests
{
    private static readonly Vector2 Middle = new(360, 640);

    /// <summary>
    /// Builds a toggle in the middle of the canvas with a check mark and a bound handler that
    /// receives the fixed number 2. The host is returned undisposed, so the caller must dispose it.
    /// </summary>
    private static (HeadlessHost Host, Toggle Toggle, ClickProbe Probe, Image Check) SettingsSwitch(bool startsOn)
    {
        Toggle toggle = null!;
        ClickProbe probe = null!;
        Image check = null!;
        var host = TestWorld.Create(w =>
        {
            probe = Probe(w);
            var node = Image(w, "switch", Canvas(w, "canvas").Node, Vector2.Zero, new Vector2(200, 100)).Node;
            check = Image(w, "check", node, Vector2.Zero, new Vector2(40, 40));
            toggle = node.AddComponent<Toggle>();
            toggle.Graphic = check;
            toggle.IsOn = startsOn;
            toggle.OnValueChanged.Bind(probe, nameof(ClickProbe.Switch), 2);
            // Has to be set before the first click, since the handler reads IsOn through this
            // reference.
            probe.Watched = toggle;
        });
        return (host, toggle, probe, check);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_flips_the_toggle_before_its_handler_runs(bool startsOn)
    {
        var (host, toggle, probe, check) = SettingsSwitch(startsOn);
        using (host)
        {
            var changes = new List<bool>();
            toggle.Changed += t => changes.Add(t.IsOn);
            Click(host, Middle);
            Click(host, Middle);
            // Starting from false, the calls read "switch 2 sees True" and then "switch 2 sees
            // False". Seeing the old value here would mean that the handler ran before the flip.
            Assert.Equal(new[] { $"switch 2 sees {!startsOn}", $"switch 2 sees {startsOn}" }, probe.Calls);
            Assert.Equal(new[] { !startsOn, startsOn }, changes);
            Assert.Equal(startsOn, toggle.IsOn);
            Assert.Equal(startsOn, check.Enabled);
        }
    }

    [Fact]
    public void Setting_the_state_from_code_raises_the_change_event_but_calls_no_bound_handler()
    {
        var (host, toggle, probe, check) = SettingsSwitch(startsOn: false);
        using (host)
        {
            var changes = 0;
            toggle.Changed += _ => changes++;
            toggle.IsOn = true;
            // Setting the value it already has is no change, so the count stays at 1.
            toggle.IsOn = true;
            Assert.Equal(1, changes);
            Assert.True(check.Enabled);
            // Updates the check mark like the property does, but leaves the event silent.
            toggle.SetIsOnWithoutNotify(false);
            Assert.Equal(1, changes);
            Assert.False(check.Enabled);
            Assert.Empty(probe.Calls);
        }
    }

    [Fact]
    public void A_toggle_binding_can_receive_the_new_state()
    {
        ClickProbe probe = null!;
        using var host = TestWorld.Create(w =>
        {
            probe = Probe(w);
            var toggle = Image(w, "t", Canvas(w, "canvas").Node, Vector2.Zero, new Vector2(200, 100)).Node.AddComponent<Toggle>();
            toggle.OnValueChanged.BindToggleState(probe, nameof(ClickProbe.Flag));
        });
        Click(host, Middle);
        Click(host, Middle);
        Assert.Equal(new[] { "bool True", "bool False" }, probe.Calls);
    }

    /// <summary>
    /// Values outside the range go to the nearest bound, whole numbers round (4.6 becomes 5), and
    /// NaN falls back to the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 4.4f, 4.4f)]
    [InlineData(0f, 10f, true, 4.6f, 5f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(10f, 0f, false, 12f, 10f)]   // a reversed range still clamps
    [InlineData(0f, 1f, false, float.NaN, 0f)]
    public void A_slider_holds_a_value_inside_its_range(float min, float max, bool whole, float set, float expected)
    {
        Slider slider = null!;
        using var host = TestWorld.Create(w => slider = w.CreateNode("s").AddComponent<Slider>());
        // The bounds and the rounding rule are in place before the value, so the value is judged
        // by the row's own settings.
        slider.MaxValue = max;
        slider.MinValue = min;
        slider.WholeNumbers = whole;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void A_slider_reports_changes_and_its_normalised_value()
    {
        Slider slider = null!;
        using var host = TestWorld.Create(w => slider = w.CreateNode("s").AddComponent<Slider>());
        var seen = new List<float>();
        slider.Changed += seen.Add;
        slider.MaxValue = 4f;
        slider.Value = 1f;
        slider.Value = 1f;
        slider.NormalizedValue = 0.5f;
        // Two entries for three assignments: the repeated 1 is not reported, and 0.5 of the range
        // from 0 to 4 arrives as the real value 2.
        Assert.Equal(new[] { 1f, 2f }, seen);
        Assert.Equal(0.5f, slider.NormalizedValue);
    }
}
