namespace Tarnwick.Engine.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void Scene_creation_handlers_all_run_before_any_first_frame_handler()
    {
        var journal = new List<string>();
        using var host = TestWorld.Create(w =>
        {
            var a = w.CreateNode("a").AddComponent<Probe>();
            a.Tag = "a"; a.Journal = journal;
            var b = w.CreateNode("b").AddComponent<Probe>();
            b.Tag = "b"; b.Journal = journal;
        });
        Assert.Equal(new[] { "a:create", "b:create", "a:enable", "b:enable" }, journal);
        host.RunFrame();
        Assert.Equal(new[] { "a:create", "b:create", "a:enable", "b:enable", "a:start", "b:start", "a:physics", "b:physics" }.Take(6), journal.Take(6));
    }
}
