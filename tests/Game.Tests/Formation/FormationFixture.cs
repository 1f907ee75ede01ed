/*
 * Runs a FormationV3 in a headless world and fills it with units for the tests. The constructor
 * builds the nodes and runs a first frame; Spawn then creates a unit under the friendly root, and
 * Join also gives it a slot. SlotOf and Layer read the result back out of the formation's layers,
 * lines and slots.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Game.Actors;
using Tarnwick.Game.Formation;

namespace Tarnwick.Game.Tests.Formation;

/// <summary>A formation node at the origin facing +z, a "FRIENDLY" root, and units added by kind.</summary>
public sealed class FormationFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public Node FormationNode = null!;
    public FormationV3 Formation = null!;
    public Node Friendly = null!;

    public FormationFixture(Action<FormationV3>? configure = null)
    {
        Host = GameTestHost.Start(w =>
        {
            Friendly = w.CreateNode("FRIENDLY");
            FormationNode = w.CreateNode("Formation v3");
            Formation = FormationNode.AddComponent<FormationV3>();
            // Runs inside world setup, before the first frame, so widths changed here already
            // apply when the formation first updates.
            configure?.Invoke(Formation);
        });
        Host.RunFrame();
    }

    public World World => Host.World;

    /// <summary>Creates a unit, lets its store initialise, and adds it to the formation.</summary>
    public Node Join<T>(string name, Vector3? at = null) where T : DATA_Unit, new()
    {
        var unit = Spawn<T>(name, at);
        Assert.True(Formation.AddUnitToFormation(unit));
        return unit;
    }

    public Node Spawn<T>(string name, Vector3? at = null) where T : DATA_Unit, new()
    {
        var unit = UnitFixtures.Unit<T>(World, name, Friendly, at ?? Vector3.Zero);
        // Without this frame the unit's store is not ready, and AddUnitToFormation would refuse
        // the unit.
        Host.RunFrame();
        return unit;
    }

    public FormationPosition SlotOf(Node unit)
    {
        foreach (var layer in Formation.formationLayers)
            foreach (var line in layer.formationLines)
                foreach (var slot in line.linepositions)
                    if (ReferenceEquals(slot.unit, unit)) return slot;
        throw new InvalidOperationException($"{unit.Name} has no slot");
    }

    /// <summary>
    /// Searches by layerIndex, not by list position. The two differ when the list was cleared and
    /// only layer 1 was created again, at position 0.
    /// </summary>
    public FormationLayer Layer(int index) => Formation.formationLayers.Find(l => l.layerIndex == index)!;

    public void Dispose() => Host.Dispose();
}
