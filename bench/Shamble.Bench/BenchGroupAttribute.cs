namespace Shamble.Bench;

/// <summary>Marks a static class with a <c>public static void Run(Report)</c> as a benchmark group.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class BenchGroupAttribute(string name, int order = 100) : Attribute
{
    public string Name { get; } = name;

    public int Order { get; } = order;
}
