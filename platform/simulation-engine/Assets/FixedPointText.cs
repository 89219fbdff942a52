using System.Globalization;
using Zorvane.SimEngine.Math;

namespace Zorvane.SimEngine.Assets;

/// <summary>Decimal text to fixed point without floating point: the exact decimal value times 65536, rounded to nearest, halves away from zero.</summary>
public static class FixedPointText
{
    public static bool TryParse(string? text, out FixedPoint value)
    {
        value = FixedPoint.Zero;
        if (!decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
            return false;
        try
        {
            var raw = decimal.Round(number * FixedPoint.OneRaw, MidpointRounding.AwayFromZero);
            if (raw < long.MinValue || raw > long.MaxValue)
                return false;
            value = FixedPoint.FromRaw((long)raw);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }
}
