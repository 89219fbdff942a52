/*
 * Turns JSON content files into an asset database in two phases. Load binds each file to a
 * registered class through a nested Binder, validates the result, replaces assets authored in
 * compact form by what they build, and stores everything under its path. Only after the last file
 * does it check the recorded asset references, so a file may refer to one that is loaded later.
 * Content faults are gathered in one shared list instead of stopping at the first, and any entry
 * in it makes Load throw at the end. Asset and component types must be registered before the load
 * that uses them.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Zorvane.SimEngine.Math;
using Zorvane.SimEngine.Physics;

namespace Zorvane.SimEngine.Assets;

/// <summary>Content that failed to load; <see cref="Problems"/> lists every fault as "file: field: problem".</summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException()
    {
    }

    public AssetLoadException(string message)
        : base(message)
    {
    }

    public AssetLoadException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>
    /// Joins the faults into the message, one per line, and keeps the given list itself, so callers
    /// can read single faults without splitting the text.
    /// </summary>
    public AssetLoadException(IReadOnlyList<string> problems)
        : base("content has faults:" + Environment.NewLine + string.Join(Environment.NewLine, problems)) => Problems = problems;

    /// <summary>
    /// Filled only by the constructor that takes a list; after the others it is empty rather than
    /// null, so handlers can enumerate it without a check.
    /// </summary>
    public IReadOnlyList<string> Problems { get; } = [];
}

/// <summary>
/// Loads assets from JSON files. Each file holds one asset: "$type" names a registered asset class and
/// every other property sets the public field or property of that name. Numbers become fixed point
/// straight from their decimal text; asset references are content paths; vectors are arrays of numbers;
/// component templates are objects whose "$type" names a registered component template. Unknown fields,
/// wrong types, missing required fields and references to missing assets are reported with file and field.
/// </summary>
public sealed class AssetLoader
{
    private const string TypeKey = "$type";

    /// <summary>
    /// Keys are the exact "$type" texts, compared with case, so "simmap" does not find "SimMap".
    /// Asset and component names are kept apart: a component name at the root of a file is an
    /// unknown asset type.
    /// </summary>
    private readonly Dictionary<string, Type> m_assetTypes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> m_componentTypes = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers the built-in types under the names content files use, which need not match the
    /// class names: "PhysicsBody" stands for PhysicsBody_Prototype. Renaming a class leaves content
    /// valid, while changing one of these strings breaks the files that use it.
    /// </summary>
    public AssetLoader()
    {
        RegisterAsset<EntityTemplate>("EntityTemplate");
        RegisterAsset<SimMap>("SimMap");
        RegisterAsset<SimulationSettings>("SimulationSettings");
        RegisterComponent<FixedTransform3_Prototype>("FixedTransform3");
        RegisterComponent<PhysicsBody_Prototype>("PhysicsBody");
        RegisterComponent<PhysicsCollider_Prototype>("PhysicsCollider");
    }

    /// <summary>Warnings of the template check from the last load.</summary>
    public IReadOnlyList<string> Warnings { get; private set; } = [];

    /// <summary>
    /// The new() constraint matters because the binder creates instances by reflection and needs a
    /// parameterless constructor. A name that is already taken, built-in names included, throws
    /// ArgumentException from Dictionary.Add. Returns the loader so that calls can be chained.
    /// </summary>
    public AssetLoader RegisterAsset<T>(string typeName)
        where T : SimAsset, new()
    {
        m_assetTypes.Add(typeName, typeof(T));
        return this;
    }

    public AssetLoader RegisterComponent<T>(string typeName)
        where T : ComponentTemplate, new()
    {
        m_componentTypes.Add(typeName, typeof(T));
        return this;
    }

    /// <summary>Loads every *.json file under <paramref name="root"/>; the path of each asset is its relative path without extension.</summary>
    public AssetDatabase LoadDirectory(string root)
    {
        // Separators become '/' before the ordinal sort, so asset paths and load order are the
        // same on every platform. The query is lazy: each file is read when the loop in Load
        // reaches it, so a read error surfaces there as an I/O exception and not as an entry in
        // the fault list.
        var files = Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(root, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => (f, File.ReadAllText(System.IO.Path.Combine(root, f))));
        return Load(files);
    }

    /// <summary>Loads assets from (file name, JSON text) pairs; throws <see cref="AssetLoadException"/> naming every fault.</summary>
    public AssetDatabase Load(IEnumerable<(string File, string Json)> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var database = new AssetDatabase();
        var problems = new List<string>();
        var warnings = new List<string>();
        var references = new List<(string File, string Field, string Path)>();
        foreach (var (file, json) in files)
        {
            // Taken before binding, so the later comparison covers both binding and validation
            // faults of this file and ignores those of earlier files.
            var problemsBefore = problems.Count;
            var binder = new Binder(this, file, problems, references);
            var asset = binder.LoadAsset(json);
            // Null means the root could not be turned into an asset at all; the binder has already
            // recorded why.
            if (asset is null)
                continue;
            var assetProblems = new List<(string Field, string Message)>();
            // Runs even when binding reported faults. Members that failed to convert still hold
            // their defaults, so validation sees a complete object and can add its own findings in
            // the same pass.
            asset.Validate(assetProblems);
            foreach (var (field, message) in assetProblems)
            {
                if (IsWarning(message))
                    warnings.Add($"{file}: {field}: {message}");
                else
                    problems.Add($"{file}: {field}: {message}");
            }
            // Cuts the five characters of ".json", so "karts/kart_red.json" is stored as
            // "karts/kart_red", the form references use. A name without that extension is taken as
            // it is.
            var path = file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? file[..^5] : file;
            foreach (var (assetPath, built) in Expand(file, path, asset, problems.Count > problemsBefore, problems))
            {
                try
                {
                    database.Add(assetPath, built);
                }
                catch (InvalidOperationException e)
                {
                    // Turns a refusal by the database into a fault with the file's name, so the
                    // remaining files are still checked. Other exception types pass through to the
                    // caller.
                    problems.Add($"{file}: {e.Message}");
                }
            }
        }
        // Must stay after the loop over the files: checking while binding would report a reference
        // to any file that sorts later as missing.
        foreach (var (file, field, path) in references)
        {
            if (!database.Contains(AssetId.FromPath(path)))
                problems.Add($"{file}: {field}: no asset '{path}'");
        }
        // Set before the throw, so the warnings can also be read after a load that failed on
        // content faults.
        Warnings = warnings;
        if (problems.Count > 0)
            throw new AssetLoadException(problems);
        return database;
    }

    /// <summary>The assets a file gives: itself, or what an <see cref="IAssetSource"/> builds (nothing once it has faults).</summary>
    private static IEnumerable<(string Path, SimAsset Asset)> Expand(string file, string path, SimAsset asset, bool faulty, List<string> problems)
    {
        // An ordinary asset is passed on even when it has faults, so that references to it do not
        // add misleading "no asset" entries. The load fails anyway because its faults are in the
        // list.
        if (asset is not IAssetSource source)
            return [(path, asset)];
        // Build is not run on a source with faults, as it would work from values that were never
        // set or failed validation.
        if (faulty)
            return [];
        var buildProblems = new List<(string Field, string Message)>();
        var built = source.Build(buildProblems);
        foreach (var (field, message) in buildProblems)
            problems.Add($"{file}: {field}: {message}");
        // What a source builds is checked as a file would be, each fault named by the source's own field.
        foreach (var b in built)
        {
            // AuthoredField translates names the author never wrote. If a SimMap maps
            // "StaticColliders" to "Walls", a fault in "StaticColliders[2].Size" is reported under
            // "Walls". Warnings about built assets are not passed on.
            var builtProblems = new List<(string Field, string Message)>();
            b.Asset.Validate(builtProblems);
            foreach (var (field, message) in builtProblems)
            {
                if (!IsWarning(message))
                    problems.Add($"{file}: {b.Asset.AuthoredField(field)}: {message}");
            }
        }
        return built.Select(b => (path + b.Suffix, b.Asset));
    }

    /// <summary>Template-check findings start with "warning:" and do not stop loading.</summary>
    private static bool IsWarning(string message) => message.StartsWith("warning:", StringComparison.Ordinal);

    /// <summary>
    /// Binds one file. It writes into the fault and reference lists owned by Load. Its Try-style
    /// methods share one contract: false means the fault is already recorded and the value must not
    /// be used, so callers add no second message.
    /// </summary>
    private sealed class Binder(AssetLoader loader, string file, List<string> problems, List<(string, string, string)> references)
    {
        /// <summary>
        /// Returns null only for faults at the root: invalid JSON, a root that is no object, or a
        /// missing or unknown type name. Faults in members still give an asset, with the failed
        /// members left at their defaults.
        /// </summary>
        public SimAsset? LoadAsset(string json)
        {
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                problems.Add($"{file}: not valid JSON: {e.Message}");
                return null;
            }
            // Elements read from the document are valid only until it is disposed, so all binding
            // has to finish inside this block.
            using (document)
            {
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    Fail("", "expected an object");
                    return null;
                }
                if (!TryTypeName(root, "", out var typeName))
                    return null;
                if (!loader.m_assetTypes.TryGetValue(typeName, out var type))
                {
                    Fail(TypeKey, $"unknown asset type '{typeName}'");
                    return null;
                }
                // Field initialisers run here and supply the values for whatever the file leaves
                // out: a SimulationSettings file without EntityCapacity keeps 2048.
                var asset = (SimAsset)Activator.CreateInstance(type)!;
                BindObject(asset, root, "");
                return asset;
            }
        }

        private bool TryTypeName(JsonElement element, string field, out string typeName)
        {
            typeName = "";
            if (!element.TryGetProperty(TypeKey, out var typeElement))
            {
                Fail(Join(field, TypeKey), "missing field");
                return false;
            }
            if (typeElement.ValueKind != JsonValueKind.String)
            {
                Fail(Join(field, TypeKey), $"expected a string, found {Describe(typeElement)}");
                return false;
            }
            typeName = typeElement.GetString()!;
            return true;
        }

        /// <summary>
        /// Fills the target in two passes: first each JSON property is converted and set, then
        /// required members are checked for presence. The target is typed as object so that a
        /// struct arrives boxed and reflection writes into that box, which the caller then stores.
        /// Nested objects come back here through TryConvert with a longer field path.
        /// </summary>
        private void BindObject(object target, JsonElement element, string field)
        {
            var members = Members(target.GetType());
            foreach (var property in element.EnumerateObject())
            {
                if (property.Name == TypeKey)
                    continue;
                var path = Join(field, property.Name);
                if (!members.TryGetValue(property.Name, out var member))
                {
                    Fail(path, "unknown field");
                    continue;
                }
                // A failed conversion skips only this member, so one run reports faults in the
                // others too. If a property appears twice, both are converted and the later one
                // wins.
                if (TryConvert(MemberType(member), property.Value, path, out var value))
                    SetValue(member, target, value);
            }
            foreach (var (name, member) in members)
            {
                // Tests presence in the JSON, not success. A required member with a value of the
                // wrong type, or null where an array is expected, is reported once by its
                // conversion and not again as missing.
                if (member.GetCustomAttribute<RequiredAttribute>() is not null && !element.TryGetProperty(name, out _))
                    Fail(Join(field, name), "missing field");
            }
        }

        /// <summary>
        /// The order of the cases matters. Types with their own JSON form, such as vectors, asset
        /// ids, enums and lists, must come before the general object case near the end, which
        /// accepts any struct that is not primitive and any class with a public parameterless
        /// constructor. A float field matches no case and is reported as not loadable.
        /// </summary>
        private bool TryConvert(Type type, JsonElement element, string field, out object? value)
        {
            value = null;
            if (type == typeof(int))
                return Integer(element, field, int.MinValue, int.MaxValue, out value, v => (int)v);
            if (type == typeof(long))
                return Integer(element, field, long.MinValue, long.MaxValue, out value, v => v);
            if (type == typeof(ushort))
                return Integer(element, field, ushort.MinValue, ushort.MaxValue, out value, v => (ushort)v);
            if (type == typeof(byte))
                return Integer(element, field, byte.MinValue, byte.MaxValue, out value, v => (byte)v);
            if (type == typeof(bool) || type == typeof(SimBool))
            {
                if (element.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    return Wrong(field, "true or false", element);
                value = type == typeof(bool) ? element.GetBoolean() : (SimBool)element.GetBoolean();
                return true;
            }
            if (type == typeof(string))
            {
                if (element.ValueKind == JsonValueKind.Null)
                    return true;
                if (element.ValueKind != JsonValueKind.String)
                    return Wrong(field, "a string", element);
                value = element.GetString();
                return true;
            }
            if (type == typeof(Utf8String64))
            {
                if (element.ValueKind != JsonValueKind.String)
                    return Wrong(field, "a string", element);
                var text = new Utf8String64();
                if (!text.Set(element.GetString()))
                    Fail(field, $"text longer than {Utf8String64.MaxBytes} bytes");
                value = text;
                return true;
            }
            if (type == typeof(FixedPoint))
            {
                if (!Fixed(element, field, out var number))
                    return false;
                value = number;
                return true;
            }
            if (type == typeof(FixedVector2) || type == typeof(FixedVector3) || type == typeof(FixedQuaternion))
                return Vector(type, element, field, out value);
            if (type == typeof(AssetId))
            {
                // Null and empty text both mean "no asset". They are not recorded as references,
                // so the final check does not look for them.
                if (element.ValueKind is JsonValueKind.Null || (element.ValueKind == JsonValueKind.String && element.GetString()!.Length == 0))
                {
                    value = AssetId.None;
                    return true;
                }
                if (element.ValueKind != JsonValueKind.String)
                    return Wrong(field, "an asset path", element);
                var path = element.GetString()!;
                references.Add((file, field, path));
                value = AssetId.FromPath(path);
                return true;
            }
            if (type == typeof(PlayerSlot))
                return Integer(element, field, 0, PlayerSlot.MaxSeats - 1, out value, v => PlayerSlot.FromSeat((int)v));
            // The upper limit is one below int.MaxValue because FromIndex stores the index plus
            // one: index 0 becomes raw 1, and 2147483646 becomes 2147483647, the largest that
            // fits.
            if (type == typeof(MapEntityRef))
                return Integer(element, field, 0, int.MaxValue - 1, out value, v => MapEntityRef.FromIndex((int)v));
            if (type.IsEnum)
                return Enumeration(type, element, field, out value);
            if (type.IsArray)
            {
                if (!Elements(type.GetElementType()!, element, field, out var items))
                    return false;
                var array = Array.CreateInstance(type.GetElementType()!, items.Count);
                for (var i = 0; i < items.Count; i++)
                    array.SetValue(items[i], i);
                value = array;
                return true;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (!Elements(type.GetGenericArguments()[0], element, field, out var items))
                    return false;
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in items)
                    list.Add(item);
                value = list;
                return true;
            }
            if (typeof(ComponentTemplate).IsAssignableFrom(type))
                return Component(type, element, field, out value);
            // Null is refused here, so content cannot clear a nested object such as the Physics
            // settings; leaving the property out keeps the default.
            if ((type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null) || (type.IsValueType && !type.IsPrimitive))
            {
                if (element.ValueKind != JsonValueKind.Object)
                    return Wrong(field, "an object", element);
                var target = Activator.CreateInstance(type)!;
                BindObject(target, element, field);
                value = target;
                return true;
            }
            Fail(field, $"fields of type {type.Name} cannot be loaded");
            return false;
        }

        private bool Component(Type type, JsonElement element, string field, out object? value)
        {
            value = null;
            if (element.ValueKind != JsonValueKind.Object)
                return Wrong(field, "a component object", element);
            if (!TryTypeName(element, field, out var typeName))
                return false;
            if (!loader.m_componentTypes.TryGetValue(typeName, out var componentType))
            {
                Fail(Join(field, TypeKey), $"unknown component '{typeName}'");
                return false;
            }
            // Without this test, storing the template in a member or array of another type would
            // throw from reflection instead of giving a fault with file and field. A member
            // declared as ComponentTemplate accepts each registered component.
            if (!type.IsAssignableFrom(componentType))
            {
                Fail(Join(field, TypeKey), $"'{typeName}' is not a {type.Name}");
                return false;
            }
            var template = Activator.CreateInstance(componentType)!;
            BindObject(template, element, field);
            value = template;
            return true;
        }

        /// <summary>
        /// Converts every element even after one fails, so all bad elements are reported together.
        /// The index advances on failures too, which keeps names like "Components[2]" true to the
        /// file. On false the list may lack elements, so callers discard it.
        /// </summary>
        private bool Elements(Type elementType, JsonElement element, string field, out List<object?> items)
        {
            items = [];
            if (element.ValueKind != JsonValueKind.Array)
                return Wrong(field, "an array", element);
            var ok = true;
            var i = 0;
            foreach (var item in element.EnumerateArray())
            {
                if (TryConvert(elementType, item, string.Create(CultureInfo.InvariantCulture, $"{field}[{i}]"), out var converted))
                    items.Add(converted);
                else
                    ok = false;
                i++;
            }
            return ok;
        }

        private bool Integer(JsonElement element, string field, long min, long max, out object? value, Func<long, object> make)
        {
            value = null;
            if (element.ValueKind != JsonValueKind.Number)
                return Wrong(field, "an integer", element);
            // TryGetInt64 also fails for fractions, exponent forms such as 1e3 and values beyond
            // 64 bits. The range test comes before make, so its narrowing casts lose nothing:
            // 70000 for a ushort is a fault, not 4464.
            if (!element.TryGetInt64(out var number) || number < min || number > max)
            {
                Fail(field, string.Create(CultureInfo.InvariantCulture, $"expected an integer from {min} to {max}, found {element.GetRawText()}"));
                return false;
            }
            value = make(number);
            return true;
        }

        private bool Fixed(JsonElement element, string field, out FixedPoint value)
        {
            value = FixedPoint.Zero;
            if (element.ValueKind != JsonValueKind.Number)
                return Wrong(field, "a number", element);
            // Hands over the number's text as written in the file, so no binary floating-point
            // value comes between the content and the fixed-point result.
            if (!FixedPoint.TryParse(element.GetRawText(), out value))
            {
                Fail(field, $"number {element.GetRawText()} is out of the fixed-point range");
                return false;
            }
            return true;
        }

        private bool Vector(Type type, JsonElement element, string field, out object? value)
        {
            value = null;
            var length = type == typeof(FixedVector2) ? 2 : type == typeof(FixedVector3) ? 3 : 4;
            // The kind is tested first because GetArrayLength throws on anything but an array. The
            // length must match exactly; missing components are not filled with zero.
            if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != length)
                return Wrong(field, string.Create(CultureInfo.InvariantCulture, $"an array of {length} numbers"), element);
            var c = new FixedPoint[length];
            var i = 0;
            foreach (var item in element.EnumerateArray())
            {
                if (!Fixed(item, string.Create(CultureInfo.InvariantCulture, $"{field}[{i}]"), out c[i]))
                    return false;
                i++;
            }
            value = length switch
            {
                2 => new FixedVector2(c[0], c[1]),
                3 => new FixedVector3(c[0], c[1], c[2]),
                _ => new FixedQuaternion(c[0], c[1], c[2], c[3]),
            };
            return true;
        }

        private bool Enumeration(Type type, JsonElement element, string field, out object? value)
        {
            value = null;
            // The name is compared with the declared ones before parsing because Enum.Parse alone
            // would also accept numeric text like "3" and comma-separated lists. Case must match.
            if (element.ValueKind == JsonValueKind.String && Enum.GetNames(type).Contains(element.GetString(), StringComparer.Ordinal))
            {
                value = Enum.Parse(type, element.GetString()!, ignoreCase: false);
                return true;
            }
            if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var number) && Enum.IsDefined(type, Convert.ChangeType(number, Enum.GetUnderlyingType(type), CultureInfo.InvariantCulture)))
            {
                value = Enum.ToObject(type, number);
                return true;
            }
            Fail(field, $"expected one of {string.Join(", ", Enum.GetNames(type))}, found {element.GetRawText()}");
            return false;
        }

        /// <summary>
        /// Always returns false, so a conversion can record a type mismatch and leave in one
        /// statement.
        /// </summary>
        private bool Wrong(string field, string expected, JsonElement found)
        {
            Fail(field, $"expected {expected}, found {Describe(found)}");
            return false;
        }

        /// <summary>
        /// An empty field stands for the root of the file and is left out, giving "file: problem"
        /// instead of an empty name between colons.
        /// </summary>
        private void Fail(string field, string message) =>
            problems.Add(field.Length == 0 ? $"{file}: {message}" : $"{file}: {field}: {message}");

        private static string Describe(JsonElement element) => element.ValueKind switch
        {
            JsonValueKind.String => $"the string \"{element.GetString()}\"",
            JsonValueKind.Number => $"the number {element.GetRawText()}",
            JsonValueKind.Array => "an array",
            JsonValueKind.Object => "an object",
            JsonValueKind.True or JsonValueKind.False => $"{element.GetRawText()}",
            _ => "null",
        };

        private static string Join(string field, string name) => field.Length == 0 ? name : $"{field}.{name}";

        /// <summary>
        /// Decides what content may set: public instance fields that are not readonly, and
        /// properties with a public setter, which includes init setters. Id and Path of SimAsset
        /// have internal setters, so a file that names them gets "unknown field". Names match with
        /// case.
        /// </summary>
        private static Dictionary<string, MemberInfo> Members(Type type)
        {
            var members = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (!f.IsInitOnly)
                    members[f.Name] = f;
            }
            foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                if (p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0)
                    members[p.Name] = p;
            }
            return members;
        }

        private static Type MemberType(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

        private static void SetValue(MemberInfo member, object target, object? value)
        {
            if (member is FieldInfo f)
                f.SetValue(target, value);
            else
                ((PropertyInfo)member).SetValue(target, value);
        }
    }
}
