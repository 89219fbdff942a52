using System.Runtime.CompilerServices;

namespace Zorvane.SimEngine;

/// <summary>Fixed-length array of 4 values stored inside a component.</summary>
[InlineArray(4)]
public struct InlineArray4<T>
    where T : unmanaged
{
    private T m_element;

    public const int Length = 4;
}

/// <summary>Fixed-length array of 16 values stored inside a component (one per seat, for example).</summary>
[InlineArray(16)]
public struct InlineArray16<T>
    where T : unmanaged
{
    private T m_element;

    public const int Length = 16;
}

/// <summary>Byte storage of <see cref="Utf8String64"/>.</summary>
[InlineArray(Utf8String64.MaxBytes)]
public struct Utf8Bytes62
{
    private byte m_element;
}
