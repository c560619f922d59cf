namespace Shamble.Desktop.Running;

/// <summary>One scene a soak plays: the scene list that holds it, its build index there, and a label for the report.</summary>
public sealed record SoakScene(string List, int BuildIndex, string Label);
