namespace Tarnwick.Engine.Tests;
