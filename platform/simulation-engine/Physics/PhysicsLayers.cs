namespace Zorvane.SimEngine.Physics;

/// <summary>Collision layers by name and the masks that queries take.</summary>
public static class PhysicsLayers
{
    public const byte Default = 0;
    public const byte Player = 1;

    public const int DefaultMask = 1 << Default;
    public const int PlayerMask = 1 << Player;
    public const int All = -1;

    /// <summary>Layer number of a layer name, as content names them; -1 for an unknown name.</summary>
    public static int FromName(string name) => name switch
    {
        "Default" => Default,
        "Player" => Player,
        _ => -1,
    };

    public static int Mask(byte layer) => 1 << layer;
}
