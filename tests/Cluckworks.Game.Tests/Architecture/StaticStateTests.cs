using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cluckworks.Game.Tests;

/// <summary>
/// Static state follows one rule: tunables are constants or read-only (and not mutable arrays or collections),
/// counters and other changing state live on an instance. A writable static, or a read-only static holding a
/// collection that can change, outside the short list below fails this test; the engine, the game and the
/// desktop program are all checked.
/// </summary>
public sealed class StaticStateTests
{
    // Process-wide on purpose: the ambient runtime, the single-instance slots and the services the program plugs
    // in (each reset for tests through SingletonSlots), the start-up flag, the chosen language, and a per-thread
    // scratch list that holds nothing between calls. Collections: the reset list itself; the design tables (one
    // copy per process, emptied by SingletonSlots); the save's once-per-key warnings and the sprite look-ups
    // (emptied by SingletonSlots); the engine's registry of component names and its caches of what a type
    // declares, which are the same for every runtime. An entry that matches no field any more fails too.
    private static readonly HashSet<string> Allowed = new(StringComparer.Ordinal)
    {
        "SingletonSlots.Resetters",
        "RefBase.cacheMap",
        "RefLanguage.cacheMap",
        "RefAdPlacement.cacheMap",
        "LocalSave.Reported",
        "Util.SpriteCache",
        "ComponentRegistry.Types",
        "Scene.Overrides",
        "SettingCompiler.Members",
        "Runtime.Current",
        "Singleton.s_instance",
        "SingletonMonoBehavior.s_instance",
        "BaseWindowWrapper.instance_",
        "UIRootTwoD.s_instance",
        "AdServices.s_current",
        "GamePlatform.RateDialog",
        "GamePlatform.Audio",
        "GamePlatform.Display",
        "Launch.isInit",
        "RefLanguage.s_curLang",
        "Camera._scratch",
    };

    [Fact]
    public void NoWritableStaticOutsideTheAllowList()
    {
        var found = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asm in Assemblies)
            foreach (var type in asm.GetTypes())
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.Contains('<')) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral) continue;
                    string? kind = !f.IsInitOnly ? "" : f.FieldType.IsArray ? " (array)" : IsMutableCollection(f.FieldType) ? " (collection)" : null;
                    if (kind is null) continue;
                    string name = Name(type) + "." + BackingName(f);
                    seen.Add(name);
                    if (!Allowed.Contains(name)) found.Add(name + kind);
                }
            }
        found.Sort(StringComparer.Ordinal);
        Assert.True(found.Count == 0, "writable static state:\n" + string.Join("\n", found));
        var stale = Allowed.Where(a => !seen.Contains(a)).Order(StringComparer.Ordinal).ToList();
        Assert.True(stale.Count == 0, "allowed statics that no longer exist:\n" + string.Join("\n", stale));
    }

    private static readonly Assembly[] Assemblies =
    {
        typeof(Engine.Runtime).Assembly, typeof(GameEntry).Assembly, typeof(Desktop.CommandLine).Assembly,
    };

    // A field declared as a class that can be added to or cleared (List, Dictionary, HashSet, Queue...): read-only
    // only in name. A field declared as a read-only interface (IReadOnlyList) promises its readers no change.
    private static bool IsMutableCollection(Type t)
    {
        if (t.IsInterface || t.IsArray || t == typeof(string)) return false;
        if (t.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen" or "System.Collections.ObjectModel") return false;
        if (typeof(System.Collections.ICollection).IsAssignableFrom(t)) return true;
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>)) return true;
        return false;
    }

    [Theory]
    [InlineData(typeof(List<int>), true)]
    [InlineData(typeof(Dictionary<int, string>), true)]
    [InlineData(typeof(HashSet<string>), true)]
    [InlineData(typeof(Queue<int>), true)]
    [InlineData(typeof(IReadOnlyList<int>), false)]
    [InlineData(typeof(System.Collections.ObjectModel.ReadOnlyCollection<int>), false)]
    [InlineData(typeof(string), false)]
    public void ACollectionThatCanChangeIsTold(Type type, bool mutable) => Assert.Equal(mutable, IsMutableCollection(type));

    private static string Name(Type t) => t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] : t.Name;

    // A static auto-property's field is "<Name>k__BackingField".
    private static string BackingName(FieldInfo f) =>
        f.Name.StartsWith('<') && f.Name.IndexOf('>') is > 1 and var end ? f.Name[1..end] : f.Name;
}
