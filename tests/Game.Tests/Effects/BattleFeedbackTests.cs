/*
 * Checks what the player sees and hears of a battle by running the real game scene headless. Each
 * test starts a battle through a fixture, changes unit life, positions or options directly, steps
 * frames and then reads labels, sounds, counters and the time scale. The managers are reached
 * through static instances, so a battle must be started before the helpers read them. Disposing
 * the fixture resets that static state, which is why each test holds its game in a using
 * declaration.
 */
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Audio;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;
using Tarnwick.Game.Effects;
using Tarnwick.Game.Flow;
using Tarnwick.Game.Tests.Flow;
using Tarnwick.Game.UI;
using Text = Tarnwick.Engine.Text;

namespace Tarnwick.Game.Tests.Effects;

/// <summary>The feedback in the real game scene: hits, the damage-number option, cages, clicks, the panels and the last kill.</summary>
public class BattleFeedbackTests
{
    /// <summary>
    /// The preferences are written before the scene is registered and started, so the scene begins
    /// with them in place. The caller's own settings run last and can override the level chosen
    /// here.
    /// </summary>
    private static GameSceneFixture Battle(int level = 1, Action<Preferences>? before = null)
    {
        var game = new GameSceneFixture(p =>
        {
            p.SetInt(GameManager.LoadMainMenuKey, -1);
            p.SetInt(GameManager.CurrentLevelKey, level);
            before?.Invoke(p);
        });
        // Lets the battle run for 1.5 s, 90 frames of 1/60 s, before a test touches it.
        game.Seconds(1.5f);
        return game;
    }

    /// <summary>
    /// Copies the children into a list, so units that leave the side later do not disturb a test's
    /// loop. A missing or destroyed side gives an empty list.
    /// </summary>
    private static List<Node> Units(Node? side) => EngineObject.Exists(side) ? side!.Children.ToList() : new();

    /// <summary>
    /// Lowers the stored life directly, with no weapon or attacker involved. The feedback has to
    /// pick the change up from the data, so nothing shows until a frame has run.
    /// </summary>
    private static void Hurt(Node unit, float amount)
    {
        var data = unit.GetComponentInChildren<DATA_Unit>()!;
        data.SetFloat("life", data.GetFloat("life") - amount);
    }

    /// <summary>
    /// Hidden labels are left out, so a label counts only while its own node is active. The
    /// feedback canvas must already exist, because the fixture's Find throws when no node has that
    /// name.
    /// </summary>
    private static List<Text> Shown(GameSceneFixture game, string name) =>
        game.Find(BattleFeedback.CanvasName).Children.Where(n => n.Name == name && n.ActiveSelf).Select(n => n.GetComponent<Text>()!).ToList();

    /// <summary>
    /// Clips are matched by reference, so another clip with equal content would not count.
    /// Destroyed sources are skipped before their state is read.
    /// </summary>
    private static bool Sounding(AudioClip clip) =>
        AudioManager.Instance!.sourceEffectMap.Keys.Any(p => EngineObject.Exists(p) && p.isPlaying && ReferenceEquals(p.clip, clip));

    /// <summary>
    /// The null case leaves the preference unwritten and so checks that numbers are on by default.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_hit_flashes_the_model_and_shows_its_number_unless_the_option_is_off(int? stored, bool numbers)
    {
        using var game = Battle(before: p => { if (stored is { } v) p.SetInt(FeedbackOptions.DamageNumbersPreference, v); });
        var enemy = Units(ActorsManager.ACTORSMANAGER!.Enemies)[0];
        var model = enemy.GetComponentInChildren<RiggedModel>()!;
        Assert.Equal(0f, model.Flash);

        // A loss of 17.4 must read "-17", a whole number with its sign.
        Hurt(enemy, 17.4f);
        game.Host.RunFrame();
        Assert.True(model.Flash > 0.5f, $"flash {model.Flash}");
        var labels = Shown(game, "Number");
        if (numbers) Assert.Equal("-17", Assert.Single(labels).Content);
        else Assert.Empty(labels);

        // Both are gone within a second, and the model is drawn as it was.
        game.Seconds(1f);
        Assert.Equal(0f, model.Flash);
        Assert.Empty(Shown(game, "Number"));
    }

    [Fact]
    public void Switching_the_option_in_a_battle_applies_to_the_next_hit()
    {
        using var game = Battle();
        var enemy = Units(ActorsManager.ACTORSMANAGER!.Enemies)[0];
        // The preference changes while the scene is running, so this fails if the option is read
        // only once at the start.
        game.World.Preferences.SetInt(FeedbackOptions.DamageNumbersPreference, 0);
        Hurt(enemy, 10f);
        game.Host.RunFrame();
        Assert.Empty(Shown(game, "Number"));
        game.World.Preferences.SetInt(FeedbackOptions.DamageNumbersPreference, 1);
        Hurt(enemy, 10f);
        game.Host.RunFrame();
        // Exactly one label also shows that the first, silent hit is not displayed late.
        Assert.Single(Shown(game, "Number"));
    }

    [Fact]
    public void A_broken_cage_bursts_and_shows_how_many_captives_joined()
    {
        // Level 2 holds one cage with two captives.
        using var game = Battle(level: 2);
        var cage = game.World.FindComponent<Cage>()!;
        var soldier = Units(ActorsManager.ACTORSMANAGER!.Friendlies)[0];
        // Standing the soldier on the cage is what breaks it; 0.2 s gives the game 12 frames to
        // react.
        soldier.Position = cage.Node.Position;
        game.Seconds(0.2f);

        Assert.Equal("+2", Assert.Single(Shown(game, "Joined")).Content);
        Assert.Contains(game.World.FindNode("BattleFeedback")!.Children, n => n.Name == "FX_CageBurst" && n.GetComponent<ParticleSystem>()!.isPlaying);
        Assert.True(Sounding(SoundLibrary.CaptivesJoin));
        Assert.Equal(1, game.World.GetSystem<FeedbackOptions>().BurstsShown);
        // The walls sink again on later touches; the burst and the "+2" came once.
        game.Seconds(0.8f);
        Assert.Equal((1, 1), (game.World.GetSystem<FeedbackOptions>().BurstsShown, game.World.GetSystem<FeedbackOptions>().JoinsShown));
    }

    /// <summary>
    /// Takes the first button that the UI system itself finds at the button's centre. A covered
    /// button would fail the fixture's Click, which makes the same check before pressing.
    /// </summary>
    private static Button ShownButton(GameSceneFixture game) =>
        game.World.SceneRoots.SelectMany(r => r.GetComponentsInChildren<Button>()).First(b => b.Node.ActiveInHierarchy && b.IsInteractable()
            && ReferenceEquals(game.World.GetSystem<UiSystem>().SelectableAt(RectTransform.Of(b.Node).ScreenRect.Center), b));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pressed_button_clicks_unless_the_feedback_is_off(bool feedback)
    {
        using var game = Battle();
        game.World.GetSystem<FeedbackOptions>().Enabled = feedback;
        game.Click(ShownButton(game).Node);
        Assert.Equal(feedback, Sounding(SoundLibrary.Click));
    }

    [Fact]
    public void The_last_kill_slows_the_game_until_the_victory_panel_pauses_it_and_the_panel_sounds()
    {
        using var game = Battle();
        var enemies = Units(ActorsManager.ACTORSMANAGER!.Enemies);
        // One enemy is left alive, so this frame of kills must not change the time scale.
        foreach (var e in enemies.Skip(1)) Hurt(e, 1e6f);
        game.Host.RunFrame();
        Assert.Equal(1f, game.World.Time.TimeScale);

        Hurt(enemies[0], 1e6f);
        game.Host.RunFrame();
        // The slow-down is checked after a second frame, not right after the one that follows the
        // fatal damage.
        game.Host.RunFrame();
        Assert.Equal(LastKillMoment.SlowScale, game.World.Time.TimeScale);
        // The moment is stepped in frames, not game seconds: SlowScale for HoldFrames, EaseScale
        // for EaseFrames, then back to 1.
        game.Host.RunFrames(LastKillMoment.HoldFrames);
        Assert.Equal(LastKillMoment.EaseScale, game.World.Time.TimeScale);
        game.Host.RunFrames(LastKillMoment.EaseFrames);
        Assert.Equal(1f, game.World.Time.TimeScale);

        // The bodies go; the victory panel arrives with its sound and pauses the game, and nothing unpauses it.
        Assert.True(game.Host.RunUntil(() => UI_Manager.instance!.panel_Complete!.ActiveInHierarchy, 60 * 10));
        game.Host.RunFrame();
        Assert.True(Sounding(SoundLibrary.Victory));
        // A further second shows that the pause holds and that the finished slow-down does not set
        // the scale back to 1.
        game.Seconds(1f);
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.True(LastKillMoment.instance!.played);
    }

    [Fact]
    public void A_lost_battle_brings_the_defeat_panel_with_its_own_sound_and_no_slow_down()
    {
        using var game = Battle();
        foreach (var f in Units(ActorsManager.ACTORSMANAGER!.Friendlies)) Hurt(f, 1e6f);
        // Two frames are enough for a last kill to slow the game, so a scale of 1 here is not just
        // an early reading.
        game.Host.RunFrames(2);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.True(game.Host.RunUntil(() => UI_Manager.instance!.panel_Defeat!.ActiveInHierarchy, 60 * 10));
        game.Host.RunFrame();
        Assert.True(Sounding(SoundLibrary.Defeat));
        Assert.False(Sounding(SoundLibrary.Victory));
        Assert.False(LastKillMoment.instance!.played);
    }

    [Fact]
    public void A_panel_pause_during_the_moment_is_left_alone()
    {
        using var game = Battle();
        foreach (var e in Units(ActorsManager.ACTORSMANAGER!.Enemies)) Hurt(e, 1e6f);
        game.Host.RunFrames(2);
        Assert.Equal(LastKillMoment.SlowScale, game.World.Time.TimeScale);
        // Sets the scale to zero by hand in the middle of the slow-down, as a pausing panel would.
        game.World.Time.TimeScale = 0f;
        // Runs 5 frames past the hold and ease together, so the moment has had time to end.
        game.Host.RunFrames(LastKillMoment.HoldFrames + LastKillMoment.EaseFrames + 5);
        Assert.Equal(0f, game.World.Time.TimeScale);
        // A Running of -1 shows that the moment has ended, so the zero scale was kept through its
        // end.
        Assert.Equal(-1, LastKillMoment.instance!.Running);
    }
}
