using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cluckworks.Game.Tests;

/// <summary>
/// Static state follows one rule: tunables are constants or read-only (and not mutable arrays), counters and
/// other changing state live on an instance. A writable static outside the short list below fails this test.
/// </summary>
public sealed class StaticStateTests
{
    // Process-wide on purpose: the ambient runtime, the single-instance slots and the services the program plugs
    // in (each reset for tests through SingletonSlots), the start-up flag, the chosen language, and a per-thread
    // scratch list that holds nothing between calls. An entry that matches no field any more fails too.
    private static readonly HashSet<string> Allowed = new(StringComparer.Ordinal)
    {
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
        foreach (var asm in new[] { typeof(Engine.Runtime).Assembly, typeof(GameEntry).Assembly })
            foreach (var type in asm.GetTypes())
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.Contains('<')) continue;
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsLiteral) continue;
                    bool mutableArray = f.FieldType.IsArray && f.IsInitOnly;
                    if (f.IsInitOnly && !mutableArray) continue;
                    string name = Name(type) + "." + BackingName(f);
                    seen.Add(name);
                    if (!Allowed.Contains(name)) found.Add(name + (mutableArray ? " (array)" : ""));
                }
            }
        found.Sort(StringComparer.Ordinal);
        Assert.True(found.Count == 0, "writable static state:\n" + string.Join("\n", found));
        var stale = Allowed.Where(a => !seen.Contains(a)).Order(StringComparer.Ordinal).ToList();
        Assert.True(stale.Count == 0, "allowed statics that no longer exist:\n" + string.Join("\n", stale));
    }

    private static string Name(Type t) => t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] : t.Name;

    // A static auto-property's field is "<Name>k__BackingField".
    private static string BackingName(FieldInfo f) =>
        f.Name.StartsWith('<') && f.Name.IndexOf('>') is > 1 and var end ? f.Name[1..end] : f.Name;
}
