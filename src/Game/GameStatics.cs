using Tarnwick.Game.Actors;
using Tarnwick.Game.Audio;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Cameras;
using Tarnwick.Game.Effects;
using Tarnwick.Game.Formation;
using Tarnwick.Game.UI;

namespace Tarnwick.Game;

/// <summary>
/// The game's static singletons outlive a world (scene loads replace them, a new world does not).
/// Tests, and anything that starts a fresh world in the same process, clear them here first.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        // The publisher SDK's state is one session object: a fresh one replaces it.
        Sdk.PublisherSession.Replace();
        ActorsManager.ACTORSMANAGER = null;
        Squad.friendlySquad = null;
        Squads.squadsParent = null;
        AudioManager.Instance = null;
        ___AudioManager.instance = null;
        SpawnedSFXController.instance = null;
        BattleFeedback.instance = null;
        Flow.LastKillMoment.instance = null;
        Formation.FormationV3.instance = null;
        PointTargetting.instance = null;
        Gore.instance = null;
        JoystickController.instance = null;
        MovementController.instance = null;
        FormationIndicator.instance = null;
        Formation.Formation.instance = null;
        DangerZone.Instance = null;
        UnitManagement.Instance = null;
        CamController.Instance = null;
        ManagerUI.Instance = null;
        Flow.GameManager.instance = null;
        UI_Manager.instance = null;
    }
}
