/*
 * Compares two frames field by field through reflection and gives each difference as a text line
 * of path, first value and second value. Describe walks the engine globals, game globals, blocks
 * and entity slots in that order, handing boxed values to Compare, which recurses until it reaches
 * primitives and enums. All steps append to one shared list, which also serves as the stop signal
 * once it is full. SimDesyncException carries such a list together with its tick and joins both
 * into its message.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Zorvane.SimEngine.Frames;

namespace Zorvane.SimEngine.Session;

/// <summary>Lists the fields in which two frames of one schema differ: engine globals, game globals, state blocks, entities and components.</summary>
public static class FrameDiff
{
    private const int MaxLines = 64;

    /// <summary>
    /// The schema is read from the first frame only, so both frames must share it. An empty result
    /// means that no field differed and the checksums matched too.
    /// </summary>
    public static IReadOnlyList<string> Describe(SimulationFrame a, SimulationFrame b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var lines = new List<string>();
        Compare("engine", a.Engine, b.Engine, lines);
        if (a.Schema.Globals is { } globals)
            Compare("globals", Box(nameof(BoxGlobals), globals.Type, a), Box(nameof(BoxGlobals), globals.Type, b), lines);
        foreach (var block in a.Schema.Blocks)
            Compare(block.Type.Name, Box(nameof(BoxBlock), block.Type, a), Box(nameof(BoxBlock), block.Type, b), lines);
        var slots = System.Math.Max(a.Entities.HighWater, b.Entities.HighWater);
        for (var i = 0; i < slots && lines.Count < MaxLines; i++)
        {
            // A slot past one frame's high water counts as default: with high waters 5 and 7,
            // slots 5 and 6 of the first frame are compared as zeroed slots.
            var sa = i < a.Entities.HighWater ? a.Entities.Slots[i] : default;
            var sb = i < b.Entities.HighWater ? b.Entities.Slots[i] : default;
            if (sa.Version != sb.Version || sa.Flags != sb.Flags)
                lines.Add(Line($"entity slot {i}: version {sa.Version} flags {sa.Flags} / version {sb.Version} flags {sb.Flags}"));
            // Components are compared only for the same entity: differing versions mean the slot
            // holds another one, and the handle built below carries the one version both frames
            // share.
            if (sa.Version != sb.Version || (sa.Flags & EntityTable.AliveFlag) == 0)
                continue;
            foreach (var type in a.Schema.ComponentTypes)
            {
                var entity = new EntityHandle(i, sa.Version);
                var args = new object[] { entity, a, b, lines };
                // Component types are known only at run time, so the generic method is closed over
                // each one here; it appends to the same list passed in the arguments.
                typeof(FrameDiff).GetMethod(nameof(CompareComponent), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(type).Invoke(null, args);
            }
        }
        if (lines.Count == 0 && a.Checksum() != b.Checksum())
            lines.Add("frame lists differ (the fields holding their handles are equal)");
        // Slot and presence lines are added without checking the cap, so the list can overshoot:
        // 63 lines plus a flags line and three presence lines make 67, cut here to 64.
        return lines.Count > MaxLines ? lines[..MaxLines] : lines;
    }

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static object Box(string method, Type type, SimulationFrame frame) =>
        typeof(FrameDiff).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type).Invoke(null, [frame])!;

    private static object BoxGlobals<T>(SimulationFrame frame)
        where T : unmanaged => frame.Globals<T>();

    private static object BoxBlock<T>(SimulationFrame frame)
        where T : unmanaged => frame.Block<T>();

    private static void CompareComponent<T>(EntityHandle entity, SimulationFrame a, SimulationFrame b, List<string> lines)
        where T : unmanaged
    {
        var inA = a.TryGet<T>(entity, out var va);
        var inB = b.TryGet<T>(entity, out var vb);
        if (inA != inB)
            lines.Add(Line($"{entity} {typeof(T).Name}: {(inA ? "present" : "absent")} / {(inB ? "present" : "absent")}"));
        else if (inA)
            Compare($"{entity} {typeof(T).Name}", va, vb, lines);
    }

    private static void Compare(string path, object a, object b, List<string> lines)
    {
        if (lines.Count >= MaxLines)
            return;
        var type = a.GetType();
        if (type.IsPrimitive || type.IsEnum)
        {
            if (!a.Equals(b))
                lines.Add(Line($"{path}: {Format(a)} / {Format(b)}"));
            // Reflection shows a primitive as holding a field of its own type, so falling through
            // to the field walk would never end.
            return;
        }
        // An inline array declares a single field, so the field walk would see only its first
        // element; each index is read separately instead.
        if (type.GetCustomAttribute<InlineArrayAttribute>() is { } inline)
        {
            var element = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)[0].FieldType;
            var method = typeof(FrameDiff).GetMethod(nameof(InlineElement), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type, element);
            for (var i = 0; i < inline.Length; i++)
                Compare(Line($"{path}[{i}]"), method.Invoke(null, [a, i])!, method.Invoke(null, [b, i])!, lines);
            return;
        }
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            Compare($"{path}.{field.Name}", field.GetValue(a)!, field.GetValue(b)!, lines);
    }

    /// <summary>
    /// Unboxes a copy and reads it as a run of elements. Nothing checks the index, so it must stay
    /// below the array's declared length, and TElement must be the type of its one field.
    /// </summary>
    private static object InlineElement<TArray, TElement>(object boxed, int index)
        where TArray : struct
        where TElement : unmanaged
    {
        var array = (TArray)boxed;
        return Unsafe.Add(ref Unsafe.As<TArray, TElement>(ref array), index);
    }

    private static string Format(object value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}

/// <summary>A sync test or a desync check found a tick whose frames differ.</summary>
public sealed class SimDesyncException : Exception
{
    public SimDesyncException()
    {
    }

    public SimDesyncException(string message)
        : base(message)
    {
    }

    public SimDesyncException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>
    /// Only this constructor fills in the tick and the differences; the others leave them at 0 and
    /// empty.
    /// </summary>
    public SimDesyncException(int tick, IReadOnlyList<string> differences)
        : base(Line(tick, differences))
    {
        Tick = tick;
        Differences = differences;
    }

    /// <summary>The first tick whose frames differ.</summary>
    public int Tick { get; }

    /// <summary>The differing fields, as "path: first / second".</summary>
    public IReadOnlyList<string> Differences { get; } = [];

    private static string Line(int tick, IReadOnlyList<string> differences) =>
        string.Create(CultureInfo.InvariantCulture, $"frames differ at tick {tick}:{Environment.NewLine}{string.Join(Environment.NewLine, differences)}");
}
