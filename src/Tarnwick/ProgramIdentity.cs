using Tarnwick.Engine;
using Tarnwick.Game;

namespace Tarnwick;

/// <summary>
/// The names the program gives the engine for itself. Players' data folders, their lock and log
/// files and the variable that moves them carry these names, so they never change.
/// </summary>
public static class ProgramIdentity
{
    public static readonly AppIdentity App = new(
        name: "Tarnwick",
        dataFolderVariable: "TARNWICK_DATA_DIR",
        lockStem: "tarnwick",
        windowTitle: GameInfo.Title);
}
