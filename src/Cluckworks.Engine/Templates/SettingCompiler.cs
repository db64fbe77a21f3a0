/*
 * Turns the JSON settings of a template into setters paired with value makers, checking each value
 * against its member's type while compiling. CompileSettings finds the member for each key through
 * FindMember, which reads a table built by reflection and shared by all callers, then hands the
 * value to Compile. Compile picks a maker by type and recurses through CompileNested for list
 * items, dictionary values and members of plain objects. A misfit travels up as BadValue, gaining
 * its place in the JSON at each level, until CompileSettings turns it into the caller's
 * TemplateException. The Read methods parse vectors directly and let BadValue escape to their
 * caller.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Cluckworks.Engine;

/// <summary>Checks JSON setting values against the member types they go into and turns them into value makers.</summary>
internal static class SettingCompiler
{
    /// <summary>
    /// One member table per type, built at the first lookup. Threads racing on a new type may each
    /// build one, but only one is kept; a table is only read after BuildMembers returns it, so it
    /// needs no lock.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MemberSetter>> Members = new();

    /// <summary>The settable member of the type for a JSON key: the exact name first, then with the first letter's case flipped.</summary>
    public static MemberSetter? FindMember(Type type, string key)
    {
        var members = Members.GetOrAdd(type, BuildMembers);
        if (members.TryGetValue(key, out var m)) return m;
        // An empty key has no first letter to flip, and key[0] would throw.
        if (key.Length == 0) return null;
        char first = key[0];
        char flipped = char.IsUpper(first) ? char.ToLowerInvariant(first) : char.ToUpperInvariant(first);
        // A first character without case, such as an underscore or digit, flips to itself, so a
        // second lookup would only repeat the miss. For "speed" the flip gives "Speed".
        if (flipped == first) return null;
        return members.TryGetValue(flipped + key[1..], out m) ? m : null;
    }

    private static Dictionary<string, MemberSetter> BuildMembers(Type type)
    {
        var result = new Dictionary<string, MemberSetter>(StringComparer.Ordinal);
        // Most derived first, so a member hidden with "new" resolves to the derived one.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            // DeclaredOnly limits each pass to one level of the hierarchy, which is what lets the
            // outer loop decide the order between derived and base members.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                if (result.ContainsKey(f.Name)) continue;
                // A readonly field cannot be assigned, but a List<T> held in one can still have
                // items added, so only that type is let through.
                if (f.IsInitOnly && !IsListType(f.FieldType)) continue;
                result[f.Name] = new MemberSetter(f);
            }
            foreach (var p in t.GetProperties(flags))
            {
                // Indexers are left out because setting one needs an argument that a JSON key
                // cannot supply. A name already in the table belongs to a more derived member or
                // to a field of this level.
                if (result.ContainsKey(p.Name) || p.GetIndexParameters().Length > 0) continue;
                bool settable = p.SetMethod is { IsPublic: true };
                // Without a public setter, a property qualifies only as a publicly readable
                // List<T>, to be filled through its getter.
                if (!settable && !(p.GetMethod is { IsPublic: true } && IsListType(p.PropertyType))) continue;
                result[p.Name] = new MemberSetter(p);
            }
        }
        return result;
    }

    private static bool IsListType(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>Compiles every setting of one JSON object (skipping the given keys) for the target type.</summary>
    public static void CompileSettings(JsonElement obj, Type type, List<SettingDefinition> into, Func<string, TemplateException> fail,
        params string[] skip)
    {
        // Settings are appended in JSON order. If one fails, those compiled before it stay in the
        // list, so a caller that catches the exception must not take the list as complete.
        foreach (var prop in obj.EnumerateObject())
        {
            if (Array.IndexOf(skip, prop.Name) >= 0) continue;
            var member = FindMember(type, prop.Name) ?? throw fail($"unknown setting \"{prop.Name}\" on {type.Name}");
            ValueMaker maker;
            try { maker = Compile(prop.Value, member.Type, fail); }
            catch (BadValue e) { throw fail($"setting \"{member.Name}\": {e.Message}"); }
            // A member filled in place needs items to add. Null for a List<T> compiles to a
            // constant, not a ListValue, and is refused here.
            if (member.FillsInPlace && maker is not ListValue)
                throw fail($"setting \"{member.Name}\": expected an array");
            into.Add(new SettingDefinition(member, maker));
        }
    }

    /// <summary>A value that does not fit its member; the caller adds the file, node and member.</summary>
    public sealed class BadValue(string message) : Exception(message);

    /// <summary>
    /// The order of the tests matters: reference targets, enums and the known structs must be
    /// recognised before the plain object case, which would otherwise claim some of them. A misfit
    /// is thrown as BadValue, so a direct caller has to catch it.
    /// </summary>
    public static ValueMaker Compile(JsonElement e, Type type, Func<string, TemplateException> fail)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
            return e.ValueKind == JsonValueKind.Null ? new ConstValue(null) : Compile(e, underlying, fail);

        // Comes before the general null test and the object cases, so a component is only ever
        // pointed to by path, not built from its members.
        if (IsRefTarget(type))
        {
            if (e.ValueKind == JsonValueKind.Null) return new ConstValue(null);
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String)
            {
                // Extra keys are refused so that settings written beside a ref are reported
                // instead of silently ignored.
                foreach (var p in e.EnumerateObject())
                    if (p.Name != "ref") throw new BadValue($"unexpected key \"{p.Name}\" in a ref");
                return new RefValue(r.GetString()!, type);
            }
            throw new BadValue($"expected {{ \"ref\": \"path\" }} for a {type.Name}");
        }

        if (e.ValueKind == JsonValueKind.Null)
        {
            // Strings, arrays, lists and plain classes accept null; a value type does so only
            // through the Nullable branch above.
            if (!type.IsValueType) return new ConstValue(null);
            throw new BadValue($"null is not a {type.Name}");
        }

        if (type == typeof(string)) return new ConstValue(e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected("a string", e));
        if (type == typeof(bool))
            return e.ValueKind switch
            {
                JsonValueKind.True => new ConstValue(true),
                JsonValueKind.False => new ConstValue(false),
                _ => throw Expected("true or false", e),
            };
        if (type.IsEnum) return new ConstValue(ParseEnum(e, type));
        // The check follows the narrowing cast: 1e39 is a finite double but becomes infinity as a
        // float, and is refused.
        if (type == typeof(float)) return new ConstValue(Finite((float)Number(e)));
        if (type == typeof(double)) return new ConstValue(Finite(Number(e)));
        if (type == typeof(decimal)) return new ConstValue(e.ValueKind == JsonValueKind.Number ? e.GetDecimal() : throw Expected("a number", e));
        if (IsInteger(type)) return new ConstValue(Integer(e, type));
        if (type == typeof(Vector2)) { var v = Floats(e, 2, 2); return new ConstValue(new Vector2(v[0], v[1])); }
        if (type == typeof(Vector3)) { var v = Floats(e, 3, 3); return new ConstValue(new Vector3(v[0], v[1], v[2])); }
        if (type == typeof(Vector4)) { var v = Floats(e, 4, 4); return new ConstValue(new Vector4(v[0], v[1], v[2], v[3])); }
        // Written as three Euler angles in degrees; four quaternion components are refused by the
        // length check.
        if (type == typeof(Quaternion)) { var v = Floats(e, 3, 3); return new ConstValue(MathUtil.FromEulerDegrees(v[0], v[1], v[2])); }
        if (type == typeof(Color)) return new ConstValue(ParseColor(e));

        if (type.IsArray && type.GetArrayRank() == 1)
            return CompileList(e, type.GetElementType()!, array: true, fail);
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            var args = type.GetGenericArguments();
            // The list interfaces share the List<T> path, with the array flag off to tell the
            // maker which kind of collection is wanted.
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>) ||
                def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
                return CompileList(e, args[0], array: false, fail);
            // JSON object keys are text, so only string-keyed dictionaries are accepted; other key
            // types end at the final throw.
            if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string))
            {
                if (e.ValueKind != JsonValueKind.Object) throw Expected("an object", e);
                var entries = new List<(string, ValueMaker)>();
                foreach (var p in e.EnumerateObject()) entries.Add((p.Name, CompileNested(p.Value, args[1], fail, p.Name)));
                return new DictionaryValue(args[1], entries.ToArray());
            }
        }
        if (IsPlainObject(type))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Expected("an object", e);
            var settings = new List<SettingDefinition>();
            foreach (var p in e.EnumerateObject())
            {
                // Nested objects use the same key matching and in-place list rule as top-level
                // settings, but throw BadValue so the outer levels can add their place.
                var m = FindMember(type, p.Name) ?? throw new BadValue($"unknown member \"{p.Name}\" of {type.Name}");
                var maker = CompileNested(p.Value, m.Type, fail, p.Name);
                if (m.FillsInPlace && maker is not ListValue) throw new BadValue($"member \"{m.Name}\": expected an array");
                settings.Add(new SettingDefinition(m, maker));
            }
            return new ObjectValue(type, settings.ToArray());
        }
        throw new BadValue($"values of type {type.Name} cannot be set from a template");
    }

    /// <summary>
    /// Puts the place in front of the message at each level. A bad count in the second item of
    /// "drops" ends as: setting "drops": [1]: count: expected a whole number, got "x".
    /// </summary>
    private static ValueMaker CompileNested(JsonElement e, Type type, Func<string, TemplateException> fail, string where)
    {
        try { return Compile(e, type, fail); }
        catch (BadValue b) { throw new BadValue($"{where}: {b.Message}"); }
    }

    private static ValueMaker CompileList(JsonElement e, Type element, bool array, Func<string, TemplateException> fail)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected("an array", e);
        var items = new ValueMaker[e.GetArrayLength()];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            items[i] = CompileNested(item, element, fail, $"[{i}]");
            i++;
        }
        return new ListValue(element, array, items);
    }

    /// <summary>
    /// A non-generic interface counts as a reference; generic ones are left out so that
    /// IReadOnlyList&lt;T&gt; and its like reach the collection cases.
    /// </summary>
    private static bool IsRefTarget(Type t) =>
        t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) ||
        (t.IsInterface && !t.IsGenericType);

    private static bool IsPlainObject(Type t)
    {
        if (t.IsPrimitive || t.IsPointer || t.IsAbstract || t.IsInterface || typeof(Delegate).IsAssignableFrom(t)) return false;
        // The dot in "System." keeps a namespace that merely starts with those letters, such as
        // "Systems", eligible.
        if (t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal))) return false;
        // A struct needs no constructor test because its default value always exists; a class must
        // have a parameterless one, of any visibility.
        return t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private static object Integer(JsonElement e, Type t)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected("a whole number", e);
        // ulong is read on its own because its upper half does not fit the long used for the other
        // types.
        if (t == typeof(ulong))
            return e.TryGetUInt64(out var u) ? u : throw new BadValue($"{e.GetRawText()} is not a whole number in range of {t.Name}");
        if (!e.TryGetInt64(out long v)) throw new BadValue($"{e.GetRawText()} is not a whole number");
        // Narrows to the exact member type and boxes it. For a byte, 200 passes, while 300
        // overflows and is reported as out of range for Byte.
        try { return Convert.ChangeType(checked(v), t, System.Globalization.CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new BadValue($"{v} is out of range for {t.Name}"); }
    }

    private static double Number(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Expected("a number", e);

    private static float Finite(float f) => float.IsFinite(f) ? f : throw new BadValue("the number is out of range");
    private static double Finite(double d) => double.IsFinite(d) ? d : throw new BadValue("the number is out of range");

    /// <summary>
    /// Returns between min and max finite numbers, so a caller with an optional last component must
    /// check the length before reading it.
    /// </summary>
    private static float[] Floats(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected($"an array of {min} numbers", e);
        int n = e.GetArrayLength();
        if (n < min || n > max) throw new BadValue($"expected {(min == max ? min.ToString() : $"{min} to {max}")} numbers, got {n}");
        var result = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray()) result[i++] = Finite((float)Number(item));
        return result;
    }

    public static Vector3 ReadVector3(JsonElement e, float missingZ)
    {
        var v = Floats(e, 2, 3);
        // With missingZ at 1, [2, 3] gives (2, 3, 1), while [2, 3, 4] ignores missingZ.
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : missingZ);
    }

    public static Vector3 ReadEuler(JsonElement e)
    {
        var v = Floats(e, 3, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Vector3 ReadScale(JsonElement e)
    {
        // A single number scales all axes alike: 2 gives (2, 2, 2). An array may omit z, which
        // then stays 1 so depth is unscaled.
        if (e.ValueKind == JsonValueKind.Number) { float s = Finite((float)e.GetDouble()); return new Vector3(s); }
        return ReadVector3(e, 1f);
    }

    private static Color ParseColor(JsonElement e)
    {
        // The leading # is tested separately, so hex digits without it are refused even if the
        // parser accepts them.
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(e.GetString(), out var c) && e.GetString()!.StartsWith('#')
                ? c
                : throw new BadValue($"\"{e.GetString()}\" is not a colour (#RRGGBB or #RRGGBBAA)");
        var v = Floats(e, 3, 4);
        // Three numbers give an opaque colour, since a missing alpha becomes 1.
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    private static object ParseEnum(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.String) throw Expected($"a {type.Name} name", e);
        var s = e.GetString()!;
        // Names only: Enum.TryParse would also take "3".
        foreach (var name in Enum.GetNames(type))
            if (name == s) return Enum.Parse(type, name);
        // Lets a [Flags] enum take a combination such as "Left, Right", which matches no single
        // name. The first-character test keeps "3" and "-1" from being parsed as numeric values.
        if (type.IsDefined(typeof(FlagsAttribute), false) && s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' &&
            Enum.TryParse(type, s, ignoreCase: false, out var flags))
            return flags!;
        throw new BadValue($"\"{s}\" is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
    }

    /// <summary>
    /// Only builds the exception; the caller throws it, which lets it stand in a throw expression.
    /// </summary>
    private static BadValue Expected(string what, JsonElement e) =>
        new($"expected {what}, got {Describe(e)}");

    private static string Describe(JsonElement e)
    {
        var raw = e.GetRawText();
        // Keeps a large object or array from flooding the error message: beyond 40 characters the
        // rest is replaced by an ellipsis.
        if (raw.Length > 40) raw = raw[..40] + "…";
        return raw;
    }
}
