namespace Tarnwick.Engine.Tests.Scene;

/// <summary>What activation and deactivation run, and when what their handlers create is created.</summary>
public class ActivationTests
{
    /// <summary>Adds a probe, or copies a template, from its enable or disable handler, and notes whether its creation had run when the call returned.</summary>
    private sealed class Maker : Behaviour
    {
        public List<string> Journal = new();
        public Node? Template;
        public bool OnEnabling = true;
        public bool Copy;

        protected internal override void OnEnable()
        {
            if (OnEnabling) Make("enable");
        }

        protected internal override void OnDisable()
        {
            if (!OnEnabling) Make("disable");
        }

        private void Make(string from)
        {
            Journal.Add($"maker:{from}");
            // A copy's journal is its own (copied with the template's field values): read it back at once.
            if (Copy) Journal.AddRange(World.Instantiate(Template!).GetComponent<Probe>()!.Journal!);
            else World.CreateNode("made").AddComponent(new Probe { Tag = "made", Journal = Journal });
            Journal.Add("returned");
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void What_an_enable_or_disable_handler_adds_or_copies_is_created_inside_that_call(bool onEnable, bool copy)
    {
        var journal = new List<string>();
        Node holder = null!;
        using var host = TestWorld.Create(w =>
        {
            var template = w.CreateTemplate("made");
            template.AddComponent(new Probe { Tag = "made", Journal = new List<string>() });
            holder = w.CreateNode("holder");
            holder.AddComponent(new Maker { Journal = journal, Template = template, OnEnabling = onEnable, Copy = copy });
        });
        host.RunFrame();
        // Re-activation (not the first one) runs the enable handler of a behaviour created long ago.
        if (onEnable) holder.SetActive(false);
        journal.Clear();

        holder.SetActive(onEnable);

        Assert.Equal([$"maker:{(onEnable ? "enable" : "disable")}", "made:create", "made:enable", "returned"], journal);
    }

    [Fact]
    public void First_activation_creates_the_whole_subtree_then_enables_it()
    {
        var journal = new List<string>();
        Node root = null!;
        using var host = TestWorld.Create(w =>
        {
            root = w.CreateNode("root");
            root.SetActive(false);
            root.AddComponent(new Probe { Tag = "root", Journal = journal });
            w.CreateNode("child", root).AddComponent(new Probe { Tag = "child", Journal = journal });
        });
        Assert.Empty(journal);
        root.SetActive(true);
        Assert.Equal(["root:create", "child:create", "root:enable", "child:enable"], journal);
        journal.Clear();
        root.SetActive(false);
        Assert.Equal(["root:disable", "child:disable"], journal);
    }
}
