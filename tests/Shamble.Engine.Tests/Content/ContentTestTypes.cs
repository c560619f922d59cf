using System.Numerics;
using Shamble.Engine.Animation;
using Shamble.Engine.Content;
using Shamble.Engine.Core;
using Shamble.Engine.Presentation;

namespace Shamble.Engine.Tests.Content;

public enum Mood
{
    Calm,
    Angry,
}

[Flags]
public enum Freeze
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}

[Serializable]
public sealed class Stats
{
    public int Hp = 10;
    public float Speed = 1f;
    public List<int> Levels = new();
}

/// <summary>A behaviour with a field of every kind a content file can set.</summary>
public sealed class Probe : Behaviour
{
    public int Count;
    public float Speed;
    public double Big;
    public long Id;
    public bool Flag;
    public string Text = string.Empty;
    public Vector2 V2;
    public Vector3 V3;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public Mood Mood;
    public Freeze Freeze;
    public int Mask;
    public int? Maybe;
    public int[] Numbers = Array.Empty<int>();
    public List<string> Words = new();
    public SceneObject? Target;
    public Transform? Hand;
    public Probe? Other;
    public Behaviour? AnyBehaviour;
    public SceneObject? Prefab;
    public List<SceneObject?> Many = new();
    public Stats Stats = new();
    public List<Stats> Table = new();
    public AnimatorController? Controller;
    public EventHook OnHit = new();

    // Run-time state in a property rather than a field.
    internal float Life { get; set; }

    [DesignerSet]
    private float _secret;

    [RuntimeState]
    public int Runtime;

    [RuntimeState]
    public string SeenInAwake = string.Empty;

    public float Secret
    {
        get => _secret;
        set => _secret = value;
    }

    public int Hits { get; private set; }

    public void Hit() => Hits++;

    protected override void Awake() =>
        SeenInAwake = $"Speed={Speed};Other={(Other is null ? "null" : Other.Name + ":" + Other.Speed)}";
}

/// <summary>A plain component with operations for event hooks.</summary>
public sealed class Counter : Component
{
    public int Value;

    public string Last = string.Empty;

    public void Bump() => Value++;

    public void Add(int n) => Value += n;

    public void Say(string text) => Last = text;
}

/// <summary>Creates a throw-away content folder and its files; removed on dispose.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Base = Path.Combine(Path.GetTempPath(), "shamble-content-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Base, "content");
        Directory.CreateDirectory(Root);
    }

    /// <summary>Parent of <see cref="Root"/>, for files that must lie outside the content folder.</summary>
    public string Base { get; }

    public string Root { get; }

    public string Write(string relativePath, string text)
    {
        var full = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    /// <summary>A library over this folder allowing the engine's component types and these tests' two.</summary>
    public ContentLibrary Library()
    {
        var library = new ContentLibrary(Root);
        library.Types.AllowType(typeof(Probe));
        library.Types.AllowType(typeof(Counter));
        return library;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Base, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
