/*
 * Checks that a physics scene replays identically across processes. PilesScene generates the
 * leaning piles, Start launches the built game on them as a child process, and Finish waits for
 * its end and parses the summary. Both children get the same arguments, and their state hashes
 * must match. The test also demands that the first pile fell over, since piles left standing would
 * prove little.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Shamble.Desktop.Cli;

namespace Shamble.Desktop.Tests.Running;

/// <summary>
/// A headless run started as a program of its own, twice: what differs only between processes (hash seeds, the
/// order of sets hashed with them) shows here and never in two hosts of one process.
/// </summary>
public sealed class SeparateProcessReplayTests : IDisposable
{
    private const int Piles = 4;
    private const int CratesPerPile = 6;

    private readonly string _dir = Directory.CreateTempSubdirectory("shamble-processes-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Leaning_piles_of_crates_topple_to_the_same_places_in_every_process()
    {
        var scene = Path.Combine(_dir, "piles.scene.json");
        File.WriteAllText(scene, PilesScene());
        string[] args = ["--headless", "--scene", scene, "--frames", "240", "--seed", "1", "--summary", "--inspect", "type:Rigidbody"];

        // Both processes are started before either is waited for, so they run side by side.
        var runs = new[] { Start(args), Start(args) };
        var summaries = runs.Select(Finish).ToArray();

        var tops = summaries.Select(s => Positions(s)[$"Crate 0-{CratesPerPile - 1}"]).ToArray();
        // The top crate starts at 0.5 + 5 * 1.02 = 5.6 and would rest near 5.5 in a standing pile.
        // Below 6 - 1.5 = 4.5 it must have fallen by at least a crate's height.
        Assert.True(tops[0][1] < CratesPerPile - 1.5, $"the leaning pile toppled (its top crate rests at y = {tops[0][1]})");
        Assert.True(
            Hash(summaries[0]) == Hash(summaries[1]),
            $"the same scene and seed gave {Hash(summaries[0])} and {Hash(summaries[1])}; top crate of the first pile at "
            + $"[{string.Join(", ", tops[0])}] and [{string.Join(", ", tops[1])}]");
    }

    /// <summary>A ground and piles of unit crates, each crate shifted off the one below so the piles fall over onto the ground and each other.</summary>
    private static string PilesScene()
    {
        var s = new StringBuilder("""{ "objects": [ { "name": "Ground", "components": [ { "type": "BoxCollider", "Size": [30, 1, 30], "Center": [0, -0.5, 0] } ] }""");
        for (var p = 0; p < Piles; p++)
        {
            for (var k = 0; k < CratesPerPile; k++)
            {
                // The piles stand 4 apart from x = -6 to 6, and each crate sits 0.23 further along
                // than the one below, 1.15 for the top one.
                var x = (p * 4) - 6 + (0.23f * k);
                // Unit crates spaced 1.02 apart start with a gap of 0.02, so none overlap.
                var y = 0.5f + (k * 1.02f);
                // Even piles lean towards negative z and odd ones towards positive z.
                var z = 0.17f * k * (p % 2 == 0 ? -1 : 1);
                // The invariant culture keeps the decimal point; a decimal comma would break the
                // JSON arrays.
                s.Append(CultureInfo.InvariantCulture, $$""", { "name": "Crate {{p}}-{{k}}", "position": [{{x}}, {{y}}, {{z}}], "components": [ { "type": "Rigidbody", "Mass": 1 }, { "type": "BoxCollider" } ] }""");
            }
        }

        return s.Append(" ] }").ToString();
    }

    private static Process Start(string[] args)
    {
        // The game as built beside the tests, through the host running them when they run as a dll.
        var host = Environment.ProcessPath ?? "dotnet";
        // A host that is not dotnet itself, such as a test executable, cannot run the game's dll,
        // so the dotnet host is then taken from the environment or the search path.
        var start = new ProcessStartInfo(Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? host
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
    }

    private static JsonElement Finish(Process run)
    {
        using (run)
        {
            // Both streams are read while the process runs. If they were left until after the
            // wait, a full pipe could block the child and it would never exit.
            var output = run.StandardOutput.ReadToEndAsync();
            var errors = run.StandardError.ReadToEndAsync();
            if (!run.WaitForExit(TimeSpan.FromSeconds(20)))
            {
                run.Kill();
                Assert.Fail("the headless run did not end within 20 s");
            }

            Assert.True(run.ExitCode == (int)ExitCode.Done, $"exit code {run.ExitCode}: {errors.Result}");
            // The clone keeps the element independent of the document it was parsed from.
            return JsonDocument.Parse(output.Result).RootElement.Clone();
        }
    }

    private static string Hash(JsonElement summary) => summary.GetProperty("stateHash").GetString()!;

    /// <summary>
    /// Keyed by object path; two bodies with the same path would make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, double[]> Positions(JsonElement summary) =>
        summary.GetProperty("inspect").GetProperty("type:Rigidbody").EnumerateArray().ToDictionary(
            o => o.GetProperty("path").GetString()!,
            o => o.GetProperty("position").EnumerateArray().Select(v => v.GetDouble()).ToArray());
}
