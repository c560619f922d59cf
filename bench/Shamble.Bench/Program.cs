using Shamble.Bench;

// Prints one figure per line as "name: value unit". Groups: pass names to run only those.
var groups = new Dictionary<string, Action<Report>>(StringComparer.OrdinalIgnoreCase)
{
    ["host"] = HostBench.Run,
};

var selected = args.Length == 0 ? groups.Keys.ToList() : args.ToList();
var report = new Report();
foreach (var name in selected)
{
    if (!groups.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown group '{name}'; groups: {string.Join(", ", groups.Keys)}");
        return 2;
    }

    run(report);
}

return 0;
