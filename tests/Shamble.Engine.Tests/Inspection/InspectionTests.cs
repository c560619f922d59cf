/*
 * Tests the tools that look into a running host and act on it: reading an object's state, hashing
 * the whole state, selecting objects by text, calling operations by name and writing to the log
 * through hooks. Most tests start from Build, which makes a small two-object tree with a Probe on
 * its root and runs one frame. Probe's fields and methods are shaped so that each rule of the
 * reader, the hash and the call has something to show. Failed calls come back as text, and a null
 * result means the call was made.
 */
using System.Collections;
using System.Numerics;
using Shamble.Engine.Core;
using Shamble.Engine.Inspection;

namespace Shamble.Engine.Tests.Inspection;

public class InspectionTests
{
    public enum Stance
    {
        Calm,
        Angry,
    }

    /// <summary>A component with one field of each kind a tool has to show.</summary>
    public sealed class Probe : Behaviour
    {
        public float Speed = 2.5f;
        public SceneObject? Target;
        public Stance Stance;
        public EventHook OnHit = new();
        internal int Hits;
        /// <summary>
        /// Seven entries are more than the five the reader lists, so the count and the cut can be
        /// told apart.
        /// </summary>
        internal readonly List<int> Seen = new() { 1, 2, 3, 4, 5, 6, 7 };
        internal readonly HashSet<SceneObject> Near = new();
        internal readonly Dictionary<string, int> Scores = new();
        internal float Last = float.NaN;

        /// <summary>
        /// The expected field list leaves this out, so the reader must not show the delegate behind
        /// an event.
        /// </summary>
        public event Action? Changed;

        /// <summary>
        /// The value lives in a generated backing field, yet the reader has to show it under the
        /// property's own name.
        /// </summary>
        public int Counter { get; set; }

        public void Hit(int n) => Hits += n;

        /// <summary>
        /// The factor of 100 shows which overload ran: 3 gives 3 through the int version but would
        /// give 300 here, and 0.25 gives 25 here.
        /// </summary>
        public void Hit(float n) => Hits += (int)(n * 100f);

        public void Take(Stance s) => Stance = s;

        public void Fail() => throw new InvalidOperationException("boom");

        public IEnumerator Wait()
        {
            yield return new WaitForSeconds(3f);
        }

        internal void Poke() => Changed?.Invoke();
    }

    private static (Host Host, Probe Probe, SceneObject Child) Build(int seed = 1)
    {
        var host = TestHost.Create(seed);
        var root = host.CreateObject("Root");
        root.Tag = "Enemy";
        var child = host.CreateObject("Child", root.Transform);
        child.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var probe = root.AddComponent<Probe>();
        probe.Target = child;
        // Child has no Probe of its own. The reader test needs this binding only as something to
        // describe, and nothing here invokes the hook.
        probe.OnHit.Bindings.Add(new HookBinding { Target = child, Component = "Probe", Operation = "Hit", Argument = 2 });
        // Moves game time on by one frame, which the expected wake-up time in the reader test
        // depends on.
        host.RunFrames(1, TestHost.Frame);
        return (host, probe, child);
    }

    /// <summary>
    /// Picks the first component with the given type name and throws if there is none. The reader's
    /// state is nested dictionaries and lists of plain objects, hence the casts.
    /// </summary>
    private static Dictionary<string, object?> FieldsOf(Dictionary<string, object?> state, string type) =>
        (Dictionary<string, object?>)((List<object?>)state["components"]!).Cast<Dictionary<string, object?>>().First(c => (string)c["type"]! == type)["fields"]!;

    [Fact]
    public void The_reader_shows_designer_and_runtime_fields_references_by_path_lists_by_length_and_running_routines()
    {
        var (host, probe, child) = Build();
        probe.Hits = 4;
        probe.StartRoutine(probe.Wait());

        var state = StateReader.Read(probe.SceneObject, new Vector2(1280, 720));
        var fields = FieldsOf(state, nameof(Probe));

        Assert.Equal(("Root", "Enemy", true), ((string)state["path"]!, (string)state["tag"]!, (bool)state["active"]!));
        // The order counts: fields are expected as Probe declares them, public and internal alike,
        // with the Counter property last.
        Assert.Equal(
            new[] { "Speed", "Target", "Stance", "OnHit", "Hits", "Seen", "Near", "Scores", "Last", "Counter" },
            fields.Keys);
        Assert.Equal(2.5, fields["Speed"]);
        Assert.Equal("Root/Child", fields["Target"]);
        Assert.Equal("Calm", fields["Stance"]);
        Assert.Equal(4, fields["Hits"]);
        Assert.Equal("NaN", fields["Last"]);
        var seen = (Dictionary<string, object?>)fields["Seen"]!;
        Assert.Equal(7, seen["count"]);
        Assert.Equal(new object?[] { 1, 2, 3, 4, 5 }, (List<object?>)seen["first"]!);
        Assert.Equal(new[] { "Root/Child: Probe.Hit(2)" }, (List<string>)fields["OnHit"]!);
        // The three-second wait began after the one frame Build ran, so it ends at 3 plus that
        // frame, shown as 3.017.
        Assert.Contains("Probe.Wait (waits until game time 3.017)", (List<string>)state["routines"]!);
        Assert.Equal("Root/Child", StateReader.Read(child, Vector2.One)["path"]);

        host.Destroy(child);
        // The probe keeps its reference after the child is destroyed, and the reader must then
        // give the name the object had and no path.
        host.RunFrames(1, TestHost.Frame);
        Assert.Equal("(destroyed 'Child')", FieldsOf(StateReader.Read(probe.SceneObject, Vector2.One), nameof(Probe))["Target"]);
    }

    [Fact]
    public void The_state_hash_is_the_same_for_the_same_state_and_moves_with_any_part_of_it()
    {
        var a = Build();
        var b = Build();
        Assert.Equal(StateHash.Of(a.Host), StateHash.Of(b.Host));

        // Sets and dictionaries count whatever order they were filled in.
        var other = a.Host.CreateObject("Other");
        // Both hosts get the extra object, so the trees stay alike and only the order of filling
        // differs.
        var other2 = b.Host.CreateObject("Other");
        a.Probe.Near.Add(a.Child);
        a.Probe.Near.Add(other);
        b.Probe.Near.Add(other2);
        b.Probe.Near.Add(b.Child);
        a.Probe.Scores["x"] = 1;
        a.Probe.Scores["y"] = 2;
        b.Probe.Scores["y"] = 2;
        b.Probe.Scores["x"] = 1;
        Assert.Equal(StateHash.Of(a.Host), StateHash.Of(b.Host));

        var before = StateHash.Of(a.Host);
        Assert.Equal(before, StateHash.Of(a.Host)); // reading changes nothing
        // Takes the hash just before and just after one change. Changes are not undone, so each
        // call starts from the state the last one left.
        void Moves(string what, Action change)
        {
            var was = StateHash.Of(a.Host);
            change();
            Assert.True(was != StateHash.Of(a.Host), what + " changes the hash");
        }

        Moves("a run-time field", () => a.Probe.Hits++);
        // Index 6 lies past the five entries the reader lists, so the hash has to cover the whole
        // list.
        Moves("a list entry", () => a.Probe.Seen[6] = 70);
        // The drawn number is dropped; the generator's own state has moved on, and that must
        // count.
        Moves("a random draw", () => a.Host.Random.NextUInt());
        Moves("a preference", () => a.Host.Preferences.SetInt("Money", 3));
        Moves("a child's position", () => a.Child.Transform.LocalPosition += Vector3.UnitX);
        Moves("an active flag", () => a.Child.SetActive(false));
        Moves("a step of time", () => a.Host.RunFrames(1, TestHost.Frame));
    }

    [Theory]
    [InlineData("tag:Enemy", "Root")]
    [InlineData("type:Probe", "Root")]
    [InlineData("type:Shamble.Engine.Tests.Inspection.InspectionTests+Probe", "Root")]
    [InlineData("Root/Child", "Root/Child")]
    [InlineData("Child", "Root/Child,Child")]
    [InlineData("Other/Child", "")]
    [InlineData("tag:Zombie", "")]
    public void Selectors_match_by_tag_type_path_or_name(string selector, string expected)
    {
        var (host, _, _) = Build();
        // This second Child has no parent. A bare name finds both, in the order nested then root,
        // while "Root/Child" finds only the nested one.
        host.CreateObject("Child");

        var found = ObjectSelector.TryParse(selector, out var problem)!.Select(host);

        Assert.Null(problem);
        Assert.Equal(expected, string.Join(",", found.Select(ObjectPath.Of)));
    }

    [Theory]
    [InlineData(3L, 3)]
    [InlineData(0.25, 25)]
    public void A_call_picks_the_overload_its_argument_fits_whole_numbers_first(object argument, int hits)
    {
        var (host, probe, _) = Build();

        // 3L arrives as a long and 0.25 as a double, neither being the exact type of a parameter,
        // so the call has to convert as well as choose.
        Assert.Null(new OperationCall("Root", "Probe", "Hit", argument).Invoke(host));

        Assert.Equal(hits, probe.Hits);
    }

    [Fact]
    public void Calls_reach_enum_operations_and_the_object_and_report_what_they_cannot_find()
    {
        var (host, probe, child) = Build();
        // The Fail call below throws inside the host. With this policy the exception is logged and
        // counted, and the test goes on.
        host.ExceptionPolicy = ExceptionPolicy.LogAndContinue;

        Assert.Null(new OperationCall("Root", "Probe", "Take", "Angry").Invoke(host));
        Assert.Equal(Stance.Angry, probe.Stance);
        // The receiver constant aims the call at the scene object itself instead of one of its
        // components.
        Assert.Null(new OperationCall("Root/Child", OperationCall.SceneObjectReceiver, "SetActive", false).Invoke(host));
        Assert.False(child.ActiveSelf);

        // Each failed lookup names the part that was missing: the object, the component, the
        // operation or the argument. Enum names are matched by case, so "Angry" was taken above
        // and "angry" is refused.
        Assert.Equal("no live object at 'Root/Nope'", new OperationCall("Root/Nope", "Probe", "Hit", 1L).Invoke(host));
        Assert.StartsWith("'Root' has no component Look", new OperationCall("Root", "Look", "Play", null).Invoke(host), StringComparison.Ordinal);
        Assert.Contains("Probe has no public operation 'Hitt' (its operations: ", new OperationCall("Root", "Probe", "Hitt", 1L).Invoke(host), StringComparison.Ordinal);
        Assert.Contains("Probe.Take takes Stance; got the text \"angry\"", new OperationCall("Root", "Probe", "Take", "angry").Invoke(host), StringComparison.Ordinal);

        // An operation that throws is the host's to report, like any moment.
        Assert.Null(new OperationCall("Root", "Probe", "Fail", null).Invoke(host));
        // The count is exactly one, so the four refused calls before it were not reported as
        // exceptions.
        Assert.Equal(1, host.ExceptionCount);
        Assert.Contains(host.Log.Lines, l => l.Contains("call Fail", StringComparison.Ordinal) && l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_writer_writes_its_text_or_the_argument_it_is_given()
    {
        var host = TestHost.Create();
        var writer = host.CreateObject("Level").AddComponent<LogWriter>();
        writer.Text = "level ready";
        var hook = new EventHook();
        // With no argument the writer falls back to its own Text; the next binding passes an
        // argument, which wins over it.
        hook.Bindings.Add(new HookBinding { Target = writer.SceneObject, Component = nameof(LogWriter), Operation = nameof(LogWriter.Write) });
        hook.Bindings.Add(new HookBinding { Target = writer.SceneObject, Component = nameof(LogWriter), Operation = nameof(LogWriter.Write), Argument = "checkpoint 2" });

        hook.Invoke();

        // Bindings run in the order they were added. Only the last two lines are compared, so
        // earlier log lines do not matter.
        Assert.Equal(new[] { "level ready", "checkpoint 2" }, host.Log.Lines.TakeLast(2));
    }
}
