namespace Zorvane.SimEngine.Frames;

/// <summary>
/// A frame value that writes its own fields, in its declared serialisation order, at full width.
/// Types with padding must implement it; padding-free types without it are written as their raw bytes.
/// </summary>
public interface IFrameSerializable
{
    void Serialize(FrameSerializer writer);
}
