using Tarnwick.Engine;

namespace Tarnwick.Game.Sdk.Platform;

/// <summary>
/// The desktop ad service's switches for the debug panel: fill, failure, off or a fill rate, and
/// whether the consent rules apply. A change applies to the next request; "off" chosen after the
/// service has started makes every later request fail, since a started service cannot be stopped.
/// </summary>
public static class AdServiceDebug
{
    /// <summary>The fill modes in the order <see cref="CycleFill"/> walks them.</summary>
    public static readonly (AdFill Fill, float Rate)[] FillSteps =
    [
        (AdFill.Fill, 1f),
        (AdFill.Rate, 0.5f),
        (AdFill.Fail, 0f),
        (AdFill.Off, 0f),
    ];

    public static void SetFill(World world, AdFill fill, float rate = 1f)
    {
        var s = AdServiceStandIn.For(world).Settings;
        s.Fill = fill;
        s.FillRate = Math.Clamp(float.IsFinite(rate) ? rate : 1f, 0f, 1f);
        world.Log.Info($"Ad service: now {s.Describe()}.");
    }

    public static void SetGdpr(World world, GdprApplies applies)
    {
        var s = AdServiceStandIn.For(world).Settings;
        s.Gdpr = applies;
        world.Log.Info($"Ad service: now {s.Describe()}.");
    }

    /// <summary>Moves to the next fill mode and returns the new description (a button label).</summary>
    public static string CycleFill(World world)
    {
        var s = AdServiceStandIn.For(world).Settings;
        var i = Array.FindIndex(FillSteps, f => f.Fill == s.Fill && (f.Fill != AdFill.Rate || f.Rate == s.FillRate));
        var next = FillSteps[(i + 1) % FillSteps.Length];
        SetFill(world, next.Fill, next.Rate);
        return Describe(world);
    }

    /// <summary>No → yes → unknown → no; returns the new description.</summary>
    public static string CycleGdpr(World world)
    {
        var s = AdServiceStandIn.For(world).Settings;
        SetGdpr(world, s.Gdpr switch { GdprApplies.No => GdprApplies.Yes, GdprApplies.Yes => GdprApplies.Unknown, _ => GdprApplies.No });
        return Describe(world);
    }

    /// <summary>For example "Ads: fill, gdpr=no".</summary>
    public static string Describe(World world) => "Ads: " + AdServiceStandIn.For(world).Settings.Describe();
}
