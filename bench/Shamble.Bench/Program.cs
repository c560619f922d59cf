using System.Reflection;
using Shamble.Bench;

// Prints one figure per line as "name: value unit". Every static class marked [BenchGroup] is a group;
// with no group named all groups run, otherwise only the named ones. "--plot DIR" also writes a PNG per scene of
// its frame times with their stages stacked.
var groups = typeof(Report).Assembly.GetTypes()
    .Select(t => (type: t, attr: t.GetCustomAttribute<BenchGroupAttribute>()))
    .Where(x => x.attr is not null)
    .OrderBy(x => x.attr!.Order)
    .ToDictionary(x => x.attr!.Name, x => x.type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static)!, StringComparer.OrdinalIgnoreCase);

var names = args.ToList();
string? plotDir = null;
var plotAt = names.IndexOf("--plot");
if (plotAt >= 0)
{
    if (plotAt + 1 >= names.Count)
    {
        Console.Error.WriteLine("--plot needs a folder");
        return 2;
    }

    plotDir = names[plotAt + 1];
    names.RemoveRange(plotAt, 2);
}

var selected = names.Count == 0 ? groups.Keys.ToList() : names;
var report = new Report { PlotDirectory = plotDir };
foreach (var name in selected)
{
    if (!groups.TryGetValue(name, out var run))
    {
        Console.Error.WriteLine($"unknown group '{name}'; groups: {string.Join(", ", groups.Keys)}");
        return 2;
    }

    run.Invoke(null, new object[] { report });
}

return 0;
