using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Audio;
using Tarnwick.Game.Cameras;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Game.Effects;
using Tarnwick.Game.Flow;
using Tarnwick.Game.Formation;
using Tarnwick.Game.Sdk;
using Tarnwick.Game.UI;

namespace Tarnwick.Game;

/// <summary>
/// Everything the game remembers during one run, in one object: the scene's singletons (the registry,
/// the player's squad, the managers, the panels, the joystick, the formation objects), the shade every
/// unit shadow shares, the soldiers' animator controller, the two mixer groups of the mix, and the
/// publisher SDK's session. The static facades (<see cref="Squad.friendlySquad"/>, <see cref="UI_Manager.instance"/>,
/// <see cref="Quillora"/> …) read and write the <see cref="Current"/> session; a new run is <see cref="Begin"/>.
/// <para>The current session belongs to the flow of control that began it: what that flow starts
/// (tasks, threads, awaited continuations) sees the same session, and two runs in one process (two tests
/// at once) each see their own. A flow that never began one gets a fresh session on first use.</para>
/// </summary>
public sealed class GameSession
{
    private static readonly AsyncLocal<GameSession?> current = new();

    /// <summary>The session of this flow of control; a fresh one if none was begun.</summary>
    public static GameSession Current => current.Value ?? Begin();

    /// <summary>
    /// Starts a new run: a fresh session takes the current one's place for this flow and what it starts,
    /// keeping only the host's launch choices (see <see cref="PublisherSession"/>).
    /// </summary>
    public static GameSession Begin()
    {
        var session = new GameSession(current.Value?.Publisher.Launch.Copy() ?? new PublisherSession.LaunchChoices());
        current.Value = session;
        return session;
    }

    private GameSession(PublisherSession.LaunchChoices launch)
    {
        Publisher = new PublisherSession(launch);
        MusicGroup = GameSounds.CreateMusicGroup(BattleGroup);
    }

    /// <summary>The publisher SDK's state; <see cref="PublisherSession.Replace"/> forgets only that part of the run.</summary>
    internal PublisherSession Publisher;

    internal ActorsManager? ActorsManager;
    internal Squad? FriendlySquad;
    internal Node? SquadsParent;
    internal AudioManager? AudioManager;
    internal ___AudioManager? LegacyAudioManager;
    internal SpawnedSFXController? SpawnedSFXController;
    internal BattleFeedback? BattleFeedback;
    internal LastKillMoment? LastKillMoment;
    internal FormationV3? FormationV3;
    internal PointTargetting? PointTargetting;
    internal Gore? Gore;
    internal JoystickController? JoystickController;
    internal MovementController? MovementController;
    internal FormationIndicator? FormationIndicator;
    internal Formation.Formation? Formation;
    internal DangerZone? DangerZone;
    internal UnitManagement? UnitManagement;
    internal CamController? CamController;
    internal ManagerUI? ManagerUI;
    internal GameManager? GameManager;
    internal UI_Manager? UIManager;

    /// <summary>Added to every followed node's position by its shadow (<see cref="ShadowRotation.globalUnitShade"/>).</summary>
    internal Vector3 UnitShade = ShadowRotation.DefaultUnitShade;

    /// <summary>The one animator controller of every soldier (see <see cref="Content.Units.UnitTemplates"/>), made on first use.</summary>
    internal AnimatorController UnitAnimator => unitAnimator ??= Content.Units.UnitAnimations.CreateController();

    private AnimatorController? unitAnimator;

    /// <summary>The battle's sounds' group (<see cref="GameSounds.Battle"/>): the key of the music's duck.</summary>
    internal readonly AudioMixerGroup BattleGroup = GameSounds.CreateBattleGroup();

    /// <summary>The music's group (<see cref="GameSounds.Music"/>), ducked under the battle group; its duck level is the run's.</summary>
    internal readonly AudioMixerGroup MusicGroup;
}
