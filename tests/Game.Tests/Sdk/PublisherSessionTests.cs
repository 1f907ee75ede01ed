using Tarnwick.Game.Sdk;
using Tarnwick.Game.Sdk.Platform;

namespace Tarnwick.Game.Tests.Sdk;

/// <summary>
/// The SDK's run state is one session: the reset puts a fresh one in its place, so a second run in the
/// same process starts as the first did, and only what the host chose before the run goes over.
/// </summary>
public class PublisherSessionTests
{
    [Fact]
    public void The_reset_forgets_the_run_and_keeps_only_the_hosts_launch_choices()
    {
        using var firstFolder = new TempFolder();
        using var secondFolder = new TempFolder();
        var chosen = new AdServiceSettings { Fill = AdFill.Fail };
        try
        {
            var first = SdkRun.Start(firstFolder.Path);
            Assert.True(first.RunUntilInitialized());
            var firstDevice = Quillora.deviceId;
            var firstBridge = QuilloraPlatformManager.QuilloraJava;
            var heardAfterReset = 0;
            AdMediation.SdkInitialized += _ => heardAfterReset++;
            AdServiceSettings.InWindow = true;
            AdServiceStandIn.StartSettings = chosen;
            first.Dispose();

            // Nothing of the run is left: the facades read as in a fresh process.
            Assert.False(Quillora.initialized);
            Assert.Null(Quillora.instance);
            Assert.Equal("", Quillora.deviceId);
            Assert.Null(Quillora.quilloraSavePath);
            Assert.False(QuilloraRemoteConfig.initialized);
            Assert.Equal(QuilloraRemoteConfig.DefaultRequestTimeout, QuilloraRemoteConfig.RequestTimeout);
            Assert.Null(QuilloraPlatform.World);
            Assert.Null(GdprManager.World);
            Assert.Null(AdMediation.Service);
            Assert.Null(QuilloraAds.adsInstance);
            AdMediation.RaiseSdkInitialized("");
            Assert.Equal(0, heardAfterReset);
            // The host's choices stay for the next run.
            Assert.True(AdServiceSettings.InWindow);
            Assert.Same(chosen, AdServiceStandIn.StartSettings);
            AdServiceSettings.InWindow = false;
            AdServiceStandIn.StartSettings = null;

            // A second run starts as the first did, on its own folder, bridge and device id.
            using var second = SdkRun.Start(secondFolder.Path);
            Assert.True(second.RunUntilInitialized());
            Assert.NotSame(firstBridge, QuilloraPlatformManager.QuilloraJava);
            Assert.NotEqual(firstDevice, Quillora.deviceId);
            Assert.Equal(["Init", "SendEvent"], second.MethodNames().Take(2));
            Assert.Equal("app_start", second.Events()[0].Name);
            Assert.Equal(Quillora.deviceId, second.Events()[0].DeviceId);
        }
        finally
        {
            AdServiceSettings.InWindow = false;
            AdServiceStandIn.StartSettings = null;
            GameStatics.Reset();
        }
    }
}
