using Zorvane.Client.Race;
using Zorvane.Engine;

namespace Zorvane.Client.Framework;

/// <summary>
/// A full screen of the screen stack, driven through BeginHide, EndHide, BeginShow and EndShow by <see cref="ScreenManager"/>.
/// Overrides call the base operation.
/// </summary>
public abstract class UIScreen : SceneBehaviour
{
    public const string DefaultBackgroundColor = "#F4C400";

    /// <summary>The part of the screen that <see cref="ToggleContent"/> shows and hides.</summary>
    public SceneObject? Content { get; set; }

    /// <summary>The menu stage's background colour while this screen is on top.</summary>
    public virtual string BackgroundColor() => DefaultBackgroundColor;

    public virtual void BeginHide() => Banner("Begin Hide");

    public virtual void Hide() => Banner("Hide");

    /// <summary>Destroys the screen's object when <paramref name="destroyScreen"/>, else deactivates it.</summary>
    public virtual void EndHide(bool destroyScreen)
    {
        Banner("End Hide");
        if (destroyScreen)
            SceneObject.Destroy(Object);
        else
            Object.SetActive(false);
    }

    public virtual void BeginShow()
    {
        Banner("Begin Show");
        Object.SetActive(true);
    }

    public virtual void Show() => Banner("Show");

    public virtual void EndShow() => Banner("End Show");

    /// <summary>Escape on the desktop: goes back one step when the screen has one (true), else does nothing (false).</summary>
    public virtual bool Back() => false;

    public void ToggleContent(bool value) => Content?.SetActive(value);

    public void PlayUISound(AudioClip? clip) => MusicManager.Instance?.PlaySoundOneShot(clip);

    private void Banner(string step) => Log.Info($"===== {GetType().Name} : {step} =====");
}
