using System.Reflection;
using Shamble.Bench;

// Prints one figure per line as "name: value unit". Every static class marked [BenchGroup] is a group;
// with no arguments all groups run, otherwise only the named ones.
var groups = typeof(Report).Assembly.GetTypes()
    .Select(t => (type: t, attr: t.GetCustomAttribute<BenchGroupAttribute>()))
    .Where(x => x.attr is not null)
    .OrderBy(x => x.attr!.Order)
    .ToDictionary(x => x.attr!.Name, x => x.type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static)!, StringComparer.OrdinalIgnoreCase);

var selected = args.Length == 0 ? groups.Keys.ToList() : args.ToList();
var report = new Report();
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
