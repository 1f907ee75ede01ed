/*
 * Checks that a squad which sees the player's units sounds the horn, and that the horn's minimum
 * interval keeps two sightings close together from playing it twice. Two swordsmen start far
 * outside the squad's volume and are moved into it one after the other, and the audio manager's
 * list of sources shows what was played.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Audio;
using Tarnwick.Game.Combat;
using Tarnwick.Game.Content;

namespace Tarnwick.Game.Tests.Combat;

public class SquadAlarmTests
{
    [Fact]
    public void A_hunting_squad_sounds_the_alarm_when_it_sees_the_players_units()
    {
        Node? a = null, b = null;
        using var host = GameTestHost.Start(w =>
        {
            GameSounds.CreateManager(w, GameSounds.Create());
            var battle = new Battle(w);
            a = battle.Unit<DATA_Swordsman>("a", battle.Friendlies, new Vector3(0, 0, 40));
            b = battle.Unit<DATA_Swordsman>("b", battle.Friendlies, new Vector3(0, 0, 50));
            battle.Squad("hunters", Vector3.Zero, Squad.AcquireTargetsFrom.FRIENDLIES, withMember: true);
        });
        // Past the horn's minimum interval, which a fresh asset counts from time 0.
        host.RunSeconds(3.1f);
        var horn = AudioManager.Instance!.sfx!.playerIsUnderAttack!;
        Assert.Empty(AudioManager.Instance.audioSources);

        // Half a unit from the centre is well inside the volume of radius 1, whereas the starting
        // places at 40 and 50 were outside it.
        a!.Position = new Vector3(0, 0, 0.5f);
        host.RunFrames(2);
        b!.Position = new Vector3(0, 0, -0.5f);
        host.RunFrames(2);
        // Both contacts asked for the horn; the interval let one call through.

        var players = AudioManager.Instance.audioSources;
        var alarm = Assert.Single(players);
        Assert.Same(horn.clips[0], alarm.clip);
        Assert.True(alarm.isPlaying);
        Assert.Equal(0f, alarm.spatialBlend);
    }
}
