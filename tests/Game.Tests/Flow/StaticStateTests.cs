using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Game.Content;
using Tarnwick.Game.Flow;
using Tarnwick.Game.Sdk;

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
        // The publisher SDK's session: compared by what it holds (see SessionText), and replaced by the reset.
        "Tarnwick.Game.Sdk.PublisherSession.current",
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

    /// <summary>
    /// What an object of the publisher session holds, field by field through its parts: plain values as
    /// they are, a handler by its method, any other object by its data, or (with none to compare) by
    /// which object it is, so that a world or a node carried into a fresh session shows.
    /// </summary>
    private static string SessionText(object session, int depth = 0)
    {
        var text = new System.Text.StringBuilder();
        foreach (var f in session.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var v = f.GetValue(session);
            text.Append(f.Name).Append('=').Append(v switch
            {
                null => "none",
                string or ValueType => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture),
                Delegate d => $"{d.Method.DeclaringType}.{d.Method.Name}@{d.Target?.GetType().Name}",
                System.Text.StringBuilder => "scratch",
                _ when depth < 3 && v.GetType().DeclaringType == typeof(PublisherSession) => "{" + SessionText(v, depth + 1) + "}",
                _ => $"{v.GetType().Name}:{Json(v) ?? RuntimeHelpers.GetHashCode(v).ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            }).Append("; ");
        }
        return text.ToString();
    }

    [Fact]
    public void A_played_level_leaves_no_static_changed_after_the_reset()
    {
        GameStatics.Reset();
        var fields = StaticFields().ToList();
        var before = fields.ToDictionary(f => f, Snapshot);
        var sessionBefore = SessionText(PublisherSession.Current);
        PublisherSession played;

        var folder = DataFolder.CreateTemporary();
        using (var host = new HeadlessHost(new WorldOptions { Seed = 2, DataFolder = folder, Log = new Log() }))
        {
            GameContent.Register(host.World);
            host.World.Preferences.SetInt(GameManager.CurrentLevelKey, 2);
            var bot = new AutoPlayer(host.World);
            host.Start(GameContent.StartScene, GameStartup.Hooks.ToArray());
            for (var f = 0; f < 1800; f++) host.World.RunFrame(host.FrameDuration, bot);
            played = PublisherSession.Current;
            Assert.True(Quillora.initialized, "the SDK started during the level");
            Assert.NotEqual(sessionBefore, SessionText(played));
        }
        GameStatics.Reset();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }

        var changed = fields.Where(f => !Same(before[f], Snapshot(f))).Select(Name).Order().ToList();
        Assert.True(changed.Count == 0, $"{changed.Count} statics a run changed and the reset left:\n" + string.Join("\n", changed));
        Assert.NotSame(played, PublisherSession.Current);
        Assert.Equal(sessionBefore, SessionText(PublisherSession.Current));
    }

    /// <summary>Tables fixed at start and never written, which every run shares.</summary>
    private static readonly HashSet<string> SdkTables = new(StringComparer.Ordinal)
    {
        "Tarnwick.Game.Sdk.Platform.SdkJson.Options",
        "Tarnwick.Game.Sdk.Platform.AdServiceDebug.FillSteps",
        // An encoding holds no state of its own.
        "Tarnwick.Game.Sdk.QuilloraRemoteConfig.StrictUtf8",
    };

    /// <summary>
    /// The SDK's state lives in the publisher session, which the reset replaces whole: a static in the
    /// SDK that can hold state (assignable, or a read-only reference to an object that is not one of the
    /// shared tables) fails here, whether or not a run changes it or the reset puts it back.
    /// </summary>
    [Fact]
    public void The_SDK_keeps_no_state_in_statics_outside_the_publisher_session()
    {
        static bool Immutable(FieldInfo f) =>
            f.IsLiteral || f.IsInitOnly && (f.FieldType.IsValueType || f.FieldType == typeof(string) || typeof(Delegate).IsAssignableFrom(f.FieldType));
        var stateful = typeof(GameStatics).Assembly.GetTypes()
            .Where(t => t.Namespace is { } ns && (ns == "Tarnwick.Game.Sdk" || ns.StartsWith("Tarnwick.Game.Sdk.", StringComparison.Ordinal)))
            .Where(t => !t.IsGenericTypeDefinition && t.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !Immutable(f) && !SdkTables.Contains(Name(f)) && Name(f) != "Tarnwick.Game.Sdk.PublisherSession.current")
            .Select(Name).Order().ToList();
        Assert.True(stateful.Count == 0, $"{stateful.Count} SDK statics hold state outside the publisher session:\n" + string.Join("\n", stateful));
    }
}
