/*
 * Builds UI objects for tests under a given parent: a box with a set position and size, or an
 * overlay stretched over the parent.
 */
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Engine.Tests;

/// <summary>Small builders for UI tests.</summary>
internal static class Ui
{
    public static SceneObject Box(string name, SceneTransform parent, Vector2 position, Vector2 size, bool image = true)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.Rect.AnchoredPosition = position;
        obj.Rect.SizeDelta = size;
        if (image)
            obj.AddComponent<UiImage>();
        return obj;
    }

    /// <summary>A full-canvas graphic that catches every pointer.</summary>
    public static SceneObject Overlay(string name, SceneTransform parent)
    {
        var obj = SceneObject.CreateUi(name, parent);
        obj.Rect.Stretch();
        // The image is there to be hit; its clear colour leaves what lies beneath visible.
        obj.AddComponent<UiImage>(i => i.Colour = Colour.Clear);
        return obj;
    }
}
