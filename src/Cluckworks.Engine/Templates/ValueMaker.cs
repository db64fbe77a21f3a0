/*
 * Makes setting values for each template instance and writes them to members of components and
 * nested objects. MemberSetter.Apply drives this: it asks a ValueMaker to create the value, and
 * list, dictionary and object makers call their parts in turn, handing the same ValueContext down.
 * Refs search the tree as it stands, so Apply must not run before the nodes and components exist.
 * A broken ref or rejected value comes out as a TemplateException naming file, node and setting.
 */
using System.Collections;
using System.Reflection;

namespace Cluckworks.Engine;

/// <summary>Where a value is being made: the node whose component gets it, for refs and error messages.</summary>
internal readonly struct ValueContext(GameObject holder, GameObject instanceRoot, string filePath, string nodePath, string member)
{
    public GameObject Holder { get; } = holder;
    /// <summary>
    /// Root of the whole instance, not of a nested template, so a ref may climb out of a placed
    /// template into the one that places it.
    /// </summary>
    public GameObject InstanceRoot { get; } = instanceRoot;
    public string FilePath { get; } = filePath;
    public string NodePath { get; } = nodePath;
    public string Member { get; } = member;

    /// <summary>
    /// Member is the component's own setting; a fault deep inside an object value is still reported
    /// under that outer name.
    /// </summary>
    public TemplateException Fail(string what) => new(FilePath, NodePath, $"setting \"{Member}\": {what}");
}

/// <summary>
/// A checked setting value. Created fresh for each instance, so lists and objects are never shared between
/// instances; refs are resolved at creation time, once the whole tree exists.
/// </summary>
internal abstract class ValueMaker
{
    public abstract object? Create(in ValueContext ctx);
}

internal sealed class ConstValue(object? value) : ValueMaker
{
    public object? Value { get; } = value;
    /// <summary>
    /// Hands the same object to each instance, so a mutable one stored here would be shared.
    /// </summary>
    public override object? Create(in ValueContext ctx) => Value;
}

internal sealed class ListValue(Type elementType, bool array, ValueMaker[] items) : ValueMaker
{
    public override object? Create(in ValueContext ctx)
    {
        if (array)
        {
            var a = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) a.SetValue(items[i].Create(ctx), i);
            return a;
        }
        // The length is only the starting capacity; the list begins empty.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), items.Length)!;
        for (int i = 0; i < items.Length; i++) list.Add(items[i].Create(ctx));
        return list;
    }

    /// <summary>Fills a list the component already owns (a get-only List property).</summary>
    public void FillInto(IList target, in ValueContext ctx)
    {
        // Drops what the component put in itself: two defaults and three template items leave
        // three, not five.
        target.Clear();
        for (int i = 0; i < items.Length; i++) target.Add(items[i].Create(ctx));
    }
}

internal sealed class DictionaryValue(Type valueType, (string key, ValueMaker value)[] entries) : ValueMaker
{
    public override object? Create(in ValueContext ctx)
    {
        var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType))!;
        // The indexer lets a repeated key take its last value, where Add would throw.
        foreach (var (key, value) in entries) dict[key] = value.Create(ctx);
        return dict;
    }
}

internal sealed class ObjectValue(Type type, SettingDefinition[] settings) : ValueMaker
{
    public override object? Create(in ValueContext ctx)
    {
        var obj = Activator.CreateInstance(type, nonPublic: true)!; // a struct stays boxed while its members are set
        // Members without a setting keep what the constructor gave them.
        foreach (var s in settings) s.Member.Apply(obj, s.Value, ctx);
        return obj;
    }
}

/// <summary>A node reference, relative to the node holding the component.</summary>
internal sealed class RefValue(string path, Type target) : ValueMaker
{
    public string Path { get; } = path;

    /// <summary>
    /// Walks from the holder: on "Coop/Door" the path "../Nest" goes up to "Coop" and down to its
    /// child "Nest". An empty path means the holder itself.
    /// </summary>
    public override object? Create(in ValueContext ctx)
    {
        var t = ctx.Holder.Transform;
        if (Path.Length > 0)
        {
            foreach (var seg in Path.Split('/'))
            {
                // Skipping empty segments makes "a//b" equal "a/b", and a leading slash still
                // starts at the holder.
                if (seg.Length == 0 || seg == ".") continue;
                if (seg == "..")
                {
                    // Stops at the instance root even when that has a parent in the scene.
                    if (t.GameObject == ctx.InstanceRoot || t.Parent is null)
                        throw ctx.Fail($"broken ref \"{Path}\": climbs above the template's root");
                    t = t.Parent;
                    continue;
                }
                Transform? next = null;
                for (int i = 0; i < t.ChildCount; i++)
                    if (t.GetChild(i).GameObject.Name == seg) { next = t.GetChild(i); break; }
                t = next ?? throw ctx.Fail($"broken ref \"{Path}\": no node \"{seg}\" under \"{t.GameObject.Name}\"");
            }
        }
        if (target == typeof(GameObject)) return t.GameObject;
        if (target == typeof(Transform)) return t;
        foreach (var c in t.GameObject.Components)
            if (!c.IsDestroyed && target.IsInstanceOfType(c)) return c;
        throw ctx.Fail($"broken ref \"{Path}\": no {target.Name} on \"{t.GameObject.Name}\"");
    }
}

/// <summary>A public field or property a template can set.</summary>
internal sealed class MemberSetter
{
    /// <summary>
    /// Each constructor sets exactly one of these two, which Apply relies on.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public MemberSetter(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        FillsInPlace = field.IsInitOnly;
    }

    public MemberSetter(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
        // A non-public setter counts as none.
        FillsInPlace = property.SetMethod is null || !property.SetMethod.IsPublic;
    }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>A get-only list member: the template fills the component's own list.</summary>
    public bool FillsInPlace { get; }

    public void Apply(object target, ValueMaker maker, in ValueContext ctx)
    {
        try
        {
            if (FillsInPlace)
            {
                var current = _field is not null ? _field.GetValue(target) : _property!.GetValue(target);
                // Filling in place needs both an existing list and a list value; a null list fails
                // here too.
                if (current is not IList list || maker is not ListValue ls)
                    throw ctx.Fail("has no setter");
                ls.FillInto(list, ctx);
                return;
            }
            var value = maker.Create(ctx);
            if (_field is not null) _field.SetValue(target, value);
            else _property!.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null and not TemplateException)
        {
            // Reflection wraps what a property setter throws, so the inner message is reported. A
            // TemplateException inside is passed on as it is by the next catch, which keeps its
            // own location.
            throw ctx.Fail($"rejected the value: {e.InnerException.Message}");
        }
        catch (TargetInvocationException e) when (e.InnerException is TemplateException te)
        {
            throw te;
        }
        catch (ArgumentException e)
        {
            throw ctx.Fail($"rejected the value: {e.Message}");
        }
    }
}
