/*
 * Writes a template and a generated scene to a temporary folder, then times a ContentLibrary
 * opening that scene into a fresh host on each run. The JSON text, the BenchUnit fields and the
 * object counts depend on one another: names in the JSON must match the component, and the final
 * count must match the constants. The folder is removed at the end, even when a run or the count
 * check throws.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Shamble.Engine.Content;
using Shamble.Engine.Core;

namespace Shamble.Bench;

/// <summary>Loading a scene file of 5,000 objects: 1,000 placed templates of three objects each and 2,000 plain objects.</summary>
[BenchGroup("content", 50)]
public static class ContentBench
{
    private const int Instances = 1000;
    private const int Plain = 2000;

    public static void Run(Report report)
    {
        // The process id keeps two bench processes running at once out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "shamble-bench-content-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        try
        {
            File.WriteAllText(Path.Combine(root, "templates", "unit.template.json"), Template);
            var scene = Path.Combine(root, "big.scene.json");
            File.WriteAllText(scene, BigScene());
            var library = new ContentLibrary(root, typeof(ContentBench).Assembly);

            // Fresh hosts made beforehand: the figure is the load alone (read, check, create, creation moments).
            const int Warmup = 2, Runs = 9;
            // One host per call, warm-up included: 2 + 9 = 11. Dequeue throws on an empty queue,
            // so this count must match what TimeRuns is given.
            var hosts = new Queue<Host>();
            for (var i = 0; i < Warmup + Runs; i++)
            {
                hosts.Enqueue(new Host(new HostOptions { Seed = 1 }));
            }

            var objects = 0;
            var ms = Report.TimeRuns(
                () =>
                {
                    var host = hosts.Dequeue();
                    library.OpenScene(host, scene);
                    objects = host.Objects.Count();
                },
                Warmup,
                Runs);
            // Each template makes a root, a Body and a Hand, so 1000 * 3 + 2000 = 5000. Without
            // this check, a load that dropped objects would be reported as a fast one. The count
            // seen here is that of the last run.
            if (objects != Instances * 3 + Plain)
            {
                throw new InvalidOperationException($"The bench scene made {objects} objects, not {Instances * 3 + Plain}.");
            }

            report.Line("content.load_5000_ms", Report.Median(ms), "ms");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private const string Template = """
        {
          "name": "unit",
          "tag": "Zombie",
          "layer": 9,
          "components": [
            { "type": "BenchUnit", "Life": 100, "Speed": 3.5, "Hand": { "ref": "unit/Hand" }, "Levels": [1, 2, 3] }
          ],
          "children": [
            { "name": "Body", "components": [ { "type": "Look", "Shape": "Box", "Size": [0.8, 1, 0.5], "Offset": [0, 1.3, 0], "Part": "Body" } ] },
            { "name": "Hand", "position": [0.5, 1.2, 0.3] }
          ]
        }
        """;

    private static string BigScene()
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        var inv = CultureInfo.InvariantCulture;
        for (var i = 0; i < Instances; i++)
        {
            // Units stand in rows of 40: unit 85 is at x 5, z 2, and its Life of 50 + 35 = 85
            // replaces the template's 100. The line always ends in a comma because the plain
            // objects follow.
            sb.Append(inv, $"  {{ \"template\": \"templates/unit.template.json\", \"name\": \"u{i}\", \"position\": [{i % 40}, 0, {i / 40}], \"rotation\": [0, {i % 360}, 0], \"overrides\": {{ \"BenchUnit\": {{ \"Life\": {50 + (i % 50)} }} }} }},\n");
        }

        for (var i = 0; i < Plain; i++)
        {
            // Each plain object refers to the one before it by name, so the names must stay
            // distinct. Only p0 has no target.
            var target = i == 0 ? "null" : $"{{ \"ref\": \"p{i - 1}\" }}";
            sb.Append(inv, $"  {{ \"name\": \"p{i}\", \"tag\": \"Enemy\", \"position\": [{i % 50}.5, 0, -{i / 50}], \"components\": [ {{ \"type\": \"Look\", \"Shape\": \"Sphere\", \"Color\": \"#ff8800\" }}, {{ \"type\": \"BenchUnit\", \"Life\": {i}, \"Mood\": \"Angry\", \"Target\": {target} }} ] }}");
            // JSON allows no comma after the last element.
            sb.Append(i == Plain - 1 ? "\n" : ",\n");
        }

        return sb.Append("] }\n").ToString();
    }

    public enum BenchMood
    {
        /// <summary>
        /// The scene gives moods by member name, so renaming one means changing the JSON too.
        /// Template units set no mood and keep Calm, the zero value.
        /// </summary>
        Calm,
        Angry,
    }

    /// <summary>A component with the usual mix of designer-set fields.</summary>
    public sealed class BenchUnit : Behaviour
    {
        public float Life;
        public float Speed = 1f;
        public BenchMood Mood;
        public Transform? Hand;
        public SceneObject? Target;
        public int[] Levels = Array.Empty<int>();
        public Vector3 Offset;

        [RuntimeState]
        public float Current;

        /// <summary>
        /// Copies the Life that the file or override supplied, so it relies on the fields being
        /// filled before Awake.
        /// </summary>
        protected override void Awake() => Current = Life;
    }
}
