using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>The standard toggle: a check graphic that fades in and out, click and submit, a radio group; <see cref="UiToggle.Set"/> is virtual.</summary>
public class CustomToggle : UiToggle;

/// <summary>The standard toggle group: at most one member on, exactly one unless switch-off is allowed.</summary>
public class CustomToggleGroup : UiToggleGroup;
