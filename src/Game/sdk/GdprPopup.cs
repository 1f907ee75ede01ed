using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Game.Sdk;

/// <summary>
/// The consent popup: a root object of the game scene whose accept button grants consent to the ad
/// service and stores the answer. Once found it is renamed "[GdprPopup]" and survives scene loads.
/// </summary>
public sealed class GdprPopup : Behaviour
{
    public const string AdoptedName = "[GdprPopup]";

    /// <summary>Above the game's panels and the banner strip, below an advertisement on screen.</summary>
    public const int SortingOrder = 1500;

    /// <summary>The adopted popup; the current session's.</summary>
    public static GdprPopup? instance { get => PublisherSession.Current.Popup; set => PublisherSession.Current.Popup = value; }

    /// <summary>Finds and adopts the popup: the first root object of the active scene that carries one.</summary>
    public static GdprPopup? getInstance()
    {
        if (EngineObject.Exists(instance)) return instance;
        instance = null;
        var world = GdprManager.World;
        if (world is null) return null;
        foreach (var root in world.Scenes.GetRootNodes())
        {
            if (root.GetComponent<GdprPopup>() is not { } popup) continue;
            root.Name = AdoptedName;
            world.MarkPersistent(root);
            instance = popup;
            break;
        }
        return instance;
    }

    /// <summary>Shows the popup when the consent rules apply; with no popup nothing is shown.</summary>
    public static void ShowPopup()
    {
        if (AdMediation.GdprApplies != GdprApplies.Yes) return;
        var popup = getInstance();
        if (EngineObject.Exists(popup)) popup!.Node.SetActive(true);
    }

    /// <summary>The accept button's handler.</summary>
    public void ClickAccept()
    {
        AdMediation.GrantConsent();
        GdprManager.SaveGDPRConsent(true);
        Node.SetActive(false);
    }

    // ---- the scene piece -----------------------------------------------------------------------

    private static readonly Vector4 DimColour = new(0f, 0f, 0f, 0.6f);
    private static readonly Vector4 PanelColour = new(0.97f, 0.97f, 0.95f, 1f);
    private static readonly Vector4 InkColour = new(0.12f, 0.12f, 0.14f, 1f);
    private static readonly Vector4 AcceptColour = new(0.2f, 0.55f, 0.3f, 1f);

    /// <summary>
    /// Builds the popup as an inactive root object of the scene being built (unless an adopted popup
    /// already survives from an earlier scene), then lets <see cref="GdprManager"/> decide whether it
    /// shows. Returns the popup's root.
    /// </summary>
    public static Node Build(World world)
    {
        GdprManager.Attach(world);
        AdMediation.ServiceFor(world);
        if (EngineObject.Exists(instance) && ReferenceEquals(instance!.World, world))
        {
            GdprManager.init();
            return instance.Node;
        }
        instance = null;
        var root = world.CreateNode("GdprPopup");
        root.SetActive(false);
        root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var popup = root.AddComponent<GdprPopup>();

        var dim = SdkUi.Fill(world, root, "Dim");
        dim.AddComponent<Image>().Color = DimColour;
        var c = SdkUi.Centre;
        var panel = SdkUi.Element(world, root, "Panel", c, c, c, Vector2.Zero, new Vector2(620f, 560f));
        panel.AddComponent<Image>().Color = PanelColour;
        SdkUi.Label(world, panel, "Title", "Your privacy", 44f, new Vector2(0f, 190f), new Vector2(560f, 70f), InkColour, bold: true);
        SdkUi.Label(world, panel, "Body",
            "We and our advertising partners use\nyour device's data to show you\nadvertisements that fit you.\n\nTap Accept to agree.",
            28f, new Vector2(0f, 20f), new Vector2(560f, 240f), InkColour);
        var accept = SdkUi.Element(world, panel, "AcceptButton", c, c, c, new Vector2(0f, -190f), new Vector2(300f, 90f));
        accept.AddComponent<Image>().Color = AcceptColour;
        accept.AddComponent<Button>().OnClick.Bind(popup, nameof(ClickAccept));
        SdkUi.Label(world, accept, "Label", "Accept", 36f, Vector2.Zero, new Vector2(300f, 90f), Vector4.One, bold: true);

        GdprManager.init();
        return root;
    }
}
