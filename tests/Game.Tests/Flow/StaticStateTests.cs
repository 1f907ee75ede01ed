using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Tarnwick.Engine;
using Tarnwick.Game.Content;
using Tarnwick.Game.Flow;
using Tarnwick.Game.Sdk;

namespace Tarnwick.Game.Tests.Flow;

/// <summary>
/// The game's per-run state lives in the game session (<see cref="GameSession"/>), which a new run
/// replaces whole. A static field with state of its own is state that leaks from one run into the next
/// in the same process, and that two runs at once (tests in parallel) share: one fails here until it
/// moves into the session or a world system, or (a table every run shares) is named below with its reason.
/// </summary>
public class StaticStateTests
{
    /// <summary>The one static that holds the run's state: the current session of each flow of control.</summary>
    private const string SessionHolder = "Tarnwick.Game.GameSession.current";

    /// <summary>Process-wide tables that are the same for every run whatever its order, each with why it may be shared.</summary>
    private static readonly Dictionary<string, string> Shared = new(StringComparer.Ordinal)
    {
        ["Tarnwick.Game.Actors.StoreKey.count"] = "the store's key table: a name keeps its slot for the life of the process (counted atomically)",
        ["Tarnwick.Game.Sdk.Platform.SdkJson.Options"] = "the SDK's JSON options: fixed at start, sealed by the serialiser on first use",
        ["Tarnwick.Game.Sdk.Platform.AdServiceDebug.FillSteps"] = "the debug panel's fixed list of fill choices, never written",
        ["Tarnwick.Game.Sdk.QuilloraRemoteConfig.StrictUtf8"] = "an encoding holds no state of its own",
        ["Tarnwick.Game.Actors.DATA_Unit.StateTexts"] = "the state names of the debug line, never written",
        ["Tarnwick.Game.Flow.AutoPlayer.PressLabels"] = "the bot's fixed button words, never written",
        ["Tarnwick.Game.Flow.AutoPlayer.AvoidLabels"] = "the bot's fixed button words, never written",
        ["Tarnwick.Game.Flow.BotSkills.All"] = "the fixed table of bot skills, never written",
        ["Tarnwick.Game.Cameras.EdgeMarker.Arrows"] = "the marker's fixed sprites, made once",
        ["Tarnwick.Game.Content.Units.SoldierModels.Profiles"] = "the soldier models' fixed part lists, made once",
        ["Tarnwick.Game.Combat.LookPointTween.Movers"] = "each look-at point's mover, reached only through the point, which belongs to one world, and dropped with it; safe from many threads",
        ["Tarnwick.Game.Content.Units.UnitsLoader.ShippedSet"] = "the shipped units file, read once per process into init-only records that nothing writes; another set comes through a world's own tuning",
        ["Tarnwick.Game.Content.Units.SoldierModels.Kinds"] = "the soldier models, made once; their meshes are built from the fixed parts",
    };

    /// <summary>Kinds of asset built once when first made and only read after (drawn shapes).</summary>
    private static readonly Type[] BuiltAssets = [typeof(Sprite)];

    /// <summary>Assets made once on first use and never changed after (synthesised clips).</summary>
    private static readonly Type[] ImmutableAssets = [typeof(AudioClip), typeof(AudioClip[])];

    private static readonly JsonSerializerOptions Plain = new() { IncludeFields = true, MaxDepth = 16 };

    private static IEnumerable<FieldInfo> StaticFields() =>
        typeof(GameStatics).Assembly.GetTypes()
            .Where(t => t.GetCustomAttribute<CompilerGeneratedAttribute>() is null)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral);

    private static string Name(FieldInfo f) => $"{f.DeclaringType!.FullName}.{f.Name}";

    /// <summary>
    /// Whether a static can hold state: assignable, or read-only but reaching an object that can change
    /// (a field of it, or of anything it holds, that can be assigned; an array; an object whose kind the
    /// field does not say and whose value is not one of the kinds that cannot change).
    /// </summary>
    private static bool HoldsState(FieldInfo f) =>
        !f.IsInitOnly || !CannotChange(f.FieldType, f.DeclaringType!.ContainsGenericParameters ? null : f.GetValue(null), []);

    private static bool CannotChange(Type declared, object? value, HashSet<Type> seen)
    {
        var type = declared.IsSealed || declared.IsValueType || value is null ? declared : value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || typeof(Delegate).IsAssignableFrom(type)) return true;
        if (type.IsArray || type.IsInterface || type.IsAbstract && !type.IsSealed) return false;
        if (!seen.Add(type)) return true;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A value type's own fields are read-only through the read-only field that holds it.
                if (!field.IsInitOnly && !type.IsValueType) return false;
                if (!field.FieldType.IsValueType && !field.FieldType.IsSealed && field.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    var inner = value is null || type.IsValueType && field.DeclaringType != type ? null : field.GetValue(value);
                    if (!CannotChange(field.FieldType, inner, seen)) return false;
                }
                else if (!CannotChange(field.FieldType, null, seen)) return false;
            }
        return true;
    }

    [Fact]
    public void The_game_layer_keeps_no_state_in_statics_outside_the_game_session()
    {
        var stateful = StaticFields()
            .Where(f => Name(f) != SessionHolder && !Shared.ContainsKey(Name(f)) && !IsImmutableAsset(f) && !BuiltAssets.Contains(f.FieldType) && HoldsState(f))
            .Select(f => $"{Name(f)} ({f.FieldType.Name})").Order().ToList();
        Assert.True(stateful.Count == 0, $"{stateful.Count} statics hold state outside the game session:\n" + string.Join("\n", stateful));
    }

    private static bool IsImmutableAsset(FieldInfo f) =>
        f.IsInitOnly && f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(Lazy<>) && ImmutableAssets.Contains(f.FieldType.GetGenericArguments()[0]);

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

    /// <summary>The same: equal values, or the same object with the same data.</summary>
    private static bool Same(object? before, object? after) => (before, after) switch
    {
        ((object o1, string j1), (object o2, string j2)) => j1 == j2 && ReferenceEquals(o1, o2),
        ((object o1, null), (object o2, null)) => ReferenceEquals(o1, o2),
        _ => Equals(before, after),
    };

    /// <summary>
    /// What a session holds, field by field through its parts (the publisher SDK's session and its
    /// sections): plain values as they are, a handler by its method, any other object by its data, or
    /// (with none to compare) by which object it is, so that a world or a node carried into a fresh
    /// session shows.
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
                _ when depth < 3 && (v is PublisherSession || v.GetType().DeclaringType == typeof(PublisherSession)) => "{" + SessionText(v, depth + 1) + "}",
                _ => $"{v.GetType().Name}:{Json(v) ?? RuntimeHelpers.GetHashCode(v).ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            }).Append("; ");
        }
        return text.ToString();
    }

    /// <summary>
    /// A played level changes the session and no static outside it; the reset's fresh session holds what
    /// the first one held before the level, and a run of its own (the SDK started, the managers published)
    /// shows in the played one.
    /// </summary>
    [Fact]
    public void A_played_level_changes_only_its_session_and_the_reset_starts_a_fresh_one()
    {
        GameStatics.Reset();
        // The key table grows, the JSON options seal and the shipped units file is read as they are first
        // used: none of them is per run.
        string[] growOnFirstUse = ["Tarnwick.Game.Actors.StoreKey.count", "Tarnwick.Game.Sdk.Platform.SdkJson.Options", "Tarnwick.Game.Content.Units.UnitsLoader.ShippedSet"];
        var fields = StaticFields().Where(f => !f.DeclaringType!.ContainsGenericParameters && Name(f) != SessionHolder && !growOnFirstUse.Contains(Name(f))).ToList();
        var before = fields.ToDictionary(f => f, Snapshot);
        var sessionBefore = SessionText(GameSession.Current);
        GameSession played;

        var folder = DataFolder.CreateTemporary();
        using (var host = new HeadlessHost(new WorldOptions { Seed = 2, DataFolder = folder, Log = new Log() }))
        {
            GameContent.Register(host.World);
            host.World.Preferences.SetInt(GameManager.CurrentLevelKey, 2);
            var bot = new AutoPlayer(host.World);
            host.Start(GameContent.StartScene, GameStartup.Hooks.ToArray());
            for (var f = 0; f < 1800; f++) host.World.RunFrame(host.FrameDuration, bot);
            played = GameSession.Current;
            Assert.True(Quillora.initialized, "the SDK started during the level");
            Assert.NotNull(Tarnwick.Game.Combat.Squad.friendlySquad);
            Assert.NotEqual(sessionBefore, SessionText(played));
        }
        GameStatics.Reset();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }

        var changed = fields.Where(f => !Same(before[f], Snapshot(f))).Select(Name).Order().ToList();
        Assert.True(changed.Count == 0, $"{changed.Count} statics a run changed outside its session:\n" + string.Join("\n", changed));
        Assert.NotSame(played, GameSession.Current);
        Assert.Equal(sessionBefore, SessionText(GameSession.Current));
    }
}
