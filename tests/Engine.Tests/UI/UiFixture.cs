/*
 * Supplies the interface tests with canvases, rectangles, images and buttons built in code,
 * pointer gestures, and comparisons with a tolerance. The builders stack on each other: Button
 * starts from Image, which starts from the short Rect overload, so each adds its component to the
 * same node. Gestures write to the host's input and run the frames that consume it. ClickProbe is
 * the target for bindings, and tests compare its recorded calls with the expected order.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.UI;

/// <summary>Builds small interface trees in code and drives the pointer over them.</summary>
internal static class UiFixture
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static Canvas Canvas(World w, string name, int sortingOrder = 0)
    {
        var c = w.CreateNode(name).AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A rectangle anchored at its parent's centre, pivot at its own centre.</summary>
    public static RectTransform Rect(World w, string name, Node parent, Vector2 position, Vector2 size)
    {
        var rt = w.CreateNode(name, parent).AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// Sets anchors and pivot explicitly, where the shorter overload leaves them at the component's
    /// defaults.
    /// </summary>
    public static RectTransform Rect(World w, string name, Node parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = w.CreateNode(name, parent).AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static Image Image(World w, string name, Node parent, Vector2 position, Vector2 size) =>
        Rect(w, name, parent, position, size).Node.AddComponent<Image>();

    /// <summary>An image button whose click calls <c>Note(name)</c> on the probe.</summary>
    public static Button Button(World w, string name, Node parent, Vector2 position, Vector2 size, ClickProbe probe)
    {
        var image = Image(w, name, parent, position, size);
        var b = image.Node.AddComponent<Button>();
        b.OnClick.Bind(probe, nameof(ClickProbe.Note), name);
        return b;
    }

    public static ClickProbe Probe(World w) => w.CreateNode("probe").AddComponent<ClickProbe>();

    /// <summary>Press on one frame, release on the next.</summary>
    public static void Click(HeadlessHost host, Vector2 pixel) => Drag(host, pixel, pixel);

    /// <summary>
    /// Runs exactly two frames. The move and the release are both set before the second one, so the
    /// interface meets them together and sees no frame with the pointer held at the target.
    /// </summary>
    public static void Drag(HeadlessHost host, Vector2 from, Vector2 to)
    {
        host.Input.PointerDownAt(from);
        host.RunFrame();
        host.Input.MovePointer(to);
        host.Input.PointerUp();
        host.RunFrame();
    }

    /// <summary>
    /// Compares each of the four numbers on its own, and a difference equal to the tolerance still
    /// passes. A NaN on either side fails, because comparisons with NaN are false.
    /// </summary>
    public static void AssertRect(UiRect expected, UiRect actual, float tolerance = 1e-3f)
    {
        var ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance &&
                 MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Measures the straight-line distance, so errors in X and Y add up instead of being judged
    /// separately.
    /// </summary>
    public static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Handlers for bindings; every call is written to <see cref="Calls"/>.</summary>
public sealed class ClickProbe : Behaviour
{
    public List<string> Calls = new();

    /// <summary>
    /// Must be assigned before Switch is called; the other handlers do not use it.
    /// </summary>
    public Toggle? Watched;

    public void Note(string what) => Calls.Add(what);

    public void Plain() => Calls.Add("plain");

    /// <summary>
    /// The word in front of the value names the argument's type, so the recorded text shows which
    /// kind of binding was called.
    /// </summary>
    public void Level(int n) => Calls.Add($"int {n}");

    /// <summary>
    /// The invariant culture keeps the decimal point, so 0.5 is recorded as "float 0.5" on machines
    /// with any regional setting.
    /// </summary>
    public void Delay(float seconds) => Calls.Add($"float {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}");

    public void Scene(string name) => Calls.Add($"string {name}");

    public void Flag(bool on) => Calls.Add($"bool {on}");

    /// <summary>A handler that reads the toggle it is bound to, as the settings switches do.</summary>
    public void Switch(int index) => Calls.Add($"switch {index} sees {Watched!.IsOn}");

    /// <summary>
    /// Throws before anything is recorded, so a failing handler leaves no entry in Calls.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("handler failed");
}
