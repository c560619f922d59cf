using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Shamble.Engine.Core;

namespace Shamble.Engine.Content;

/// <summary>
/// The shape of one object of a file as far as references need it: name, children, component types.
/// Nodes of a template instance copy the template's nodes; <see cref="Built"/> is the live object once created.
/// </summary>
internal sealed class ObjectNode
{
    public ObjectNode(string name, ObjectNode? parent)
    {
        Name = name;
        Parent = parent;
        parent?.Children.Add(this);
    }

    public string Name { get; set; }

    public ObjectNode? Parent { get; }

    public List<ObjectNode> Children { get; } = new();

    public List<Type> Components { get; } = new();

    /// <summary>How many leading children came from the template (they are matched to the clone's children by position).</summary>
    public int TemplateChildCount { get; set; }

    public SceneObject? Built { get; set; }

    /// <summary>A placed template that could not be read: references into it are not reported again.</summary>
    public bool Incomplete { get; set; }

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>This node and every node below it.</summary>
    public int TreeSize
    {
        get
        {
            var n = 1;
            foreach (var c in Children)
            {
                n += c.TreeSize;
            }

            return n;
        }
    }

    public bool Has(Type componentType)
    {
        foreach (var t in Components)
        {
            if (componentType.IsAssignableFrom(t))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A copy of a template's node tree for one instance (every copied node counts as from the template).</summary>
    public static ObjectNode CopyOf(ObjectNode source, ObjectNode? parent)
    {
        var copy = new ObjectNode(source.Name, parent);
        copy.Components.AddRange(source.Components);
        foreach (var child in source.Children)
        {
            CopyOf(child, copy);
        }

        copy.TemplateChildCount = copy.Children.Count;
        return copy;
    }

    /// <summary>The node tree of a live object (a template built by an earlier load).</summary>
    public static ObjectNode FromObject(SceneObject o, ObjectNode? parent)
    {
        var node = new ObjectNode(o.Name, parent) { Built = o };
        foreach (var c in o.Components)
        {
            if (!c.Removed)
            {
                node.Components.Add(c.GetType());
            }
        }

        foreach (var child in o.Transform.Children)
        {
            if (child.SceneObject.IsAlive)
            {
                FromObject(child.SceneObject, node);
            }
        }

        return node;
    }
}

internal enum ContentFileKind
{
    Scene,
    Template,
    Data,
}

internal enum ContentFileState
{
    Parsing,
    Parsed,

    /// <summary>A template built by an earlier load of the same host; reused as it is.</summary>
    Cached,
}

/// <summary>One file taking part in a load: a scene, a template or a data file (an animator, a material…).</summary>
internal sealed class ContentFile
{
    public ContentFile(string fullPath, string display, ContentFileKind kind, Type? dataType = null)
    {
        FullPath = fullPath;
        Display = display;
        Kind = kind;
        DataType = dataType;
    }

    public string FullPath { get; }

    public string Display { get; }

    public ContentFileKind Kind { get; }

    public ContentFileState State { get; set; } = ContentFileState.Parsing;

    /// <summary>Top-level objects (a template has one).</summary>
    public List<ObjectSpec> Roots { get; } = new();

    public List<ObjectNode> RootNodes { get; } = new();

    /// <summary>Templates that must be complete before this file is built (placed instances, template references).</summary>
    public List<ContentFile> Dependencies { get; } = new();

    /// <summary>The template's live object, once built (or from the host's cache).</summary>
    public SceneObject? Built { get; set; }

    public Type? DataType { get; }

    public ValuePlan? DataPlan { get; set; }

    public object? DataInstance { get; set; }

    public ObjectNode? Root => RootNodes.Count > 0 ? RootNodes[0] : null;

    public void AddDependency(ContentFile other)
    {
        if (other != this && !Dependencies.Contains(other))
        {
            Dependencies.Add(other);
        }
    }
}

/// <summary>One object as written in a file, checked and converted, waiting to be created.</summary>
internal sealed class ObjectSpec
{
    public ObjectSpec(ObjectNode node, string jsonPath)
    {
        Node = node;
        JsonPath = jsonPath;
    }

    public ObjectNode Node { get; }

    public string JsonPath { get; }

    public ContentFile? Template { get; set; }

    public string? Tag { get; set; }

    public int? Layer { get; set; }

    public bool? Active { get; set; }

    public Vector3? Position { get; set; }

    public Quaternion? Rotation { get; set; }

    public Vector3? Scale { get; set; }

    public JsonElement Overrides { get; set; }

    public List<ComponentSpec> Components { get; } = new();

    public List<ComponentSpec> OverrideSpecs { get; } = new();

    public List<ObjectSpec> Children { get; } = new();
}

/// <summary>A component to add (or, for an override, to change on an instance) with its field values.</summary>
internal sealed class ComponentSpec
{
    public ComponentSpec(Type type, JsonElement json, string jsonPath, ObjectNode owner)
    {
        Type = type;
        Json = json;
        JsonPath = jsonPath;
        Owner = owner;
    }

    public Type Type { get; }

    public JsonElement Json { get; set; }

    public string JsonPath { get; }

    /// <summary>The object the component is on (for overrides: the instance's object that has it).</summary>
    public ObjectNode Owner { get; }

    public bool? Enabled { get; set; }

    public Component? Built { get; set; }

    public List<FieldValue> Fields { get; } = new();
}

internal readonly record struct FieldValue(FieldInfo Field, ValuePlan Plan);
