namespace Tarnwick.Game.Tests;
