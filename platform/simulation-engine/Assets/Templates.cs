using Zorvane.SimEngine.Frames;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.SimEngine.Assets;

/// <summary>A component's reference back to the template it was made from: the entity template and the component's index in it.</summary>
public readonly record struct ComponentTemplateRef(AssetId Template, int Component)
{
    public static ComponentTemplateRef None => default;

    public bool IsValid => Template.IsValid;
}

/// <summary>A reference from one map entity's template to another map entity of the same map, by its index (stored plus one; zero is none).</summary>
public readonly record struct MapEntityRef(int Raw)
{
    public static MapEntityRef None => default;

    public static MapEntityRef FromIndex(int index) => new(index + 1);

    public int Index => Raw - 1;

    public bool IsValid => Raw > 0;
}

/// <summary>A template from which entities are created: one component template per component.</summary>
public sealed class EntityTemplate : SimAsset
{
    [Required]
    public ComponentTemplate[] Components = [];

    /// <summary>Name of the view the client creates for entities of this template, if any.</summary>
    public string? View;

    public override void Validate(ICollection<(string Field, string Message)> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        for (var i = 0; i < Components.Length; i++)
        {
            if (Components[i] is null)
            {
                problems.Add(($"{nameof(Components)}[{i}]", "is null"));
                continue;
            }
            for (var j = 0; j < i; j++)
            {
                if (Components[j]?.ComponentType == Components[i].ComponentType)
                    problems.Add(($"{nameof(Components)}[{i}]", $"second template of {Components[i].ComponentType.Name}"));
            }
            foreach (var (field, message) in Components[i].Check())
                problems.Add(($"{nameof(Components)}[{i}].{field}", message));
        }
    }
}

/// <summary>Context of a materialisation: the template being materialised and the map entities of the map being loaded.</summary>
public sealed class MaterializationContext
{
    internal MaterializationContext(SimulationFrame frame) => Frame = frame;

    public SimulationFrame Frame { get; }

    /// <summary>The component template being materialised.</summary>
    public ComponentTemplateRef Current { get; internal set; }

    internal EntityHandle[]? MapEntities { get; set; }

    internal bool InCreation { get; set; }

    /// <summary>The entity a map reference names; none outside a map load or for an index out of range.</summary>
    public EntityHandle Resolve(MapEntityRef reference)
    {
        var entities = MapEntities;
        return entities is not null && reference.IsValid && reference.Index < entities.Length
            ? entities[reference.Index]
            : EntityHandle.None;
    }
}

/// <summary>Visitor of component templates by their component type.</summary>
public interface IComponentTemplateVisitor
{
    void Visit<T>(ComponentTemplate<T> template)
        where T : unmanaged;
}

/// <summary>One component's template values inside an entity template.</summary>
public abstract class ComponentTemplate
{
    public abstract Type ComponentType { get; }

    /// <summary>Builds a zeroed component, materialises this template into it and sets it on the entity; true when newly added.</summary>
    public abstract bool AddToEntity(SimulationFrame frame, EntityHandle entity, MaterializationContext context);

    /// <summary>Hands this template to <paramref name="visitor"/> by its type.</summary>
    public abstract void Dispatch(IComponentTemplateVisitor visitor);

    /// <summary>The template check: problems that do not stop loading, as (field, message).</summary>
    public virtual IEnumerable<(string Field, string Message)> Check() => [];
}

/// <summary>A template of component type <typeparamref name="T"/>.</summary>
public abstract class ComponentTemplate<T> : ComponentTemplate
    where T : unmanaged
{
    public sealed override Type ComponentType => typeof(T);

    public sealed override bool AddToEntity(SimulationFrame frame, EntityHandle entity, MaterializationContext context)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(context);
        var component = default(T);
        Materialize(frame, ref component, context);
        return context.InCreation ? frame.SetSilently(entity, component) : frame.Set(entity, component);
    }

    /// <summary>Copies and converts the template's values into <paramref name="component"/>.</summary>
    public abstract void Materialize(SimulationFrame frame, ref T component, MaterializationContext context);

    public sealed override void Dispatch(IComponentTemplateVisitor visitor)
    {
        ArgumentNullException.ThrowIfNull(visitor);
        visitor.Visit(this);
    }

    /// <summary>A new frame list holding <paramref name="values"/> in order, or none for an empty array.</summary>
    protected static FrameList<TElement> ToFrameList<TElement>(SimulationFrame frame, ReadOnlySpan<TElement> values)
        where TElement : unmanaged
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (values.IsEmpty)
            return FrameList<TElement>.None;
        var list = frame.AllocateList<TElement>(values.Length);
        var view = frame.ResolveList(list);
        foreach (var value in values)
            view.Add(value);
        return list;
    }
}

/// <summary>Template of <see cref="FixedTransform3"/>.</summary>
public sealed class FixedTransform3_Prototype : ComponentTemplate<FixedTransform3>
{
    public FixedVector3 Position;
    public FixedQuaternion Rotation = FixedQuaternion.Identity;

    public override void Materialize(SimulationFrame frame, ref FixedTransform3 component, MaterializationContext context)
    {
        component.Position = Position;
        component.Rotation = Rotation;
    }
}

/// <summary>
/// A track's map: its static colliders and the entities created when it becomes the frame's map.
/// The static geometry is built once, on first use, and only read afterwards; it is not frame state.
/// </summary>
public sealed class SimMap : SimAsset
{
    private StaticGeometry? m_geometry;

    /// <summary>Map entities in creation order; each is also an <see cref="EntityTemplate"/> with the path "map#index".</summary>
    public EntityTemplate[] Entities = [];

    /// <summary>Boxes and triangle meshes of the track, in collider index order. Changes after the first <see cref="Geometry"/> are not seen.</summary>
    public StaticColliderDefinition[] StaticColliders = [];

    /// <summary>
    /// For a map built from a compact form: the authored field that each map field (and the fields under it) comes
    /// from, so that faults name what the author wrote. Empty for a map loaded as it stands.
    /// </summary>
    public Dictionary<string, string> AuthoredFields { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The authored field of the longest entry of <see cref="AuthoredFields"/> that <paramref name="field"/> starts with.
    /// A field carried over under its own name keeps what follows it (an index, a nested field); any other gives the authored field alone.
    /// </summary>
    public override string AuthoredField(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        for (var end = field.Length; end > 0; end--)
        {
            if ((end < field.Length && field[end] is not ('.' or '[')) || !AuthoredFields.TryGetValue(field[..end], out var authored))
                continue;
            var name = field[(field.LastIndexOf('.', end - 1) + 1)..end];
            return string.Equals(name, authored, StringComparison.Ordinal) ? authored + field[end..] : authored;
        }
        return field;
    }

    /// <summary>The static colliders under their bounding-volume tree, built on first use.</summary>
    public StaticGeometry Geometry
    {
        get
        {
            var geometry = Volatile.Read(ref m_geometry);
            if (geometry is not null)
                return geometry;
            var built = new StaticGeometry(StaticColliders);
            return Interlocked.CompareExchange(ref m_geometry, built, null) ?? built;
        }
    }

    public override void Validate(ICollection<(string Field, string Message)> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        for (var i = 0; i < Entities.Length; i++)
        {
            var inner = new List<(string Field, string Message)>();
            Entities[i].Validate(inner);
            foreach (var (field, message) in inner)
                problems.Add(($"{nameof(Entities)}[{i}].{field}", message));
        }
        for (var i = 0; i < StaticColliders.Length; i++)
        {
            if (StaticColliders[i] is null)
            {
                problems.Add(($"{nameof(StaticColliders)}[{i}]", "is null"));
                continue;
            }
            var inner = new List<(string Field, string Message)>();
            StaticColliders[i].Validate(inner);
            foreach (var (field, message) in inner)
                problems.Add(($"{nameof(StaticColliders)}[{i}].{field}", message));
        }
    }
}
