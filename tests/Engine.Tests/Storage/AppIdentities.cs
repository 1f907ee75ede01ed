namespace Tarnwick.Engine.Tests.Storage;

/// <summary>An application the engine tests stand in for: names no real program uses.</summary>
public static class AppIdentities
{
    public static readonly AppIdentity Test = new("Testapp", "TESTAPP_DATA_DIR", "testapp", "Test app");
}
