using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using LegacyFormation = Tarnwick.Game.Formation.Formation;

namespace Tarnwick.Game.Cameras;

/// <summary>
/// The alternative camera controller: it puts the camera into one of two preset views (top-down
/// orthographic, or tilted perspective), then keeps the camera's depth a fixed distance behind one
/// friendly unit, after every other per-frame update. Like the follow camera it keeps the fences out of
/// the screen when the scene has <see cref="CameraBounds"/> (but never lets the tracked unit up under
/// the counters or out at the sides), and when neither the tracked unit nor a
/// legacy slot is left it takes the next friendly unit, so the view never freezes while an army stands.
/// </summary>
public class CamController : Behaviour
{
    public static CamController? Instance { get => GameSession.Current.CamController; set => GameSession.Current.CamController = value; }

    /// <summary>The camera whose view is switched; this node's camera when the scene leaves it empty.</summary>
    public Engine.Camera? cam;

    public Node? target;

    public LegacyFormation? formation;

    /// <summary>True: the tilted perspective preset; false: the top-down orthographic one.</summary>
    public bool mode3D;

    public Vector3 camera3DPos = new(0f, 14f, -8f);
    public Vector3 camera2DPos = new(0f, 20f, 11f);

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 camera3DRot = new(45f, 0f, 0f);

    /// <summary>Euler angles in degrees: straight down.</summary>
    public Vector3 camera2DRot = new(90f, 0f, 0f);

    /// <summary>Only z is used: the tracking distance per zoom step.</summary>
    public Vector3 offset;

    public float currentZoom = 10f;

    /// <summary>The field the view keeps to; looked up while missing.</summary>
    public CameraBounds? bounds;

    private double nextBoundsLook;

    protected override void OnCreate()
    {
        Instance = this;
        InitCam();
    }

    public void InitCam()
    {
        var camera = ViewCamera();
        if (camera is null)
        {
            Log.Warning($"CamController on '{Node.Name}': no camera to set up");
            return;
        }
        camera.Node.Position = mode3D ? camera3DPos : camera2DPos;
        camera.Node.EulerAngles = mode3D ? camera3DRot : camera2DRot;
        camera.Orthographic = !mode3D;
    }

    protected override void OnStart()
    {
        formation = LegacyFormation.instance;
        target = FirstFriendly();
    }

    protected override void OnLateUpdate() => FollowTarget();

    public void FollowTarget()
    {
        if (!EngineObject.Exists(target))
        {
            target = GetActiveFormationUnit();
            return;
        }
        var node = EngineObject.Exists(cam) ? cam.Node : Node;
        var p = node.Position;
        var tracked = new Vector3(p.X, p.Y, target!.Position.Z - offset.Z * currentZoom);
        if (ViewCamera() is { } camera && Bounds() is { } field)
            tracked = CameraFraming.KeepInFrame(camera, CameraFraming.KeepInside(camera, tracked, World.Screen.Size, field), World.Screen.Size, target.Position);
        node.Position = tracked;
    }

    /// <summary>The slot node of the first legacy slot that holds a unit, else the first friendly unit still standing, or none.</summary>
    public Node? GetActiveFormationUnit()
    {
        if (!EngineObject.Exists(formation)) formation = LegacyFormation.instance;
        if (EngineObject.Exists(formation))
            foreach (var slot in formation!.allList)
                if (EngineObject.Exists(slot) && EngineObject.Exists(slot.unit)) return slot.Node;
        return FirstFriendly();
    }

    private static Node? FirstFriendly()
    {
        var manager = ActorsManager.ACTORSMANAGER;
        if (!EngineObject.Exists(manager) || !EngineObject.Exists(manager!.Friendlies)) return null;
        var friendlies = manager.Friendlies!;
        for (var i = 0; i < friendlies.ChildCount; i++)
        {
            var child = friendlies.GetChild(i);
            if (EngineObject.Exists(child)) return child;
        }
        return null;
    }

    private CameraBounds? Bounds() => CameraBounds.Find(World, ref bounds, ref nextBoundsLook);

    private Engine.Camera? ViewCamera()
    {
        if (EngineObject.Exists(cam)) return cam;
        cam = Node.GetComponent<Engine.Camera>();
        return cam;
    }
}
