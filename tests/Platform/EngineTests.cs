/*
 * Drives an engine one Step at a time and checks the order and timing of what it does to objects,
 * scenes, contacts, buttons, labels, particles and random draws. Most tests describe a scene in a
 * callback given to Build, which registers it, loads it and hands back the engine. Probe
 * components attached to objects write their lifecycle and contact calls into one journal shared
 * by the test, so order across objects can be compared as a plain list of strings. Tests clear the
 * journal between steps to look at a single step. Objects needed after loading are captured in
 * locals that the callback fills, or looked up by name in the scene.
 */
using System.Numerics;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

public class EngineTests
{
    /// <summary>Records every lifecycle call into a shared journal.</summary>
    private sealed class Probe(List<string> journal, string id) : Behaviour
    {
        /// <summary>
        /// Runs after the frame entry is written, so whatever the hook triggers lands later in the
        /// journal than the frame that caused it.
        /// </summary>
        public Action<Probe>? OnFrameDo;
        /// <summary>
        /// Receives the other party of the contact and runs while the contact pass is still going
        /// on.
        /// </summary>
        public Action<GameObject>? OnContactDo;
        protected override void OnCreate() => journal.Add($"create {id}");
        protected override void OnStart() => journal.Add($"start {id}");
        protected override void OnFrame() { journal.Add($"frame {id}"); OnFrameDo?.Invoke(this); }
        protected override void OnContact(GameObject other) { journal.Add($"contact {id}<-{other.Name}"); OnContactDo?.Invoke(other); }
    }

    /// <summary>
    /// Loads the scene before returning, so the callback has run, captured locals are filled and
    /// the journal already holds the create entries of active objects. Start and frame entries need
    /// a Step. The empty scene "Other" gives tests somewhere to switch to.
    /// </summary>
    private static (Engine Engine, List<string> Journal) Build(Action<Scene, List<string>> build, string name = "S")
    {
        var journal = new List<string>();
        var engine = new Engine();
        engine.Register(name, s => build(s, journal));
        engine.Register("Other", _ => { });
        engine.LoadScene(name);
        return (engine, journal);
    }

    [Fact]
    public void Lifecycle_runs_creation_then_start_then_frames_in_build_order()
    {
        Probe? late = null;
        var (engine, journal) = Build((s, j) =>
        {
            var a = s.Create("A");
            var b = s.Create("B", active: false);
            // The hook captures b and runs in the first Step, not here. Add returns the probe,
            // which is what lets the hook be set in the same statement.
            a.Add(new Probe(j, "a")).OnFrameDo = _ => b.SetActive(true);
            late = b.Add(new Probe(j, "b"));
            s.Create("C").Add(new Probe(j, "c"));
        });

        // B was built inactive, so its probe has not been created although it has been added.
        Assert.Equal(new[] { "create a", "create c" }, journal);
        journal.Clear();
        engine.Step(0.01f);
        // b is activated during a's frame step: created at once, started and stepped next frame.
        Assert.Equal(new[] { "start a", "start c", "frame a", "create b", "frame c" }, journal);
        journal.Clear();
        engine.Step(0.01f);
        // The pending start runs ahead of the frames. Then b's frame falls between a and c: frames
        // follow build order, not the order in which objects became active.
        Assert.Equal(new[] { "start b", "frame a", "frame b", "frame c" }, journal);
    }

    [Fact]
    public void Inactive_objects_and_children_of_inactive_parents_get_no_steps_and_are_not_found()
    {
        GameObject? parent = null;
        var (engine, journal) = Build((s, j) =>
        {
            parent = s.Create("Panel", active: false);
            // Button is active in itself; its hidden parent alone keeps the probe from being
            // created.
            s.Create("Button", parent: parent).Add(new Probe(j, "child"));
        });
        engine.Step(0.01f);
        Assert.Empty(journal);
        Assert.Null(engine.Scene!.Find("Button"));
        // Find skips objects hidden through a parent, while FindAny reaches them.
        Assert.NotNull(engine.Scene.FindAny("Button"));

        parent!.SetActive(true);
        // The object is found as soon as the parent is shown, with no Step in between. Its start
        // and first frame wait for the next Step.
        Assert.NotNull(engine.Scene.Find("Button"));
        engine.Step(0.01f);
        Assert.Equal(new[] { "create child", "start child", "frame child" }, journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_a_destroyed_object_stays_destroyed()
    {
        GameObject? victim = null;
        var (engine, journal) = Build((s, j) =>
        {
            victim = s.Create("Victim", "Tag");
            // The probe destroys its own object from inside its frame call, so the object has to
            // last until that call is over.
            victim.Add(new Probe(j, "v")).OnFrameDo = p => p.Object.Destroy();
        });
        engine.Step(0.01f);
        Assert.True(victim!.IsDestroyed);
        Assert.Equal("Victim", victim.Name); // name and tag stay readable
        Assert.DoesNotContain(victim, engine.Scene!.Objects);
        // Switching the flag off and on would revive an object that was merely hidden. After
        // destruction it must change nothing, and the next Step must not reach the probe.
        victim.SetActive(false);
        victim.SetActive(true);
        Assert.False(victim.ActiveInHierarchy);
        journal.Clear();
        engine.Step(0.01f);
        Assert.Empty(journal);
    }

    [Fact]
    public void Scene_loads_at_the_end_of_the_frame_and_an_unknown_name_keeps_the_scene()
    {
        // The load is requested in the middle of a frame. One Step is enough both to finish that
        // frame and to swap the scene.
        var (engine, journal) = Build((s, j) => s.Create("A").Add(new Probe(j, "a")).OnFrameDo = p => p.Engine.LoadScene("Other"));
        var first = engine.Scene;
        engine.Step(0.01f);
        Assert.Contains("frame a", journal);
        Assert.Equal("Other", engine.Scene!.Name);
        Assert.NotSame(first, engine.Scene);

        // The failed load shows up in the engine's log rather than as an exception, and the
        // current scene stays usable.
        engine.LoadScene("Nowhere");
        engine.Step(0.01f);
        Assert.Equal("Other", engine.Scene.Name);
        Assert.Contains(engine.Log.Lines, l => l.Contains("Nowhere") && l.StartsWith("Error"));
    }

    [Fact]
    public void Frame_time_is_the_step_times_the_time_scale_and_the_scale_survives_loads()
    {
        var (engine, _) = Build((_, _) => { });
        engine.TimeScale = 0.5f;
        engine.Step(0.02f);
        // 0.02 × 0.5 = 0.01; the unscaled time keeps the full 0.02.
        Assert.Equal(0.01f, engine.DeltaTime);
        Assert.Equal(0.02f, engine.UnscaledDeltaTime);
        // The load is carried out by the Step that follows, so the scale is read after the scene
        // has changed.
        engine.LoadScene("Other");
        engine.Step(0.02f);
        Assert.Equal(0.5f, engine.TimeScale);
        engine.TimeScale = 0f;
        engine.Step(0.02f);
        Assert.Equal(0f, engine.DeltaTime);
    }

    [Fact]
    public void Moves_follow_world_axes_or_the_objects_own_rotation()
    {
        var (engine, _) = Build((s, _) => s.Create("O"));
        var o = engine.Scene!.FindAny("O")!;
        o.Move(1f, 2f);
        Assert.Equal(new Vector2(1f, 2f), o.Position);
        o.Rotation = 90f;
        // Turned by 90 degrees, (0, -1) becomes (1, 0), so the object goes from (1, 2) to (2, 2).
        // The comparison allows for rounding to five decimals because sine and cosine of a quarter
        // turn are not exact in floats.
        o.MoveOwn(0f, -1f); // own down is world +x when turned a quarter left
        Assert.Equal(2f, o.Position.X, 5);
        Assert.Equal(2f, o.Position.Y, 5);
    }

    /// <summary>
    /// In the cases that expect 0, apart from the last, b is moved onto a as well, so it is the
    /// disabled area, hidden object or destruction that suppresses the contact and not distance.
    /// </summary>
    public static TheoryData<string, Action<GameObject, GameObject>, int> ContactCases => new()
    {
        // name, what to do between the two passes, contacts reported per party in the second pass
        { "overlap begins", (a, b) => b.Position = a.Position, 1 },
        { "area switched off", (a, b) => { b.Position = a.Position; b.Area!.Enabled = false; }, 0 },
        { "object inactive", (a, b) => { b.Position = a.Position; b.SetActive(false); }, 0 },
        { "object destroyed", (a, b) => { b.Position = a.Position; b.Destroy(); }, 0 },
        { "no overlap", (_, _) => { }, 0 },
    };

    [Theory]
    [MemberData(nameof(ContactCases))]
    public void Contacts_report_the_beginning_of_an_overlap_to_both_parties(string name, Action<GameObject, GameObject> change, int expected)
    {
        // The name just labels the case in the test results.
        _ = name;
        GameObject? a = null, b = null;
        var (engine, journal) = Build((s, j) =>
        {
            a = s.Create("A");
            a.AddArea(1f, 1f);
            a.Add(new Probe(j, "a"));
            b = s.Create("B");
            // Five units apart with boxes one unit wide, so the first Step finds no overlap and
            // the second can see one begin.
            b.Position = new Vector2(5f, 0f);
            b.AddArea(1f, 1f);
            b.Add(new Probe(j, "b"));
        });
        engine.Step(0.01f);
        change(a!, b!);
        journal.Clear();
        engine.Step(0.01f);
        // Both directions are counted, since one overlap has to reach the probe on a and the probe
        // on b.
        Assert.Equal(expected, journal.Count(l => l == "contact a<-B"));
        Assert.Equal(expected, journal.Count(l => l == "contact b<-A"));
        // An overlap that lasts is not reported again.
        journal.Clear();
        engine.Step(0.01f);
        Assert.DoesNotContain(journal, l => l.StartsWith("contact"));
    }

    [Fact]
    public void An_area_switched_on_over_an_object_already_inside_reports_it_entering()
    {
        GameObject? zone = null;
        var (engine, journal) = Build((s, j) =>
        {
            zone = s.Create("Zone");
            // Zone and Note are both left at their default position, so the boxes coincide from
            // the start and the disabled area is what prevents a contact.
            zone.AddArea(2f, 2f).Enabled = false;
            zone.Add(new Probe(j, "zone"));
            var n = s.Create("Note");
            n.AddArea(1f, 1f);
        });
        engine.Step(0.01f);
        Assert.DoesNotContain("contact zone<-Note", journal);
        // Nothing moves here: enabling the area counts as the beginning of the overlap.
        zone!.Area!.Enabled = true;
        engine.Step(0.01f);
        Assert.Contains("contact zone<-Note", journal);
    }

    public static TheoryData<string, bool, Action<GameObject>, bool> MidPassCases => new()
    {
        // name, whether N2 starts on the zone, what the zone's handler does to N2 on meeting N1, whether N2 is reported in the same pass
        { "moved onto the zone", false, n2 => n2.Position = Vector2.Zero, true },
        { "left alone on the zone", true, _ => { }, true },
        { "moved off the zone", true, n2 => n2.Position = new Vector2(40f, 0f), false },
        { "area switched off", true, n2 => n2.Area!.Enabled = false, false },
        { "hidden", true, n2 => n2.SetActive(false), false },
        { "destroyed", true, n2 => n2.Destroy(), false },
    };

    /// <summary>
    /// A contact handler runs in the middle of the pass; the pairs after it see what it did. N1
    /// and N2 sit in a long row of areas on one layer, N2 well along it.
    /// </summary>
    [Theory]
    [MemberData(nameof(MidPassCases))]
    public void Pairs_later_in_the_pass_see_what_a_contact_handler_did(string name, bool n2OnZone, Action<GameObject> handler, bool reported)
    {
        _ = name;
        GameObject? n1 = null, n2 = null;
        var (engine, journal) = Build((s, j) =>
        {
            var zone = s.Create("Zone");
            zone.AddArea(1f, 1f, layer: 0);
            // Reacts to N1 alone, so the change to N2 happens after the N1 pair is reported and
            // before the N2 pair is reached. This depends on N1 being built first. The locals n1
            // and n2 are filled further down, before any contact can occur.
            zone.Add(new Probe(j, "zone")).OnContactDo = other => { if (other == n1) handler(n2!); };
            n1 = s.Create("N1");
            n1.Position = new Vector2(20f, 0f);
            n1.AddArea(1f, 1f, layer: 1);
            // Eleven fillers make N2 the thirteenth area on layer 1. The offset shifts their boxes
            // to x = 30 up to 50, clear of the zone, N1 at 20 and N2 at 25.
            for (var i = 0; i < 11; i++) s.Create($"Far{i}").AddArea(1f, 1f, layer: 1).OffsetX = 30f + 2f * i;
            n2 = s.Create("N2");
            n2.Position = n2OnZone ? Vector2.Zero : new Vector2(25f, 0f);
            n2.AddArea(1f, 1f, layer: 1);
            n2.Area!.Enabled = false; // switched on together with N1's arrival
        });
        engine.Step(0.01f);
        // N1 arrives and N2's area comes on between the same two Steps, so both overlaps would
        // begin in one pass.
        n1!.Position = Vector2.Zero;
        n2!.Area!.Enabled = true;
        journal.Clear();
        engine.Step(0.01f);
        // The zone carries the sole probe, so each reported overlap gives one entry, N1 ahead of
        // N2.
        var expected = reported ? new[] { "contact zone<-N1", "contact zone<-N2" } : new[] { "contact zone<-N1" };
        Assert.Equal(expected, journal.Where(l => l.StartsWith("contact")));
    }

    [Fact]
    public void Contacts_in_a_long_row_are_reported_in_area_order_and_only_where_boxes_overlap()
    {
        var hits = new[] { 0, 7, 8, 15, 16, 22 }; // either side of every row of eight, and the tail
        var (engine, journal) = Build((s, j) =>
        {
            // Long enough to reach N22 at x = 44, so the height of an object decides whether it
            // touches.
            s.Create("Bar").AddArea(100f, 1f, layer: 0);
            var probe = s.Create("Probe");
            // This object has no area, so a contact entry from it would break the exact comparison
            // at the end.
            probe.Add(new Probe(j, "p"));
            for (var i = 0; i < 23; i++)
            {
                var o = s.Create($"N{i}");
                // Both boxes are 1 high and so stop overlapping at a distance of 1; 1.01 leaves a
                // gap of 0.01.
                o.Position = new Vector2(i * 2f, hits.Contains(i) ? 0f : 1.01f); // just clear of the bar otherwise
                o.AddArea(1f, 1f, layer: 1);
                o.Add(new Probe(j, $"n{i}"));
            }
        });
        engine.Step(0.01f);
        Assert.Equal(hits.Select(i => $"contact n{i}<-Bar"), journal.Where(l => l.StartsWith("contact")));
    }

    [Fact]
    public void Hiding_or_destroying_an_ancestor_hides_the_whole_branch_and_showing_it_brings_back_what_is_left()
    {
        GameObject? top = null, middle = null, leaf = null, side = null;
        var (engine, journal) = Build((s, j) =>
        {
            top = s.Create("Top");
            middle = s.Create("Middle", parent: top);
            leaf = s.Create("Leaf", parent: middle);
            leaf.Add(new Probe(j, "leaf"));
            side = s.Create("Side", parent: top);
            side.Add(new Probe(j, "side"));
        });
        engine.Step(0.01f);
        top!.SetActive(false);
        Assert.False(leaf!.ActiveInHierarchy || side!.ActiveInHierarchy);
        // Hiding the ancestor leaves the leaf's own flag set, which is why showing the ancestor
        // can bring a branch back.
        Assert.True(leaf.ActiveSelf);
        Assert.Null(engine.Scene!.Find("Leaf"));
        journal.Clear();
        engine.Step(0.01f);
        Assert.Empty(journal);

        top.SetActive(true);
        middle!.Destroy();
        // The leaf is inactive as soon as its parent is destroyed, before the Step that ends the
        // frame.
        Assert.False(leaf.ActiveInHierarchy);
        journal.Clear();
        engine.Step(0.01f);
        // Side was created and started in the first Step, so being hidden and shown again gives it
        // a frame but no second create or start.
        Assert.Equal(new[] { "frame side" }, journal);
        top.SetActive(false);
        top.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.True(side!.ActiveInHierarchy);
    }

    [Fact]
    public void Layers_that_do_not_meet_report_nothing()
    {
        // Set up without Build, which would load the scene before the matrix could be changed. A
        // and B share layer 1 and the same default position, so their boxes overlap and the
        // disabled pair (1, 1) is what keeps them silent.
        var journal = new List<string>();
        var engine = new Engine();
        engine.ContactMatrix.Set(1, 1, false);
        engine.Register("S", s =>
        {
            s.Create("A").AddArea(1f, 1f, layer: 1);
            var b = s.Create("B");
            b.AddArea(1f, 1f, layer: 1);
            b.Add(new Probe(journal, "b"));
        });
        engine.LoadScene("S");
        engine.Step(0.01f);
        Assert.DoesNotContain(journal, l => l.StartsWith("contact"));
    }

    [Fact]
    public void Buttons_click_only_when_active_and_interactable_and_pass_their_text()
    {
        var got = new List<string>();
        GameObject? panel = null;
        var (engine, _) = Build((s, _) =>
        {
            panel = s.Create("Panel");
            var b = s.Create("Go", parent: panel).AddButton(10f, 10f);
            b.AddHandler(() => got.Add("plain"));
            // This handler is given the text registered with it, here "Level_3", at the time of
            // the click.
            b.AddHandler(t => got.Add(t), "Level_3");
        });
        // Click runs the handlers at once, in the order they were added, and returns whether the
        // button accepted it. No Step is needed.
        Assert.True(engine.Click("Go"));
        Assert.Equal(new[] { "plain", "Level_3" }, got);

        got.Clear();
        engine.Scene!.FindAny("Go")!.Button!.Interactable = false;
        Assert.False(engine.Click("Go"));
        // Made interactable again so that the next refusal can come from the hidden panel alone.
        engine.Scene.FindAny("Go")!.Button!.Interactable = true;
        panel!.SetActive(false);
        Assert.False(engine.Click("Go"));
        Assert.False(engine.Click("Nobody"));
        Assert.Empty(got);
    }

    [Fact]
    public void Labels_format_numbers_only_when_they_change()
    {
        var (engine, _) = Build((s, _) => s.Create("L").AddLabel("start"));
        var label = engine.Scene!.FindAny("L")!.Label!;
        label.SetNumber("x", 7);
        // Version tells whether the label did any work: repeating the same prefix and number must
        // leave it unchanged.
        var v = label.Version;
        label.SetNumber("x", 7);
        Assert.Equal(v, label.Version);
        Assert.Equal("x7", label.Text);
        // A negative number of eight digits checks that the sign and every digit follow the
        // prefix.
        label.SetNumber("x", -12345678);
        Assert.Equal("x-12345678", label.Text);
        label.SetText("plain");
        Assert.Equal("plain", label.Text);
    }

    [Fact]
    public void Two_engines_run_side_by_side_and_a_seed_repeats_its_draws()
    {
        var a = new Engine(seed: 42);
        var b = new Engine(seed: 42);
        var c = new Engine(seed: 43);
        // Each draw is 1 or 2, so a single draw would often agree between different seeds; fifty
        // in a row make a chance match very unlikely. The seeds are fixed, so the outcome repeats
        // from run to run.
        var da = Enumerable.Range(0, 50).Select(_ => a.Random.Range(1, 3)).ToArray();
        var db = Enumerable.Range(0, 50).Select(_ => b.Random.Range(1, 3)).ToArray();
        var dc = Enumerable.Range(0, 50).Select(_ => c.Random.Range(1, 3)).ToArray();
        Assert.Equal(da, db);
        Assert.NotEqual(da, dc);
        a.TimeScale = 0f;
        Assert.Equal(1f, b.TimeScale);
    }

    [Fact]
    public void Random_ranges_keep_to_their_ends()
    {
        var r = new GameRandom(7);
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(1, 3)).ToArray();
        // The upper end of an integer range is excluded: Range(1, 3) gives 1 or 2, and the two
        // checks below make sure both turn up.
        Assert.All(ints, i => Assert.InRange(i, 1, 2));
        Assert.Contains(1, ints);
        Assert.Contains(2, ints);
        var floats = Enumerable.Range(0, 2000).Select(_ => r.Range(350f, 550f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, 350f, 550f));
        // Equal ends give that value back, for integers and floats alike, although an excluded
        // upper end would leave the integer range empty.
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(2f, r.Range(2f, 2f));
    }

    [Fact]
    public void Particles_move_with_the_scaled_frame_time()
    {
        var (engine, _) = Build((s, _) => s.Create("P").AddParticles(new ParticleSettings(10, 3f, 1f, 0.1f, Rgba.White)));
        var fx = engine.Scene!.FindAny("P")!.Particles!;
        fx.Play();
        Assert.Equal(10, fx.Alive);
        engine.TimeScale = 0f;
        // Copies the positions out, so the later comparison is against a snapshot and not the live
        // particles.
        var before = fx.Particles.ToArray().Select(p => p.Position).ToArray();
        engine.Step(0.1f);
        Assert.Equal(before, fx.Particles.ToArray().Select(p => p.Position).ToArray());
        engine.TimeScale = 1f;
        // With the scale back at 1, a Step of 1.1 outlasts all ten particles; the Step at scale 0
        // used up none of their time visibly, as their positions stayed put.
        engine.Step(1.1f);
        Assert.Equal(0, fx.Alive);
    }
}
