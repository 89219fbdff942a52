using System.Runtime.InteropServices;

namespace Zorvane.SimEngine;

/// <summary>
/// Carried by every entity made from a template that names a view: the template's id, from which the
/// client's entity bindings learn which view to create, and the tick the entity was made on. A rollback
/// can make another entity under the handle of one it undid; made on another tick, it gets a view of its own.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public readonly record struct EntityView(AssetId Template, int CreatedTick);
