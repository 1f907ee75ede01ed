/*
 * Builds a template with nodes, components and lists that refer to each other, instantiates it and
 * compares the copies with the template and with one another. BuildTemplate supplies one reference
 * of each kind: to a component, to a node inside, to a node outside and to a node held in a list
 * entry. Fighter also notes in OnCreate whether its references were already the copy's own at that
 * moment.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tests.Scene;

public class TemplateCopyTests
{
    [PlainRecord]
    public sealed class Entry
    {
        /// <summary>
        /// Entry is a class, so copying only the list would share its instances between copies; the
        /// first test expects separate entries, each with value pointing into its own copy.
        /// </summary>
        public string key = "";
        public Node? value;
    }

    public sealed class Shot : Behaviour
    {
        public float Speed = 25f;
    }

    public sealed class Fighter : Behaviour
    {
        public Shot? projectile;
        public Node? anchor;
        public Node? outside;
        public List<Entry> entries = new();
        public List<Node> seen = new();
        public int createdCount;
        public bool projectileWasRemappedWhenCreated;

        protected internal override void OnCreate()
        {
            createdCount++;
            // A reference still pointing at the template's shot would have the template as its
            // root, so equal roots prove that the remapping came first.
            projectileWasRemappedWhenCreated = projectile is not null && projectile.Node.Root == Node.Root;
        }
    }

    private static (Node template, Node outside) BuildTemplate(World w)
    {
        // Made as an ordinary node and not below the template, so copies must go on pointing at
        // this very node.
        var outside = w.CreateNode("outside");
        var t = w.CreateTemplate("Marksman");
        var anchor = w.CreateNode("anchor", t, new Vector3(0, 1, 0));
        var shot = w.CreateNode("shot", anchor).AddComponent<Shot>();
        // Differs from the default of 25, so a freshly constructed Shot cannot pass for a copied
        // one.
        shot.Speed = 31f;
        var f = t.AddComponent<Fighter>();
        f.projectile = shot;
        f.anchor = anchor;
        f.outside = outside;
        f.entries.Add(new Entry { key = "t_anchor", value = anchor });
        return (t, outside);
    }

    [Fact]
    public void Copy_remaps_references_inside_the_template_and_keeps_outside_ones()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var (template, outside) = BuildTemplate(w);

        var a = w.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var b = w.Instantiate(template);
        var fa = a.GetComponent<Fighter>()!;
        var fb = b.GetComponent<Fighter>()!;

        Assert.Same(a.Find("anchor"), fa.anchor);
        Assert.Same(a.Find("anchor")!.Find("shot")!.GetComponent<Shot>(), fa.projectile);
        Assert.Equal(31f, fa.projectile!.Speed);
        Assert.Same(outside, fa.outside);
        Assert.Equal(new Vector3(5, 0, 0), a.Position);
        // The anchor's local (0, 1, 0) under a copy placed at (5, 0, 0) gives (5, 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), fa.anchor!.Position);

        // Lists and plain records are the copy's own.
        Assert.NotSame(fa.entries, fb.entries);
        Assert.NotSame(fa.entries[0], template.GetComponent<Fighter>()!.entries[0]);
        Assert.Same(a.Find("anchor"), fa.entries[0].value);
        Assert.Same(b.Find("anchor"), fb.entries[0].value);
        // The list is empty in the template, so this shows that empty lists are not shared between
        // copies either.
        fa.seen.Add(a);
        Assert.Empty(fb.seen);

        // Creation handlers ran inside the copy call, with references already remapped.
        Assert.Equal(1, fa.createdCount);
        Assert.True(fa.projectileWasRemappedWhenCreated);
        // The template itself stays inert.
        Assert.Equal(0, template.GetComponent<Fighter>()!.createdCount);
    }

    [Fact]
    public void Copy_keeps_the_templates_active_flags()
    {
        using var host = TestWorld.Create();
        var w = host.World;
        var t = w.CreateTemplate("unit");
        var sleeping = w.CreateNode("sleeping", t);
        sleeping.SetActive(false);
        var probe = sleeping.AddComponent<Probe>();
        var copy = w.Instantiate(t);
        var copied = copy.Find("sleeping")!;
        Assert.False(copied.ActiveSelf);
        Assert.False(copied.ActiveInHierarchy);
        // The search from the root skips inactive descendants, while GetComponent on the node
        // itself, just below, still finds the copied probe.
        Assert.Null(copy.GetComponentInChildren<Probe>());
        Assert.NotNull(copied.GetComponent<Probe>());
        copied.SetActive(true);
        Assert.NotNull(copy.GetComponentInChildren<Probe>());
        Assert.NotSame(probe, copied.GetComponent<Probe>());
    }
}

