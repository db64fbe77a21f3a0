using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>A parsed, type-checked template file; instantiate it with <see cref="TemplateLoader"/>.</summary>
public sealed class TemplateDefinition
{
    internal TemplateDefinition(string path, NodeDefinition root)
    {
        Path = path;
        Root = root;
    }

    /// <summary>Logical path of the file ("Prefab/Nest/Nest_1").</summary>
    public string Path { get; }

    internal NodeDefinition Root { get; }

    /// <summary>Name the instance root gets.</summary>
    public string RootName => Root.EffectiveName;
}

/// <summary>One node of a template file: an object of its own, or a reference to another template with overrides.</summary>
internal sealed class NodeDefinition
{
    public required string FilePath { get; init; }
    public required string NodePath { get; init; }
    public string? Name { get; init; }
    public string? Tag { get; init; }
    public int? Layer { get; init; }
    public bool? Active { get; init; }
    public Vector3? Position { get; init; }
    public Quaternion? Rotation { get; init; }
    public Vector3? Scale { get; init; }

    /// <summary>Set when the node places another template.</summary>
    public TemplateDefinition? Template { get; set; }

    public List<ComponentDefinition> Components { get; } = new();
    public List<NodeDefinition> Children { get; } = new();
    public List<OverrideDefinition> Overrides { get; } = new();

    public string EffectiveName => Name ?? Template?.Root.EffectiveName ?? "GameObject";
    public bool EffectiveActive => Active ?? Template?.Root.EffectiveActive ?? true;
}

internal sealed class ComponentDefinition
{
    public required Type Type { get; init; }
    public required string FilePath { get; init; }
    public required string NodePath { get; init; }
    public List<SettingDefinition> Settings { get; } = new();
}

/// <summary>Settings for the first component of a type on a node inside a placed template.</summary>
internal sealed class OverrideDefinition
{
    public required string Node { get; init; }
    public required Type Type { get; init; }
    public required string FilePath { get; init; }
    public required string NodePath { get; init; }
    public List<SettingDefinition> Settings { get; } = new();
}

internal sealed class SettingDefinition(MemberSetter member, ValueMaker value)
{
    public MemberSetter Member { get; } = member;
    public ValueMaker Value { get; } = value;
}
