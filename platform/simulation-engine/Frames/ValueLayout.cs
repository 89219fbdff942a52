using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zorvane.SimEngine.Frames;

/// <summary>
/// How a frame value type is serialised: by its own <see cref="IFrameSerializable"/> or, when it has
/// no padding, as its raw little-endian bytes (which is its fields in declaration order at full width).
/// </summary>
internal static class ValueLayout<T>
    where T : unmanaged
{
    public static readonly bool SelfSerializing = typeof(IFrameSerializable).IsAssignableFrom(typeof(T));
    public static readonly bool PaddingFree = ValueLayout.FieldBytes(typeof(T)) == Unsafe.SizeOf<T>();
    public static readonly bool HoldsList = ValueLayout.HoldsList(typeof(T));

    /// <summary>Writes a self-serialising value without boxing.</summary>
    public static readonly IValueWriter<T>? Writer = SelfSerializing
        ? (IValueWriter<T>)Activator.CreateInstance(typeof(SelfWriter<>).MakeGenericType(typeof(T)))!
        : null;

    public static void EnsureSerializable()
    {
        if (SelfSerializing)
            return;
        if (!PaddingFree)
        {
            throw new InvalidOperationException(
                $"{typeof(T).Name} has padding bytes; implement {nameof(IFrameSerializable)} to write its fields.");
        }
        if (HoldsList)
        {
            throw new InvalidOperationException(
                $"{typeof(T).Name} holds a frame list; implement {nameof(IFrameSerializable)} so the list's elements are written after its handle.");
        }
    }
}

internal interface IValueWriter<T>
{
    void Write(FrameSerializer writer, in T value);
}

internal sealed class SelfWriter<T> : IValueWriter<T>
    where T : unmanaged, IFrameSerializable
{
    public void Write(FrameSerializer writer, in T value) => value.Serialize(writer);
}

internal static class ValueLayout
{
    /// <summary>
    /// Works out the layout of the element type of every frame list that <paramref name="type"/> holds, so that the
    /// first list of a kind allocated during a race does not reflect over its type then.
    /// </summary>
    public static void PrepareLists(Type type, HashSet<Type> seen)
    {
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || !type.IsValueType || !seen.Add(type))
            return;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(FrameList<>))
        {
            var element = type.GetGenericArguments()[0];
            RuntimeHelpers.RunClassConstructor(typeof(ValueLayout<>).MakeGenericType(element).TypeHandle);
            PrepareLists(element, seen);
            return;
        }
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            PrepareLists(field.FieldType, seen);
    }

    public static bool HoldsList(Type type)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(FrameList<>))
            return true;
        if (type.IsPrimitive || type.IsEnum || type.IsPointer)
            return false;
        return type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => HoldsList(f.FieldType));
    }

    /// <summary>Sum of the sizes of all primitive fields, recursively; equals the size when there is no padding.</summary>
    public static int FieldBytes(Type type)
    {
        if (type.IsPrimitive)
            return System.Runtime.InteropServices.Marshal.SizeOf(type == typeof(bool) ? typeof(byte) : type == typeof(char) ? typeof(ushort) : type);
        if (type.IsEnum)
            return FieldBytes(Enum.GetUnderlyingType(type));
        if (type.IsPointer)
            return IntPtr.Size;
        var sum = 0;
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            sum += FieldBytes(field.FieldType);
        var inline = type.GetCustomAttribute<InlineArrayAttribute>();
        if (inline is not null)
            sum *= inline.Length;
        return sum;
    }
}
