using System.Numerics;
using Zorvane.SimEngine.Math;

namespace Zorvane.Client.Race;

/// <summary>Conversions of simulation values for the view (the only place floats meet them).</summary>
public static class ViewMath
{
    public static Vector3 ToVector3(this FixedVector3 v) => new(v.X.AsFloat, v.Y.AsFloat, v.Z.AsFloat);

    public static Quaternion ToQuaternion(this FixedQuaternion q)
    {
        var r = new Quaternion(q.X.AsFloat, q.Y.AsFloat, q.Z.AsFloat, q.W.AsFloat);
        return r.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(r);
    }
}
