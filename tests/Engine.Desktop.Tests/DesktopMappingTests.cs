/*
 * Checks the conversions made where engine data meets Raylib: key codes through KeyMap, and
 * points, matrices, instance data and colours through RaylibSpace. The tests call these static
 * methods directly and open no window. They share no state, so their order does not matter.
 */
using System.Numerics;
using Raylib_cs;
using Tarnwick.Engine;
using Tarnwick.Engine.Desktop;

namespace Tarnwick.Tests;

public class DesktopMappingTests
{
    [Theory]
    [InlineData(KeyboardKey.Escape, "escape")]
    [InlineData(KeyboardKey.Space, "space")]
    [InlineData(KeyboardKey.Z, "z")]
    [InlineData(KeyboardKey.A, "a")]
    [InlineData(KeyboardKey.Seven, "7")]
    [InlineData(KeyboardKey.Enter, "return")]
    [InlineData(KeyboardKey.Up, "up")]
    [InlineData(KeyboardKey.Left, "left")]
    [InlineData(KeyboardKey.F1, "f1")]
    [InlineData(KeyboardKey.F12, "f12")]
    [InlineData(KeyboardKey.LeftShift, "left shift")]
    [InlineData(KeyboardKey.Backspace, "backspace")]
    public void Window_keys_arrive_as_the_engines_codes(KeyboardKey key, string name)
    {
        // The expected code is looked up by name in Keys, so KeyMap must agree with that table
        // from name to code here and from code back to name below.
        Assert.Equal(Keys.FromName(name), KeyMap.ToEngine(key));
        Assert.Equal(name, Keys.NameOf(KeyMap.ToEngine(key)));
    }

    [Fact]
    public void The_game_keys_have_their_fixed_codes_and_no_code_is_used_twice()
    {
        Assert.Equal(122, KeyMap.ToEngine(KeyboardKey.Z));
        Assert.Equal(27, KeyMap.ToEngine(KeyboardKey.Escape));
        Assert.Equal(-1, KeyMap.ToEngine(KeyboardKey.Null));
        var keys = new HashSet<KeyboardKey>();
        // Add returns false for a key already in the set, so this fails at the first window key
        // that KeyMap.All lists twice.
        foreach (var (key, _) in KeyMap.All) Assert.True(keys.Add(key), $"{key} is mapped twice");
    }

    [Fact]
    public void The_boundary_mirrors_z_and_so_reverses_handedness()
    {
        var engine = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.4f, 0.1f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var library = RaylibSpace.Transform(engine);
        var p = new Vector3(0.5f, -1f, 2f);
        var viaEngine = RaylibSpace.Point(Vector3.Transform(p, engine));
        // The library multiplies column vectors: transpose back to apply it the row-vector way.
        var viaLibrary = Vector3.Transform(p, Matrix4x4.Transpose(library));
        Assert.True(Vector3.Distance(viaEngine, viaLibrary) < 1e-5f);
        // The engine matrix has determinant 2 x 2 x 2 = 8, which rotation and translation leave
        // alone, so only the mirrored z can make the sign negative.
        Assert.True(library.GetDeterminant() < 0, "a mirror flips the winding");
        Assert.Equal(new Vector3(1, 2, -3), RaylibSpace.Point(new Vector3(1, 2, 3)));
    }

    [Fact]
    public void An_instance_carries_its_colour_in_the_bottom_row()
    {
        var color = new Vector4(0.1f, 0.2f, 0.3f, 1f);
        var instance = RaylibSpace.Instance(Matrix4x4.CreateTranslation(4, 5, 6), color);
        Assert.Equal(color, new Vector4(instance.M41, instance.M42, instance.M43, instance.M44));
        // For column vectors the translation sits in the last column. That leaves the bottom row,
        // constant in an affine matrix, free for the colour. The mirror turns z = 6 into -6.
        Assert.Equal(new Vector3(4, 5, -6), new Vector3(instance.M14, instance.M24, instance.M34));
    }

    [Fact]
    public void Colours_are_clamped_to_bytes()
    {
        var c = RaylibSpace.Color(new Vector4(1.5f, -0.2f, 0.5f, float.NaN));
        // 1.5 and -0.2 clamp to 255 and 0, 0.5 x 255 = 127.5 rounds up to 128, and NaN must end as
        // 0.
        Assert.Equal((255, 0, 128, 0), (c.R, c.G, c.B, c.A));
    }
}
