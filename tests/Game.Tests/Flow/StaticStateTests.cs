using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Game.Content;
using Tarnwick.Game.Flow;

namespace Tarnwick.Game.Tests.Flow;

/// <summary>
/// The game layer's static fields after a played level and <see cref="GameStatics.Reset"/> are what they
/// were before the level: a static that a run changes and the reset does not put back is state that
/// leaks into the next run in the same process. A new static with state fails here until it is part of
/// the reset (or moves into an object the world owns).
/// </summary>
public class StaticStateTests
{
    /// <summary>Process-wide tables and assets that are the same for every run whatever its order.</summary>
    private static readonly HashSet<string> ProcessWide = new(StringComparer.Ordinal)
    {
        // The store's key table: a name keeps its slot for the life of the process.
        "Tarnwick.Game.Actors.StoreKey.count",
        // The SDK's JSON options: fixed at start, sealed by the serialiser on first use.
        "Tarnwick.Game.Sdk.Platform.SdkJson.Options",
        // A scratch buffer, cleared before every use.
        "Tarnwick.Game.Sdk.Quillora.fpsText",
    };

    /// <summary>Assets made once on first use and never changed after (synthesised clips).</summary>
    private static readonly Type[] ImmutableAssets = [typeof(AudioClip), typeof(AudioClip[])];

    private static readonly JsonSerializerOptions Plain = new() { IncludeFields = true, MaxDepth = 16 };

    private static IEnumerable<FieldInfo> StaticFields() =>
        typeof(GameStatics).Assembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition && t.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !ProcessWide.Contains(Name(f)));

    private static string Name(FieldInfo f) => $"{f.DeclaringType!.FullName}.{f.Name}";

    /// <summary>What a field holds, in a form that can be compared after the run: the value, or the object and its data.</summary>
    private static object? Snapshot(FieldInfo f)
    {
        var v = f.GetValue(null);
        if (v is null || v.GetType().IsValueType || v is string) return v;
        var type = v.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Lazy<>))
        {
            if (ImmutableAssets.Contains(type.GetGenericArguments()[0])) return "asset";
            var created = (bool)type.GetProperty(nameof(Lazy<int>.IsValueCreated))!.GetValue(v)!;
            return created ? ("lazy", Json(type.GetProperty(nameof(Lazy<int>.Value))!.GetValue(v)!)) : ("lazy", "not made");
        }
        return (v, Json(v));
    }

    private static string? Json(object value)
    {
        try { return JsonSerializer.Serialize(value, value.GetType(), Plain); }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException or ArgumentException) { return null; }
    }

    /// <summary>The same: equal values, or the same object with the same data, or (a reset's fresh object) another object with the same data.</summary>
    private static bool Same(object? before, object? after) => (before, after) switch
    {
        ((object o1, string j1), (object o2, string j2)) => j1 == j2 && (ReferenceEquals(o1, o2) || o1.GetType() == o2.GetType()),
        ((object o1, null), (object o2, null)) => ReferenceEquals(o1, o2),
        _ => Equals(before, after),
    };

    [Fact]
    public void A_played_level_leaves_no_static_changed_after_the_reset()
    {
        GameStatics.Reset();
        var fields = StaticFields().ToList();
        var before = fields.ToDictionary(f => f, Snapshot);

        var folder = DataFolder.CreateTemporary();
        using (var host = new HeadlessHost(new WorldOptions { Seed = 2, DataFolder = folder, Log = new Log() }))
        {
            GameContent.Register(host.World);
            host.World.Preferences.SetInt(GameManager.CurrentLevelKey, 2);
            var bot = new AutoPlayer(host.World);
            host.Start(GameContent.StartScene, GameStartup.Hooks.ToArray());
            for (var f = 0; f < 1800; f++) host.World.RunFrame(host.FrameDuration, bot);
        }
        GameStatics.Reset();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }

        var changed = fields.Where(f => !Same(before[f], Snapshot(f))).Select(Name).Order().ToList();
        Assert.True(changed.Count == 0, $"{changed.Count} statics a run changed and the reset left:\n" + string.Join("\n", changed));
    }
}
