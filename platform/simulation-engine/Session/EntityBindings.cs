using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Assets;
using Zorvane.SimEngine.Frames;

namespace Zorvane.SimEngine.Session;

/// <summary>The link between one entity of the predicted frame and the view the client made for it.</summary>
public sealed class EntityBinding
{
    internal EntityBinding(SimSession session, EntityHandle entity, in EntityView view, EntityTemplate template)
    {
        Session = session;
        Entity = entity;
        Creation = view;
        Template = template;
    }

    public SimSession Session { get; }

    public EntityHandle Entity { get; }

    /// <summary>The template the entity was made from; its <see cref="EntityTemplate.View"/> names the view.</summary>
    public EntityTemplate Template { get; }

    /// <summary>Whatever the factory made for the entity (a scene object, for example).</summary>
    public object? View { get; set; }

    /// <summary>
    /// Whether <paramref name="frame"/> holds this binding's entity: the handle alone does not tell, as a rollback
    /// can make another entity under it.
    /// </summary>
    public bool IsIn(SimulationFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        return frame.TryGet<EntityView>(Entity, out var view) && view == Creation;
    }

    /// <summary>The entity's template and the tick it was made on.</summary>
    internal EntityView Creation { get; }

    internal int Seen;
    internal FixedTransform3 LastTransform;
}

/// <summary>
/// The client's maker of entity views. After each session update it is told, in entity index order,
/// which entities of the predicted frame whose template names a view appeared, moved or went away,
/// including predicted entities that a rollback removed, also when the re-simulation made another entity
/// under the same handle (it is told as the old one gone and a new one made).
/// </summary>
public interface IEntityViewFactory
{
    void OnCreated(EntityBinding binding);

    /// <summary>The entity's <see cref="FixedTransform3"/> changed since the last update.</summary>
    void OnMoved(EntityBinding binding, in FixedTransform3 transform);

    void OnDestroyed(EntityBinding binding);
}

/// <summary>Keeps one binding per viewed entity of the predicted frame.</summary>
internal sealed class EntityBindingSet(SimSession session, IEntityViewFactory factory, int capacity)
{
    private static readonly ComponentFilter s_viewed = ComponentFilter.With<EntityView>();

    private readonly EntityBinding?[] m_byIndex = new EntityBinding?[capacity];
    private int m_stamp;

    public int Count { get; private set; }

    /// <summary>Compares the frame with the bindings; returns false when the session stopped inside a callback.</summary>
    public bool Update(SimulationFrame frame)
    {
        var stamp = ++m_stamp;
        foreach (var entity in frame.Filter(s_viewed))
        {
            var existing = m_byIndex[entity.Index];
            var made = frame.Get<EntityView>(entity);
            if (existing is not null && (existing.Entity != entity || existing.Creation != made))
            {
                Remove(existing);
                existing = null;
                if (!session.IsRunning)
                    return false;
            }
            frame.TryGet<FixedTransform3>(entity, out var transform);
            if (existing is null)
            {
                if (!frame.Assets.TryGet<EntityTemplate>(made.Template, out var template))
                    continue;
                existing = new EntityBinding(session, entity, made, template) { LastTransform = transform, Seen = stamp };
                m_byIndex[entity.Index] = existing;
                Count++;
                factory.OnCreated(existing);
            }
            else
            {
                existing.Seen = stamp;
                if (existing.LastTransform != transform)
                {
                    existing.LastTransform = transform;
                    factory.OnMoved(existing, transform);
                }
            }
            if (!session.IsRunning)
                return false;
        }
        for (var i = 0; i < m_byIndex.Length; i++)
        {
            if (m_byIndex[i] is { } binding && binding.Seen != stamp)
            {
                Remove(binding);
                if (!session.IsRunning)
                    return false;
            }
        }
        return true;
    }

    /// <summary>Destroys every view (at shutdown).</summary>
    public void Clear()
    {
        for (var i = 0; i < m_byIndex.Length; i++)
        {
            if (m_byIndex[i] is { } binding)
                Remove(binding);
        }
    }

    private void Remove(EntityBinding binding)
    {
        m_byIndex[binding.Entity.Index] = null;
        Count--;
        factory.OnDestroyed(binding);
    }
}
