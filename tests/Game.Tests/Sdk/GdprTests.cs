/*
 * Checks when the consent popup appears, what accepting it does and how it lives across scenes.
 * Start prepares a world whose ad service gives a chosen answer on the consent rules, stores an
 * earlier consent if asked, then loads a scene that builds the popup. The popup is adopted from
 * the scene into the persistent roots and reached through the static GdprPopup.instance, so that
 * field and the installed ad service are cleared between tests.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Sdk;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Game.Tests.Sdk;

public sealed class GdprTests : IDisposable
{
    private HeadlessHost? host;

    public void Dispose()
    {
        AdMediation.Install(null);
        GdprPopup.instance = null;
        host?.Dispose();
    }

    /// <summary>A game scene holding the popup, with the desktop ad service answering <paramref name="gdpr"/>.</summary>
    private World Start(GdprApplies gdpr, int storedConsent = -1, string? dataFolder = null)
    {
        GdprPopup.instance = null;
        AdServiceStandIn.StartSettings = new AdServiceSettings { Gdpr = gdpr, AutoClose = true };
        GameStatics.Reset();
        host = new HeadlessHost(new WorldOptions { DataFolder = dataFolder ?? DataFolder.CreateTemporary() });
        AdServiceStandIn.For(host.World);
        AdServiceStandIn.StartSettings = null;
        // Stored before the scene starts, because the popup's visibility is settled by the time
        // Start returns. A negative value leaves the preference unset.
        if (storedConsent >= 0) host.World.Preferences.SetInt(GdprManager.ConsentPreference, storedConsent);
        host.World.Scenes.Register("Game", w =>
        {
            w.CreateNode("Level");
            GdprPopup.Build(w);
        });
        host.Start("Game");
        host.RunFrame();
        return host.World;
    }

    private static Node? Popup(World world) => EngineObject.Exists(GdprPopup.instance) ? GdprPopup.instance!.Node : null;

    /// <summary>
    /// Only a stored 1 counts as consent: with 7 the popup still shows and GetGDPRConsent stays
    /// false.
    /// </summary>
    public static TheoryData<GdprApplies, int, bool> Cases => new()
    {
        // the service's answer, "GDPRConsent" stored before (-1 none), popup shown
        { GdprApplies.Yes, -1, true },
        { GdprApplies.Yes, 0, true },
        { GdprApplies.Yes, 7, true },
        { GdprApplies.Yes, 1, false },
        { GdprApplies.No, -1, false },
        { GdprApplies.Unknown, -1, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_popup_shows_only_when_the_rules_apply_and_no_consent_is_stored(GdprApplies gdpr, int stored, bool shown)
    {
        var world = Start(gdpr, stored);

        var popup = Assert.IsType<Node>(Popup(world));
        Assert.Equal(GdprPopup.AdoptedName, popup.Name);
        Assert.Equal(shown, popup.ActiveSelf);
        Assert.Equal(stored == 1, GdprManager.GetGDPRConsent());
        Assert.Equal(stored == 1, GdprManager.gdprConsent);
    }

    [Fact]
    public void Accept_grants_consent_to_the_service_stores_it_on_disk_and_closes_the_popup()
    {
        var world = Start(GdprApplies.Yes);
        Assert.False(GdprManager.GetGDPRConsent());
        var popup = Popup(world)!;
        Assert.True(popup.ActiveInHierarchy);

        // The button is clicked at its real screen position, so the test also covers layout and
        // pointer handling.
        var accept = popup.FindPath("Panel/AcceptButton")!.GetComponent<RectTransform>()!.ScreenRect.Center;
        host!.Input.PointerDownAt(accept);
        host.RunFrame();
        host.Input.PointerUp();
        host.RunFrame();

        Assert.False(popup.ActiveSelf);
        Assert.True(AdServiceStandIn.For(world).ConsentGranted);
        Assert.True(GdprManager.GetGDPRConsent());
        // Written at once: a fresh read of the preferences file sees it.
        var onDisk = new Preferences(world.Preferences.Path, new Log());
        Assert.Equal(1, onDisk.GetInt(GdprManager.ConsentPreference));
    }

    [Fact]
    public void The_adopted_popup_survives_scene_loads_and_is_not_built_twice()
    {
        var world = Start(GdprApplies.Yes);
        var popup = Popup(world)!;
        // Loading the scene again runs its builder again, which builds a second popup. The checks
        // expect the first one to remain, still open, and none among the scene's roots.
        world.Scenes.Load("Game");
        host!.RunFrames(2);

        Assert.True(EngineObject.Exists(popup));
        Assert.Same(popup, Popup(world));
        Assert.DoesNotContain(world.SceneRoots, r => r.GetComponent<GdprPopup>() is not null);
        Assert.Contains(popup, world.PersistentRoots);
        Assert.True(popup.ActiveSelf);
    }

    [Fact]
    public void A_popup_nested_under_another_object_is_not_found()
    {
        GdprPopup.instance = null;
        GameStatics.Reset();
        host = new HeadlessHost(new WorldOptions { DataFolder = DataFolder.CreateTemporary() });
        host.World.Scenes.Register("Game", w =>
        {
            // The popup sits one level down, under "UI". The lookup does not reach it there, so
            // getInstance gives null and ShowPopup leaves it inactive without throwing, even
            // though the service says the rules apply.
            var holder = w.CreateNode("UI");
            var nested = w.CreateNode("Popup", holder);
            nested.SetActive(false);
            nested.AddComponent<GdprPopup>();
        });
        host.Start("Game");
        GdprManager.Attach(host.World);
        AdMediation.Install(new AdServiceStandIn(host.World) { Settings = { Gdpr = GdprApplies.Yes } });

        Assert.Null(GdprPopup.getInstance());
        GdprPopup.ShowPopup();
        Assert.False(host.World.FindNode("UI")!.Find("Popup")!.ActiveSelf);
    }
}
