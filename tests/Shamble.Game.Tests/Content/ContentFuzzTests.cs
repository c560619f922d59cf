/*
 * Runs many damaged versions of the content files through the loader and checks how each load
 * ends. The folder is copied to a temporary root and the unmutated bytes are kept in memory; each
 * round writes one mutant to disk, loads the file in a new host under a time limit, tallies the
 * outcome and writes the kept bytes back. Because of that restore, a mutant never meets the damage
 * of an earlier one. Ten failures or a single hang end the run early.
 */
using System.Globalization;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.TestKit;
using Xunit.Abstractions;


namespace Shamble.Game.Tests.Content;

/// <summary>
/// Seeded mutants of every file of the game's content folder: each either loads or fails with a content error naming
/// the file, never with another exception or a hang, and a failed load leaves no object behind. The host runs as the
/// game's does: a behaviour that throws in its creation moments on odd but valid values is logged and counted
/// ("loaded, a behaviour threw", listed in the output), not fatal.
/// SHAMBLE_FUZZ_MUTANTS and SHAMBLE_FUZZ_SEED run a longer or another batch.
/// </summary>
public sealed class ContentFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const int DefaultMutants = 3000;
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(20);
    /// <summary>
    /// The folder exists only once CopyContent has run, which is why Dispose checks for it. The
    /// random suffix keeps parallel runs apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "shamble-fuzz-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void Every_mutant_of_every_content_file_loads_or_fails_with_a_content_error()
    {
        var mutants = Setting("SHAMBLE_FUZZ_MUTANTS", DefaultMutants);
        var seed = Setting("SHAMBLE_FUZZ_SEED", 21);
        CopyContent();
        // Forward slashes and ordinal order give the same list on every platform; the mutator
        // draws by position, so a seed would otherwise produce other mutants elsewhere.
        var files = Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal).ToList();
        var originals = files.ToDictionary(f => f, f => File.ReadAllBytes(Full(f)));
        var mutator = new ContentMutator(seed, files.Where(f => f.EndsWith(".template.json", StringComparison.Ordinal)).ToList(), f => originals[f]);
        var library = new ContentLibrary(_root, typeof(GameSummary).Assembly);
        var tally = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var failures = new List<string>();
        var thrown = new SortedSet<string>(StringComparer.Ordinal);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // Files take turns, and all mutants draw from one random stream: to replay mutant 57 of a
        // seed, run from 0 with at least 58 mutants.
        for (var i = 0; i < mutants && failures.Count < 10; i++)
        {
            var file = files[i % files.Count];
            var mutant = mutator.Mutate(file, originals[file]);
            foreach (var (path, bytes) in mutant.Writes)
            {
                File.WriteAllBytes(Full(path), bytes);
            }

            // A failure can come with the outcome "content error" too, so the tally alone does not
            // show whether a mutant passed.
            var outcome = Load(library, file, thrown, out var failure);
            tally[$"{mutant.Kind}: {outcome}"] = tally.GetValueOrDefault($"{mutant.Kind}: {outcome}") + 1;
            if (failure is not null)
            {
                failures.Add($"mutant {i} (seed {seed}), {mutant.Kind} of {file}: {failure}");
            }

            // A cycle mutant writes two files, so the restore walks the same list as the write.
            foreach (var (path, _) in mutant.Writes)
            {
                File.WriteAllBytes(Full(path), originals[path]);
            }

            if (outcome == "hang")
            {
                break; // the load still runs on its thread: the next mutants would race it
            }
        }

        output.WriteLine($"{mutants} mutants of {files.Count} files, seed {seed}, in {clock.Elapsed.TotalSeconds:0} s:");
        foreach (var (key, count) in tally)
        {
            output.WriteLine($"  {key}: {count}");
        }

        foreach (var t in thrown.Take(20))
        {
            output.WriteLine("  a behaviour threw: " + t);
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Guards against an empty success: if no mutant was ever rejected, the mutations are not
        // reaching the loader.
        Assert.Contains(tally.Keys, k => k.EndsWith("content error", StringComparison.Ordinal));
    }

    /// <summary>Loads <paramref name="file"/> in a fresh host: "loaded", "content error", or a failure (another exception, a hang, objects left).</summary>
    private static string Load(ContentLibrary library, string file, SortedSet<string> thrown, out string? failure)
    {
        failure = null;
        var host = new Host(new HostOptions { Seed = 1, Exceptions = ExceptionPolicy.LogAndContinue });
        var run = Task.Run(() => LoadInto(library, host, file));
        // Waiting on the handle returns for a faulted task as well, where Task.Wait would throw;
        // the exception is read below instead.
        if (!((IAsyncResult)run).AsyncWaitHandle.WaitOne(Hang))
        {
            failure = $"the load did not finish in {Hang.TotalSeconds} s";
            return "hang";
        }

        // A content error never shows up here, since LoadInto returns it as a value; whatever else
        // was thrown arrives wrapped by the task.
        if (run.Exception?.InnerException is { } e)
        {
            failure = $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}";
            return "other exception";
        }

        if (run.Result is not { } error)
        {
            if (host.ExceptionCount == 0)
            {
                return "loaded";
            }

            foreach (var line in host.Log.Lines)
            {
                if (line.StartsWith("Exception in ", StringComparison.Ordinal))
                {
                    // Keeps the first line, cut to 200 characters, with numbers such as #41 and
                    // #57 both turned into #n, so one fault in many objects gives one entry in the
                    // set.
                    var first = line.Split('\n')[0];
                    thrown.Add(System.Text.RegularExpressions.Regex.Replace(first[..Math.Min(first.Length, 200)], "#[0-9]+", "#n"));
                }
            }

            return "loaded, a behaviour threw";
        }

        if (error.Errors.Count == 0 || error.Errors.Any(x => string.IsNullOrEmpty(x.File) || string.IsNullOrEmpty(x.Message)))
        {
            failure = "a content error without a file or a message: " + error.Message;
        }
        else if (host.Objects.Any() || host.TemplateRoot.Transform.ChildCount > 0)
        {
            // Templates hang under their own root, so an empty object list is not enough: that
            // root must have no children either.
            failure = $"the failed load left objects behind ({error.Message})";
        }

        return "content error";
    }

    private static ContentException? LoadInto(ContentLibrary library, Host host, string file)
    {
        try
        {
            ContentFileLoader.Load(library, host, file);
            return null;
        }
        catch (ContentException e)
        {
            return e;
        }
    }

    private void CopyContent()
    {
        foreach (var source in Directory.EnumerateFiles(ContentFilesTests.ContentFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_root, Path.GetRelativePath(ContentFilesTests.ContentFolder, source));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
    }

    private string Full(string relative) => Path.Combine(_root, relative);

    /// <summary>
    /// Unset, non-numeric or overflowing text gives the fallback: "3000000000" does not fit an int
    /// and yields 3000 for the mutant count.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;
}
