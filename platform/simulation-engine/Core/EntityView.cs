namespace Zorvane.SimEngine;

/// <summary>
/// Carried by every entity made from a template that names a view: the template's id, from which the
/// client's entity bindings learn which view to create.
/// </summary>
public readonly record struct EntityView(AssetId Template);
